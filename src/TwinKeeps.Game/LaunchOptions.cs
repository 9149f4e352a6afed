using System.Globalization;

namespace TwinKeeps.Game;

/// <summary>What the command line asked of one run of the game.</summary>
public sealed record LaunchOptions
{
    /// <summary>The profile folder holding the preference store; null = the per-user default.</summary>
    public string? ProfileFolder { get; init; }

    /// <summary>The start scene: a build index or a scene name (null = the splash).</summary>
    public string? Scene { get; init; }

    /// <summary>Seed of the random source; null = a fresh seed for this run.</summary>
    public int? Seed { get; init; }

    /// <summary>Worker threads for the battle's per-unit work, or null for one.</summary>
    public int? Threads { get; init; }

    /// <summary>Run without a window.</summary>
    public bool Headless { get; init; }

    /// <summary>Where to save a screenshot, or null.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds after the start at which the run ends (and the screenshot is taken), or null.</summary>
    public float? AfterSeconds { get; init; }

    /// <summary>Window size in pixels, or null for the default.</summary>
    public (int Width, int Height)? WindowSize { get; init; }

    /// <summary>The mouse acts as one finger (touch controls).</summary>
    public bool Touch { get; init; }

    /// <summary>The level the battle plays, as level selection numbers it (1 = the first level), or null.</summary>
    public int? Level { get; init; }

    /// <summary>The page to open: of the showcase (from 0) or of the gallery's panels (from 1), or null.</summary>
    public int? Page { get; init; }

    /// <summary>No advertisements are shown.</summary>
    public bool NoAds { get; init; }

    /// <summary>Host the two-player battle on this UDP port at once (the text as given), or null.</summary>
    public string? Host { get; init; }

    /// <summary>Join the two-player battle of HOST:PORT at once (the text as given), or null.</summary>
    public string? Join { get; init; }

    /// <summary>The computer plays this process's own side of a two-player battle.</summary>
    public bool Autoplay { get; init; }

    /// <summary>A replay file to watch in the battle scene (instead of the start scene).</summary>
    public string? Replay { get; init; }

    /// <summary>
    /// The options as the game reads them from <c>GameInstance.Options</c>: only the options given
    /// appear; switches read "true", numbers their invariant decimal text.
    /// </summary>
    public Dictionary<string, string> ToGameOptions()
    {
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        var inv = CultureInfo.InvariantCulture;
        if (ProfileFolder is not null) map["profile"] = ProfileFolder;
        if (Scene is not null) map["scene"] = Scene;
        if (Seed is int seed) map["seed"] = seed.ToString(inv);
        if (Threads is int threads) map["threads"] = threads.ToString(inv);
        if (Headless) map["headless"] = "true";
        if (ScreenshotPath is not null) map["screenshot"] = ScreenshotPath;
        if (AfterSeconds is float after) map["after"] = after.ToString(inv);
        if (Touch) map["touch"] = "true";
        if (Level is int level) map["level"] = level.ToString(inv);
        if (Page is int page) map["page"] = page.ToString(inv);
        if (NoAds) map["no-ads"] = "true";
        if (Host is not null) map["host"] = Host;
        if (Join is not null) map["join"] = Join;
        if (Autoplay) map["autoplay"] = "true";
        return map;
    }
}
