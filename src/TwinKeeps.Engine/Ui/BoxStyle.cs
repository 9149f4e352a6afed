namespace TwinKeeps.Engine;

/// <summary>The look of a box drawn in the immediate-mode pass.</summary>
public sealed record BoxStyle
{
    /// <summary>Fill colour.</summary>
    public Color Fill { get; init; } = UiTheme.Current.Panel;
    /// <summary>Border colour.</summary>
    public Color Border { get; init; } = UiTheme.Current.PanelBorder;
    /// <summary>Border thickness in reference pixels (0: none).</summary>
    public float BorderWidth { get; init; } = 2;
    /// <summary>Corner radius in reference pixels.</summary>
    public float Radius { get; init; } = 12;
    /// <summary>Text colour.</summary>
    public Color TextColor { get; init; } = UiTheme.Current.Text;
    /// <summary>Text size in reference pixels.</summary>
    public float FontSize { get; init; } = TextSize.Body;
    /// <summary>Text alignment inside the box.</summary>
    public TextAlign Align { get; init; } = TextAlign.MiddleCenter;
    /// <summary>Inner padding in reference pixels.</summary>
    public float Padding { get; init; } = 12;

    /// <summary>A panel box (slate, bordered) in the current theme.</summary>
    public static BoxStyle Panel => new();
    /// <summary>A box in the theme's accent with dark text.</summary>
    public static BoxStyle Accent => new() { Fill = UiTheme.Current.Accent, Border = UiTheme.Current.Accent.Shade(-0.2f), TextColor = UiTheme.Current.TextOnAccent, Radius = 10 };
    /// <summary>A dark tooltip-like box with small text.</summary>
    public static BoxStyle Hint => new() { Fill = UiTheme.Current.Track.WithAlpha(0.85f), BorderWidth = 0, Radius = 8, FontSize = TextSize.Small };
}
