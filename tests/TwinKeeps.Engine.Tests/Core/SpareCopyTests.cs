using System.Numerics;

namespace TwinKeeps.Engine.Tests;

[Collection(nameof(AllocationChecks))]
public class SpareCopyTests
{
    [Fact]
    public void A_hidden_copy_wakes_nothing_until_shown_and_then_lives_as_a_new_copy()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        var journal = new List<string>();
        var template = game.CreateTemplate("spark");
        template.AddComponent(new Probe("root", journal) { LogFrames = false });
        var child = game.CreateTemplate("glow", template.Transform);
        child.AddComponent(new Probe("child", journal) { LogFrames = false });

        var spare = game.CopyHidden(template);
        foreach (var p in spare.GetComponentsInChildren<Probe>(true)) p.Journal = journal;
        host.Frames(2);
        Assert.Empty(journal);
        Assert.False(spare.ActiveSelf);
        Assert.True(spare.FindChild("glow")!.ActiveSelf); // only the root is hidden
        Assert.True(game.Scene.Contains(spare));

        spare.SetActive(true);
        host.Frame();
        Assert.Equal(["root:created", "root:activated", "child:created", "child:activated", "root:start", "child:start"], journal);
    }

    [Fact]
    public void Showing_and_hiding_an_object_with_children_and_drawn_parts_leaves_nothing_to_collect()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        var bar = game.CreateObject("health");
        for (var i = 0; i < 3; i++) game.CreateObject("part" + i, bar.Transform).AddComponent<ModelRenderer>();
        bar.AddComponent<ParticleEffect>();
        host.Frame();
        void Blink(int times)
        {
            for (var i = 0; i < times; i++)
            {
                bar.SetActive(false);
                bar.SetActive(true);
            }
        }
        // headless nothing draws the parts: their sets must not grow with every showing
        Blink(1000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Blink(10_000);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

// Showing hundreds of spares with bodies is heavy work that measures its own allocation: it runs alone,
// neither disturbing nor disturbed by the other allocation checks of the suite.
[CollectionDefinition(nameof(SpareRoomTests), DisableParallelization = true)]
public class SpareRoomCollection;

[Collection(nameof(SpareRoomTests))]
public class SpareRoomTests
{
    [Fact]
    public void Spares_shown_for_the_first_time_in_waves_grow_no_list()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        for (var i = 0; i < 300; i++)
        {
            var live = game.CreateObject("live" + i);
            live.Transform.Position = new Vector3(i * 3, 0, 100);
            live.AddComponent(new Probe { LogFrames = false });
            live.AddComponent<SphereCollider>();
        }
        var template = game.CreateTemplate("spark");
        template.AddComponent(new Probe { LogFrames = false });
        var shape = template.AddComponent<SphereCollider>();
        shape.IsTrigger = true;
        template.AddComponent<RigidBody>().IsKinematic = true;
        var spares = new List<SceneObject>();
        for (var i = 0; i < 220; i++) spares.Add(game.CopyHidden(template));
        // the simulated twins of bodies still to come are what the physics world keeps room for
        PhysicsWorld.Of(game).ReserveBodies(shape, spares.Count);
        host.Frame();
        void Wave(int w)
        {
            for (var i = w * 20; i < (w + 1) * 20; i++)
            {
                spares[i].Transform.Position = new Vector3(i * 3, 0, 0);
                spares[i].SetActive(true);
            }
            host.Frame();
        }
        // the first wave sizes what grows with a wave's size (the start queue, the simulation's own lists)
        Wave(0);
        host.Frame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var w = 1; w < 11; w++) Wave(w);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(520, game.StepListCount(Component.Hooks.Frame));
        Assert.Equal(520, PhysicsWorld.Of(game).ColliderCount);
    }
}
