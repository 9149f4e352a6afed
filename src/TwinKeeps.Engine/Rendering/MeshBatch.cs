using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Geometry gathered on the CPU for one drawing pass, as quads (four corners each, split into two
/// triangles by a shared index pattern; a triangle repeats its last corner): world positions and lit
/// vertex colours. Every figure part of a frame goes into one batch, which the GPU side uploads and
/// draws in a few calls. Faces turned away from <see cref="Eye"/> are dropped here, so winding never
/// matters.
/// </summary>
public sealed class MeshBatch
{
    private float[] positions = new float[3 * 4096];
    private byte[] colors = new byte[4 * 4096];
    private readonly Vector3[] scratch = new Vector3[64];

    /// <summary>Number of vertices (four per quad).</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of quads.</summary>
    public int QuadCount => VertexCount / 4;

    /// <summary>Vertex positions, x y z per vertex.</summary>
    public float[] Positions => positions;

    /// <summary>Vertex colours, r g b a per vertex.</summary>
    public byte[] Colors => colors;

    /// <summary>Where the camera is (for dropping back faces).</summary>
    public Vector3 Eye;

    /// <summary>Lights applied to solid shapes; null draws unlit colours.</summary>
    public SceneLighting? Lighting;

    /// <summary>When false, back faces are kept (flat cards seen from both sides).</summary>
    public bool CullBackFaces = true;

    /// <summary>Empties the batch.</summary>
    public void Clear() => VertexCount = 0;

    private void Reserve(int vertices)
    {
        var need = VertexCount + vertices;
        if (need * 3 <= positions.Length) return;
        var size = Math.Max(need, positions.Length / 3 * 2);
        Array.Resize(ref positions, size * 3);
        Array.Resize(ref colors, size * 4);
    }

    private void Put(Vector3 p, uint rgba)
    {
        var i = VertexCount++;
        positions[i * 3] = p.X;
        positions[i * 3 + 1] = p.Y;
        positions[i * 3 + 2] = p.Z;
        colors[i * 4] = (byte)rgba;
        colors[i * 4 + 1] = (byte)(rgba >> 8);
        colors[i * 4 + 2] = (byte)(rgba >> 16);
        colors[i * 4 + 3] = (byte)(rgba >> 24);
    }

    /// <summary>Packs a colour (0..1, clamped) into r g b a bytes.</summary>
    public static uint Pack(Vector3 rgb, float alpha)
    {
        static uint B(float v) => (uint)(MathUtil.Clamp01(v) * 255f + 0.5f);
        return B(rgb.X) | B(rgb.Y) << 8 | B(rgb.Z) << 16 | B(alpha) << 24;
    }

    /// <summary>Packs an engine colour.</summary>
    public static uint Pack(Color c) => Pack(new Vector3(c.R, c.G, c.B), c.A);

    /// <summary>Adds one triangle with a colour per corner (no lighting, no culling).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, uint ca, uint cb, uint cc)
    {
        Reserve(4);
        Put(a, ca); Put(b, cb); Put(c, cc); Put(c, cc);
    }

    /// <summary>Adds a quad (a, b, c, d around its edge) with a colour per corner, unlit and never culled.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint ca, uint cb, uint cc, uint cd)
    {
        Reserve(4);
        Put(a, ca); Put(b, cb); Put(c, cc); Put(d, cd);
    }

    /// <summary>Adds a flat quad (a, b, c, d around its edge) in one colour, unlit and never culled.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, uint color)
    {
        Reserve(4);
        Put(a, color); Put(b, color); Put(c, color); Put(d, color);
    }

    /// <summary>Adds a solid of the kit: the unit shape moved by <paramref name="world"/>, lit and culled.</summary>
    public void Solid(ShapeKind kind, in Matrix4x4 world, Color color)
    {
        var shape = Shape.Of(kind);
        var corners = shape.Corners;
        var n = corners.Length;
        for (var i = 0; i < n; i++) scratch[i] = Vector3.Transform(corners[i], world);
        var center = world.Translation;
        var baseRgb = new Vector3(color.R, color.G, color.B);
        foreach (var face in shape.Faces)
        {
            var p0 = scratch[face[0]];
            var p1 = scratch[face[1]];
            var p2 = scratch[face[2]];
            var normal = Vector3.Cross(p1 - p0, p2 - p0);
            var len = normal.Length();
            if (len < 1e-12f) continue;
            normal /= len;
            var faceCenter = p0;
            for (var k = 1; k < face.Length; k++) faceCenter += scratch[face[k]];
            faceCenter /= face.Length;
            if (Vector3.Dot(normal, faceCenter - center) < 0) normal = -normal;
            if (CullBackFaces && Vector3.Dot(normal, faceCenter - Eye) >= 0) continue;
            var rgb = Lighting is null ? baseRgb : baseRgb * Lighting.LightAt(normal, faceCenter);
            var packed = Pack(rgb, color.A);
            // the face as a fan, two fan triangles per quad
            var last = face.Length - 1;
            Reserve(4 * (face.Length / 2));
            for (var k = 1; k < last; k += 2)
            {
                Put(p0, packed);
                Put(scratch[face[k]], packed);
                Put(scratch[face[k + 1]], packed);
                Put(scratch[face[Math.Min(k + 2, last)]], packed);
            }
        }
    }

    /// <summary>
    /// A solid a few pixels across as one flat card facing <see cref="Eye"/>: the box of the unit shape
    /// moved by <paramref name="world"/>, as wide and high as its outline seen from the eye (a little
    /// less, for the corners a card does not have), lit as the faces it stands for. Unculled.
    /// </summary>
    public void Card(in Matrix4x4 world, Color color)
    {
        var center = world.Translation;
        var toEye = Eye - center;
        var distance = toEye.Length();
        var facing = distance > 1e-6f ? toEye / distance : Vector3.UnitZ;
        var right = Vector3.Cross(Vector3.UnitY, facing);
        right = right.LengthSquared() > 1e-8f ? Vector3.Normalize(right) : Vector3.UnitX;
        var up = Vector3.Cross(facing, right);
        Card(world, color, center, facing, right, up);
    }

    /// <summary>
    /// A <see cref="Card"/> laid along the box's longest side as the eye sees it: a limb, a spear or a bow
    /// held at a slant is a slanted strip as wide as the box, not the upright rectangle round it.
    /// </summary>
    public void CardAlong(in Matrix4x4 world, Color color)
    {
        var center = world.Translation;
        var toEye = Eye - center;
        var distance = toEye.Length();
        var facing = distance > 1e-6f ? toEye / distance : Vector3.UnitZ;
        // the sides as the eye sees them: the longest gives the strip its direction
        var along = Vector3.Zero;
        for (var i = 0; i < 3; i++)
        {
            var side = i == 0 ? new Vector3(world.M11, world.M12, world.M13) : i == 1 ? new Vector3(world.M21, world.M22, world.M23) : new Vector3(world.M31, world.M32, world.M33);
            var seen = side - Vector3.Dot(side, facing) * facing;
            if (seen.LengthSquared() > along.LengthSquared()) along = seen;
        }
        if (along.LengthSquared() < 1e-12f) return;
        var up = Vector3.Normalize(along);
        var right = Vector3.Cross(up, facing);
        Card(world, color, center, facing, right, up);
    }

    private void Card(in Matrix4x4 world, Color color, Vector3 center, Vector3 facing, Vector3 right, Vector3 up)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13);
        var ay = new Vector3(world.M21, world.M22, world.M23);
        var az = new Vector3(world.M31, world.M32, world.M33);
        var halfWide = 0.45f * (MathF.Abs(Vector3.Dot(ax, right)) + MathF.Abs(Vector3.Dot(ay, right)) + MathF.Abs(Vector3.Dot(az, right)));
        var halfHigh = 0.45f * (MathF.Abs(Vector3.Dot(ax, up)) + MathF.Abs(Vector3.Dot(ay, up)) + MathF.Abs(Vector3.Dot(az, up)));
        var rgb = new Vector3(color.R, color.G, color.B);
        // a card stands for the faces seen from the eye, each by the room it takes on screen: together
        // they are lit about as a face turned to the eye
        if (Lighting is not null) rgb *= Lighting.LightAt(facing, center);
        var r = right * halfWide;
        var u = up * halfHigh;
        Quad(center - r - u, center + r - u, center + r + u, center - r + u, Pack(rgb, color.A));
    }

    /// <summary>A flat disc lying on the ground plane at a height (blob shadows, rings), unlit.</summary>
    public void Disc(Vector3 center, float radius, uint innerColor, uint outerColor, int segments = 8)
    {
        segments = Math.Max(4, segments & ~1);
        Reserve(segments * 2);
        Vector3 Rim(int i)
        {
            var (s, c) = MathF.SinCos(MathF.PI * 2 * i / segments);
            return center + new Vector3(c * radius, 0, s * radius);
        }
        for (var i = 0; i < segments; i += 2)
        {
            Put(center, innerColor);
            Put(Rim(i), outerColor);
            Put(Rim(i + 1), outerColor);
            Put(Rim(i + 2), outerColor);
        }
    }

    private static readonly Vector2[] hexagon = Enumerable.Range(0, 7)
        .Select(i => new Vector2(MathF.Cos(MathF.PI * i / 3), MathF.Sin(MathF.PI * i / 3))).ToArray();

    /// <summary>A soft hexagon facing the camera (particles): full colour in the middle, fading toward the rim. Unlit.</summary>
    public void Puff(Vector3 center, Vector3 right, Vector3 up, float radius, uint color)
    {
        var rim = (color & 0x00FFFFFFu) | (uint)((color >> 24) * 0.3f) << 24;
        Reserve(12);
        for (var i = 0; i < 6; i += 2)
        {
            Put(center, color);
            for (var k = 0; k < 3; k++)
            {
                var a = hexagon[i + k];
                Put(center + (right * a.X + up * a.Y) * radius, rim);
            }
        }
    }

    /// <summary>A square facing the camera, unlit.</summary>
    public void Billboard(Vector3 center, Vector3 right, Vector3 up, float half, uint color)
    {
        var r = right * half;
        var u = up * half;
        Quad(center - r - u, center + r - u, center + r + u, center - r + u, color);
    }
}
