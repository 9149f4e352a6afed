namespace TwinKeeps.Engine;

/// <summary>What the window host is asked to do.</summary>
public sealed record WindowOptions
{
    /// <summary>Window width in pixels.</summary>
    public int Width { get; init; } = 1280;
    /// <summary>Window height in pixels.</summary>
    public int Height { get; init; } = 720;
    /// <summary>Window title.</summary>
    public string Title { get; init; } = "Twin Keeps";
    /// <summary>Where to save a screenshot, or null.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Game seconds after the start at which the screenshot is taken and the game exits.</summary>
    public float ScreenshotAfterSeconds { get; init; }
    /// <summary>The mouse acts as one finger.</summary>
    public bool Touch { get; init; }
}

/// <summary>Runs a game instance in a native window with the real clock and devices.</summary>
public static class WindowHost
{
    /// <summary>Opens the window and runs frames until the game quits or the window closes; returns the exit code.</summary>
    public static int Run(GameInstance game, WindowOptions options)
    {
        _ = game;
        _ = options;
        Console.Error.WriteLine("The window host is not available in this build.");
        return 1;
    }
}
