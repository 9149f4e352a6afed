namespace TwinKeeps.Engine;

/// <summary>Text sizes in reference pixels.</summary>
public static class TextSize
{
    /// <summary>Screen titles.</summary>
    public const float Title = 64;
    /// <summary>Headings and counting numbers.</summary>
    public const float Heading = 40;
    /// <summary>Body text and buttons.</summary>
    public const float Body = 28;
    /// <summary>Small text.</summary>
    public const float Small = 22;
    /// <summary>Tiny captions.</summary>
    public const float Tiny = 18;
}
