using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The lights of one drawing pass, reduced to what the low-poly look needs: an ambient term, one sun
/// and a few spot or point lights. Colours are linear 0..1 (and may go above 1 before the clamp).
/// </summary>
public sealed class SceneLighting
{
    /// <summary>The most spot and point lights one pass honours.</summary>
    public const int MaxLocalLights = 8;

    /// <summary>Ambient light added to every surface.</summary>
    public Vector3 Ambient = new(0.34f, 0.35f, 0.38f);
    /// <summary>
    /// Light from the sky that every surface gets on top of <see cref="Ambient"/>, so that a dark
    /// ambient setting (the brightness slider at 0) leaves the shaded sides dim rather than black.
    /// </summary>
    public Vector3 SkyFill = new(0.25f, 0.26f, 0.3f);
    /// <summary>How much of <see cref="Ambient"/> reaches the surfaces (the settings' grey goes from 0 to 1).</summary>
    public float AmbientShare = 0.6f;
    /// <summary>Direction the sunlight travels (unit).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(0.45f, -1f, 0.35f));
    /// <summary>Sunlight colour times intensity.</summary>
    public Vector3 SunColor = new(0.72f, 0.68f, 0.6f);

    private readonly LocalLight[] locals = new LocalLight[MaxLocalLights];

    /// <summary>Number of spot and point lights in use.</summary>
    public int LocalCount { get; private set; }

    private struct LocalLight
    {
        public Vector3 Position, Direction, Color;
        public float CosOuter, CosInner, Range;
        public bool Spot;
    }

    /// <summary>Drops every spot and point light.</summary>
    public void ClearLocals() => LocalCount = 0;

    /// <summary>Adds a spot light (full cone angle in degrees) or, with <paramref name="spot"/> false, a point light.</summary>
    public void AddLocal(Vector3 position, Vector3 direction, Vector3 color, float coneDegrees, float range, bool spot)
    {
        if (LocalCount >= MaxLocalLights || range <= 0) return;
        var half = MathF.Max(0.5f, coneDegrees * 0.5f) * MathUtil.Deg2Rad;
        locals[LocalCount++] = new LocalLight
        {
            Position = position,
            Direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : -Vector3.UnitY,
            Color = color,
            CosOuter = MathF.Cos(half),
            CosInner = MathF.Cos(half * 0.8f),
            Range = range,
            Spot = spot,
        };
    }

    /// <summary>Light falling on a surface with a normal at a point (multiply the surface colour by it).</summary>
    public Vector3 LightAt(Vector3 normal, Vector3 point)
    {
        var sun = MathF.Max(0f, -Vector3.Dot(normal, SunDirection));
        // a little wrap-around so that shaded sides are not flat black
        var sky = SkyFill * (0.75f + 0.25f * normal.Y);
        var light = Ambient * AmbientShare + sky + SunColor * (sun * 0.85f + 0.15f * (0.5f + 0.5f * -Vector3.Dot(normal, SunDirection)));
        for (var i = 0; i < LocalCount; i++)
        {
            ref var l = ref locals[i];
            var to = point - l.Position;
            var dist = to.Length();
            if (dist >= l.Range || dist < 1e-5f) continue;
            var dir = to / dist;
            var facing = MathF.Max(0f, -Vector3.Dot(normal, dir));
            if (facing <= 0) continue;
            var cone = 1f;
            if (l.Spot)
            {
                var c = Vector3.Dot(dir, l.Direction);
                if (c <= l.CosOuter) continue;
                cone = MathUtil.Clamp01((c - l.CosOuter) / MathF.Max(1e-4f, l.CosInner - l.CosOuter));
            }
            var fall = 1f - dist / l.Range;
            light += l.Color * (facing * cone * fall * fall * 1.6f);
        }
        return light;
    }
}
