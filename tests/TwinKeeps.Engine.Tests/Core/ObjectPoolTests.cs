/*
 * Exercises an object pool in a headless game whose frames last 0.1 s, so short delays can be
 * counted in whole frames. Copies are taken from a template, returned at once or after a delay,
 * and taken again. Object identity and the pool's waiting count show whether a copy was reused,
 * while a probe's journal shows which life steps the reuse ran.
 */
using System.Numerics;

namespace TwinKeeps.Engine.Tests;

public class ObjectPoolTests
{
    [Fact]
    public void A_returned_copy_is_shown_again_at_the_new_pose_without_starting_twice()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        var journal = new List<string>();
        var template = game.CreateTemplate("spark");
        template.AddComponent(new Probe("spark", journal) { LogFrames = false });
        // At 0.1 s a frame, the three frames below last 0.3 s, which outlasts this 0.15 s effect,
        // so it has stopped emitting before the return.
        template.AddComponent<ParticleEffect>().Duration = 0.15f;
        var pool = ObjectPool.Of(game);

        var first = pool.Take(template, new Vector3(1, 0, 0), Quaternion.Identity);
        // Points the copy's probes at this test's list, so the notes they write from here on can
        // be checked.
        foreach (var p in first.GetComponentsInChildren<Probe>(true)) p.Journal = journal;
        host.Frames(3);
        Assert.False(first.GetComponent<ParticleEffect>()!.IsEmitting);
        pool.Return(first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(1, pool.Waiting);

        var parent = game.CreateObject("holder");
        parent.Transform.Position = new Vector3(0, 5, 0);
        // Drops the notes of the first use; a second "created" or "start" would then show up
        // beside the expected "activated".
        journal.Clear();
        var again = pool.Take(template, new Vector3(2, 0, 0), Quaternion.Identity, parent.Transform);
        host.Frame();
        Assert.Same(first, again);
        // The holder stands at height 5, yet the position equals the pose passed in: the parent
        // does not shift it.
        Assert.Equal(new Vector3(2, 0, 0), again.Transform.Position);
        Assert.Same(parent.Transform, again.Transform.Parent);
        Assert.Equal(["spark:activated"], journal);
        Assert.True(again.GetComponent<ParticleEffect>()!.IsEmitting); // the effect plays for its new use
        Assert.Equal(0, pool.Waiting);
        // a second take while the first is out makes a new copy
        Assert.NotSame(again, pool.Take(template, Vector3.Zero, Quaternion.Identity));
    }

    [Fact]
    public void Delayed_returns_wait_game_seconds_and_removed_or_left_behind_copies_are_forgotten()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        game.Scenes.Add(0, "a", _ => { }).Add(1, "b", _ => { });
        game.LoadScene(0);
        var template = game.CreateTemplate("arrow");
        var pool = ObjectPool.Of(game);

        var a = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        // Due after 0.5 s: still active after three frames (0.3 s), put away after six (0.6 s).
        pool.Return(a, 0.5f);
        host.Frames(3);
        Assert.True(a.ActiveSelf);
        host.Frames(3);
        Assert.False(a.ActiveSelf);

        // a copy removed while waiting is never given out again
        game.RemoveNow(a);
        var b = pool.Take(template, Vector3.Zero, Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Throws<InvalidOperationException>(() => pool.Return(game.CreateObject("not pooled")));

        // The copy is waiting in the pool when its scene is replaced, so the pool must drop it
        // rather than hand out a removed object.
        pool.Return(b);
        game.LoadScene(1);
        host.Frame();
        Assert.Equal(0, pool.Waiting);
        Assert.False(pool.Take(template, Vector3.Zero, Quaternion.Identity).IsRemoved);
    }
}
