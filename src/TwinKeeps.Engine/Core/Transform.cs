using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. World values are worked out
/// from the parent chain when first read after a change anywhere in the chain and kept until the next
/// one; setting a world value converts it to local space.
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(SceneObject owner) => Object = owner;

    // Counts this transform's own changes. The sum over the transform and its parents (the chain version)
    // grows with every change anywhere in the chain: a pose or scale change adds one, and a new parent
    // sets the count above the whole old chain's sum. Caches of world poses keep the sum they were made
    // at and compare; nothing is shared between transforms, so no counter is contended.
    private long version = 1;

    /// <summary>A number that grows whenever this transform, one of its parents or its place under them changes.</summary>
    internal long ChainVersion
    {
        get
        {
            var sum = version;
            for (var p = Parent; p is not null; p = p.Parent) sum += p.version;
            return sum;
        }
    }

    private void Touch() => version++;

    // The world pose as last worked out, and the chain version it was worked out at (0: never). Reads on
    // worker threads may fill it at the same time: each writes the same values, the version last.
    private long worldAt;
    private Vector3 worldPosition;
    private Quaternion worldRotation;
    private Vector3 worldScale;

    // Brings the kept world pose up to date (a transform with a parent only); the same sums as
    // TransformPoint and the parent's rotation and scale give, so values are the same bit for bit.
    private void World()
    {
        var chain = ChainVersion;
        if (Volatile.Read(ref worldAt) == chain) return;
        var p = Parent!;
        p.Pose(out var pp, out var pr, out var ps);
        worldScale = ps * localScale;
        worldRotation = Quaternion.Normalize(pr * localRotation);
        worldPosition = Vector3.Transform(localPosition * ps, pr) + pp;
        Volatile.Write(ref worldAt, chain);
    }

    private void Pose(out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        if (Parent is null)
        {
            position = localPosition;
            rotation = localRotation;
            scale = localScale;
            return;
        }
        World();
        position = worldPosition;
        rotation = worldRotation;
        scale = worldScale;
    }

    // Before the parent changes: the count after it is above everything the old chain could show.
    private void Relinking(long chainBefore) => version = Math.Max(version, chainBefore) + 1;

    /// <summary>The scene object this transform belongs to.</summary>
    public SceneObject Object { get; }

    /// <summary>The parent transform, or null at the root of the scene.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>The children in the order they were attached.</summary>
    public IReadOnlyList<Transform> Children => children;

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>Position relative to the parent.</summary>
    public Vector3 LocalPosition { get => localPosition; set { localPosition = value; Touch(); } }

    /// <summary>Rotation relative to the parent.</summary>
    public Quaternion LocalRotation { get => localRotation; set { localRotation = Quaternion.Normalize(value); Touch(); } }

    /// <summary>Scale relative to the parent.</summary>
    public Vector3 LocalScale { get => localScale; set { localScale = value; Touch(); } }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            World();
            return worldPosition;
        }
        set { localPosition = Parent is null ? value : Parent.InverseTransformPoint(value); Touch(); }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return localRotation;
            World();
            return worldRotation;
        }
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles in degrees (x pitch, y yaw, z roll), each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    /// <summary>Local rotation as Euler angles in degrees.</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    /// <summary>Scale of the whole parent chain combined (no shear).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return localScale;
            World();
            return worldScale;
        }
    }

    /// <summary>The unit forward axis (+Z) in world space.</summary>
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    /// <summary>The unit right axis (+X) in world space.</summary>
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>The unit up axis (+Y) in world space.</summary>
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>The local-to-world matrix (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) *
                    Matrix4x4.CreateTranslation(localPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    /// <summary>Converts a point from this transform's local space to world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        Pose(out var p, out var r, out var s);
        return Vector3.Transform(local * s, r) + p;
    }

    /// <summary>Converts a world point to this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Pose(out var at, out var r, out var s);
        var p = Vector3.Transform(world - at, Quaternion.Inverse(r));
        return new Vector3(s.X == 0 ? 0 : p.X / s.X, s.Y == 0 ? 0 : p.Y / s.Y, s.Z == 0 ? 0 : p.Z / s.Z);
    }

    /// <summary>Converts a local direction to world space (rotation only).</summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Attaches this transform to a new parent (null for the root), keeping the world pose when asked.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("A transform cannot be its own ancestor.");
        var worldPos = Position;
        var worldRot = Rotation;
        var chainBefore = ChainVersion;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Relinking(chainBefore);
        if (keepWorldPose)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Object.OnHierarchyChanged();
    }

    // A removed object leaves its parent's list of children.
    internal void DetachSilently()
    {
        var chainBefore = ChainVersion;
        Parent?.children.Remove(this);
        Parent = null;
        Relinking(chainBefore);
    }

    internal void AttachSilently(Transform parent)
    {
        var chainBefore = ChainVersion;
        Parent = parent;
        parent.children.Add(this);
        Relinking(chainBefore);
    }

    /// <summary>The direct child with the given name, or a descendant when the name is a path "a/b".</summary>
    public Transform? Find(string name)
    {
        var slash = name.IndexOf('/');
        if (slash >= 0)
            return Find(name[..slash])?.Find(name[(slash + 1)..]);
        foreach (var c in children)
            if (c.Object.Name == name) return c;
        return null;
    }

    /// <summary>The child at the given index.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Moves by a world-space offset (or a local one when <paramref name="local"/> is true).</summary>
    public void Translate(Vector3 offset, bool local = false) =>
        Position += local ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees, around the local axes by default or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool world = false)
    {
        var q = MathUtil.FromEuler(eulerDegrees);
        if (world) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    /// <summary>Rotates around a world axis through a world point by an angle in degrees.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathUtil.Deg2Rad * degrees);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>
    /// True when <see cref="LookAt(Vector3)"/> toward the point would leave the rotation exactly as it is;
    /// reads only (a worker thread may ask while nothing moves).
    /// </summary>
    public bool Faces(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return true;
        var value = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
        var local = Quaternion.Normalize(Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value);
        // the very bits LookAt would store (a zero of the other sign is another rotation to the caller)
        return BitConverter.SingleToInt32Bits(local.X) == BitConverter.SingleToInt32Bits(localRotation.X) &&
               BitConverter.SingleToInt32Bits(local.Y) == BitConverter.SingleToInt32Bits(localRotation.Y) &&
               BitConverter.SingleToInt32Bits(local.Z) == BitConverter.SingleToInt32Bits(localRotation.Z) &&
               BitConverter.SingleToInt32Bits(local.W) == BitConverter.SingleToInt32Bits(localRotation.W);
    }

    /// <summary>Turns the forward axis toward a world point, keeping the world up as up.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the forward axis toward a world point with the given up direction.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), up);
    }
}
