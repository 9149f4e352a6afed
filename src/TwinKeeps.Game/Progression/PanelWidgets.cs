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
    public static readonly Color PanelColor = Color.Hex("#1F2A36").WithAlpha(0.92f);
    public static readonly Color HeaderColor = Color.Hex("#2C3B4C");
    public static readonly Color BorderColor = Color.Hex("#3C4D60");
    public static readonly Color TextColor = Color.Hex("#F2F4F7");
    public static readonly Color SecondaryText = Color.Hex("#A9B4C2");
    public static readonly Color DisabledText = Color.Hex("#6B7685");
    public static readonly Color Gold = Color.Hex("#F2C14E");
    public static readonly Color Experience = Color.Hex("#9B6BE0");
    public static readonly Color Good = Color.Hex("#4CBF63");
    public static readonly Color Warning = Color.Hex("#F29B38");
    public static readonly Color PlayerBlue = Color.Hex("#3B7DD8");
    public static readonly Color Track = Color.Hex("#0F151C");
    public static readonly Color DarkText = Color.Hex("#1A1F26");

    /// <summary>Font sizes of the look: title, heading, body, small, tiny.</summary>
    public const float Title = 64, Heading = 40, Body = 28, Small = 22, Tiny = 18;

    /// <summary>A bare layout element (a group that is shown and hidden as one).</summary>
    public static SceneObject Group(Transform parent, string name, Vector2 pos = default, Vector2? size = null)
    {
        var o = parent.Object.Game.CreateObject(name, parent);
        var e = o.AddComponent<UiElement>();
        e.AnchoredPosition = pos;
        e.SizeDelta = size ?? new Vector2(100, 100);
        e.RaycastTarget = false;
        return o;
    }

    /// <summary>An element stretched over its whole parent.</summary>
    public static T Stretch<T>(T e) where T : UiElement
    {
        e.AnchorMin = Vector2.Zero;
        e.AnchorMax = Vector2.One;
        e.SizeDelta = Vector2.Zero;
        e.AnchoredPosition = Vector2.Zero;
        return e;
    }

    /// <summary>A plain rounded box.</summary>
    public static Image Box(Transform parent, string name, Vector2 pos, Vector2 size, Color color, float radius = 12f)
    {
        var o = parent.Object.Game.CreateObject(name, parent);
        var i = o.AddComponent<Image>();
        i.AnchoredPosition = pos;
        i.SizeDelta = size;
        i.Color = color;
        i.CornerRadius = radius;
        i.RaycastTarget = false;
        return i;
    }

    /// <summary>A panel of the look: slate body with a light border.</summary>
    public static Image Panel(Transform parent, string name, Vector2 pos, Vector2 size)
    {
        var border = Box(parent, name, pos, size, BorderColor, 12f);
        border.RaycastTarget = true;
        var body = Box(border.Transform, "Body", Vector2.Zero, Vector2.Zero, PanelColor, 11f);
        Stretch(body).SizeDelta = new Vector2(-4, -4);
        return border;
    }

    /// <summary>A picture from the icon kit or a card portrait.</summary>
    public static Image Picture(Transform parent, string name, string picture, Vector2 pos, Vector2 size, Color? tint = null)
    {
        var i = Box(parent, name, pos, size, tint ?? Color.White, 0f);
        i.Picture = picture;
        return i;
    }

    /// <summary>A text label.</summary>
    public static Text Label(Transform parent, string name, string value, Vector2 pos, Vector2 size,
        float fontSize = Body, Color? color = null, TextAlign align = TextAlign.MiddleCenter, bool bold = false)
    {
        var o = parent.Object.Game.CreateObject(name, parent);
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.AnchoredPosition = pos;
        t.SizeDelta = size;
        t.FontSize = fontSize;
        t.Color = color ?? TextColor;
        t.Align = align;
        t.Bold = bold;
        t.Wrap = false;
        return t;
    }

    /// <summary>A bar: a dark track with a fill that grows from the left; returns the fill.</summary>
    public static Image Bar(Transform parent, string name, Vector2 pos, Vector2 size, Color fill)
    {
        var track = Box(parent, name, pos, size, Track, size.Y / 2f);
        var f = Box(track.Transform, "Fill", Vector2.Zero, Vector2.Zero, fill, size.Y / 2f);
        Stretch(f);
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = 0f;
        return f;
    }

    /// <summary>A button with a label: primary buttons are gold with dark text, the others slate.</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 pos, Vector2 size,
        Action? onClick = null, bool primary = false, float fontSize = Body)
    {
        var img = Box(parent, name, pos, size, primary ? Gold : HeaderColor, 10f);
        img.RaycastTarget = true;
        var b = img.Object.AddComponent<Button>();
        b.AnchoredPosition = pos;
        b.SizeDelta = size;
        b.Normal = img.Color;
        b.TargetImage = img;
        if (onClick is not null) b.OnClick.Add(onClick);
        var t = Label(img.Transform, "Label", label, Vector2.Zero, size, fontSize, primary ? DarkText : TextColor, bold: true);
        Stretch(t);
        return b;
    }

    /// <summary>The label text of a button built here.</summary>
    public static Text? LabelOf(Button b) => b.Object.FindChild("Label")?.GetComponent<Text>();

    /// <summary>
    /// A popup: a dimmed full-screen backdrop that takes the pointer, with a centred panel and a header
    /// strip. Returns the backdrop (show and hide it) and the panel to build on.
    /// </summary>
    public static (SceneObject root, Transform window) Popup(Transform parent, string name, Vector2 size, string title)
    {
        var dim = Box(parent, name, Vector2.Zero, Vector2.Zero, new Color(0, 0, 0, 0.6f), 0f);
        Stretch(dim).RaycastTarget = true;
        var win = Panel(dim.Transform, "Window", Vector2.Zero, size);
        var header = Box(win.Transform, "Header", new Vector2(0, size.Y / 2f - 40f), new Vector2(size.X - 4f, 76f), HeaderColor, 11f);
        Label(header.Transform, "Title", title, Vector2.Zero, new Vector2(size.X - 40f, 70f), Heading, bold: true);
        return (dim.Object, win.Transform);
    }

    /// <summary>The canvas panels go on when the caller gives none: a popup canvas drawn above the scene's own.</summary>
    public static Transform PopupCanvas(GameInstance game)
    {
        var existing = game.Scene.FindByName("Popup canvas");
        if (existing is not null) return existing.Transform;
        var o = game.CreateObject("Popup canvas");
        var c = o.AddComponent<Canvas>();
        c.SortOrder = 50;
        c.RaycastTarget = false;
        return o.Transform;
    }

    /// <summary>Shows or hides an object when there is one.</summary>
    public static void Show(SceneObject? o, bool on)
    {
        if (o is not null && o.ActiveSelf != on) o.SetActive(on);
    }
}
