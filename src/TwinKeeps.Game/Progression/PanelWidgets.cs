using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The small set of widget builders the collection and reward panels are made of: panels, labels,
/// pictures, bars and buttons in the game's colours. Positions are reference pixels of the pivot
/// relative to the parent's centre (y up).
/// </summary>
internal static class PanelWidgets
{
    internal static UiElement Ui(Transform parent) =>
        parent.Object.GetComponent<UiElement>() ?? parent.Object.AddComponent<UiElement>();

    private static UiPlace At(Vector2 pos, Vector2 size) => UiPlace.Center(size.X, size.Y, pos.X, pos.Y);

    /// <summary>A bare layout element (a group that is shown and hidden as one).</summary>
    public static SceneObject Group(Transform parent, string name, Vector2 pos = default, Vector2? size = null) =>
        UiKit.Group(Ui(parent), name, At(pos, size ?? new Vector2(100, 100))).Object;

    /// <summary>An element stretched over its whole parent.</summary>
    public static T Stretch<T>(T e) where T : UiElement => e.At(UiPlace.Fill());

    /// <summary>A plain rounded box.</summary>
    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius = 12f) =>
        UiKit.Box(Ui(parent), color, At(pos, size), radius, name);

    /// <summary>A panel of the look: slate body with a light border; it takes the pointer.</summary>
    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size) =>
        UiKit.Panel(Ui(parent), name, At(pos, size));

    /// <summary>A picture: a card portrait ("portrait:...") or an icon of the kit by short name ("coin", "lock").</summary>
    public static Image Picture(Transform parent, string name, string picture, Vector2 pos, Vector2 size, Color? tint = null) =>
        picture.Length == 0 || picture.Contains(':')
            ? UiKit.Picture(Ui(parent), picture, At(pos, size), tint, name)
            : UiKit.Icon(Ui(parent), picture, At(pos, size), tint, name);

    /// <summary>A text label.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 pos, Vector2 size,
        float fontSize = TextSize.Body, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var t = UiKit.Label(Ui(parent), value, fontSize, align, color ?? Palette.Text, At(pos, size), name);
        t.Bold = bold;
        t.Wrap = false;
        t.ShrinkToFit = true;
        t.Tabular = fontSize >= TextSize.Heading;
        return t;
    }

    /// <summary>A bar: a dark track with a fill that grows from the left; returns the fill.</summary>
    public static Image Bar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill) =>
        UiKit.Bar(Ui(parent), fill, At(pos, size), name, 0f);

    /// <summary>A button with a label: primary buttons are gold with dark text, the others slate.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 pos, Vector2 size,
        Action? onClick = null, bool primary = false, float fontSize = TextSize.Body)
    {
        var b = UiKit.Button(Ui(parent), name, label, primary ? ButtonStyle.Primary : ButtonStyle.Secondary, At(pos, size), fontSize: fontSize);
        if (onClick is not null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>The label text of a button built here.</summary>
    public static Text? LabelOf(Button b) => UiKit.LabelOf(b);

    /// <summary>
    /// A popup: a dimmed full-screen backdrop that takes the pointer, with a centred titled panel.
    /// Returns the backdrop (show and hide it) and the panel to build on.
    /// </summary>
    public static (SceneObject root, Transform window) Popup(Transform parent, string name, Vector2 size, string title)
    {
        var dim = UiKit.Backdrop(Ui(parent), name);
        var win = UiKit.TitledPanel(dim, "Window", title, UiPlace.Center(size.X, size.Y));
        return (dim.Object, win.Transform);
    }

    /// <summary>The canvas panels go on when the caller gives none: a popup canvas drawn above the scene's own.</summary>
    public static Transform PopupCanvas(GameInstance game)
    {
        // made to fit inside the window, so the largest panel is whole at every window shape
        return App.MenuWidgets.PopupCanvas(game).Transform;
    }

    /// <summary>Shows a panel with its opening motion.</summary>
    public static void Open(SceneObject panel) => UiKit.Open(panel);

    /// <summary>A small message box (hidden) with an OK button that hides it again.</summary>
    public static SceneObject Message(Transform parent, string name, string text, Color color)
    {
        var m = Panel(parent, name, Vector2.Zero, new Vector2(620, 280));
        var strip = Box(m.Transform, "Strip", new Vector2(0, 100), new Vector2(616, 76), color, 11f);
        Label(strip.Transform, "Text", text, Vector2.Zero, new Vector2(600, 70), TextSize.Heading, Palette.TextOnStrip, bold: true);
        Button(m.Transform, "Ok button", "OK", new Vector2(0, -70), new Vector2(240, 64), () => m.Object.SetActive(false), primary: true);
        m.Object.SetActive(false);
        return m.Object;
    }

    /// <summary>A close button in a popup's top-right corner that hides <paramref name="root"/>.</summary>
    public static Button CloseButton(Transform window, Vector2 windowSize, SceneObject root)
    {
        var b = Button(window, "Close button", "X", new Vector2(windowSize.X / 2f - 50f, windowSize.Y / 2f - 40f), new Vector2(64, 64),
            () => { App.BGM.Click(); root.SetActive(false); }, fontSize: TextSize.Heading);
        return b;
    }

    /// <summary>Shows or hides an object when there is one.</summary>
    public static void Show(SceneObject? o, bool on)
    {
        if (o is not null && o.ActiveSelf != on) o.SetActive(on);
    }
}
