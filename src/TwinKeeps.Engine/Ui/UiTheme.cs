namespace TwinKeeps.Engine;

/// <summary>
/// The colours the interface kit draws its widgets in: panels, text, tracks, fields and the three
/// button looks. A game installs its own with <see cref="Use"/> before it builds screens; until then
/// the kit draws in a plain slate look.
/// </summary>
public sealed record UiTheme
{
    /// <summary>Panel fill.</summary>
    public Color Panel { get; init; } = Color.Hex("#1F2A36").WithAlpha(0.92f);
    /// <summary>Panel border.</summary>
    public Color PanelBorder { get; init; } = Color.Hex("#3C4D60");
    /// <summary>Panel header strip.</summary>
    public Color PanelHeader { get; init; } = Color.Hex("#2C3B4C");
    /// <summary>Main text.</summary>
    public Color Text { get; init; } = Color.Hex("#F2F4F7");
    /// <summary>Secondary text.</summary>
    public Color TextSecondary { get; init; } = Color.Hex("#A9B4C2");
    /// <summary>Disabled text.</summary>
    public Color TextDisabled { get; init; } = Color.Hex("#6B7685");
    /// <summary>Track behind bars, sliders and scroll bars.</summary>
    public Color Track { get; init; } = Color.Hex("#0F151C");
    /// <summary>Field background (input fields, drop-downs).</summary>
    public Color Field { get; init; } = Color.Hex("#151D26");
    /// <summary>Screen backdrop behind menus.</summary>
    public Color Backdrop { get; init; } = Color.Hex("#16202B");
    /// <summary>Primary buttons, focus marks, chosen options, counters and the default bar fill.</summary>
    public Color Accent { get; init; } = Color.Hex("#D8DEE6");
    /// <summary>Text on the accent colour.</summary>
    public Color TextOnAccent { get; init; } = Color.Hex("#1F2A36");
    /// <summary>Secondary buttons.</summary>
    public Color Secondary { get; init; } = Color.Hex("#3C4D60");
    /// <summary>Destructive buttons.</summary>
    public Color Destructive { get; init; } = Color.Hex("#C8453A");
    /// <summary>A switched-on switch.</summary>
    public Color On { get; init; } = Color.Hex("#5FAF6E");
    /// <summary>Notices that ask for attention (the advertisement strip and badge).</summary>
    public Color Notice { get; init; } = Color.Hex("#E0A040");

    private static UiTheme current = new();

    /// <summary>The theme widgets are drawn in now.</summary>
    public static UiTheme Current => Volatile.Read(ref current);

    /// <summary>Makes <paramref name="theme"/> the one every widget is built and drawn in.</summary>
    public static void Use(UiTheme theme) => Volatile.Write(ref current, theme);
}
