namespace TwinKeeps.TestSupport;

/// <summary>
/// A test that needs a display: it runs the game under Xvfb (xvfb-run) and is reported as skipped,
/// with the packages to install, on machines without it.
/// </summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    /// <summary>The reason given when Xvfb is missing.</summary>
    public const string MissingXvfb =
        "needs xvfb-run (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core fontconfig xdotool imagemagick)";

    /// <summary>Marks the test skipped when xvfb-run cannot be found on the PATH.</summary>
    public DisplayFactAttribute()
    {
        if (!GameProcess.XvfbAvailable) Skip = MissingXvfb;
    }

    /// <summary>Full path of xvfb-run, or null.</summary>
    public static string? XvfbRun() => GameProcess.XvfbRun;
}
