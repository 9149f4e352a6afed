namespace TwinKeeps.TestSupport;

/// <summary>A screenshot test: the same as <see cref="DisplayFactAttribute"/>, skipped where xvfb-run is missing.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason when there is no xvfb-run.</summary>
    public ScreenshotFactAttribute()
    {
        if (!GameProcess.XvfbAvailable) Skip = DisplayFactAttribute.MissingXvfb;
    }
}
