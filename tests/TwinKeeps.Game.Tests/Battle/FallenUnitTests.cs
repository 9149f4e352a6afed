/*
 * Lets an archer open fire on an enemy castle, drains its lives, and watches it for 180 frames to
 * see that no new shot begins and that its death animation comes to rest with the archer component
 * switched off.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class FallenUnitTests
{
    [Fact]
    public void A_fallen_archer_shoots_no_more_and_its_finished_death_takes_no_steps()
    {
        var f = BattleFixture.Field();
        var castle = f.Castle(false, 0, 4, 1_000_000);
        castle.size = 5;
        var a = f.Unit("archer", true, 0, 0);
        var shooter = a.Object.GetComponent<archer>()!;
        f.Host.Frame();
        Manager.canStart = true;
        f.Host.Seconds(2f);
        Assert.True(shooter.animator!.GetBool(StandardUnitAnimation.Attacking));
        a.DrainLives(a.lives);
        var shots = 0;
        for (var i = 0; i < 180; i++)
        {
            // Only a change from false to true counts, so a shot already under way when the archer
            // falls isn't taken for a new one.
            var before = shooter.shooting;
            f.Host.Frame();
            if (shooter.shooting && !before) shots++;
        }
        Assert.Equal(0, shots);
        Assert.Equal("death", shooter.animator.CurrentStateName);
        Assert.Equal(1f, shooter.animator.NormalizedTime);
        Assert.True(shooter.animator.IsResting);
        Assert.False(shooter.Enabled);
    }
}
