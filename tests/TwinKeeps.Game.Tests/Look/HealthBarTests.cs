/*
 * Plays a headless battle between two units and checks their health bars at three moments: before
 * the start, after half a second of fighting, and once one unit has fallen. Object state alone
 * would not prove that a bar is drawn, so BarsDrawn also builds the render batches from the main
 * camera and returns the number of world bars in them.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Tests.Battle;

namespace TwinKeeps.Game.Tests.Look;

public sealed class HealthBarTests
{
    private static int BarsDrawn(GameInstance game)
    {
        var cam = Camera.MainOf(game)!;
        var batcher = new SceneBatcher { PixelsPerUnit = 600 };
        batcher.Collect(game);
        batcher.SetupLights(Vector3.One * 0.5f);
        var (right, up) = RenderMath.CameraAxes(cam.View);
        batcher.Build(game, cam.Transform.Position, right, up, cam.View * cam.Projection);
        return batcher.WorldBarsDrawn;
    }

    [Fact]
    public void A_hurt_unit_shows_a_bar_in_its_side_colour_drawn_with_the_scene_and_a_fallen_one_hides_it()
    {
        var f = BattleFixture.Field();
        var unit = f.Unit("swordsman", true, 0, 0);
        var enemy = f.Unit("militia", false, 0, 1.2f);
        f.Host.Frame();
        var enemyBar = enemy.healthbar!.GetComponent<WorldBar>()!;
        var unitBar = unit.healthbar!.GetComponent<WorldBar>()!;
        Assert.Equal(Palette.Enemy, enemyBar.Fill);
        Assert.Equal(Palette.Player, unitBar.Fill);
        Assert.False(enemy.health!.ActiveSelf);
        Assert.Equal(enemy.lives, enemyBar.Max);
        Assert.Equal(0, BarsDrawn(f.Game));

        // The units stand 1.2 apart, so half a second of battle is enough to wound both, which
        // gives two bars.
        Manager.canStart = true;
        f.Host.Seconds(0.5f);
        Assert.True(enemy.health.ActiveSelf);
        Assert.Equal(enemy.lives, enemyBar.Value);
        Assert.InRange(enemyBar.Fraction, 0.01f, 0.99f);
        Assert.Equal(2, BarsDrawn(f.Game));

        // Either unit may lose, so the fallen one is picked afterwards; the survivor's bar is the
        // one still counted.
        f.Host.Until(() => enemy.dead || unit.dead, 60);
        var fallen = enemy.dead ? enemy : unit;
        f.Host.Frame();
        Assert.False(fallen.health!.ActiveSelf);
        Assert.Equal(1, BarsDrawn(f.Game));
    }
}
