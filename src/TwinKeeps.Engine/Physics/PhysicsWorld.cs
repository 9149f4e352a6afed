using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace TwinKeeps.Engine;

/// <summary>
/// The physics world of one game instance: every active collider for ray queries and trigger contacts,
/// and a Jitter world that simulates the rigid bodies. Colliders without a body (units, castles, the
/// ground) cost nothing in the physics step while no body is awake; they take part in the simulation as
/// fixed shapes only while there are bodies to meet them. Trigger contacts are looked for around bodies:
/// a pair in which neither object has a rigid body never reports one.
/// </summary>
public sealed class PhysicsWorld : IFrameService, IPhysicsQueries
{
    private const float HashCell = 4f;
    private const float LargeExtent = 16f;

    private readonly GameInstance game;
    private readonly List<Collider> colliders = new();
    // the active colliders that take part in the contact search (units' bodies do not: arrows find them by the unit grid)
    private readonly List<Collider> contactColliders = new();
    private readonly List<RigidBody> bodies = new();
    private readonly Dictionary<Collider, JBody> fixedShapes = new();
    private WorldOwner? owner;
    private World? world => owner?.World;
    private int nextId;

    // Trigger contacts: a hash of cells kept from step to step. Each collider stays in the cells its
    // bounds covered when last looked at; only a collider whose transform chain, centre or size changed
    // is measured again, and it moves only when its bounds cross into other cells.
    private int stampGen;
    private int[] cellHead = NewHeads(1024);
    private Collider?[] entryCollider = new Collider?[256];
    private int[] entryNext = new int[256];
    private int[] entryPrev = new int[256];
    private int[] entryCell = new int[256];
    private int[] entrySibling = new int[256]; // the collider's next entry
    private int entryCount;
    private int freeEntry = -1;
    private readonly List<Collider> large = new();
    private HashSet<long> contacts = new();
    private HashSet<long> contactsNow = new();
    private readonly List<(Collider a, Collider b)> started = new(16);

    private PhysicsWorld(GameInstance game) => this.game = game;

    /// <summary>The physics world of an instance, created and registered on first use.</summary>
    public static PhysicsWorld Of(GameInstance game)
    {
        var w = game.GetService<PhysicsWorld>();
        if (w is not null) return w;
        w = new PhysicsWorld(game);
        game.SetService(w);
        game.SetService<IPhysicsQueries>(w);
        return w;
    }

    /// <inheritdoc />
    public int Order => -100;

    /// <summary>Gravity applied to bodies that use it.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    /// <summary>Active colliders in the world.</summary>
    public int ColliderCount => colliders.Count;

    /// <summary>Active rigid bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    internal void AddCollider(Collider c)
    {
        if (c.WorldIndex >= 0) return;
        c.Id = ++nextId;
        c.WorldIndex = colliders.Count;
        // room for the bodies still waiting (a pool's hidden arrows): showing them in the fight grows nothing
        Room(colliders);
        colliders.Add(c);
        if (c.TriggerContacts) JoinContacts(c);
    }

    internal void RemoveCollider(Collider c)
    {
        var i = c.WorldIndex;
        if (i < 0) return;
        var last = colliders.Count - 1;
        colliders[i] = colliders[last];
        colliders[i].WorldIndex = i;
        colliders.RemoveAt(last);
        c.WorldIndex = -1;
        LeaveContacts(c);
        if (fixedShapes.Remove(c, out var jb) && world is not null) world.Remove(jb);
    }

    // an active collider's contact search switched on or off
    internal void ContactsChanged(Collider c)
    {
        if (c.WorldIndex < 0) return;
        if (c.TriggerContacts) JoinContacts(c);
        else LeaveContacts(c);
    }

    private void JoinContacts(Collider c)
    {
        if (c.ContactIndex >= 0) return;
        c.ContactIndex = contactColliders.Count;
        Room(contactColliders);
        contactColliders.Add(c);
    }

    // a list of colliders keeps room for one more and for every waiting body's collider, with some to spare
    // for the bodies shown in a step before they take up their twins
    private void Room(List<Collider> list)
    {
        var need = Room(list, parked.Count);
        if (!ReferenceEquals(list, contactColliders)) return;
        // and the hash's entries for them, a few cells each, and its table
        if (entryCollider.Length < need * 4) GrowEntries(need * 4);
        SizeTable(need);
    }

    // a table of cells at least twice as long as the colliders it holds
    private void SizeTable(int colliderCount)
    {
        var want = 1024;
        while (want < colliderCount * 2) want <<= 1;
        if (cellHead.Length >= want) return;
        // a larger table: every collider goes in again
        foreach (var c in contactColliders) Unhash(c);
        cellHead = NewHeads(want);
    }

    private static int Room<T>(List<T> list, int waiting)
    {
        var need = list.Count + 1 + waiting;
        if (list.Capacity < need) list.Capacity = Math.Max(list.Capacity * 2, need + need / 8);
        return need;
    }

    private void LeaveContacts(Collider c)
    {
        Unhash(c);
        var i = c.ContactIndex;
        if (i < 0) return;
        var last = contactColliders.Count - 1;
        contactColliders[i] = contactColliders[last];
        contactColliders[i].ContactIndex = i;
        contactColliders.RemoveAt(last);
        c.ContactIndex = -1;
    }

    internal void AddBody(RigidBody b)
    {
        if (b.WorldIndex >= 0) return;
        b.WorldIndex = bodies.Count;
        Room(bodies, parked.Count);
        bodies.Add(b);
    }

    internal void RemoveBody(RigidBody b)
    {
        var i = b.WorldIndex;
        if (i < 0) return;
        var last = bodies.Count - 1;
        bodies[i] = bodies[last];
        bodies[i].WorldIndex = i;
        bodies.RemoveAt(last);
        b.WorldIndex = -1;
        if (b.Native is BodyLink link && world is not null) Park(world, link);
        b.Native = null;
    }

    // Bodies that leave (pooled arrows put away) keep their simulated twin for the next body of the same
    // shape: it waits far below the field, fixed and meeting nothing, instead of being made anew. Each waits
    // in a place of its own: twins piled on one point would all overlap, and the broad phase would look at
    // every pair of them in every step.
    private const int MaxParked = 4096;
    private const float ParkedSpacing = 8f;
    private static readonly JVector ParkedAt = new(0, -100_000, 0);
    private int parkSlot;
    private readonly List<BodyLink> parked = new();

    private void Park(World w, BodyLink link)
    {
        if (parked.Count >= MaxParked) { w.Remove(link.Native); return; }
        var jb = link.Native;
        jb.Velocity = JVector.Zero;
        jb.AngularVelocity = JVector.Zero;
        jb.MotionType = MotionType.Static;
        jb.Position = ParkedAt + new JVector(parkSlot++ % MaxParked * ParkedSpacing, 0, 0);
        link.Trigger = true; // meets nothing while it waits
        link.Shape = null;
        parked.Add(link);
    }

    /// <summary>
    /// Makes simulated twins for bodies of a collider's shape that are still to come (a pool's spare arrows) and
    /// keeps them waiting, so the first flights of a battle make none.
    /// </summary>
    public void ReserveBodies(Collider shape, int count)
    {
        if (count <= 0) return;
        owner ??= new WorldOwner(CreateWorld());
        var w = owner.World;
        var s = shape.WorldShape;
        for (var i = 0; i < count && parked.Count < MaxParked; i++)
        {
            var jb = w.CreateRigidBody();
            var link = new BodyLink { Native = jb, ShapeSize = SizeKey(s), ShapeKind = s.Kind };
            jb.Tag = link;
            jb.AddShape(MakeJitterShape(s));
            Park(w, link);
        }
        Room(colliders);
        Room(contactColliders);
        Room(bodies, parked.Count);
    }

    /// <summary>Simulated twins waiting for a body (for tests and benchmarks).</summary>
    internal int ParkedCount => parked.Count;

    private BodyLink? Unpark(in ColliderShape s)
    {
        var size = SizeKey(s);
        for (var i = parked.Count - 1; i >= 0; i--)
        {
            var link = parked[i];
            if (link.ShapeKind != s.Kind || link.ShapeSize != size) continue;
            parked[i] = parked[^1];
            parked.RemoveAt(parked.Count - 1);
            return link;
        }
        return null;
    }

    // ---- ray queries ----

    /// <inheritdoc />
    public bool Raycast(Ray ray, float maxDistance, out RayHit hit)
    {
        hit = default;
        var dir = ray.Direction;
        var len = dir.Length();
        if (len < 1e-12f) return false;
        dir /= len;
        var best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        for (var i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            ref readonly var s = ref c.CurrentShape();
            // cheap rejection by the bounding sphere
            var reach = s.BoundingRadius;
            var m = s.Center - ray.Origin;
            var along = Vector3.Dot(m, dir);
            if (along + reach < 0) continue;
            if ((m - dir * along).LengthSquared() > reach * reach) continue;
            if (!s.Raycast(ray.Origin, dir, out var t, out var n)) continue;
            if (t > best || (t == best && bestCollider is not null)) continue;
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
        if (bestCollider is null) return false;
        hit = new RayHit(bestCollider.Object, bestCollider, ray.Origin + dir * best, bestNormal, best);
        return true;
    }

    // ---- the physics step ----

    /// <inheritdoc />
    public void PhysicsStep(GameInstance g, float stepSeconds)
    {
        if (bodies.Count == 0) return;
        owner ??= new WorldOwner(CreateWorld());
        var w = owner.World;
        w.Gravity = ColliderShape.ToJ(Gravity);
        // fixed shapes only matter while some moving body can bump into them (a trigger never does)
        if (NeedsFixedShapes()) SyncFixedShapes(w);
        foreach (var b in bodies) BeforeStep(w, b, stepSeconds);
        w.Step(stepSeconds, false);
        foreach (var b in bodies) AfterStep(b);
        FindTriggerContacts();
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance g)
    {
        contacts.Clear();
        if (bodies.Count > 0 || owner is null) return;
        // nothing moves across the change: let the simulation's memory go until a body needs it again
        fixedShapes.Clear();
        parked.Clear();
        owner.Dispose();
        owner = null;
    }

    // Jitter keeps its bodies in unmanaged memory: free it when the game instance is dropped
    private sealed class WorldOwner : IDisposable
    {
        private bool disposed;
        public WorldOwner(World world) => World = world;
        public World World { get; }
        public void Dispose()
        {
            if (disposed) return;
            disposed = true;
            World.Dispose();
            GC.SuppressFinalize(this);
        }
        ~WorldOwner()
        {
            if (!disposed) World.Dispose();
        }
    }

    private World CreateWorld()
    {
        var w = new World { AllowDeactivation = false, BroadPhaseFilter = new TriggerFilter() };
        w.SubstepCount = 2;
        return w;
    }

    private sealed class BodyLink
    {
        public required JBody Native;
        public bool Trigger;
        public Collider? Shape;
        public Vector3 ShapeSize;
        public ColliderShapeKind ShapeKind;
        public float Mass = -1;
        public Vector3 WrittenPosition;
        public Quaternion WrittenRotation;
    }

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is RigidBodyShape sa && sa.RigidBody.Tag is BodyLink la && la.Trigger) return false;
            if (b is RigidBodyShape sb && sb.RigidBody.Tag is BodyLink lb && lb.Trigger) return false;
            return true;
        }
    }

    private static RigidBodyShape MakeJitterShape(in ColliderShape s)
    {
        const float min = 1e-3f;
        return s.Kind switch
        {
            ColliderShapeKind.Box => new BoxShape(MathF.Max(min, s.HalfExtents.X * 2), MathF.Max(min, s.HalfExtents.Y * 2), MathF.Max(min, s.HalfExtents.Z * 2)),
            ColliderShapeKind.Capsule when s.HalfSegment > min => new CapsuleShape(MathF.Max(min, s.Radius), s.HalfSegment * 2),
            _ => new SphereShape(MathF.Max(min, s.Radius)),
        };
    }

    private static Vector3 SizeKey(in ColliderShape s) => new(s.HalfExtents.X + s.Radius, s.HalfExtents.Y + s.HalfSegment, s.HalfExtents.Z);

    private static Collider? FirstActiveCollider(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Collider c && c.IsActive) return c;
        return null;
    }

    // the active body that carries a collider's object: on the object itself or on a parent
    private static RigidBody? BodyOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody b && b.IsActive) return b;
        }
        return null;
    }

    private bool NeedsFixedShapes()
    {
        foreach (var b in bodies)
        {
            if (b.IsKinematic) continue;
            var c = FirstActiveCollider(b.Object);
            if (c is null || !c.IsTrigger) return true;
        }
        return false;
    }

    private void SyncFixedShapes(World w)
    {
        // solid colliders without a body meet the bodies as fixed shapes, moved to where their objects are
        foreach (var c in colliders)
        {
            if (c.IsTrigger || BodyOf(c.Object) is not null)
            {
                if (fixedShapes.Remove(c, out var gone)) w.Remove(gone);
                continue;
            }
            var s = c.WorldShape;
            if (!fixedShapes.TryGetValue(c, out var jb))
            {
                jb = w.CreateRigidBody();
                jb.Tag = new BodyLink { Native = jb, Shape = c };
                jb.AddShape(MakeJitterShape(s));
                jb.MotionType = MotionType.Static;
                fixedShapes[c] = jb;
                var link0 = (BodyLink)jb.Tag;
                link0.ShapeSize = SizeKey(s);
                link0.ShapeKind = s.Kind;
                jb.Position = ColliderShape.ToJ(s.Center);
                jb.Orientation = ColliderShape.ToJ(s.Rotation);
                link0.WrittenPosition = s.Center;
                link0.WrittenRotation = s.Rotation;
                continue;
            }
            var link = (BodyLink)jb.Tag!;
            var size = SizeKey(s);
            if (size != link.ShapeSize || s.Kind != link.ShapeKind)
            {
                jb.ClearShapes();
                jb.AddShape(MakeJitterShape(s));
                link.ShapeSize = size;
                link.ShapeKind = s.Kind;
            }
            if (s.Center != link.WrittenPosition) { jb.Position = ColliderShape.ToJ(s.Center); link.WrittenPosition = s.Center; }
            if (s.Rotation != link.WrittenRotation) { jb.Orientation = ColliderShape.ToJ(s.Rotation); link.WrittenRotation = s.Rotation; }
        }
    }

    private void BeforeStep(World w, RigidBody b, float dt)
    {
        var shapeCollider = FirstActiveCollider(b.Object);
        var s = shapeCollider?.WorldShape ?? new ColliderShape
        {
            Kind = ColliderShapeKind.Sphere, Radius = 0.05f, Center = b.Transform.Position, Rotation = b.Transform.Rotation,
        };
        var link = b.Native as BodyLink;
        if (link is null && Unpark(s) is { } waiting)
        {
            link = waiting;
            link.Shape = shapeCollider;
            link.Mass = -1;
            link.Native.Position = ColliderShape.ToJ(s.Center);
            link.Native.Orientation = ColliderShape.ToJ(s.Rotation);
            link.WrittenPosition = s.Center;
            link.WrittenRotation = s.Rotation;
            b.Native = link;
        }
        else if (link is null)
        {
            var jb = w.CreateRigidBody();
            link = new BodyLink { Native = jb, Shape = shapeCollider, ShapeSize = SizeKey(s), ShapeKind = s.Kind };
            jb.Tag = link;
            jb.AddShape(MakeJitterShape(s));
            jb.Position = ColliderShape.ToJ(s.Center);
            jb.Orientation = ColliderShape.ToJ(s.Rotation);
            link.WrittenPosition = s.Center;
            link.WrittenRotation = s.Rotation;
            b.Native = link;
        }
        var body = link.Native;
        var size = SizeKey(s);
        if (size != link.ShapeSize || s.Kind != link.ShapeKind || link.Shape != shapeCollider)
        {
            body.ClearShapes();
            body.AddShape(MakeJitterShape(s));
            link.ShapeSize = size;
            link.ShapeKind = s.Kind;
            link.Shape = shapeCollider;
            link.Mass = -1;
        }
        link.Trigger = shapeCollider?.IsTrigger ?? false;
        var mass = b.EffectiveMass;
        if (mass != link.Mass) { body.SetMassInertia(mass); link.Mass = mass; }

        if (b.IsKinematic)
        {
            if (body.MotionType != MotionType.Kinematic) body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            b.PendingForce = Vector3.Zero;
            body.Position = ColliderShape.ToJ(s.Center);
            body.Orientation = ColliderShape.ToJ(s.Rotation);
            link.WrittenPosition = s.Center;
            link.WrittenRotation = s.Rotation;
            return;
        }
        if (body.MotionType != MotionType.Dynamic) body.MotionType = MotionType.Dynamic;
        // the game moved the object since the last step: the body jumps with it
        if (s.Center != link.WrittenPosition) body.Position = ColliderShape.ToJ(s.Center);
        if (s.Rotation != link.WrittenRotation) body.Orientation = ColliderShape.ToJ(s.Rotation);
        body.AffectedByGravity = b.UseGravity;
        body.Damping = (Math.Clamp(b.Drag * dt, 0f, 1f), 0.005f);
        // A force is turned into its velocity change here rather than handed to Jitter, which would only
        // apply it one step late (and not at all on a body's first step).
        var v = b.Velocity + b.PendingForce / mass * dt;
        b.PendingForce = Vector3.Zero;
        body.Velocity = ColliderShape.ToJ(v);
        body.SetActivationState(true);
    }

    private static void AfterStep(RigidBody b)
    {
        if (b.Native is not BodyLink link || b.IsKinematic) return;
        var body = link.Native;
        var center = ColliderShape.FromJ(body.Position);
        var rot = Quaternion.Normalize(ColliderShape.FromJ(body.Orientation));
        var t = b.Transform;
        var offset = link.Shape is null ? Vector3.Zero : Vector3.Transform(link.Shape.Center * t.LossyScale, rot);
        t.Rotation = rot;
        t.Position = center - offset;
        b.Velocity = ColliderShape.FromJ(body.Velocity);
        // read back what the transform now says, so a later move by the game is noticed
        var s = link.Shape?.WorldShape;
        link.WrittenPosition = s?.Center ?? t.Position;
        link.WrittenRotation = s?.Rotation ?? t.Rotation;
    }

    // ---- trigger contacts ----

    private void FindTriggerContacts()
    {
        RefreshHash();

        contactsNow.Clear();
        started.Clear();
        foreach (var b in bodies) ProbeTree(b.Object, b);
        (contacts, contactsNow) = (contactsNow, contacts);

        foreach (var (a, b) in started)
        {
            Deliver(a.Object, b.Object);
            Deliver(b.Object, a.Object);
        }
        started.Clear();
    }

    // every collider that moves with the body: on its object and on children without a body of their own
    private void ProbeTree(SceneObject o, RigidBody body)
    {
        var comps = o.Components;
        for (var ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is RigidBody other && other != body && other.IsActive) return;
        }
        for (var ci = 0; ci < comps.Count; ci++)
            if (comps[ci] is Collider probe && probe.IsActive && probe.WorldIndex >= 0 && probe.TriggerContacts) Probe(probe, body);
        var children = o.Transform.Children;
        for (var k = 0; k < children.Count; k++) ProbeTree(children[k].Object, body);
    }

    private void Probe(Collider probe, RigidBody body)
    {
        probe.CurrentShape();
        var min = probe.WorldMin;
        var max = probe.WorldMax;
        stampGen++;
        probe.ProbeStamp = stampGen;
        foreach (var l in large) Test(probe, body, l, min, max);
        int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            for (var i = 0; i < contactColliders.Count; i++) Test(probe, body, contactColliders[i], min, max);
            return;
        }
        for (var cx = x0; cx <= x1; cx++)
        for (var cz = z0; cz <= z1; cz++)
            for (var e = cellHead[Hash(cx, cz)]; e >= 0; e = entryNext[e])
                Test(probe, body, entryCollider[e]!, min, max);
    }

    private void Test(Collider probe, RigidBody body, Collider oc, Vector3 min, Vector3 max)
    {
        if (oc.ProbeStamp == stampGen) return;
        oc.ProbeStamp = stampGen;
        if (oc.Object == probe.Object || !oc.TriggerContacts) return;
        if (!probe.IsTrigger && !oc.IsTrigger) return;
        ref readonly var os = ref oc.CurrentShape();
        var omin = oc.WorldMin;
        var omax = oc.WorldMax;
        if (omin.X > max.X || omax.X < min.X || omin.Y > max.Y || omax.Y < min.Y || omin.Z > max.Z || omax.Z < min.Z) return;
        if (!ColliderShape.Overlap(in probe.CurrentShape(), in os)) return;
        if (BodyOf(oc.Object) == body) return; // parts of one body never touch each other
        var key = probe.Id < oc.Id ? ((long)probe.Id << 32) | (uint)oc.Id : ((long)oc.Id << 32) | (uint)probe.Id;
        if (contactsNow.Add(key) && !contacts.Contains(key)) started.Add((probe, oc));
    }

    private static int Cell(float v) => (int)MathF.Floor(v / HashCell);

    private int Hash(int cx, int cz) => (int)(((uint)cx * 73856093u ^ (uint)cz * 19349663u) & (uint)(cellHead.Length - 1));

    private static int[] NewHeads(int n)
    {
        var a = new int[n];
        Array.Fill(a, -1);
        return a;
    }

    // Brings every collider's place in the hash up to date; unmoved ones cost a version compare.
    private void RefreshHash()
    {
        SizeTable(contactColliders.Count);
        foreach (var c in contactColliders)
        {
            c.CurrentShape();
            if (c.HashedAt == c.ShapeRevision) continue;
            c.HashedAt = c.ShapeRevision;
            var min = c.WorldMin;
            var max = c.WorldMax;
            var isLarge = max.X - min.X > LargeExtent || max.Z - min.Z > LargeExtent;
            int x0 = Cell(min.X), x1 = Cell(max.X), z0 = Cell(min.Z), z1 = Cell(max.Z);
            if (c.InHash && isLarge == c.HashedLarge && (isLarge || (x0 == c.CellX0 && x1 == c.CellX1 && z0 == c.CellZ0 && z1 == c.CellZ1)))
                continue;
            Unhash(c);
            c.InHash = true;
            c.HashedLarge = isLarge;
            if (isLarge) { large.Add(c); continue; }
            (c.CellX0, c.CellX1, c.CellZ0, c.CellZ1) = (x0, x1, z0, z1);
            for (var cx = x0; cx <= x1; cx++)
            for (var cz = z0; cz <= z1; cz++)
                Link(c, Hash(cx, cz));
        }
    }

    private void Link(Collider c, int cell)
    {
        int e;
        if (freeEntry >= 0) { e = freeEntry; freeEntry = entryNext[e]; }
        else
        {
            if (entryCount == entryCollider.Length) GrowEntries(entryCount * 2);
            e = entryCount++;
        }
        entryCollider[e] = c;
        entryCell[e] = cell;
        entryPrev[e] = -1;
        entryNext[e] = cellHead[cell];
        if (cellHead[cell] >= 0) entryPrev[cellHead[cell]] = e;
        cellHead[cell] = e;
        entrySibling[e] = c.FirstEntry;
        c.FirstEntry = e;
    }

    private void GrowEntries(int n)
    {
        n = Math.Max(n, entryCollider.Length * 2);
        Array.Resize(ref entryCollider, n);
        Array.Resize(ref entryNext, n);
        Array.Resize(ref entryPrev, n);
        Array.Resize(ref entryCell, n);
        Array.Resize(ref entrySibling, n);
    }

    private void Unhash(Collider c)
    {
        c.HashedAt = -1;
        if (!c.InHash) return;
        c.InHash = false;
        if (c.HashedLarge) { large.Remove(c); return; }
        for (var e = c.FirstEntry; e >= 0;)
        {
            var next = entrySibling[e];
            var prev = entryPrev[e];
            var after = entryNext[e];
            if (prev >= 0) entryNext[prev] = after; else cellHead[entryCell[e]] = after;
            if (after >= 0) entryPrev[after] = prev;
            entryCollider[e] = null;
            entryNext[e] = freeEntry;
            freeEntry = e;
            e = next;
        }
        c.FirstEntry = -1;
    }

    private void Deliver(SceneObject to, SceneObject other)
    {
        var comps = to.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsActive) game.RunTriggerContact(c, other);
        }
    }
}
