namespace TwinKeeps.Engine;

/// <summary>The seeded uniform random source of a game instance.</summary>
public sealed class RandomSource
{
    private Random rng;

    /// <summary>Creates a source with a seed (the same seed gives the same numbers).</summary>
    public RandomSource(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>The seed in use.</summary>
    public int Seed { get; private set; }

    /// <summary>Starts the sequence again from a new seed.</summary>
    public void Reseed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>An integer in the half-open range [min, max); min when max &lt;= min.</summary>
    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : rng.Next(min, maxExclusive);

    /// <summary>A float in the closed range [min, max].</summary>
    public float Range(float min, float max)
    {
        if (max <= min) return min;
        // Draw on 2^24 + 1 evenly spaced points so both ends can come up.
        var k = rng.Next(0, (1 << 24) + 1);
        var v = min + (max - min) * (k / (float)(1 << 24));
        return v > max ? max : v;
    }

    /// <summary>A float in [0, 1].</summary>
    public float Value => Range(0f, 1f);
}
