/*
 * Checks that arrows and death puffs are copied ahead of need, so that a volley or a death uses a
 * waiting spare. Units bring their spares as they join the scene, and loosing an arrow or dying
 * then takes one from the pool. Copied is the running total of copies made, also across scenes,
 * and Waiting is the number ready now, so together they tell a reused spare from a new copy.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class SparePoolTests
{
    [Fact]
    public void Each_archer_brings_a_hidden_arrow_and_the_first_volley_copies_none()
    {
        var f = BattleFixture.Field();
        var archers = new[] { f.Unit("archer", true, 0, 0), f.Unit("archer", true, 5, 0) };
        f.Unit("militia", false, 30, 0);
        f.Host.Frame();
        var pool = ArrowPool.Of(f.Game);
        // One arrow for each archer; the militia brings none.
        Assert.Equal(2, pool.Copied);
        Assert.Equal(2, pool.Waiting);
        Assert.DoesNotContain(f.Game.Scene.Objects, o => o.GetComponent<Arrow>() is not null && o.ActiveInHierarchy);

        var template = archers[0].Object.GetComponent<archer>()!.arrow!;
        var loosed = archers.Select(a => pool.Loose(f.Game, template, a.Transform.Position + new Vector3(0, 20, 0), Quaternion.Identity)).ToArray();
        Assert.Equal(2, pool.Copied);
        Assert.Equal(0, pool.Waiting);
        Assert.All(loosed, a => Assert.True(a.ActiveInHierarchy));
        // a third at once is copied as before
        pool.Loose(f.Game, template, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(3, pool.Copied);
        // the spares fly and fall as new copies do
        f.Host.Frames(10);
        Assert.All(loosed, a => Assert.True(a.GetComponent<Arrow>()!.Started && a.Transform.Position.Y < 20));
    }

    [Fact]
    public void Units_bring_a_death_puff_for_every_four_and_a_death_plays_a_spare()
    {
        var f = BattleFixture.Field();
        var units = Enumerable.Range(0, 5).Select(i => f.Unit("militia", false, i * 6, 0)).ToArray();
        f.Host.Frame();
        var pool = EffectPool.Of(f.Game);
        // Five units need two puffs: one covers the first four and the fifth calls for another.
        Assert.Equal(2, pool.Copied);
        Assert.Equal(2, pool.Waiting);
        Manager.canStart = true;
        units[2].DrainLives(units[2].lives);
        f.Host.Frame();
        Assert.Equal(2, pool.Copied);
        var puff = Assert.Single(f.Game.Scene.Objects, o => o.GetComponent<DeleteParticles>() is not null && o.ActiveInHierarchy);
        // The third unit stands at x = 2 * 6 = 12, and its puff appears there at height 2.
        Assert.Equal(new Vector3(12, 2, 0), puff.Transform.Position);
        f.Host.Frame();
        Assert.True(puff.GetComponent<ParticleEffect>()!.IsPlaying);
        f.Host.Seconds(2.1f);
        Assert.False(puff.ActiveSelf);
        // Once it has played, the puff is switched off and goes back to the pool, so both spares
        // wait again.
        Assert.Equal(2, pool.Waiting);
    }

    [Fact]
    public void Spares_of_a_scene_that_has_gone_are_never_given_out()
    {
        var f = BattleFixture.Field();
        f.Unit("archer", true, 0, 0);
        f.Host.Frame();
        var pool = ArrowPool.Of(f.Game);
        var template = UnitTemplates.BuildArrow(f.Game, "arrow");
        // Asks for one more arrow by hand, as a second archer would, so that two spares are
        // waiting when the scene goes.
        pool.Expect(f.Game, template);
        Assert.Equal(2, pool.Copied);
        f.Game.LoadScene(0);
        f.Host.Frame();
        var arrow = pool.Loose(f.Game, template, Vector3.Zero, Quaternion.Identity);
        Assert.False(arrow.IsRemoved);
        Assert.True(arrow.ActiveInHierarchy);
        // A third copy was made although two spares had been waiting, because those belonged to
        // the old scene.
        Assert.Equal(3, pool.Copied);
        // the new scene's archers get spares of their own (the arrow in flight counts as one)
        pool.Expect(f.Game, template);
        // One arrow is expected and one is in flight, so nothing is copied; the next call raises
        // the need to two and leaves one waiting.
        Assert.Equal(0, pool.Waiting);
        pool.Expect(f.Game, template);
        Assert.Equal(1, pool.Waiting);
    }
}
