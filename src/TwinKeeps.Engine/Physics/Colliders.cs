using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>A collider on a scene object. Hits report the collider's object. Disabled colliders are ignored.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders report contacts and never block.</summary>
    public bool IsTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 Center;
    [Configuration] private bool triggerContacts = true;

    /// <summary>
    /// Whether the physics world looks for trigger contacts with this collider (on by default). Off for
    /// colliders whose touches the game finds by its own means (a unit grid): they still answer ray
    /// queries, but the contact search never looks at them, moving or not.
    /// </summary>
    public bool TriggerContacts
    {
        get => triggerContacts;
        set
        {
            if (triggerContacts == value) return;
            triggerContacts = value;
            if (WorldIndex >= 0) Game.GetService<PhysicsWorld>()?.ContactsChanged(this);
        }
    }

    internal int WorldIndex = -1;
    // place among the world's colliders that take part in the contact search, -1 when not there
    internal int ContactIndex = -1;
    internal int Id;

    // the physics world's hash of cells: where the collider was put, and when
    internal long HashedAt = -1;
    internal bool InHash, HashedLarge;
    internal int CellX0, CellX1, CellZ0, CellZ1;
    internal int FirstEntry = -1;
    internal int ProbeStamp;

    /// <summary>Counts the times the world shape was made anew (the hash compares it).</summary>
    internal long ShapeRevision;

    /// <summary>The world-aligned box around the shape as last made (read after <see cref="CurrentShape"/>).</summary>
    internal Vector3 WorldMin, WorldMax;

    private ColliderShape cached;
    private long cachedAt = -1; // the transform chain's version the shape was made at
    private Vector3 cachedCenter;
    private Vector3 cachedParams;

    /// <summary>The shape placed in the world as it stands now (centre, rotation and scaled size).</summary>
    public ColliderShape WorldShape => CurrentShape();

    /// <summary>Whether this collider's shape and another's overlap where they stand now.</summary>
    public bool Touches(Collider other) => ColliderShape.Overlap(in CurrentShape(), in other.CurrentShape());

    // recomputed only when the object, one of its parents or the collider's own size changed
    internal ref readonly ColliderShape CurrentShape()
    {
        var t = Transform;
        var at = t.ChainVersion;
        if (at == cachedAt && Center == cachedCenter && ShapeParams == cachedParams) return ref cached;
        cachedAt = at;
        ShapeRevision++;
        // the pose is read once: each read walks the parent chain
        var lossy = t.LossyScale;
        var rotation = t.Rotation;
        cached = MakeShape(Vector3.Abs(lossy));
        cached.Center = Vector3.Transform(Center * lossy, rotation) + t.Position;
        cached.Rotation = rotation;
        var reach = cached.Reach();
        WorldMin = cached.Center - reach;
        WorldMax = cached.Center + reach;
        cachedParams = ShapeParams;
        cachedCenter = Center;
        return ref cached;
    }

    /// <summary>The collider's own size settings, to notice when game code changes them.</summary>
    internal abstract Vector3 ShapeParams { get; }

    /// <summary>The shape in the object's frame with the object's scale applied (centre and rotation unset).</summary>
    internal abstract ColliderShape MakeShape(Vector3 scale);

    /// <inheritdoc />
    protected internal override void OnActivated() => PhysicsWorld.Of(Game).AddCollider(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Game.GetService<PhysicsWorld>()?.RemoveCollider(this);
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local space.</summary>
    public Vector3 Size = Vector3.One;

    internal override Vector3 ShapeParams => Size;

    internal override ColliderShape MakeShape(Vector3 scale) =>
        new() { Kind = ColliderShapeKind.Box, HalfExtents = Vector3.Abs(Size * scale) * 0.5f };
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius.</summary>
    public float Radius = 0.5f;

    internal override Vector3 ShapeParams => new(Radius, 0, 0);

    internal override ColliderShape MakeShape(Vector3 scale) =>
        new() { Kind = ColliderShapeKind.Sphere, Radius = MathF.Abs(Radius) * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z)) };
}

/// <summary>A capsule collider standing along the local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius.</summary>
    public float Radius = 0.5f;
    /// <summary>Full height including the caps.</summary>
    public float Height = 2f;

    internal override Vector3 ShapeParams => new(Radius, Height, 0);

    internal override ColliderShape MakeShape(Vector3 scale)
    {
        var r = MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z);
        var h = MathF.Abs(Height) * scale.Y;
        return new() { Kind = ColliderShapeKind.Capsule, Radius = r, HalfSegment = MathF.Max(0f, h * 0.5f - r) };
    }
}

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step (mass matters).</summary>
    Force,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration over one physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>A hit of a ray against a collider.</summary>
/// <param name="Object">The collider's object.</param>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World hit point.</param>
/// <param name="Normal">Surface normal at the hit.</param>
/// <param name="Distance">Distance from the ray's origin.</param>
public readonly record struct RayHit(SceneObject Object, Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
