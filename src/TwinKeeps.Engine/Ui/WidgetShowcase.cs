/*
 * Builds a single canvas that shows the kit's widgets side by side, with states such as hover and
 * pressed set by hand so that no player has to act. Build lays out the backdrop, the headings and
 * six panels, and passes each panel to a method of its own that fills it. Those methods place
 * children at fixed offsets, most of them through a running x or y in which a more negative y lies
 * further down, so statement order decides the layout. Theme colours are read from UiTheme.Current
 * during the build, so a game's theme has to be installed first. The class keeps no state: the
 * result lives in the returned canvas and in the game's focus, open list and pointer image.
 */
using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// The widgets page of the showcase scene: every widget of the kit in its states (buttons normal,
/// hover, pressed and disabled in the three styles, icon buttons, bars, counters, stars, sliders,
/// toggles, switches, tabs, input fields, drop-downs open and closed, scroll lists both ways, outlines,
/// group alpha, radial fills, every icon and every text size, a box of the immediate-mode pass and the
/// custom pointer image).
/// </summary>
public static class WidgetShowcase
{
    /// <summary>Builds the page on a new canvas and returns the canvas.</summary>
    public static Canvas Build(GameInstance game)
    {
        // Held until Build returns, so it spans the making of every panel and the adding of
        // ImmediateDemo.
        using var hold = game.HoldActivation();
        // matched to the width, so the three columns never overlap on a narrower screen
        var canvas = UiKit.Canvas(game, "Widgets", matchWidthOrHeight: 0);
        var back = UiKit.Box(canvas, UiTheme.Current.Backdrop, UiPlace.Fill(), 0, "Backdrop");
        // Only the top colour follows the theme; this lower one is fixed, so a theme with a light
        // backdrop needs it changed here as well.
        back.GradientBottom = Color.Hex("#0E141B");
        UiKit.Label(canvas, "Widgets", TextSize.Title, TextAlign.MiddleLeft, null, UiPlace.At(UiAnchor.TopLeft, 48, -20, 700, 80), "Title").Bold = true;
        UiKit.Label(canvas, "every control of the interface kit in its states", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary,
            UiPlace.At(UiAnchor.TopLeft, 400, -38, 900, 50), "Subtitle");

        // The layout leaves narrow gaps. On a 1920-wide canvas the three 600-wide columns cover 40
        // to 640, 660 to 1260 and 1280 to 1880. They end 744 below the top, and the lower row
        // reaches 310 above the bottom, so a height of 1080 leaves 26 between them.
        Buttons(UiKit.TitledPanel(canvas, "Buttons", "Buttons", UiPlace.At(UiAnchor.TopLeft, 40, -124, 600, 620)));
        Values(UiKit.TitledPanel(canvas, "Values", "Bars, sliders, toggles", UiPlace.At(UiAnchor.TopCenter, 0, -124, 600, 620)));
        Entry(game, UiKit.TitledPanel(canvas, "Entry", "Fields and lists", UiPlace.At(UiAnchor.TopRight, -40, -124, 600, 620)));
        Icons(UiKit.Panel(canvas, "Icons", UiPlace.At(UiAnchor.BottomLeft, 40, 30, 900, 280)));
        Cards(UiKit.Panel(canvas, "Cards", UiPlace.At(UiAnchor.BottomLeft, 960, 30, 420, 280)));
        Type(UiKit.Panel(canvas, "Type", UiPlace.At(UiAnchor.BottomRight, -40, 30, 480, 280)));
        canvas.Object.AddComponent<ImmediateDemo>();
        PointerImage.Of(game).Set("icon:pointer", new Vector2(4, 2), new Vector2(40, 40));
        return canvas;
    }

    // a box drawn in the immediate-mode pass, over the page
    private sealed class ImmediateDemo : Component
    {
        /// <summary>
        /// In reference units the box covers 850 to 1120 across and 34 to 82 down, which keeps it
        /// above the panels that start at 124.
        /// </summary>
        protected internal override void OnImmediatePass() =>
            ImmediateUi.Box(ImmediateUi.FromReference(850, 34, 270, 48), BoxStyle.Hint, "immediate-mode box");
    }

    private static void Buttons(Image panel)
    {
        // Shared by Row and the code after it: each Row call draws at y and then lowers it by 68,
        // a 56-high button and a gap of 12. Seven rows take it from -100 to -576, where the icon
        // buttons go, so adding a row moves them down too.
        var y = -100f;
        void Row(string name, string text, ButtonStyle style, Action<Button>? state = null, string? caption = null, string? icon = null)
        {
            var b = UiKit.Button(panel, name, text, style, UiPlace.At(UiAnchor.TopLeft, 32, y, 300, 56), icon);
            // Runs once the button exists, which lets a caller force a look such as Hovered
            // without a pointer over it.
            state?.Invoke(b);
            UiKit.Label(panel, caption ?? "", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 356, y, 220, 56), name + " caption");
            y -= 68;
        }
        Row("Primary", "Battle", ButtonStyle.Primary, null, "primary");
        Row("Primary hover", "Battle", ButtonStyle.Primary, b => b.Hovered = true, "hover +10 %");
        Row("Primary pressed", "Battle", ButtonStyle.Primary, b => b.Pressed = true, "pressed -10 %");
        Row("Primary disabled", "Battle", ButtonStyle.Primary, b => b.Interactable = false, "disabled");
        Row("Secondary", "Options", ButtonStyle.Secondary, null, "secondary");
        Row("Destructive", "Surrender", ButtonStyle.Destructive, null, "destructive");
        Row("With icon", "Buy 250", ButtonStyle.Primary, null, "with icon", "coin");
        var x = 32f;
        foreach (var icon in new[] { "gear", "pause", "play", "arrow-left", "arrow-right", "trophy" })
        {
            var b = UiKit.IconButton(panel, "Icon " + icon, icon, ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, x, y, 64, 64));
            if (icon == "trophy") b.Interactable = false;
            x += 80;
        }
        // The loop leaves x at 32 + 6 * 80 = 512, so this button starts at 520, just right of the
        // sixth icon.
        UiKit.Button(panel, "Small", "Back", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, x + 8, y - 8, 80, UiKit.SecondaryHeight), fontSize: TextSize.Small);
    }

    private static void Values(Image panel)
    {
        var y = -110f;
        // Takes its own height instead of reading y, so a caller can centre the 28-high caption on
        // its control: beside a 40-high slider it is passed y - 6, half the difference of 12.
        void Caption(string text, float at) =>
            UiKit.Label(panel, text, TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 32, at, 200, 28));
        Caption("castles", y);
        UiKit.Bar(panel, UiTheme.Current.Accent, UiPlace.At(UiAnchor.TopLeft, 200, y - 2, 360, 24), "Player bar", 0.8f);
        y -= 40;
        UiKit.Bar(panel, UiTheme.Current.Destructive, UiPlace.At(UiAnchor.TopLeft, 200, y - 2, 360, 24), "Enemy bar", 0.45f);
        y -= 40;
        Caption("xp / copies", y);
        UiKit.Bar(panel, UiTheme.Current.Notice, UiPlace.At(UiAnchor.TopLeft, 200, y + 2, 360, 16), "Xp bar", 0.6f);
        y -= 32;
        var copies = UiKit.Bar(panel, UiTheme.Current.On, UiPlace.At(UiAnchor.TopLeft, 200, y + 2, 360, 20), "Copies bar", 1f);
        // The label hangs on the parent of the image that Bar returns, not on that image, so the
        // parent must exist and carry an Image itself.
        UiKit.Label(copies.Transform.Parent!.Object.GetComponent<Image>()!, "10 / 10", TextSize.Tiny).Bold = true;
        y -= 48;

        UiKit.Icon(panel, "coin", UiPlace.At(UiAnchor.TopLeft, 32, y, 48, 48));
        UiKit.Counter(panel, "12 345", UiPlace.At(UiAnchor.TopLeft, 92, y, 200, 48));
        for (var i = 0; i < 3; i++)
            UiKit.Icon(panel, i < 2 ? "star" : "star-empty", UiPlace.At(UiAnchor.TopLeft, 330 + i * 64, y + 4, 56, 56));
        var cool = UiKit.Icon(panel, "sword", UiPlace.At(UiAnchor.TopLeft, 520, y, 52, 52));
        cool.Fill = FillMethod.Radial;
        cool.FillAmount = 0.65f;
        y -= 64;

        Caption("music", y - 6);
        var music = UiKit.Slider(panel, "Music slider", 0, 1, 0.75f, UiPlace.At(UiAnchor.TopLeft, 150, y, 300, 40));
        // This text is typed to match the slider's starting 0.75, because the listener that
        // rewrites it is added only afterwards; change both together.
        var pct = UiKit.Label(panel, "75 %", TextSize.Body, TextAlign.MiddleRight, null, UiPlace.At(UiAnchor.TopLeft, 460, y, 100, 40));
        // The cast cuts the fraction off instead of rounding: 0.758 shows as 75 %.
        music.OnValueChanged.Add(v => pct.Value = (int)(v * 100) + " %");
        y -= 52;
        Caption("locked", y - 6);
        UiKit.Slider(panel, "Locked slider", 0, 1, 0.3f, UiPlace.At(UiAnchor.TopLeft, 150, y, 300, 40)).Interactable = false;
        y -= 56;

        UiKit.Toggle(panel, "Check on", "Shadows", true, null, UiPlace.At(UiAnchor.TopLeft, 32, y, 260, 48));
        UiKit.Toggle(panel, "Check off", "Hints", false, null, UiPlace.At(UiAnchor.TopLeft, 300, y, 260, 48));
        y -= 56;
        UiKit.Toggle(panel, "Switch on", "Music", true, null, UiPlace.At(UiAnchor.TopLeft, 32, y, 260, 48), switchLook: true);
        UiKit.Toggle(panel, "Switch off", "Vibrate", false, null, UiPlace.At(UiAnchor.TopLeft, 300, y, 260, 48), switchLook: true);
        y -= 64;
        var tabs = UiKit.Group(panel, "Tabs", UiPlace.At(UiAnchor.TopLeft, 32, y, 536, 56));
        var group = UiKit.ToggleGroup(tabs);
        var labels = new[] { "Low", "Medium", "High" };
        // The tabs share one group and only index 1, Medium, starts on. At steps of 180 and 172
        // wide they leave gaps of 8 and end at 532, inside the 536-wide row.
        for (var i = 0; i < labels.Length; i++)
            UiKit.Tab(tabs, "Tab " + labels[i], labels[i], group, i == 1, UiPlace.At(UiAnchor.TopLeft, i * 180, 0, 172, 56));
    }

    /// <summary>
    /// Needs the game as well as the panel, because focus and the open list are set through the
    /// game's UiSystem.
    /// </summary>
    private static void Entry(GameInstance game, Image panel)
    {
        var y = -100f;
        UiKit.InputField(panel, "Name empty", "Enter your name", UiPlace.At(UiAnchor.TopLeft, 32, y, 536, 60));
        y -= 76;
        var focused = UiKit.InputField(panel, "Name typed", "Enter your name", UiPlace.At(UiAnchor.TopLeft, 32, y, 536, 60), 20, "Sir Lancelot");
        UiSystem.Of(game).Focus(focused);
        y -= 76;
        UiKit.Dropdown(panel, "Quality closed", new[] { "Low", "Medium", "High", "Ultra" }, 2, UiPlace.At(UiAnchor.TopLeft, 32, y, 260, 56));
        var open = UiKit.Dropdown(panel, "Quality open", new[] { "Off", "2x", "4x", "8x" }, 1, UiPlace.At(UiAnchor.TopLeft, 308, y, 260, 56));
        // Set before OpenList runs at the end of the method; four options at 52 come to 208.
        open.ItemHeight = 52;
        y -= 72;
        var list = UiKit.ScrollList(panel, "Level list", UiPlace.At(UiAnchor.TopLeft, 32, y, 260, 300), spacing: 8, padding: 8);
        // Levels 1 to 3 are primary, 4 to 6 secondary, and 7 to 12 secondary with a lock and
        // disabled. The lock and the disabling test i > 6 separately, so move both limits
        // together.
        for (var i = 1; i <= 12; i++)
        {
            var b = UiKit.Button(list.Content!, "Level " + i, "Level " + i, i <= 3 ? ButtonStyle.Primary : ButtonStyle.Secondary,
                UiPlace.Center(0, UiKit.SecondaryHeight), i > 6 ? "lock" : null, TextSize.Small);
            if (i > 6) b.Interactable = false;
        }
        // Set after the loop, when all twelve rows are in the content that the fraction refers to.
        list.NormalizedPosition = 0.2f;
        var faded = UiKit.Panel(panel, "Faded", UiPlace.At(UiAnchor.BottomRight, -32, 24, 260, 64));
        faded.Object.AddComponent<GroupAlpha>().Alpha = 0.5f;
        UiKit.Label(faded, "group alpha 50 %", TextSize.Small);
        UiSystem.Of(game).OpenList(open);
    }

    private static void Cards(Image panel)
    {
        UiKit.Label(panel, "sideways list, outline", TextSize.Small, TextAlign.MiddleLeft, UiTheme.Current.TextSecondary, UiPlace.TopStrip(40, 8, 20));
        var cards = UiKit.ScrollList(panel, "Card strip", UiPlace.Fill(12, 12, 12, 52), horizontal: true, spacing: 10, padding: 8);
        foreach (var (icon, name) in new[] { ("sword", "Knight"), ("bow", "Archer"), ("heart", "Healer"), ("boot", "Scout"), ("chest", "Giant") })
        {
            // Entries of this sideways list give a width and leave the height 0; those of the
            // upright level list do the reverse.
            var tile = UiKit.Panel(cards.Content!, name, UiPlace.Center(120, 0));
            tile.Color = UiTheme.Current.PanelHeader;
            UiKit.Icon(tile, icon, UiPlace.At(UiAnchor.TopCenter, 0, -16, 72, 72));
            UiKit.Label(tile, name, TextSize.Small, TextAlign.MiddleCenter, null, UiPlace.At(UiAnchor.StretchBottom, 0, 44, -10, 36));
            UiKit.Bar(tile, UiTheme.Current.On, UiPlace.At(UiAnchor.StretchBottom, 0, 18, -24, 14), "Copies", 0.4f);
            // One tile alone gets the outline, so it can be compared with its plain neighbours.
            if (name == "Archer") tile.Object.AddComponent<Outline>().Offset = new Vector2(4, 4);
        }
        cards.NormalizedPosition = 0.1f;
    }

    private static void Icons(Image panel)
    {
        var x = 20f;
        var y = -20f;
        foreach (var name in UiIcons.Names)
        {
            UiKit.Icon(panel, name, UiPlace.At(UiAnchor.TopLeft, x + 4, y - 10, 44, 44));
            var caption = UiKit.Label(panel, name, TextSize.Tiny, TextAlign.UpperCenter, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.TopLeft, x - 2, y - 62, 56, 28));
            // Captions are 56 wide but columns only 51.5 apart, so a long name is kept to one line
            // and shrunk instead of wrapping.
            caption.Wrap = false;
            caption.ShrinkToFit = true;
            x += 51.5f;
            // A row holds 17 icons: the last sits at 20 + 16 * 51.5 = 844, and the next step gives
            // 895.5, which wraps. Rows start at -20 and -150; a third would start at -280, the
            // bottom edge of the panel, so 34 names fit.
            if (x > 860) { x = 20; y -= 130; }
        }
    }

    private static void Type(Image panel)
    {
        var y = -24f;
        // The numbers in these captions are plain text and have to be edited by hand if a TextSize
        // value changes.
        foreach (var (size, name) in new[] { (TextSize.Title, "Title 64"), (TextSize.Heading, "Heading 40"), (TextSize.Body, "Body text 28"), (TextSize.Small, "Small 22 · secondary"), (TextSize.Tiny, "Tiny 18 — disabled") })
        {
            var color = size == TextSize.Small ? UiTheme.Current.TextSecondary : size == TextSize.Tiny ? UiTheme.Current.TextDisabled : UiTheme.Current.Text;
            var t = UiKit.Label(panel, name, size, TextAlign.MiddleLeft, color, UiPlace.At(UiAnchor.TopLeft, 24, y, 560, size * 1.15f));
            t.Bold = size >= TextSize.Heading;
            // Spacing follows the text size: a size of 64 gets a box 73.6 high and moves the next
            // line down 83.2.
            y -= size * 1.3f;
        }
    }
}
