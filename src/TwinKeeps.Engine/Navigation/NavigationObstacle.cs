using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The footprint of a navigation obstacle on the ground.</summary>
public enum ObstacleFootprint
{
    /// <summary>A rectangle turned with the object's heading.</summary>
    Box,
    /// <summary>A circle.</summary>
    Circle,
}

/// <summary>
/// A static obstacle on the navigation surface (a castle, a wall, a rock, a tree): agents plan around it
/// and never walk through it. Disabling or removing it (a castle falls) opens the ground again.
/// After moving an obstacle, call <see cref="Refresh"/>.
/// </summary>
public sealed class NavigationObstacle : Component
{
    /// <summary>Box or circle footprint.</summary>
    public ObstacleFootprint Footprint = ObstacleFootprint.Box;
    /// <summary>Full width (x) and depth (z) of a box footprint, in the object's local space.</summary>
    public Vector2 Size = Vector2.One;
    /// <summary>Radius of a circle footprint.</summary>
    public float Radius = 0.5f;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 Center;

    internal int WorldIndex = -1;
    internal readonly List<int> StampedCells = new();
    internal bool Stamped;
    internal Vector2 FootCenter;
    internal Vector2 AxisX = Vector2.UnitX;
    internal Vector2 AxisZ = Vector2.UnitY;
    internal Vector2 Half;
    internal float FootRadius;

    /// <summary>Stamps the obstacle again where its object now stands.</summary>
    public void Refresh() => Game.GetService<NavigationWorld>()?.RefreshObstacle(this);

    /// <inheritdoc />
    protected internal override void OnActivated() => NavigationWorld.Of(Game).AddObstacle(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Game.GetService<NavigationWorld>()?.RemoveObstacle(this);

    /// <summary>Reads the footprint from the transform (world XZ).</summary>
    internal void CaptureFootprint()
    {
        var t = Transform;
        var c = t.TransformPoint(Center);
        FootCenter = new Vector2(c.X, c.Z);
        var scale = Vector3.Abs(t.LossyScale);
        var fwd = t.Forward;
        var dir = new Vector2(fwd.X, fwd.Z);
        if (dir.LengthSquared() < 1e-8f) dir = Vector2.UnitY;
        dir = Vector2.Normalize(dir);
        AxisZ = dir;
        AxisX = new Vector2(dir.Y, -dir.X); // right of forward in a left-handed world
        Half = new Vector2(MathF.Abs(Size.X) * scale.X, MathF.Abs(Size.Y) * scale.Z) * 0.5f;
        FootRadius = MathF.Abs(Radius) * MathF.Max(scale.X, scale.Z);
    }

    /// <summary>Signed distance from a ground point to the footprint's edge (negative inside), and the outward direction.</summary>
    internal float Distance(Vector2 p, out Vector2 outward)
    {
        var d = p - FootCenter;
        if (Footprint == ObstacleFootprint.Circle)
        {
            var len = d.Length();
            outward = len > 1e-6f ? d / len : Vector2.UnitX;
            return len - FootRadius;
        }
        var lx = Vector2.Dot(d, AxisX);
        var lz = Vector2.Dot(d, AxisZ);
        var qx = MathF.Abs(lx) - Half.X;
        var qz = MathF.Abs(lz) - Half.Y;
        if (qx <= 0 && qz <= 0)
        {
            // inside: leave by the nearest side
            if (qx > qz) { outward = AxisX * MathF.Sign(lx == 0 ? 1 : lx); return qx; }
            outward = AxisZ * MathF.Sign(lz == 0 ? 1 : lz);
            return qz;
        }
        var ox = MathF.Max(qx, 0) * MathF.Sign(lx);
        var oz = MathF.Max(qz, 0) * MathF.Sign(lz);
        var o = AxisX * ox + AxisZ * oz;
        var dist = o.Length();
        outward = dist > 1e-6f ? o / dist : AxisX;
        return dist;
    }
}
