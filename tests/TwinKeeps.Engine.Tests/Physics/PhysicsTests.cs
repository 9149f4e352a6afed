/*
 * Covers ray queries and rigid bodies on top of the Jitter library. The ray tests place colliders
 * and query at once, without stepping a frame, so a moved, resized or disabled collider must count
 * from the next query on. The body tests step a HeadlessHost with a fixed frame time and compare
 * velocities, positions and trigger contacts with values worked out by hand. One test drives
 * Jitter directly to pin down a behaviour the engine works around, and the last compares the
 * contacts reported with a test of all pairs that include a probe.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Physics;

public class RayQueryTests
{
    private static (HeadlessHost host, GameInstance game) NewGame()
    {
        var host = new HeadlessHost();
        return (host, host.Game);
    }

    private static SceneObject Box(GameInstance g, string name, Vector3 at, Vector3 size)
    {
        var o = g.CreateObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = size;
        return o;
    }

    [Fact]
    public void Nearest_of_several_is_hit_with_point_and_normal()
    {
        var (_, g) = NewGame();
        Box(g, "far", new Vector3(0, 0, 20), Vector3.One);
        Box(g, "near", new Vector3(0, 0, 10), new Vector3(2, 2, 2));
        var s = g.CreateObject("ball");
        s.Transform.Position = new Vector3(0, 0, 15);
        s.AddComponent<SphereCollider>().Radius = 1;

        // The front faces lie at z 9 for near (10 - 1), 14 for the ball (15 - 1) and 19.5 for far.
        // The far box was made first, so the answer has to come from distance and not from order
        // of creation.
        Assert.True(Engine.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("near", hit.Object.Name);
        Assert.Equal(9f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 9), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);
    }

    [Fact]
    public void Disabled_collider_and_inactive_object_are_ignored_and_a_miss_reports_nothing()
    {
        var (_, g) = NewGame();
        var a = Box(g, "a", new Vector3(0, 0, 5), Vector3.One);
        var b = Box(g, "b", new Vector3(0, 0, 8), Vector3.One);
        // The top of the ground is at y 0 (-0.5 + 0.5). The level rays at y 0.2 pass above it and
        // can meet only the two boxes.
        var ground = Box(g, "ground", new Vector3(0, -0.5f, 0), new Vector3(100, 1, 100));
        ground.Tag = "Battle ground";
        a.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitZ), out var hit));
        Assert.Equal("b", hit.Object.Name);
        b.SetActive(false);
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(0, 0.2f, 0), Vector3.UnitZ), out _));
        // no distance limit: a far ground below is still found, with its upward normal
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(30, 500, 30), -Vector3.UnitY), out hit));
        Assert.Equal("Battle ground", hit.Object.Tag);
        Assert.Equal(500f, hit.Distance, 2);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void Moving_a_scaled_rotated_object_moves_its_collider()
    {
        var (_, g) = NewGame();
        var o = Box(g, "box", new Vector3(0, 0, 5), Vector3.One);
        o.Transform.LocalScale = new Vector3(4, 1, 1);
        // Scaled by 4, the box reaches from x -2 to 2, so a ray at x 1.5 hits it.
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        o.Transform.EulerAngles = new Vector3(0, 90, 0); // long side now along z
        // After the quarter turn the box reaches only from x -0.5 to 0.5, and the same ray misses.
        Assert.False(Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out _));
        o.Transform.Position = new Vector3(1.5f, 0, 10);
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(1.5f, 0, 0), Vector3.UnitZ), out var hit));
        // The long side now lies along z with a half length of 2, so the front face is at 10 - 2 =
        // 8.
        Assert.Equal(8f, hit.Distance, 3);
    }

    [Fact]
    public void A_collider_follows_its_parent_and_its_size_after_earlier_queries()
    {
        var (_, g) = NewGame();
        var parent = g.CreateObject("Characters");
        var unit = Box(g, "unit", new Vector3(0, 0, 5), Vector3.One);
        unit.Transform.SetParent(parent.Transform);
        var down = new Ray(new Vector3(0, 10, 5), -Vector3.UnitY);
        // This first query makes the world measure the collider once. The later ones show that a
        // change of parent position or size is noticed after that.
        Assert.True(Engine.Physics.Raycast(down, out _));
        parent.Transform.Position = new Vector3(3, 0, 0);
        // Moving the parent by 3 puts the unit at x 2.5 to 3.5, away from the ray at x 0.
        Assert.False(Engine.Physics.Raycast(down, out _));
        unit.GetComponent<BoxCollider>()!.Size = new Vector3(7, 1, 1);
        Assert.True(Engine.Physics.Raycast(down, out var hit));
        // With a width of 7 around x 3 the box reaches from -0.5 to 6.5 and is under the ray
        // again. Its top is at y 0.5, so the distance is 10 - 0.5.
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Theory]
    [InlineData(0f, 1f, 3f)]   // side of the straight part
    [InlineData(0f, 2.6f, 3.2f)] // upper cap, off centre
    public void Capsule_is_hit_on_its_side_and_caps(float x, float y, float expected)
    {
        var (_, g) = NewGame();
        var o = g.CreateObject("unit");
        o.Transform.Position = new Vector3(0, 1, 4);
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = 1; c.Height = 4; // straight part from y 0 to 2 in the world
        Assert.True(Engine.Physics.Raycast(new Ray(new Vector3(x, y, 0), Vector3.UnitZ), out var hit));
        Assert.Equal(expected, hit.Distance, 2);
        // Clamping y to 0..2 gives the nearest point on the capsule's axis. A point on the surface
        // is one radius away from it, on the side and on the caps alike.
        Assert.Equal(1f, Vector3.Distance(hit.Point, new Vector3(0, Math.Clamp(hit.Point.Y, 0, 2), 4)), 2);
    }
}

public class RigidBodyTests
{
    [Fact]
    public void Reserved_twins_wait_for_bodies_of_their_shape_and_the_first_flights_take_them()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        var g = host.Game;
        var world = PhysicsWorld.Of(g);
        var arrow = g.CreateTemplate("arrow");
        arrow.AddComponent<SphereCollider>().Radius = 0.1f;
        arrow.AddComponent<RigidBody>();
        var other = g.CreateTemplate("rock");
        other.AddComponent<SphereCollider>().Radius = 2f;
        other.AddComponent<RigidBody>();
        // Makes two bodies ahead of time for the arrow's collider shape; they wait in the world
        // and are counted by ParkedCount.
        world.ReserveBodies(arrow.GetComponent<Collider>()!, 2);
        Assert.Equal(2, world.ParkedCount);

        // a body of another size makes its own twin; two of the arrow's shape take the waiting ones
        g.Instantiate(other, new Vector3(0, 50, 0), Quaternion.Identity);
        host.Frame();
        // The rock has a radius of 2 and the waiting bodies 0.1, so it must not take one of them.
        Assert.Equal(2, world.ParkedCount);
        var flying = new[] { new Vector3(10, 50, 0), new Vector3(20, 50, 0) }
            .Select(p => g.Instantiate(arrow, p, Quaternion.Identity)).ToArray();
        host.Frame();
        Assert.Equal(0, world.ParkedCount);
        // and they fly as any body does
        host.Frames(10);
        Assert.All(flying, a => Assert.True(a.Transform.Position.Y < 50f));
        // A waiting body must bring no position or sideways speed of its own: the arrow falls
        // straight down from where it was placed.
        Assert.Equal(10f, flying[0].Transform.Position.X, 3);
    }

    private sealed class ContactLog : Component
    {
        public readonly List<string> Seen = new();
        protected internal override void OnTriggerContact(SceneObject other) => Seen.Add(other.Name);
    }

    /// <summary>
    /// Pins the library's own timing. If a later Jitter applied the force in the first step, this
    /// test would fail and show that the engine's conversion of force into velocity needs another
    /// look.
    /// </summary>
    [Fact]
    public void Jitter_applies_a_force_one_step_late_so_ours_turns_it_into_velocity_itself()
    {
        // what the library does on its own: nothing after the first step, F/m*dt after the second
        using var w = new World();
        w.Gravity = JVector.Zero;
        var jb = w.CreateRigidBody();
        jb.AddShape(new SphereShape(0.5f));
        jb.SetMassInertia(2f);
        // Damping would take a little off the velocity and spoil the exact comparison below.
        jb.Damping = (0, 0);
        var f = new JVector(10, 0, 0);
        jb.AddForce(f);
        w.Step(0.02f, false);
        Assert.Equal(0f, jb.Velocity.X, 4);
        w.Step(0.02f, false);
        // 10 / 2 * 0.02 = 0.05, gained in the second step although the force was added before the
        // first.
        Assert.Equal(10f / 2f * 0.02f, jb.Velocity.X, 4);
    }

    [Fact]
    public void Force_depends_on_mass_velocity_change_does_not_even_on_the_first_step()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        // Builds a body without gravity, so that the pushes below are the only thing to change its
        // velocity. The bodies stand 5 apart along x and are pushed along z, on parallel paths.
        RigidBody Make(string name, float mass, float x)
        {
            var o = g.CreateObject(name);
            o.Transform.Position = new Vector3(x, 10, 0);
            o.AddComponent<SphereCollider>();
            var b = o.AddComponent<RigidBody>();
            b.Mass = mass;
            b.UseGravity = false;
            return b;
        }
        var light = Make("light", 1, 0);
        var heavy = Make("heavy", 4, 5);
        var lightV = Make("lightV", 1, 10);
        var heavyV = Make("heavyV", 4, 15);
        light.AddForce(new Vector3(0, 0, 100));
        heavy.AddForce(new Vector3(0, 0, 100));
        lightV.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        heavyV.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        host.Frame();
        // A force gives F / m * dt: 100 / 1 * 0.02 = 2 for the light body and 100 / 4 * 0.02 = 0.5
        // for the heavy one. A velocity change gives 2 to both.
        Assert.Equal(100f / 1 * 0.02f, light.Velocity.Z, 3);
        Assert.Equal(100f / 4 * 0.02f, heavy.Velocity.Z, 3);
        Assert.Equal(2f, lightV.Velocity.Z, 3);
        Assert.Equal(2f, heavyV.Velocity.Z, 3);
        // a dynamic body moves its object
        Assert.True(light.Transform.Position.Z > 0.03f);
        // 2 * 0.02 = 0.04: the new velocity already moves the object in the step that applies it.
        Assert.Equal(0.04f, lightV.Transform.Position.Z, 3);
        // the force was used up in that step
        host.Frame();
        // If the force were still acting, the velocity would now be 4.
        Assert.Equal(2f, light.Velocity.Z, 3);
    }

    // a body put away and shown again (a pooled arrow) flies exactly as a body made for the first time
    [Fact]
    public void A_body_shown_again_flies_as_a_new_one_would()
    {
        // Returns the 30 positions of a flight, made either by a body that flew before and was
        // hidden or by a new one. Both ways step 15 frames before the launch (12 + 3, or 15), so
        // the worlds are equally old and only the body's past differs.
        List<Vector3> Flight(bool reused)
        {
            var host = new HeadlessHost(frameSeconds: 0.02f);
            var g = host.Game;
            var bystander = g.CreateObject("bystander");
            bystander.AddComponent<SphereCollider>();
            bystander.AddComponent<RigidBody>().UseGravity = false;
            SceneObject Arrow()
            {
                var a = g.CreateObject("arrow");
                a.AddComponent<CapsuleCollider>().IsTrigger = true;
                a.AddComponent<RigidBody>().Mass = 0.35f;
                return a;
            }
            SceneObject o;
            if (reused)
            {
                o = Arrow();
                o.Transform.Position = new Vector3(-20, 5, 0);
                // The first flight gets a different push and place, so anything left over from it
                // would bend the second path.
                o.GetComponent<RigidBody>()!.AddForce(new Vector3(3, 2, 1));
                host.Frames(12);
                o.SetActive(false);
                host.Frames(3);
                // Clears the speed of the first flight while the object is hidden, so the launch
                // below starts from rest.
                o.GetComponent<RigidBody>()!.Velocity = Vector3.Zero;
                o.SetActive(true);
            }
            else
            {
                host.Frames(15);
                o = Arrow();
            }
            var b = o.GetComponent<RigidBody>()!;
            o.Transform.Position = new Vector3(0, 10, 0);
            o.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f);
            b.AddForce(new Vector3(0, 4, 9));
            var path = new List<Vector3>();
            for (var i = 0; i < 30; i++) { host.Frame(); path.Add(o.Transform.Position); }
            return path;
        }
        // The positions are compared without a tolerance, so even a small remainder from the first
        // flight would fail.
        Assert.Equal(Flight(false), Flight(true));
    }

    [Fact]
    public void Gravity_kinematic_and_explosion()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        var o = g.CreateObject("falling");
        o.Transform.Position = new Vector3(0, 100, 0);
        var b = o.AddComponent<RigidBody>();
        host.Frames(50);
        // 50 frames of 0.02 make one second of falling, so the speed should be close to 9.8
        // downwards.
        Assert.InRange(b.Velocity.Y, -10.5f, -9f);
        b.IsKinematic = true;
        o.Transform.Position = new Vector3(3, 3, 3);
        host.Frames(5);
        // A kinematic body is left where the game puts it: five more frames add neither gravity
        // nor the speed it had before.
        Assert.Equal(new Vector3(3, 3, 3), o.Transform.Position);

        var near = g.CreateObject("near").AddComponent<RigidBody>();
        near.UseGravity = false;
        near.Transform.Position = new Vector3(2, 0, 0);
        var far = g.CreateObject("far").AddComponent<RigidBody>();
        far.UseGravity = false;
        far.Transform.Position = new Vector3(20, 0, 0);
        // The blast has a radius of 10. The near body is 2 away and is pushed off along x; the far
        // one at 20 is outside and must keep a velocity of exactly zero.
        near.AddExplosionForce(500, Vector3.Zero, 10);
        far.AddExplosionForce(500, Vector3.Zero, 10);
        host.Frame();
        Assert.True(near.Velocity.X > 5f);
        Assert.Equal(Vector3.Zero, far.Velocity);
    }

    [Fact]
    public void Trigger_contact_reaches_both_objects_once_per_entry()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        var unit = g.CreateObject("unit");
        unit.Tag = "Enemy";
        var cap = unit.AddComponent<CapsuleCollider>();
        cap.IsTrigger = true;
        var unitLog = unit.AddComponent<ContactLog>();
        var ground = g.CreateObject("ground");
        ground.Transform.Position = new Vector3(0, -1, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);

        var arrow = g.CreateObject("arrow");
        arrow.Transform.Position = new Vector3(-5, 1, 0);
        arrow.AddComponent<SphereCollider>().Radius = 0.1f;
        var body = arrow.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(5, 0, 0);
        var arrowLog = arrow.AddComponent<ContactLog>();

        host.Seconds(1.5f); // passes through the unit (a trigger never blocks)
        // The arrow overlaps the unit for many frames, but each side hears of it once. At speed 5
        // it goes from x -5 to about 2.5, out on the far side.
        Assert.Equal(new[] { "unit" }, arrowLog.Seen);
        Assert.Equal(new[] { "arrow" }, unitLog.Seen);
        Assert.True(arrow.Transform.Position.X > 1f);
        // coming back is a new entry
        body.Velocity = new Vector3(-5, 0, 0);
        host.Seconds(1.5f);
        // The arrow left the unit completely, so flying back through it counts as a second entry.
        Assert.Equal(2, arrowLog.Seen.Count);
        // a solid ground with no trigger never reports a contact, and stops a falling body
        body.Velocity = Vector3.Zero;
        body.UseGravity = true;
        host.Seconds(2f);
        Assert.Equal(2, arrowLog.Seen.Count);
        // The ground's top is at y -0.5 and the arrow's radius is 0.1, so it rests near -0.4.
        Assert.InRange(arrow.Transform.Position.Y, -0.6f, -0.3f);
    }

    [Fact]
    public void A_collider_on_a_child_moves_with_its_body_and_a_solid_unit_stops_a_solid_body()
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        var unit = g.CreateObject("unit");
        unit.AddComponent<SphereCollider>().Radius = 0.5f;
        var unitLog = unit.AddComponent<ContactLog>();

        var arrow = g.CreateObject("arrow");
        arrow.Transform.Position = new Vector3(-4, 0, 0);
        arrow.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var body = arrow.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.Velocity = new Vector3(4, 0, 0);
        var tip = g.CreateObject("tip", arrow.Transform);
        tip.Transform.LocalPosition = new Vector3(0, 0, 0);
        // The tip has no body of its own: it belongs to the arrow's body and has to be carried
        // along by it.
        var tipCollider = tip.AddComponent<SphereCollider>();
        tipCollider.Radius = 0.3f;
        tipCollider.IsTrigger = true;
        var tipLog = tip.AddComponent<ContactLog>();

        host.Seconds(1.2f);
        // The contact names the object that carries the collider, so the unit hears of tip and not
        // of arrow.
        Assert.Equal(new[] { "unit" }, tipLog.Seen);
        Assert.Equal(new[] { "tip" }, unitLog.Seen);
        // the solid box of the arrow was not held up by its own trigger tip, but the solid unit (no body) stopped it
        Assert.InRange(arrow.Transform.Position.X, -0.75f, -0.5f);
    }

    /// <summary>
    /// Writes each contact as receiver and other into one list shared by the objects, so a whole
    /// step can be compared at once. Into is null until the test sets it, and contacts before that
    /// are not noted.
    /// </summary>
    private sealed class SharedLog : Component
    {
        public List<(string to, string other)>? Into;
        protected internal override void OnTriggerContact(SceneObject other) => Into?.Add((Name, other.Name));
    }

    // The world keeps colliders in its cells from step to step and measures again only what changed:
    // whatever moves, grows, hides or changes parents, the contacts that start must be exactly those a
    // test of every pair finds.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Contacts_start_exactly_where_a_test_of_every_pair_finds_a_new_overlap(int seed)
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        // The seed fixes the whole run, so a failing case can be repeated.
        var random = new Random(seed);
        var log = new List<(string to, string other)>();
        Vector3 Somewhere() => new(random.NextSingle() * 40 - 20, 0, random.NextSingle() * 40 - 20);
        var group = g.CreateObject("group");
        var targets = new List<SceneObject>();
        for (var i = 0; i < 60; i++)
        {
            // One target in five starts under the group, so moving the group shifts several
            // colliders whose own local positions did not change.
            var o = g.CreateObject("t" + i, i % 5 == 0 ? group.Transform : null);
            o.Transform.Position = Somewhere();
            Collider c = i % 3 == 0 ? o.AddComponent<BoxCollider>() : o.AddComponent<SphereCollider>();
            c.IsTrigger = i % 4 != 0;
            if (i == 7 && c is BoxCollider wall) wall.Size = new Vector3(40, 1, 1); // spans many cells
            o.AddComponent<SharedLog>().Into = log;
            targets.Add(o);
        }
        var probes = new List<SceneObject>();
        // The probes are triggers with kinematic bodies that the test moves by hand. The targets
        // have no body, and a pair of two targets is not expected to report anything.
        for (var i = 0; i < 6; i++)
        {
            var o = g.CreateObject("p" + i);
            o.Transform.Position = Somewhere();
            var sphere = o.AddComponent<SphereCollider>();
            sphere.Radius = 1.5f;
            sphere.IsTrigger = true;
            o.AddComponent<RigidBody>().IsKinematic = true;
            o.AddComponent<SharedLog>().Into = log;
            probes.Add(o);
        }
        // The pairs that overlapped at the end of the step before; a contact is expected only for
        // a pair not in here.
        var touching = new HashSet<(string, string)>();
        for (var step = 0; step < 150; step++)
        {
            foreach (var p in probes)
                p.Transform.Position += new Vector3(random.NextSingle() * 4 - 2, 0, random.NextSingle() * 4 - 2);
            for (var k = random.Next(6); k > 0; k--)
            {
                var t = targets[random.Next(targets.Count)];
                // Cases 0 to 5 each change one thing the world may have remembered. The default
                // takes 6, and also 3 when the target is a box, because the guard on that case
                // fails.
                switch (random.Next(7))
                {
                    case 5: t.GetComponent<Collider>()!.TriggerContacts ^= true; break;
                    case 0: t.Transform.Position = Somewhere(); break;
                    case 1: t.Transform.Position += new Vector3(0.3f, 0, 0); break;
                    case 2: t.SetActive(!t.ActiveSelf); break;
                    case 3 when t.GetComponent<SphereCollider>() is { } sc: sc.Radius = 0.2f + random.NextSingle() * 3; break;
                    case 4: t.Transform.SetParent(t.Transform.Parent is null ? group.Transform : null); break;
                    default: t.Transform.LocalScale = Vector3.One * (0.5f + random.NextSingle()); break;
                }
            }
            if (random.Next(10) == 0) group.Transform.Position += new Vector3(random.NextSingle() * 6 - 3, 0, 0);

            // Worked out before the frame, from the shapes as the changes above left them; the
            // frame must then report the same new overlaps.
            var now = new HashSet<(string, string)>();
            foreach (var p in probes)
                foreach (var t in targets.Concat(probes))
                {
                    // A hidden target drops out of the set, so showing it again while it overlaps
                    // counts as a new contact.
                    if (t == p || !t.ActiveInHierarchy) continue;
                    var pc = p.GetComponent<Collider>()!;
                    var tc = t.GetComponent<Collider>()!;
                    if (!pc.IsTrigger && !tc.IsTrigger) continue;
                    if (!tc.TriggerContacts) continue; // its touches are the game's own business
                    if (!ColliderShape.Overlap(pc.WorldShape, tc.WorldShape)) continue;
                    // Two probes are met twice, once from each side. Putting the smaller name
                    // first turns both into one pair.
                    now.Add(string.CompareOrdinal(p.Name, t.Name) < 0 ? (p.Name, t.Name) : (t.Name, p.Name));
                }
            var expected = now.Where(pair => !touching.Contains(pair))
                .SelectMany(pair => new[] { pair, (pair.Item2, pair.Item1) }).Order().ToList();
            // The set is replaced and not added to, so a pair that parts and meets again is
            // reported again.
            touching = now;
            log.Clear();
            host.Frame();
            // Both lists are sorted because the order of contacts within a frame is not part of
            // the rule. A duplicate report still fails, since lists and not sets are compared.
            Assert.Equal(expected, log.Order().ToList());
        }
    }
}
