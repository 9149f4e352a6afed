using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The "ground" model: a flat field of grass in patches of two greens, with a dirt road along Z. It is
/// one unit square at scale 1: scale the object (LocalScale X and Z) to the field's size. Patches and
/// road keep their size in world units whatever the scale.
/// </summary>
internal static class Terrain
{
    private const int Cells = 48;

    [ThreadStatic] private static uint[]? lit;
    [ThreadStatic] private static Vector3[]? points;

    /// <summary>Makes this thread's scratch for drawing the field now (see <see cref="ModelKit.PrepareScratch"/>).</summary>
    public static void PrepareScratch()
    {
        const int n = Cells + 1;
        lit ??= new uint[n * n];
        points ??= new Vector3[n * n];
    }

    public static void Draw(MeshBatch batch, in Matrix4x4 world, Color tint, Color accent, bool road)
    {
        const int n = Cells + 1;
        PrepareScratch();
        var colors = lit!;
        var pts = points!;
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
        var sx = new Vector3(world.M11, world.M12, world.M13).Length();
        var sz = new Vector3(world.M31, world.M32, world.M33).Length();
        // a white tint keeps the kit's greens; otherwise tint and accent are the light and dark grass
        var light = tint == Color.White ? KitColors.GrassLight : tint;
        var dark = tint == Color.White ? KitColors.GrassDark : accent == Color.Gray ? tint.Shade(-0.15f) : accent;
        var lights = batch.Lighting;
        for (var iz = 0; iz < n; iz++)
            for (var ix = 0; ix < n; ix++)
            {
                var lx = ix / (float)Cells - 0.5f;
                var lz = iz / (float)Cells - 0.5f;
                var p = Vector3.Transform(new Vector3(lx, 0, lz), world);
                pts[iz * n + ix] = p;
                var c = GroundColor(lx * sx, lz * sz, road, light, dark);
                var rgb = new Vector3(c.R, c.G, c.B);
                if (lights is not null) rgb *= lights.LightAt(up, p);
                colors[iz * n + ix] = MeshBatch.Pack(rgb, 1f);
            }
        for (var iz = 0; iz < Cells; iz++)
            for (var ix = 0; ix < Cells; ix++)
            {
                var a = iz * n + ix;
                var b = a + 1;
                var c = a + n + 1;
                var d = a + n;
                batch.Quad(pts[a], pts[b], pts[c], pts[d], colors[a], colors[b], colors[c], colors[d]);
            }
    }

    /// <summary>The unlit colour of the field at a point (x and z in world units from the field's centre).</summary>
    public static Color GroundColor(float x, float z, bool road, Color light, Color dark)
    {
        var patch = Noise(x * 0.12f, z * 0.12f) * 0.7f + Noise(x * 0.45f + 17f, z * 0.45f - 5f) * 0.3f;
        var grass = Color.Lerp(dark, light, patch);
        if (!road) return grass;
        var centre = MathF.Sin(z * 0.11f) * 1.6f;
        var half = 1.7f + Noise(z * 0.3f, 3f) * 0.6f;
        var edge = MathUtil.Clamp01((MathF.Abs(x - centre) - half) / 0.9f);
        var dirt = Color.Lerp(KitColors.Path, KitColors.Path.Shade(-0.12f), Noise(x * 0.8f, z * 0.8f));
        return Color.Lerp(dirt, grass, edge);
    }

    private static float Hash(int x, int z)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + z * 668265263);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Smooth value noise from 0 to 1.</summary>
    public static float Noise(float x, float z)
    {
        var x0 = (int)MathF.Floor(x);
        var z0 = (int)MathF.Floor(z);
        var fx = x - x0;
        var fz = z - z0;
        fx = fx * fx * (3 - 2 * fx);
        fz = fz * fz * (3 - 2 * fz);
        var a = Hash(x0, z0) + (Hash(x0 + 1, z0) - Hash(x0, z0)) * fx;
        var b = Hash(x0, z0 + 1) + (Hash(x0 + 1, z0 + 1) - Hash(x0, z0 + 1)) * fx;
        return a + (b - a) * fz;
    }
}

/// <summary>Shortcuts to the kit's ground colours.</summary>
internal static class KitColors
{
    public static Color GrassLight => ModelKit.Materials.GrassLight;
    public static Color GrassDark => ModelKit.Materials.GrassDark;
    public static Color Path => ModelKit.Materials.Path;
}
