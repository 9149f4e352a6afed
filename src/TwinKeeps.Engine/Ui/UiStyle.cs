namespace TwinKeeps.Engine;

/// <summary>The game's colours: one palette for every screen.</summary>
public static class UiColors
{
    /// <summary>Player side blue.</summary>
    public static readonly Color Player = Color.Hex("#3B7DD8");
    /// <summary>Player side, light.</summary>
    public static readonly Color PlayerLight = Color.Hex("#8DB8F0");
    /// <summary>Enemy side red.</summary>
    public static readonly Color Enemy = Color.Hex("#D0463B");
    /// <summary>Enemy side, light.</summary>
    public static readonly Color EnemyLight = Color.Hex("#F08D84");
    /// <summary>Gold, coins and primary actions.</summary>
    public static readonly Color Gold = Color.Hex("#F2C14E");
    /// <summary>Experience violet.</summary>
    public static readonly Color Experience = Color.Hex("#9B6BE0");
    /// <summary>Good, claimable.</summary>
    public static readonly Color Good = Color.Hex("#4CBF63");
    /// <summary>Warning amber.</summary>
    public static readonly Color Warning = Color.Hex("#F29B38");
    /// <summary>Panel fill (slate at 92 %).</summary>
    public static readonly Color Panel = Color.Hex("#1F2A36").WithAlpha(0.92f);
    /// <summary>Panel border.</summary>
    public static readonly Color PanelBorder = Color.Hex("#3C4D60");
    /// <summary>Panel header strip.</summary>
    public static readonly Color PanelHeader = Color.Hex("#2C3B4C");
    /// <summary>Main text.</summary>
    public static readonly Color Text = Color.Hex("#F2F4F7");
    /// <summary>Secondary text.</summary>
    public static readonly Color TextSecondary = Color.Hex("#A9B4C2");
    /// <summary>Disabled text.</summary>
    public static readonly Color TextDisabled = Color.Hex("#6B7685");
    /// <summary>Dark text on gold buttons.</summary>
    public static readonly Color TextOnGold = Color.Hex("#1F2A36");
    /// <summary>Track behind bars and sliders.</summary>
    public static readonly Color Track = Color.Hex("#0F151C");
    /// <summary>Secondary (slate) buttons.</summary>
    public static readonly Color Secondary = Color.Hex("#3C4D60");
    /// <summary>Destructive (red) buttons.</summary>
    public static readonly Color Destructive = Color.Hex("#C8453A");
    /// <summary>Field background (input fields, drop-downs).</summary>
    public static readonly Color Field = Color.Hex("#151D26");
    /// <summary>Screen backdrop behind menus.</summary>
    public static readonly Color Backdrop = Color.Hex("#16202B");
}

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
