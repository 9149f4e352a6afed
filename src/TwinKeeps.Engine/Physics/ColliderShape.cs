/*
 * Answers geometric questions about a box, sphere or capsule placed in the world: its bounds,
 * where a ray first enters it, and whether two shapes overlap. The kind decides which size fields
 * are read; the others are ignored. Ray tests turn the ray into the shape's local frame, solve
 * there, and turn the normal back. Overlap tests measure the distance between centre segments when
 * neither shape is a box; otherwise they hand local shapes and separate poses to Jitter's narrow
 * phase, which calls back for support points. No state is kept between calls.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace TwinKeeps.Engine;

/// <summary>The kind of a collider's shape.</summary>
public enum ColliderShapeKind
{
    /// <summary>An oriented box.</summary>
    Box,
    /// <summary>A sphere.</summary>
    Sphere,
    /// <summary>A capsule along its local Y axis.</summary>
    Capsule,
}

/// <summary>A collider's shape placed in the world: what ray and contact tests measure against.</summary>
public struct ColliderShape : ISupportMappable
{
    /// <summary>The kind of shape.</summary>
    public ColliderShapeKind Kind;
    /// <summary>World centre.</summary>
    public Vector3 Center;
    /// <summary>World rotation.</summary>
    public Quaternion Rotation;
    /// <summary>Half size of a box along its local axes.</summary>
    public Vector3 HalfExtents;
    /// <summary>Radius of a sphere or capsule.</summary>
    public float Radius;
    /// <summary>Half length of a capsule's straight part.</summary>
    public float HalfSegment;

    /// <summary>Radius of a sphere around the centre that holds the whole shape.</summary>
    public readonly float BoundingRadius => Kind switch
    {
        ColliderShapeKind.Box => HalfExtents.Length(),
        ColliderShapeKind.Capsule => HalfSegment + Radius,
        _ => Radius,
    };

    /// <summary>Lower corner of the world-aligned box around the shape.</summary>
    public readonly Vector3 BoundsMin => Center - Reach();

    /// <summary>Upper corner of the world-aligned box around the shape.</summary>
    public readonly Vector3 BoundsMax => Center + Reach();

    /// <summary>
    /// Half size of the world-aligned box, measured from the centre. A sphere needs only its
    /// radius, whatever its rotation.
    /// </summary>
    internal readonly Vector3 Reach()
    {
        switch (Kind)
        {
            case ColliderShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                var h = HalfExtents;
                // The matrix rows are the box's local axes in world space, so each world extent
                // sums the absolute share of all three half sizes. Half sizes (2, 1, 1) turned 90
                // degrees about Y give (1, 1, 2).
                return new Vector3(
                    MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                    MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                    MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            }
            case ColliderShapeKind.Capsule:
                return Vector3.Abs(Vector3.Transform(Vector3.UnitY, Rotation) * HalfSegment) + new Vector3(Radius);
            default:
                return new Vector3(Radius);
        }
    }

    /// <summary>The distance along a ray (unit direction) to the shape's surface, with the outward normal there; false on a miss or when the ray starts inside.</summary>
    public readonly bool Raycast(Vector3 origin, Vector3 direction, out float distance, out Vector3 normal)
    {
        // The conjugate undoes the rotation only for a unit quaternion. Rotating keeps lengths, so
        // a distance found in the local frame also holds in the world.
        var inv = Quaternion.Conjugate(Rotation);
        var o = Vector3.Transform(origin - Center, inv);
        var d = Vector3.Transform(direction, inv);
        distance = 0;
        normal = default;
        Vector3 n;
        float t;
        // Capsule is the default case here, while the bounds treat an unlisted kind as a sphere,
        // so a new kind needs its own case in each switch.
        switch (Kind)
        {
            case ColliderShapeKind.Box:
                if (!RayBox(o, d, HalfExtents, out t, out n)) return false;
                break;
            case ColliderShapeKind.Sphere:
                if (!RaySphere(o, d, Vector3.Zero, Radius, out t)) return false;
                n = Vector3.Normalize(o + d * t);
                break;
            default:
                if (!RayCapsule(o, d, HalfSegment, Radius, out t, out n)) return false;
                break;
        }
        distance = t;
        normal = Vector3.Transform(n, Rotation);
        return true;
    }

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of faces: the latest entry is the
    /// hit, unless an exit comes before it. From (-5, 0, 0) along +X against half sizes of 1, X
    /// gives entry 4 and exit 6, so t is 4 and the normal (-1, 0, 0). A start exactly on a face,
    /// heading inwards, hits at 0.
    /// </summary>
    private static bool RayBox(Vector3 o, Vector3 d, Vector3 h, out float t, out Vector3 n)
    {
        t = 0; n = default;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            var di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            var hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // A ray parallel to these faces never crosses them, so it either misses outright or
            // this axis sets no limit. Skipping it also avoids dividing by zero.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            var t1 = (-hi - oi) / di;
            var t2 = (hi - oi) / di;
            var s = -1f;
            // Travelling towards the negative side enters through the positive face, so the two
            // distances swap and the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = s; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0) return false; // starts inside, or the box is behind
        t = tMin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    /// <summary>
    /// Solves the quadratic with its leading term taken as 1, so d must have unit length. From 5
    /// units away, straight at a sphere of radius 1, b is -5, cc is 24 and disc is 1, giving t = 4.
    /// A start on the surface counts as inside and misses.
    /// </summary>
    private static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0;
        var m = o - c;
        var b = Vector3.Dot(m, d);
        var cc = Vector3.Dot(m, m) - r * r;
        if (cc <= 0) return false; // inside
        if (b > 0) return false;
        var disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    private static bool RayCapsule(Vector3 o, Vector3 d, float half, float r, out float t, out Vector3 n)
    {
        t = 0; n = default;
        // inside?
        var cy = Math.Clamp(o.Y, -half, half);
        // Measures from the nearest point of the centre segment, which covers the cylinder and
        // both caps in one test.
        if ((o - new Vector3(0, cy, 0)).LengthSquared() <= r * r) return false;
        var best = float.PositiveInfinity;
        // side of the cylinder
        var a = d.X * d.X + d.Z * d.Z;
        // With almost no movement across the axis the ray can't enter through the side, and
        // dividing by a would fail; only the caps remain.
        if (a > 1e-12f)
        {
            var b = o.X * d.X + o.Z * d.Z;
            var c = o.X * o.X + o.Z * o.Z - r * r;
            var disc = b * b - a * c;
            if (disc >= 0)
            {
                var tc = (-b - MathF.Sqrt(disc)) / a;
                var y = o.Y + d.Y * tc;
                if (tc >= 0 && y >= -half && y <= half) { best = tc; n = Vector3.Normalize(new Vector3(o.X + d.X * tc, 0, o.Z + d.Z * tc)); }
            }
        }
        // With half 1 and radius 0.5, a ray straight down from (0, 5, 0) meets the top cap at 3.5.
        // The lower cap's sphere is met at 5.5, at height -0.5, which is its inner half and is
        // rejected.
        for (var s = -1; s <= 1; s += 2)
        {
            var cap = new Vector3(0, s * half, 0);
            if (RaySphere(o, d, cap, r, out var ts) && ts < best)
            {
                var p = o + d * ts;
                // only the outer half of each cap belongs to the surface
                if (s * (p.Y - cap.Y) >= -1e-5f) { best = ts; n = Vector3.Normalize(p - cap); }
            }
        }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>True when two shapes overlap.</summary>
    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        // spheres and capsules are exact by distance; anything with a box goes through the convex test
        if (a.Kind != ColliderShapeKind.Box && b.Kind != ColliderShapeKind.Box)
        {
            a.Segment(out var a0, out var a1);
            b.Segment(out var b0, out var b1);
            var dist2 = SegmentDistanceSquared(a0, a1, b0, b1);
            var rr = a.Radius + b.Radius;
            // Comparing squares avoids a root, and touching counts as overlap: radii 1 and 0.5
            // with centres 1.5 apart give 2.25 on both sides.
            return dist2 <= rr * rr;
        }
        var la = a with { Center = Vector3.Zero, Rotation = Quaternion.Identity };
        var lb = b with { Center = Vector3.Zero, Rotation = Quaternion.Identity };
        var qa = ToJ(a.Rotation);
        var qb = ToJ(b.Rotation);
        var pa = ToJ(a.Center);
        var pb = ToJ(b.Center);
        return NarrowPhase.Overlap(in la, in lb, in qa, in qb, in pa, in pb);
    }

    /// <summary>
    /// A sphere yields a segment of zero length, so one distance routine serves spheres and
    /// capsules alike.
    /// </summary>
    private readonly void Segment(out Vector3 p0, out Vector3 p1)
    {
        var axis = Kind == ColliderShapeKind.Capsule ? Vector3.Transform(Vector3.UnitY, Rotation) * HalfSegment : Vector3.Zero;
        p0 = Center - axis;
        p1 = Center + axis;
    }

    /// <summary>
    /// Finds the nearest points p1 + d1 * s and p2 + d2 * t, with s and t held within 0 to 1.
    /// Segments shorter than about a millionth are treated as points, which keeps a and e out of
    /// the divisions.
    /// </summary>
    private static float SegmentDistanceSquared(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-12f && e <= 1e-12f) return r.LengthSquared();
        if (a <= 1e-12f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            var c = Vector3.Dot(d1, r);
            if (e <= 1e-12f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                var b = Vector3.Dot(d1, d2);
                var denom = a * e - b * b;
                // Parallel segments have no single nearest pair, so s starts at 0 and t follows
                // from it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                // Clamping t moves the point on the second segment, so s has to be solved again
                // for that end.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return (p1 + d1 * s - (p2 + d2 * t)).LengthSquared();
    }

    /// <inheritdoc />
    public readonly void SupportMap(in JVector direction, out JVector result)
    {
        var d = new Vector3(direction.X, direction.Y, direction.Z);
        Vector3 p;
        switch (Kind)
        {
            case ColliderShapeKind.Box:
                p = new Vector3(MathF.CopySign(HalfExtents.X, d.X), MathF.CopySign(HalfExtents.Y, d.Y), MathF.CopySign(HalfExtents.Z, d.Z));
                break;
            default:
            {
                var len = d.Length();
                // A zero direction can't be normalised, so a fixed surface point stands in for it.
                // For a capsule, the end on the direction's side is then added: radius 0.5, half 1
                // and direction (0, -2, 0) give y = -1.5.
                p = len > 1e-12f ? d / len * Radius : new Vector3(Radius, 0, 0);
                if (Kind == ColliderShapeKind.Capsule) p.Y += MathF.CopySign(HalfSegment, d.Y);
                break;
            }
        }
        result = new JVector(p.X, p.Y, p.Z);
    }

    /// <inheritdoc />
    public readonly void GetCenter(out JVector point) => point = JVector.Zero;

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Vector3 FromJ(JVector v) => new(v.X, v.Y, v.Z);
    internal static Quaternion FromJ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
