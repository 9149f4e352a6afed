namespace TwinKeeps.Engine;

/// <summary>The look of a button.</summary>
public enum ButtonStyle
{
    /// <summary>Main action: gold with dark text.</summary>
    Primary,
    /// <summary>Secondary action: slate with light text.</summary>
    Secondary,
    /// <summary>Destructive action (surrender): red with light text.</summary>
    Destructive,
}
