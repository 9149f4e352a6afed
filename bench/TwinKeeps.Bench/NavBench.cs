/*
 * Measures navigation and physics costs in headless game instances and prints them. Run plays
 * Measure at 2000 and at 4000 agents, compares the two for growth, then times physics alone in
 * MeasurePhysics. Measure places its obstacles, builds the surface, times single path plans, and
 * only then adds the agents and steps them frame by frame. Random seeds are fixed, so repeated
 * runs face the same field and goals, and timings can be compared between them.
 */
using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Bench;

/// <summary>
/// Navigation and avoidance: agents cross a field with rocks, trees, walls and two castles, half of them
/// toward the castles (shared goals), half toward goals of their own that drift as walking enemies do,
/// every destination set again every frame. Prints ms per frame at 2000 and 4000 agents.
/// </summary>
internal static class NavBench
{
    /// <summary>
    /// Includes the warm-up, so the steady figure averages the remaining 480 frames.
    /// </summary>
    private const int Frames = 600;
    private const int Warmup = 120;

    public static int Run(string[] args)
    {
        var small = Measure(2000);
        var large = Measure(4000);
        Console.WriteLine($"nav 2000 agents: {small.steady:F2} ms/frame after the first {Warmup} frames (peak {small.peak:F2} ms), {small.opening:F2} ms/frame over the first {Warmup} (the opening plans)");
        Console.WriteLine($"nav 4000 agents: {large.steady:F2} ms/frame after the first {Warmup} frames (peak {large.peak:F2} ms), {large.opening:F2} ms/frame over the first {Warmup} (the opening plans)");
        Console.WriteLine($"nav growth 2000 -> 4000: x{large.steady / small.steady:F2} (x2 is linear)");
        MeasurePhysics(4000, 30);
        Console.WriteLine($"nav: {small.steady:F2} ms/frame");
        return 0;
    }

    // the physics world beside a big battle: unit colliders that move every frame, and arrows in flight
    private static void MeasurePhysics(int units, int arrows)
    {
        // A game of its own, so no navigation agents from Measure share the physics figures.
        var game = new GameInstance(seed: 3);
        var host = new HeadlessHost(game, 0.02f);
        var ground = game.CreateObject("ground");
        ground.Tag = "Battle ground";
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var parent = game.CreateObject("Characters");
        var bodies = new SceneObject[units];
        for (var i = 0; i < units; i++)
        {
            var o = game.CreateObject("unit", parent.Transform);
            o.Transform.Position = new Vector3(-90 + (i % 80) * 2.2f, 0, -90 + (i / 80) * 2.2f);
            var c = o.AddComponent<CapsuleCollider>();
            c.Radius = 0.5f;
            c.Center = new Vector3(0, 1, 0);
            bodies[i] = o;
        }
        var physics = PhysicsWorld.Of(game);
        host.Frame();
        var rayStart = Stopwatch.GetTimestamp();
        // The rays fan out from one high point behind the field; unobstructed, ray k reaches
        // height 0 at x = k - 100, z = 0, so together they sweep the whole width.
        for (var k = 0; k < 200; k++)
            Engine.Physics.Raycast(new Ray(new Vector3(0, 60, -120), Vector3.Normalize(new Vector3(k - 100, -60, 120))), out _);
        var rayUs = Stopwatch.GetElapsedTime(rayStart).TotalMilliseconds * 1000 / 200;
        var flying = new List<RigidBody>();
        var total = 0.0;
        const int steps = 300;
        for (var f = 0; f < steps; f++)
        {
            // Tops the flight up to the wanted number before each step, replacing arrows removed
            // at the end of the last one, so every timed step carries the same load.
            while (flying.Count < arrows)
            {
                var a = game.CreateObject("arrow");
                a.Transform.Position = new Vector3(-80 + flying.Count * 5, 2, -80);
                var c = a.AddComponent<CapsuleCollider>();
                c.IsTrigger = true;
                c.Radius = 0.08f;
                c.Height = 0.8f;
                var rb = a.AddComponent<RigidBody>();
                rb.Mass = 0.35f;
                rb.Velocity = new Vector3(0, 6, 18);
                flying.Add(rb);
            }
            // Units are moved before the clock starts: the figure holds what the physics step
            // spends on moved colliders, not the cost of moving them.
            for (var i = 0; i < units; i++) bodies[i].Transform.Position += new Vector3(0, 0, 0.05f);
            var t0 = Stopwatch.GetTimestamp();
            physics.PhysicsStep(game, 0.02f);
            total += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Walks backwards so that RemoveAt does not shift an arrow not yet looked at.
            for (var i = flying.Count - 1; i >= 0; i--)
                if (flying[i].Transform.Position.Y < 0) { game.RemoveNow(flying[i].Object); flying.RemoveAt(i); }
        }
        Console.WriteLine($"physics with {units} moving unit colliders and {arrows} arrows in flight: {total / steps:F2} ms/step; a ray across the field: {rayUs:F0} us");
    }

    /// <summary>
    /// Returns milliseconds per frame after the warm-up, the same over the warm-up, the worst frame
    /// after it, and the plan count. Obstacles are drawn from the random sequence before any agent,
    /// so both sizes meet the same field, and the first 2000 agents of the larger run start and aim
    /// as in the smaller.
    /// </summary>
    private static (double steady, double opening, double peak, int plans) Measure(int count)
    {
        var game = new GameInstance(seed: 7);
        var host = new HeadlessHost(game);
        var rnd = new Random(11);
        var nav = NavigationWorld.Of(game);

        void Obstacle(Vector3 at, ObstacleFootprint kind, Vector2 size, float radius, float yaw = 0)
        {
            var o = game.CreateObject("obstacle");
            o.Transform.Position = at;
            o.Transform.EulerAngles = new Vector3(0, yaw, 0);
            var ob = o.AddComponent<NavigationObstacle>();
            ob.Footprint = kind;
            ob.Size = size;
            ob.Radius = radius;
        }

        var castles = new[] { new Vector3(90, 0, -40), new Vector3(90, 0, 40) };
        foreach (var c in castles) Obstacle(c, ObstacleFootprint.Box, new Vector2(10, 10), 0);
        for (var i = 0; i < 60; i++)
            Obstacle(new Vector3(rnd.Next(-50, 75), 0, rnd.Next(-95, 95)), ObstacleFootprint.Circle, default, 1f + (float)rnd.NextDouble() * 2f);
        for (var i = 0; i < 40; i++)
            Obstacle(new Vector3(rnd.Next(-50, 75), 0, rnd.Next(-95, 95)), ObstacleFootprint.Circle, default, 0.5f);
        // Six walls, 1 by 20, stand 15 apart from x = -20 to 55, each at a random turn.
        for (var i = 0; i < 6; i++)
            Obstacle(new Vector3(-20 + i * 15, 0, rnd.Next(-60, 60)), ObstacleFootprint.Box, new Vector2(1, 20), 0, rnd.Next(0, 180));
        nav.BuildSurface(new Vector2(-100, -100), new Vector2(100, 100));

        {
            var corners = new List<Vector3>();
            // A separate random source, so changing the number of plans timed here leaves the
            // agents' goals below as they were.
            var r2 = new Random(3);
            host.Frame();
            var tp = Stopwatch.GetTimestamp();
            for (var k = 0; k < 200; k++)
                nav.FindPath(new Vector3(-95 + r2.Next(0, 40), 0, r2.Next(-90, 90)), new Vector3(r2.Next(55, 95), 0, r2.Next(-95, 95)), corners);
            if (count == 2000) Console.WriteLine($"one plan across the field (first runs, with compilation): {Stopwatch.GetElapsedTime(tp).TotalMilliseconds / 200 * 1000:F0} us");
            tp = Stopwatch.GetTimestamp();
            // Read after the first batch, so the work reported belongs to the second 200 plans
            // only, like their time.
            var work0 = nav.Surface!.Work;
            for (var k = 0; k < 200; k++)
                nav.FindPath(new Vector3(-95 + r2.Next(0, 40), 0, r2.Next(-90, 90)), new Vector3(r2.Next(55, 95), 0, r2.Next(-95, 95)), corners);
            Console.WriteLine($"one plan across the field: {Stopwatch.GetElapsedTime(tp).TotalMilliseconds / 200 * 1000:F0} us, {(nav.Surface.Work - work0) / 200} cells of planning work");
        }
        var agents = new NavigationAgent[count];
        var goals = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var o = game.CreateObject("unit");
            // ranks of 40 across the west end
            var rank = i / 40;
            // Ranks run from x = -98 to -51.2, west of the obstacle centres. With 4000 agents
            // there are 100 ranks, the last at z = 29.75.
            o.Transform.Position = new Vector3(-98 + (i % 40) * 1.2f, 0, -94 + rank * 1.25f);
            var a = o.AddComponent<NavigationAgent>();
            a.Radius = 0.45f;
            a.StoppingDistance = i % 2 == 0 ? 3f : 1f;
            agents[i] = a;
            // Even agents alternate between the castles (0 to the first, 2 to the second, 4 to the
            // first), so a quarter of all agents share each one. Odd agents get a point of their
            // own in the east.
            goals[i] = i % 2 == 0 ? castles[(i / 2) % 2] : new Vector3(55 + (float)rnd.NextDouble() * 40, 0, -95 + (float)rnd.NextDouble() * 190);
        }

        var total = 0.0;
        var opening = 0.0;
        var peak = 0.0;
        var setTotal = 0.0;
        long allocated = 0;
        for (var f = 0; f < Frames; f++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            var drift = new Vector3(MathF.Sin(f * 0.01f) * 3f, 0, MathF.Cos(f * 0.013f) * 3f);
            // Drift is added to the stored goal afresh each frame, so it does not build up: a goal
            // stays within 3 of its base on each axis.
            for (var i = 0; i < count; i++)
                agents[i].SetDestination(i % 2 == 0 ? goals[i] : goals[i] + drift);
            var setMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            setTotal += setMs;
            host.Frame();
            // Counts setting the destinations plus the navigation step's own time, not the rest of
            // the host's frame; the bytes on the next line do cover the whole frame, on this
            // thread.
            var ms = setMs + nav.LastStepMilliseconds;
            if (f >= Warmup) allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
            // Peak is taken after the warm-up only, so the burst of opening plans does not hide
            // later spikes.
            if (f < Warmup) opening += ms;
            else { total += ms; peak = Math.Max(peak, ms); }
        }
        Console.WriteLine($"nav {count} agents: setting destinations {setTotal / Frames:F2} ms/frame, {nav.PlanCount} plans, {nav.RepairCount} detours back to a path, {nav.Surface!.FieldsBuilt} shared goal fields, {allocated / (Frames - Warmup)} bytes allocated per frame (the whole frame)");
        return (total / (Frames - Warmup), opening / Warmup, peak, nav.PlanCount);
    }
}
