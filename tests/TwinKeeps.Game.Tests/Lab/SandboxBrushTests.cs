using System.Numerics;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;

namespace TwinKeeps.Game.Tests.Lab;

public class SandboxBrushTests
{
    private const float W = BattleSetupFile.EmptyWidth, L = BattleSetupFile.EmptyLength;

    private static List<(float X, float Z)> Units(List<UnitSetup> entries) => entries.SelectMany(BattleSetupFile.Formation).ToList();

    [Theory]
    // a click: a square block around the point
    [InlineData(25, 0, -10, null, null, BrushShape.Line, 0, -10)]
    // a click at the field's corner: the block is moved onto the field
    [InlineData(100, 39.9f, 59.9f, null, null, BrushShape.Block, float.NaN, float.NaN)]
    // a line across, a long block, a line too short for all of them (in ranks), a drag off the far corner
    [InlineData(10, -20, -10, 20f, -10f, BrushShape.Line, 0, -10)]
    [InlineData(50, -20, -30, 20f, -20f, BrushShape.Block, 0, -25)]
    [InlineData(40, 0, 0, 3f, 0f, BrushShape.Line, float.NaN, float.NaN)]
    [InlineData(1000, -40, -60, 40f, 60f, BrushShape.Block, 0, 0)]
    // a thin rectangle too small for them: more rows than it has, still on the field
    [InlineData(1000, -30, -55, 30f, -48f, BrushShape.Block, float.NaN, float.NaN)]
    [InlineData(5000, -1, -1, 1f, 1f, BrushShape.Block, 0, 0)]
    public void Every_unit_asked_for_stands_on_the_field_apart_from_the_others(int count, float x0, float z0, float? x1, float? z1, BrushShape shape, float cx, float cz)
    {
        Vector2? to = x1 is { } x && z1 is { } z ? new Vector2(x, z) : null;
        var entries = SandboxBrush.Lay("knight", 4, count, new Vector2(x0, z0), to, shape, false, W, L);
        var units = Units(entries);
        Assert.Equal(count, units.Count);
        Assert.All(entries, e => Assert.Equal(("knight", 4), (e.Kind, e.Level)));
        Assert.All(units, u => Assert.True(MathF.Abs(u.X) <= W / 2 && MathF.Abs(u.Z) <= L / 2, $"{u} is off the field"));
        var closest = units.SelectMany((a, i) => units.Skip(i + 1).Select(b => MathF.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Z - b.Z) * (a.Z - b.Z)))).DefaultIfEmpty(99).Min();
        Assert.True(closest >= SandboxBrush.MinSpacing - 0.02f, $"two units {closest} apart");
        if (!float.IsNaN(cx)) Assert.Equal((cx, cz), (MathF.Round((units.Min(u => u.X) + units.Max(u => u.X)) / 2, 1), MathF.Round((units.Min(u => u.Z) + units.Max(u => u.Z)) / 2, 1)));
        // what is laid down passes the battle file's own check
        var setup = new BattleSetup { Player = new ArmySetup { Units = entries } };
        BattleSetupFile.Check(setup, "painted.json", GameContent.Shared);
    }

    [Fact]
    public void A_short_lines_further_ranks_stand_behind_it_on_each_sides_own_half()
    {
        var blue = Units(SandboxBrush.Lay("archer", 1, 20, new Vector2(-2, 0), new Vector2(2, 0), BrushShape.Line, false, W, L));
        var red = Units(SandboxBrush.Lay("archer", 1, 20, new Vector2(-2, 0), new Vector2(2, 0), BrushShape.Line, true, W, L));
        Assert.True(blue.All(u => u.Z <= 0) && blue.Any(u => u.Z < -1));
        Assert.True(red.All(u => u.Z >= 0) && red.Any(u => u.Z > 1));
    }
}
