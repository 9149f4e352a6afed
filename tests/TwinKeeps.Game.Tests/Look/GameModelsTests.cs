/*
 * Checks the game's models through ModelKit: that the listed ids exist, that simplified figures
 * keep their side's colour, and that poses move the joints as the animation calls for. The
 * constructor installs the game's look before each test, because the models and colours come from
 * there. Pose tests evaluate a named state at a given time and compare joint positions, while
 * drawing tests count the vertices a MeshBatch receives.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Tests.Look;

public class GameModelsTests
{
    public GameModelsTests() => GameLook.Install();

    [Fact]
    public void Every_listed_model_exists_and_unknown_ids_fall_back_to_the_box()
    {
        foreach (var id in GameModels.UnitIds)
        {
            Assert.True(ModelKit.Has(id), id);
            Assert.True(ModelKit.Get(id).IsFigure, id);
        }
        foreach (var id in GameModels.PropIds) Assert.True(ModelKit.Has(id), id);
        Assert.Equal("box", ModelKit.Get("no such model").Id);
    }

    [Fact]
    public void Every_figure_far_away_and_as_a_speck_still_shows_its_side_colour()
    {
        // far away a unit is known by its side's colour: its few parts keep at least one in the tint
        foreach (var id in GameModels.UnitIds)
        {
            var model = ModelKit.Get(id);
            Assert.True(model.FarParts.Any(p => p.Color is PartColor.Tint or PartColor.TintDark), id + " far");
            Assert.True(model.SpeckParts.Any(p => p.Color is PartColor.Tint or PartColor.TintDark), id + " as a speck");
            // The speck has to be strictly simpler than the far version, or switching to it would
            // save nothing.
            Assert.True(model.SpeckParts.Length < model.FarParts.Length, id);
        }
    }

    [Theory]
    [InlineData("swordsman")]
    [InlineData("horseman")]
    [InlineData("giant")]
    [InlineData("dragon")]
    [InlineData("catapult")]
    public void Death_lays_a_figure_low_and_holds_there(string id)
    {
        var standing = ModelKit.JointPosition(id, Joint.Body, "idle", 0, Matrix4x4.Identity);
        var dead = ModelKit.JointPosition(id, Joint.Body, "death", 1, Matrix4x4.Identity);
        // Time 5 lies well past the end of the fall; an exact match with time 1 shows that death
        // holds its last pose instead of looping.
        var later = ModelKit.JointPosition(id, Joint.Body, "death", 5, Matrix4x4.Identity);
        Assert.True(dead.Y < standing.Y * 0.75f, $"{id}: body at {dead.Y} after death, {standing.Y} standing");
        Assert.Equal(dead, later);
    }

    [Fact]
    public void Walking_swings_the_legs_against_each_other_and_a_chop_raises_the_weapon_over_the_head()
    {
        // Poses the swordsman and carries a point 0.9 below the leg's joint through that joint's
        // matrix, which gives the foot's position in model space.
        Vector3 Foot(Joint leg, string state, float t)
        {
            var model = ModelKit.Get("swordsman");
            var pose = ModelKit.PoseOf(model, state, t);
            var m = new Matrix4x4[Enum.GetValues<Joint>().Length];
            ModelKit.JointMatrices(model, pose, Matrix4x4.Identity, m);
            return Vector3.Transform(new Vector3(0, -0.9f, 0), m[(int)leg]);
        }
        var left = Foot(Joint.LegL, "walk", 0.25f);
        var right = Foot(Joint.LegR, "walk", 0.25f);
        // The product is negative only when the two Z values have opposite signs.
        Assert.True(left.Z * right.Z < 0, "one foot forward, the other back");
        Assert.Equal(Foot(Joint.LegL, "walk", 0.25f), Foot(Joint.LegL, "walk", 3.25f)); // a loop repeats

        // 0.35 is the moment in the attack when the weapon is at its highest.
        var head = ModelKit.JointPosition("swordsman", Joint.Head, "attack", 0.35f, Matrix4x4.Identity);
        var model = ModelKit.Get("swordsman");
        var pose = ModelKit.PoseOf(model, "attack", 0.35f);
        var joints = new Matrix4x4[Enum.GetValues<Joint>().Length];
        ModelKit.JointMatrices(model, pose, Matrix4x4.Identity, joints);
        var hand = Vector3.Transform(new Vector3(0, -0.58f, 0), joints[(int)Joint.ArmR]);
        Assert.True(hand.Y > head.Y, "the sword hand is up at the top of the swing");
    }

    [Fact]
    public void The_castle_flag_differs_in_shape_between_the_sides()
    {
        int Vertices(Color tint)
        {
            // The eye is the same for both sides, so a different vertex count can only come from
            // the tint.
            var b = new MeshBatch { Eye = new Vector3(30, 20, 30) };
            ModelKit.Draw(b, "castle", Matrix4x4.Identity, tint, Color.Gray);
            return b.VertexCount;
        }
        // Different counts mean different geometry, so the sides can be told apart without relying
        // on colour.
        Assert.NotEqual(Vertices(Palette.Player), Vertices(Palette.Enemy));
    }

    [Fact]
    public void Building_the_scene_table_installs_the_game_colours_in_both_kits()
    {
        Scenes.GameScenes.Create();
        Assert.Equal(Palette.Gold, UiTheme.Current.Accent);
        Assert.Equal(Palette.Gold, ModelKit.Materials.Gold);
        Assert.Equal(Palette.GrassLight, ModelKit.Materials.GrassLight);
        var b = new MeshBatch { Eye = new Vector3(0, 5, -10) };
        ModelKit.Draw(b, "swordsman", Matrix4x4.Identity, Palette.Player, Palette.PlayerLight);
        Assert.True(b.VertexCount > 0);
    }
}
