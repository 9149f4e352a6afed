using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// How each kind of particle effect looks and moves. Particles are not simulated step by step: each
/// one's place follows from its emission time and a seed, so a paused game shows a frozen cloud and
/// nothing is allocated per particle.
/// </summary>
public sealed record ParticleLook
{
    /// <summary>Particles per second while emitting (a burst emits all of <see cref="Burst"/> at the start instead).</summary>
    public float Rate { get; init; } = 20;
    /// <summary>Particles emitted at once when the effect starts (0: a steady stream).</summary>
    public int Burst { get; init; }
    /// <summary>Slowest start speed.</summary>
    public float SpeedMin { get; init; } = 0.5f;
    /// <summary>Fastest start speed.</summary>
    public float SpeedMax { get; init; } = 1.5f;
    /// <summary>How far upward (1) or all round (0) the particles fly.</summary>
    public float Upward { get; init; } = 0.5f;
    /// <summary>Downward acceleration (negative floats up).</summary>
    public float Gravity { get; init; }
    /// <summary>Speed lost per second (0..1).</summary>
    public float Drag { get; init; } = 0.5f;
    /// <summary>Size at birth, in world units.</summary>
    public float StartSize { get; init; } = 0.2f;
    /// <summary>Size at death.</summary>
    public float EndSize { get; init; } = 0.5f;
    /// <summary>Colour at birth.</summary>
    public Color StartColor { get; init; } = Color.White;
    /// <summary>Colour at death (alpha fades toward it).</summary>
    public Color EndColor { get; init; } = Color.White.WithAlpha(0);
    /// <summary>Radius of the spot the particles start from.</summary>
    public float SpawnRadius { get; init; } = 0.2f;
    /// <summary>Particles start on a ring of <see cref="SpawnRadius"/> rather than inside it.</summary>
    public bool Ring { get; init; }

    /// <summary>Particles smaller on screen than this many pixels are drawn as plain squares, every other one (every fourth under half of it, none under 0.4 of it).</summary>
    public const float FarPixels = 8f;

    /// <summary>The look of an effect kind ("dust", "sparks", "death", "spawn", "explosion", "smoke"); unknown kinds look like dust.</summary>
    public static ParticleLook Of(string kind) => kind switch
    {
        "sparks" => Sparks,
        "death" => DeathPuff,
        "spawn" => Spawn,
        "explosion" => Explosion,
        "smoke" => Smoke,
        _ => Dust,
    };

    /// <summary>Brown dust kicked up at the feet.</summary>
    public static readonly ParticleLook Dust = new()
    {
        Rate = 14, SpeedMin = 0.3f, SpeedMax = 0.9f, Upward = 0.6f, Gravity = -0.2f, StartSize = 0.18f, EndSize = 0.6f,
        StartColor = Color.Hex("#C8B48ACC"), EndColor = Color.Hex("#B59A6A00"), SpawnRadius = 0.3f,
    };

    /// <summary>Hot sparks of a hit.</summary>
    public static readonly ParticleLook Sparks = new()
    {
        Rate = 40, Burst = 18, SpeedMin = 2f, SpeedMax = 4.5f, Upward = 0.5f, Gravity = 5f, Drag = 0.8f,
        StartSize = 0.16f, EndSize = 0.05f, StartColor = Color.Hex("#FFF6C0"), EndColor = Color.Hex("#F29B3840"), SpawnRadius = 0.05f,
    };

    /// <summary>A pale puff where a unit fell.</summary>
    public static readonly ParticleLook DeathPuff = new()
    {
        Rate = 30, Burst = 22, SpeedMin = 0.6f, SpeedMax = 1.8f, Upward = 0.3f, Gravity = -0.4f, Drag = 0.9f,
        StartSize = 0.3f, EndSize = 0.9f, StartColor = Color.Hex("#E6E6EEDD"), EndColor = Color.Hex("#9A9AA800"), SpawnRadius = 0.4f,
    };

    /// <summary>A rising ring of light where a unit appears.</summary>
    public static readonly ParticleLook Spawn = new()
    {
        Rate = 40, SpeedMin = 0.8f, SpeedMax = 1.6f, Upward = 1f, Gravity = -0.5f, Drag = 0.3f, StartSize = 0.16f, EndSize = 0.04f,
        StartColor = Color.Hex("#D8F6FFEE"), EndColor = Color.Hex("#9FE8FF00"), SpawnRadius = 0.6f, Ring = true,
    };

    /// <summary>A fireball.</summary>
    public static readonly ParticleLook Explosion = new()
    {
        Rate = 60, Burst = 44, SpeedMin = 2f, SpeedMax = 6f, Upward = 0.45f, Gravity = 1.5f, Drag = 1.6f,
        StartSize = 0.45f, EndSize = 1.5f, StartColor = Color.Hex("#FFF0B0"), EndColor = Color.Hex("#4A3A3400"), SpawnRadius = 0.3f,
    };

    /// <summary>Dark smoke rising slowly.</summary>
    public static readonly ParticleLook Smoke = new()
    {
        Rate = 10, SpeedMin = 0.4f, SpeedMax = 0.9f, Upward = 0.9f, Gravity = -0.6f, Drag = 0.6f, StartSize = 0.5f, EndSize = 1.8f,
        StartColor = Color.Hex("#55555ACC"), EndColor = Color.Hex("#8A8A9000"), SpawnRadius = 0.5f,
    };

    private static float Hash(int i, int salt)
    {
        unchecked
        {
            var h = (uint)(i * 747796405 + salt * 2891336453u + 12345);
            h = ((h >> (int)((h >> 28) + 4)) ^ h) * 277803737u;
            return ((h >> 22) ^ h) % 10007 / 10006f;
        }
    }

    /// <summary>
    /// Draws the live particles of an effect at a time: <paramref name="origin"/> is the emitter,
    /// <paramref name="right"/> and <paramref name="up"/> the camera's axes for the facing squares.
    /// <paramref name="pixelsPerUnit"/> (0: near) is how many pixels one world unit covers at the
    /// effect: far away each particle is a plain square and every other one is left out (three of four
    /// farther still), and an effect whose particles would be under three pixels is not drawn at all.
    /// </summary>
    public void Draw(MeshBatch batch, ParticleEffect effect, Vector3 origin, Vector3 right, Vector3 up, double now, float pixelsPerUnit = 0f)
    {
        var start = effect.StartedAt;
        if (double.IsNegativeInfinity(start)) return;
        var life = MathF.Max(0.05f, effect.ParticleLifetime);
        var end = effect.EmissionEndTime;
        var size = effect.Size;
        var tint = effect.Color;
        var largest = MathF.Max(StartSize, EndSize) * size;
        var plain = false;
        var stride = 1;
        if (pixelsPerUnit > 0)
        {
            var pixels = largest * pixelsPerUnit;
            if (pixels < FarPixels * 0.4f) return;
            if (pixels < FarPixels) { plain = true; stride = pixels < FarPixels * 0.5f ? 4 : 2; }
        }
        var count = Burst > 0 ? Burst : 0;
        // a burst fires once at the start; a stream (and a looping burst effect) emits at Rate
        var streaming = Burst == 0 || effect.Loop;
        var first = 0;
        var last = count - 1;
        if (streaming)
        {
            var from = Math.Max(start, now - life);
            var to = Math.Min(end, now);
            if (to < from) return;
            first = (int)Math.Ceiling((from - start) * Rate);
            last = (int)Math.Floor((to - start) * Rate);
            last = Math.Min(last, first + 600);
        }
        for (var i = first; i <= last; i++)
        {
            if (stride > 1 && i % stride != 0) continue;
            var born = streaming ? start + i / (double)Rate : start;
            var age = (float)(now - born);
            if (age < 0 || age >= life) continue;
            var t = age / life;
            var a = Hash(i, 1) * MathF.PI * 2;
            var r = Ring ? SpawnRadius : SpawnRadius * MathF.Sqrt(Hash(i, 2));
            var spawn = new Vector3(MathF.Cos(a) * r, Hash(i, 7) * 0.1f, MathF.Sin(a) * r) * size;
            var b = Hash(i, 3) * MathF.PI * 2;
            var side = 1f - Upward;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(b) * side, Upward + Hash(i, 4) * (1 - Upward) * 0.8f, MathF.Sin(b) * side) + new Vector3(0, 1e-4f, 0));
            var speed = SpeedMin + (SpeedMax - SpeedMin) * Hash(i, 5);
            // distance under drag: v (1 - e^-kt) / k
            var k = MathF.Max(1e-3f, Drag);
            var travel = speed * (1 - MathF.Exp(-k * age)) / k;
            var pos = origin + spawn + dir * travel * size - new Vector3(0, 0.5f * Gravity * age * age, 0);
            var c = Color.Lerp(StartColor, EndColor, t);
            c = new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            var half = (StartSize + (EndSize - StartSize) * t) * size * (0.7f + 0.6f * Hash(i, 6)) * 0.5f;
            if (plain) batch.Billboard(pos, right, up, half, MeshBatch.Pack(c));
            else batch.Puff(pos, right, up, half * 1.25f, MeshBatch.Pack(c));
        }
    }
}
