using System.Globalization;

namespace TwinKeeps.Engine;

/// <summary>
/// How the simulated advertisement services behave: how long a load takes, how often a load is
/// filled, and the seed that makes the sequence of fills repeatable (tests make loads fail with it).
/// </summary>
public sealed class SimulatedAdSettings
{
    /// <summary>Real seconds from a load request to its result (0: the next frame step).</summary>
    public float LoadSeconds = 1f;
    /// <summary>Chance from 0 to 1 that a load is filled; an unfilled load fails with a message.</summary>
    public float FillRate = 1f;
    /// <summary>Seed of the fill draws; the same seed and requests give the same fills.</summary>
    public int Seed;
    /// <summary>Real seconds a video advertisement runs.</summary>
    public float VideoSeconds = 15f;

    /// <summary>Option name for <see cref="LoadSeconds"/>.</summary>
    public const string LoadSecondsOption = "ad-load-seconds";
    /// <summary>Option name for <see cref="FillRate"/>.</summary>
    public const string FillRateOption = "ad-fill-rate";
    /// <summary>Option name for <see cref="Seed"/>.</summary>
    public const string SeedOption = "ad-seed";
    /// <summary>Option name for <see cref="VideoSeconds"/>.</summary>
    public const string VideoSecondsOption = "ad-video-seconds";

    /// <summary>
    /// Settings from the game's options where they are given and valid, defaults elsewhere (the seed
    /// defaults to the game's seed); a malformed value is named in one log line and ignored.
    /// </summary>
    public static SimulatedAdSettings FromOptions(GameInstance game)
    {
        var s = new SimulatedAdSettings { Seed = game.Random.Seed };
        s.LoadSeconds = ReadFloat(game, LoadSecondsOption, s.LoadSeconds, 0f, 600f);
        s.FillRate = ReadFloat(game, FillRateOption, s.FillRate, 0f, 1f);
        s.VideoSeconds = ReadFloat(game, VideoSecondsOption, s.VideoSeconds, 0.5f, 600f);
        if (game.Options.TryGetValue(SeedOption, out var seedText))
        {
            if (int.TryParse(seedText, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)) s.Seed = seed;
            else game.Log.Write($"Ignoring --{SeedOption} {seedText}: not a whole number.");
        }
        return s;
    }

    private static float ReadFloat(GameInstance game, string option, float fallback, float min, float max)
    {
        if (!game.Options.TryGetValue(option, out var text)) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        game.Log.Write($"Ignoring --{option} {text}: expected a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
