/*
 * Builds the canvas, dimming layer, titled window, text and buttons of an advertising panel as
 * scene objects, with colours taken from one shared set. A caller starts from a parent transform,
 * its own or that of a new canvas, and hangs the other widgets beneath it. Images and texts get
 * their placement through one generic helper, while buttons set theirs directly because two
 * components share the object. Nothing is kept between calls, so the caller owns what is returned.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>Small builders for the advertising panels' widgets, in the game's look.</summary>
internal static class AdWidgets
{
    public static readonly Color Panel = Color.Hex("#1F2A36").WithAlpha(0.96f);
    public static readonly Color Border = Color.Hex("#3C4D60");
    /// <summary>
    /// Also the fill of buttons that are not primary, so a change here recolours them together with
    /// the title strip.
    /// </summary>
    public static readonly Color Header = Color.Hex("#2C3B4C");
    public static readonly Color Ink = Color.Hex("#F2F4F7");
    public static readonly Color Secondary = Color.Hex("#A9B4C2");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color OnGold = Color.Hex("#1F2A36");

    /// <summary>A root canvas for panels built without a parent.</summary>
    public static Transform Canvas(GameInstance game, string name, int order)
    {
        var o = game.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = order;
        c.AnchorMin = Vector2.Zero;
        c.AnchorMax = Vector2.One;
        c.SizeDelta = Vector2.Zero;
        // The canvas covers its whole area, so it must not be a click target itself; only the
        // widgets on it should catch clicks.
        c.RaycastTarget = false;
        return o.Transform;
    }

    /// <summary>
    /// Size is absolute on an axis where both anchors coincide, and a difference from the parent
    /// where they span it: anchors 0 to 1 with size -48 give a width 48 less than the parent's.
    /// </summary>
    public static T Element<T>(GameInstance game, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var o = game.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.AnchorMin = anchorMin;
        e.AnchorMax = anchorMax;
        e.Pivot = pivot;
        e.AnchoredPosition = position;
        e.SizeDelta = size;
        return e;
    }

    /// <summary>A full-screen dimming layer that also keeps clicks off what lies under the panel.</summary>
    public static Image Dim(GameInstance game, Transform parent) =>
        Fill(Element<Image>(game, "Dim", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Color.Black.WithAlpha(0.6f));

    /// <summary>A centred panel with a border and a header strip carrying a title.</summary>
    public static Image Window(GameInstance game, string name, Transform parent, Vector2 size, string title)
    {
        var half = new Vector2(0.5f, 0.5f);
        var panel = Element<Image>(game, name, parent, half, half, half, Vector2.Zero, size);
        panel.Color = Panel;
        panel.CornerRadius = 12;
        var edge = panel.Object.AddComponent<Outline>();
        edge.Color = Border;
        edge.Offset = new Vector2(2, 2);
        // Anchored and pivoted at the top edge, so the strip spans the window's width and hangs 80
        // units down inside it; content placed in the window has to start below that.
        var header = Element<Image>(game, "Header", panel.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, 80));
        header.Color = Header;
        header.CornerRadius = 12;
        // The -48 leaves 24 units free at each end of the strip.
        var t = Label(game, "Heading", header.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-48, 0), title, 40, Ink, TextAlign.MiddleCenter);
        t.Bold = true;
        return panel;
    }

    public static Text Label(GameInstance game, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size,
        string value, float fontSize, Color color, TextAlign align)
    {
        var t = Element<Text>(game, name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    /// <summary>A button anchored at the bottom centre of its parent, offset sideways.</summary>
    public static Button BottomButton(GameInstance game, string name, Transform parent, float x, float width, string caption, bool primary, Action click)
    {
        // Serves as both anchor and pivot, so x moves the button's centre and 32 is the gap under
        // its bottom edge: x 170 with width 300 covers 20 to 320 right of the parent's centre.
        var at = new Vector2(0.5f, 0);
        var pos = new Vector2(x, 32);
        var size = new Vector2(width, 64);
        var o = game.CreateObject(name, parent);
        var fill = primary ? Gold : Header;
        var image = o.AddComponent<Image>();
        image.AnchorMin = image.AnchorMax = at;
        image.Pivot = at;
        image.AnchoredPosition = pos;
        image.SizeDelta = size;
        image.Color = fill;
        image.CornerRadius = 10;
        var b = o.AddComponent<Button>();
        // Repeats the image's rectangle, so the clickable area matches what is drawn; change both
        // together.
        b.AnchorMin = b.AnchorMax = at;
        b.Pivot = at;
        b.AnchoredPosition = pos;
        b.SizeDelta = size;
        // Equals the image's starting colour, so the button's normal state looks the same as the
        // freshly built one.
        b.Normal = fill;
        b.TargetImage = image;
        b.OnClick.Add(click);
        var t = Label(game, "Caption", o.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, caption, 28, primary ? OnGold : Ink, TextAlign.MiddleCenter);
        t.Bold = true;
        return b;
    }

    /// <summary>
    /// Hands back the image it was given, which lets the dimming layer be built in a single
    /// expression.
    /// </summary>
    private static Image Fill(Image i, Color c)
    {
        i.Color = c;
        return i;
    }
}
