using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// Every colour of Twin Keeps in one place: the two sides, gold and experience, the interface roles
/// (the kit's slate look with the game's gold as its accent) and the named colours of the field,
/// its props and effects. <see cref="Install"/> makes the interface kit draw in it.
/// </summary>
public static class Palette
{
    // ---- sides ----

    /// <summary>Player side blue: units, castle flags, bars.</summary>
    public static readonly Color Player = Color.Hex("#3B7DD8");
    /// <summary>Player side, light.</summary>
    public static readonly Color PlayerLight = Color.Hex("#8DB8F0");
    /// <summary>Enemy side red.</summary>
    public static readonly Color Enemy = Color.Hex("#D0463B");
    /// <summary>Enemy side, light.</summary>
    public static readonly Color EnemyLight = Color.Hex("#F08D84");

    /// <summary>The tint of a side: <see cref="Player"/> or <see cref="Enemy"/>.</summary>
    public static Color Side(bool player) => player ? Player : Enemy;

    /// <summary>The light colour of a side.</summary>
    public static Color SideLight(bool player) => player ? PlayerLight : EnemyLight;

    // ---- meanings ----

    /// <summary>Gold, coins and primary actions.</summary>
    public static readonly Color Gold = Color.Hex("#F2C14E");
    /// <summary>Bronze: the coin drawn on a light button.</summary>
    public static readonly Color Bronze = Color.Hex("#B8860B");
    /// <summary>Experience violet.</summary>
    public static readonly Color Experience = Color.Hex("#9B6BE0");
    /// <summary>Good, claimable.</summary>
    public static readonly Color Good = Color.Hex("#4CBF63");
    /// <summary>Warning amber.</summary>
    public static readonly Color Warning = Color.Hex("#F29B38");

    // ---- interface ----

    /// <summary>The interface kit's theme in the game's colours.</summary>
    public static readonly UiTheme Theme = new()
    {
        Accent = Gold,
        TextOnAccent = Color.Hex("#1F2A36"),
        On = Good,
        Notice = Warning,
    };

    /// <summary>Panel fill (slate at 92 %).</summary>
    public static Color Panel => Theme.Panel;
    /// <summary>Panel fill without its transparency (strips laid over the 3D view).</summary>
    public static Color PanelSolid => Theme.Panel.WithAlpha(1f);
    /// <summary>Panel border; also the neutral slate of stands, idle buttons and plain tiles.</summary>
    public static Color PanelBorder => Theme.PanelBorder;
    /// <summary>Panel header strip.</summary>
    public static Color PanelHeader => Theme.PanelHeader;
    /// <summary>Main text.</summary>
    public static Color Text => Theme.Text;
    /// <summary>Secondary text.</summary>
    public static Color TextSecondary => Theme.TextSecondary;
    /// <summary>Disabled text.</summary>
    public static Color TextDisabled => Theme.TextDisabled;
    /// <summary>Dark text on gold buttons.</summary>
    public static Color TextOnGold => Theme.TextOnAccent;
    /// <summary>Dark text on the coloured strip of a message box.</summary>
    public static readonly Color TextOnStrip = Color.Hex("#1A1F26");
    /// <summary>Track behind bars and sliders; the darkest backdrop.</summary>
    public static Color Track => Theme.Track;
    /// <summary>Secondary (slate) buttons.</summary>
    public static Color Secondary => Theme.Secondary;
    /// <summary>Destructive (red) buttons.</summary>
    public static Color Destructive => Theme.Destructive;
    /// <summary>Field background (input fields, drop-downs).</summary>
    public static Color Field => Theme.Field;
    /// <summary>Screen backdrop behind menus.</summary>
    public static Color Backdrop => Theme.Backdrop;
    /// <summary>The soft back behind a card portrait.</summary>
    public static readonly Color PortraitBack = Color.Hex("#3A4F66");
    /// <summary>Top of the sky gradient behind a card portrait.</summary>
    public static readonly Color PortraitSkyTop = Color.Hex("#DCE8F5");
    /// <summary>Bottom of the sky gradient behind a card portrait.</summary>
    public static readonly Color PortraitSkyBottom = Color.Hex("#7F9DBF");
    /// <summary>The gallery's backdrop behind the turning figure.</summary>
    public static readonly Color GalleryBackdrop = Color.Hex("#1B2633");
    /// <summary>The shade laid over a locked tile.</summary>
    public static readonly Color LockShade = new(0.03f, 0.05f, 0.08f, 0.72f);

    // ---- the field ----

    /// <summary>Grass, light.</summary>
    public static readonly Color GrassLight = Color.Hex("#6B9E4A");
    /// <summary>Grass, dark.</summary>
    public static readonly Color GrassDark = Color.Hex("#5A8A3D");
    /// <summary>Grass in shade (the minimap's second tone).</summary>
    public static readonly Color GrassShade = Color.Hex("#4E7A35");
    /// <summary>Dirt paths, and the dust kicked up by walking feet.</summary>
    public static readonly Color Path = Color.Hex("#B59A6A");
    /// <summary>Field rock and castle stone trim.</summary>
    public static readonly Color Rock = Color.Hex("#8A8A84");
    /// <summary>Tree foliage on the battlefield.</summary>
    public static readonly Color Foliage = Color.Hex("#3F6B2E");
    /// <summary>The shaft of an arrow in flight.</summary>
    public static readonly Color ArrowShaft = Color.Hex("#8A6B45");
    /// <summary>Open sky behind the showcase's field.</summary>
    public static readonly Color Sky = Color.Hex("#8FB8DE");
    /// <summary>A torch's warm light.</summary>
    public static readonly Color Torchlight = Color.Hex("#FFB070");
    /// <summary>Smoke over a ruin.</summary>
    public static readonly Color Smoke = Color.Hex("#A9A9A9");
    /// <summary>The pale puff of a unit's death.</summary>
    public static readonly Color DeathPuff = Color.Hex("#E8E2D0");

    /// <summary>The model kit's materials with the game's gold, grass, paths and rock.</summary>
    public static readonly ModelMaterials Materials = new()
    {
        Gold = Gold,
        GrassLight = GrassLight,
        GrassDark = GrassDark,
        Path = Path,
        Rock = Rock,
    };

    /// <summary>Makes the interface kit and the model kit draw in the game's colours. Safe to call more than once.</summary>
    public static void Install()
    {
        if (!ReferenceEquals(UiTheme.Current, Theme)) UiTheme.Use(Theme);
        if (!ReferenceEquals(ModelKit.Materials, Materials)) ModelKit.UseMaterials(Materials);
    }
}
