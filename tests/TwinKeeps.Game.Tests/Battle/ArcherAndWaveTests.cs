/*
 * Checks archers, their arrows and the enemy spawner by stepping a headless field frame by frame
 * and watching the scene. The archer tests cover the throw formula, its turn into world axes and
 * the rhythm of shots. The arrow tests separate arrows instantiated directly, which are removed
 * from the scene, from those loosed through ArrowPool, which are switched off and reused. The
 * spawner tests record where and when tagged units appear. Fixed seeds and frame lengths make the
 * timings repeatable, and tolerances allow for events landing on whole frames.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class ArcherAndWaveTests
{
    /// <summary>
    /// The arguments are distance, height difference and whether the target is a unit. The rows fit
    /// z = 30 · d at a unit and 20 · d otherwise, with y = 5 · d + 45 · dy. So 10 and 2 give 50 +
    /// 90 = 140, and 4 and -1 give 20 - 45 = -25.
    /// </summary>
    [Theory]
    [InlineData(10f, 2f, true, 0f, 140f, 300f)]
    [InlineData(10f, 0f, false, 0f, 50f, 200f)]
    [InlineData(4f, -1f, true, 0f, -25f, 120f)]
    public void A_throw_grows_with_distance_and_height(float d, float dy, bool atUnit, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), archer.ThrowVector(d, dy, atUnit));

    /// <summary>
    /// Both rows use the same throw, (0, 140, 300) in the archer's axes. Turned by 90 degrees, its
    /// forward part of 300 lies along world X.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 140f, 300f)]
    [InlineData(90f, 300f, 140f, 0f)]
    public void The_throw_is_given_in_the_archer_s_own_axes_in_the_late_step(float yaw, float wx, float wy, float wz)
    {
        var f = BattleFixture.Field();
        var a = f.Unit("archer", true, 0, 0);
        a.Transform.EulerAngles = new Vector3(0, yaw, 0);
        var target = f.Unit("militia", false, 0, 0);
        // The offset is 2 up and √96 forward, so the straight distance is √(4 + 96) = 10, matching
        // the first row of the formula test. Rotating the offset keeps the target ahead of the
        // archer at either yaw.
        target.Transform.Position = a.Transform.Position + Vector3.Transform(new Vector3(0, 2, MathF.Sqrt(96)), a.Transform.Rotation);
        f.Host.Frame();
        var shooter = a.Object.GetComponent<archer>()!;
        var arrow = f.Game.Instantiate(shooter.arrow!, Vector3.Zero, Quaternion.Identity);
        a.currentTarget = target.Transform;
        shooter.newArrow = arrow;
        // The flag asks for one throw, using the target and arrow set just above. The next frame
        // carries it out and clears the flag, so all three must be in place before that frame.
        shooter.addArrowForce = true;
        f.Host.Frame();
        Assert.False(shooter.addArrowForce);
        Assert.Equal(10f, shooter.shootingForce, 3);
        Assert.Equal(wx, shooter.LastThrow.X, 1);
        Assert.Equal(wy, shooter.LastThrow.Y, 1);
        Assert.Equal(wz, shooter.LastThrow.Z, 1);
    }

    [Fact]
    public void An_attacking_archer_looses_one_arrow_at_the_end_of_each_attack_cycle()
    {
        var f = BattleFixture.Field();
        // A million lives keep the castle standing through all six seconds, so the archer never
        // runs out of target.
        var castle = f.Castle(false, 0, 4, 1_000_000);
        castle.size = 5;
        var a = f.Unit("archer", true, 0, 0);
        var shooter = a.Object.GetComponent<archer>()!;
        f.Host.Frame();
        Manager.canStart = true;
        var cycle = 1.2f; // a ranged unit's attack cycle
        var shots = new List<float>();
        var attackingSince = -1f;
        for (var t = 0f; t < 6f; t += 1f / 60f)
        {
            // A shot is counted when the flag goes from false to true across a frame; counting
            // each frame with the flag set would count one shot many times.
            var before = shooter.shooting;
            f.Host.Frame();
            if (attackingSince < 0 && shooter.animator!.GetBool(StandardUnitAnimation.Attacking)) attackingSince = f.Game.Time.Seconds;
            if (shooter.shooting && !before) shots.Add(f.Game.Time.Seconds);
        }
        Assert.True(attackingSince >= 0);
        // Shots fall about 1.14, 2.34, 3.54, 4.74 and 5.94 seconds after the attack begins. The
        // fifth fits into the six seconds only if the attack starts almost at once, hence four or
        // five.
        Assert.InRange(shots.Count, 4, 5);
        // the first when the cycle is 95 % through, then one a cycle
        Assert.InRange(shots[0] - attackingSince, 0.95f * cycle - 0.05f, cycle);
        for (var i = 1; i < shots.Count; i++) Assert.Equal(cycle, shots[i] - shots[i - 1], 1);
        // Fewer copies than shots means that at least one shot reused an arrow from the pool.
        Assert.True(ArrowPool.Of(f.Game).Copied < shots.Count, "landed arrows fly again");
    }

    [Fact]
    public void An_arrow_flies_through_its_archer_vanishes_in_another_unit_or_the_ground_and_drains_no_one()
    {
        var f = BattleFixture.Field();
        var owner = f.Unit("archer", true, 0, 0);
        var other = f.Unit("militia", false, 20, 0);
        f.Host.Frame();
        var template = owner.Object.GetComponent<archer>()!.arrow!;
        SceneObject Loose(Vector3 at)
        {
            var a = f.Game.Instantiate(template, at, Quaternion.Identity);
            a.GetComponent<Arrow>()!.arrowOwner = owner.Object;
            // Without gravity the arrow stays where it was put, so the one inside its owner cannot
            // drop to the ground and be removed for that reason.
            a.GetComponent<RigidBody>()!.UseGravity = false;
            return a;
        }
        var inOwner = Loose(new Vector3(0, 1, 0));
        var inOther = Loose(new Vector3(20, 1, 0));
        // The ground's top face is at height 0, so an arrow centred at 0.1 starts in touch with
        // it.
        var inGround = Loose(new Vector3(-20, 0.1f, 0));
        var lives = other.lives;
        f.Host.Frames(6);
        Assert.False(inOwner.IsRemoved);
        Assert.True(inOther.IsRemoved);
        Assert.True(inGround.IsRemoved);
        // Touching a unit removes the arrow but takes no lives, so damage must not be expected
        // from the arrow's contact.
        Assert.Equal(lives, other.lives);
    }

    [Fact]
    public void An_arrow_that_meets_nothing_is_gone_after_five_seconds()
    {
        var f = BattleFixture.Field();
        var t = UnitTemplates.BuildArrow(f.Game, "arrow");
        var arrow = f.Game.Instantiate(t, new Vector3(0, 50, 0), Quaternion.Identity);
        arrow.GetComponent<RigidBody>()!.UseGravity = false;
        // The checks at 4.9 and 5.1 seconds bracket the five-second lifetime. At height 50 without
        // gravity the arrow meets nothing that could end it sooner.
        f.Host.Seconds(4.9f);
        Assert.False(arrow.IsRemoved);
        f.Host.Seconds(0.2f);
        Assert.True(arrow.IsRemoved);
    }

    [Fact]
    public void A_loosed_arrow_that_meets_nothing_is_put_away_after_five_seconds_and_flies_again_for_the_next_shot()
    {
        var f = BattleFixture.Field();
        var t = UnitTemplates.BuildArrow(f.Game, "arrow");
        var pool = ArrowPool.Of(f.Game);
        var arrow = pool.Loose(f.Game, t, new Vector3(0, 50, 0), Quaternion.Identity);
        var body = arrow.GetComponent<RigidBody>()!;
        body.UseGravity = false;
        // The force and the owner below give the first flight some state to leave behind. The
        // arrow is its own owner only so that the field is not null; the pool must clear both
        // before the next shot.
        body.AddForce(new Vector3(0, 0, 10));
        arrow.GetComponent<Arrow>()!.arrowOwner = arrow;
        f.Host.Seconds(4.9f);
        Assert.True(arrow.ActiveSelf);
        f.Host.Seconds(0.2f);
        Assert.False(arrow.ActiveSelf);
        var again = pool.Loose(f.Game, t, new Vector3(5, 50, 5), Quaternion.Identity);
        Assert.Same(arrow, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(5, 50, 5), again.Transform.Position);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Null(again.GetComponent<Arrow>()!.arrowOwner);
        // Still one copy after two shots: the second took the arrow that had been put away.
        Assert.Equal(1, pool.Copied);
        // its second flight has its own five seconds
        f.Host.Seconds(4.9f);
        Assert.True(again.ActiveSelf);
        f.Host.Seconds(0.2f);
        Assert.False(again.ActiveSelf);
    }

    [Fact]
    public void Waves_of_three_five_and_seven_come_one_a_second_rotating_through_the_spawn_positions()
    {
        var f = BattleFixture.Field(frameSeconds: 0.05f);
        var positions = new[] { -20f, 0f, 20f };
        foreach (var x in positions)
        {
            var p = f.Game.CreateObject("Spawn");
            p.Tag = UnitTemplates.SpawnPositionTag;
            p.Transform.Position = new Vector3(x, 0, 40);
        }
        var unit = f.Game.CreateTemplate("Wave unit");
        unit.Tag = "Enemy";
        var spawner = f.Game.CreateObject("Spawner").AddComponent<EnemySpawner>();
        spawner.enemies = new[] { unit };
        spawner.startEnemyCount = 3;
        spawner.extraEnemiesPerWave = 2;
        spawner.spawnWait = 1;
        spawner.waveWait = 10;
        spawner.startWait = 0;
        var log = new List<(double t, float x)>();
        var seen = 0;
        // A thousand frames of 0.05 seconds make 50 seconds. The waves start near 0, 13, 28 and 45
        // seconds, so the run reaches the fourth wave, whose first unit is log[15].
        for (var i = 0; i < 20 * 50; i++)
        {
            f.Host.Frame();
            var all = f.Game.Scene.FindAllWithTag("Enemy");
            // Entries past the previous count are taken as the newcomers. This relies on the
            // search listing units in order of creation and on no unit being removed during the
            // run.
            for (var k = seen; k < all.Length; k++) log.Add((f.Game.Time.GameSeconds, all[k].Position.X));
            seen = all.Length;
        }
        // wave sizes 3, 5, 7, then the first position again
        Assert.Equal(Enumerable.Repeat(-20f, 3), log.Take(3).Select(e => e.x));
        Assert.Equal(Enumerable.Repeat(0f, 5), log.Skip(3).Take(5).Select(e => e.x));
        Assert.Equal(Enumerable.Repeat(20f, 7), log.Skip(8).Take(7).Select(e => e.x));
        Assert.Equal(-20f, log[15].x);
        Assert.Equal(1.0, log[1].t - log[0].t, 2);
        // the last unit's wait, then the wave wait
        Assert.Equal(11.0, log[3].t - log[2].t, 2);
        Assert.Equal(Array.Empty<SceneObject>(), f.Game.Scene.FindByName("Enemies")!.Transform.Children.Select(c => c.Object).Where(o => o.Tag != "Enemy"));
    }

    [Fact]
    public void Random_spawn_positions_never_draw_the_last_one_after_the_first_unit()
    {
        // The fixed seed repeats the same draws on every run, so the check that position 0 turns
        // up cannot fail by chance.
        var f = BattleFixture.Field(seed: 3, frameSeconds: 0.1f);
        foreach (var x in new[] { -20f, 0f, 20f })
        {
            var p = f.Game.CreateObject("Spawn");
            p.Tag = UnitTemplates.SpawnPositionTag;
            p.Transform.Position = new Vector3(x, 0, 40);
        }
        var unit = f.Game.CreateTemplate("Wave unit");
        unit.Tag = "Enemy";
        var spawner = f.Game.CreateObject("Spawner").AddComponent<EnemySpawner>();
        spawner.enemies = new[] { unit };
        spawner.startEnemyCount = 10;
        spawner.extraEnemiesPerWave = 0;
        spawner.spawnWait = 0.1f;
        spawner.waveWait = 0;
        spawner.startWait = 0;
        spawner.randomSpawnPositions = true;
        f.Host.Seconds(6);
        var xs = f.Game.Scene.FindAllWithTag("Enemy").Select(o => o.Position.X).ToList();
        Assert.True(xs.Count > 30);
        // The first unit comes at the first position even with random positions on. Later units
        // are drawn, but only from -20 and 0.
        Assert.Equal(-20f, xs[0]);
        Assert.DoesNotContain(20f, xs);
        Assert.Contains(0f, xs);
    }
}
