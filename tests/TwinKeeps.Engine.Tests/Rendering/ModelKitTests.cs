/*
 * Checks the lookups behind model drawing: ids to models and bounds, animation state names to
 * poses, and tint or variant to a side. Unknown input gets a fallback in each lookup instead of an
 * error.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Rendering;

public class ModelKitTests
{
    [Fact]
    public void The_registry_holds_the_primitives_falls_back_to_the_box_and_measures_what_is_registered()
    {
        foreach (var id in new[] { "box", "ground", "terrain", "ring", "marker", "area" }) Assert.True(ModelKit.Has(id), id);
        Assert.Equal("box", ModelKit.Get("no such model").Id);
        // Must come before measuring, since an unregistered id would quietly return the bounds of
        // the box.
        TestModels.Register();
        var figure = ModelRegistry.BoundsOf(TestModels.Figure);
        Assert.InRange(figure.Min.Y, -0.05f, 0.05f);
        Assert.InRange(figure.Max.Y, 1.7f, 1.9f);
        var tall = ModelRegistry.BoundsOf(TestModels.Tall);
        Assert.InRange(tall.Max.Y, figure.Max.Y * 1.95f, figure.Max.Y * 2.05f);
        Assert.Equal(ModelRegistry.BoundsOf("box"), ModelRegistry.BoundsOf("no such model"));
    }

    /// <summary>
    /// Case is ignored, a numbered name such as "Attack 2" still matches, and an unmatched name
    /// such as "Entry" becomes idle.
    /// </summary>
    [Theory]
    [InlineData("Walk", "walk")]
    [InlineData("run", "walk")]
    [InlineData("Attack 2", "attack")]
    [InlineData("shoot", "attack")]
    [InlineData("Die", "death")]
    [InlineData("summon", "summon")]
    [InlineData("Entry", "idle")]
    public void Animation_state_names_map_onto_the_kit_poses(string state, string pose) =>
        Assert.Equal(pose, ModelKit.StateFor(state));

    /// <summary>
    /// A variant naming a side overrides the tint, so a blue "enemy" is hostile and a red "player"
    /// is not.
    /// </summary>
    [Theory]
    [InlineData("#3B7DD8", "", false)]
    [InlineData("#D0463B", "", true)]
    [InlineData("#FFFFFF", "", false)]
    [InlineData("#3B7DD8", "enemy", true)]
    [InlineData("#D0463B", "player", false)]
    public void The_side_comes_from_the_tint_unless_the_variant_names_it(string tint, string variant, bool enemy) =>
        Assert.Equal(enemy, ModelKit.IsEnemySide(Color.Hex(tint), variant));
}
