using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// One-call builders for well-styled interface objects, in the game's look: every screen is built
/// with these. Each builder makes a scene object under <c>parent</c> (or a new root for canvases) and
/// returns its main component; pass a <see cref="UiPlace"/> to position it (reference pixels, y up).
/// Builders called during a frame should run inside <c>using (game.HoldActivation())</c>.
/// </summary>
public static class UiKit
{
    /// <summary>Default size of a main-action button.</summary>
    public static readonly Vector2 ButtonSize = new(320, 64);
    /// <summary>Height of a secondary button.</summary>
    public const float SecondaryHeight = 48;

    // ---- placing ----

    /// <summary>Places every interface element of the object with the place; returns the element for chaining.</summary>
    public static T At<T>(this T element, UiPlace place) where T : UiElement
    {
        foreach (var e in element.Object.GetComponents<UiElement>()) place.ApplyTo(e);
        return element;
    }

    /// <summary>Places the element at an anchor preset with an offset and a size (y up); returns it.</summary>
    public static T At<T>(this T element, UiAnchor anchor, float x, float y, float w, float h) where T : UiElement =>
        element.At(UiPlace.At(anchor, x, y, w, h));

    /// <summary>Makes a child object of an element's object.</summary>
    public static SceneObject Child(UiElement parent, string name) => parent.Game.CreateObject(name, parent.Transform);

    // ---- containers ----

    /// <summary>A new root canvas (1920x1080 reference, scale mixes width and height) drawn in sort order.</summary>
    public static Canvas Canvas(GameInstance game, string name, int sortOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var o = game.CreateObject(name);
        var c = o.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        c.MatchWidthOrHeight = matchWidthOrHeight;
        c.RaycastTarget = false;
        UiSystem.Of(game);
        return c;
    }

    /// <summary>An empty container element (no look, no pointer) filling the place.</summary>
    public static UiElement Group(UiElement parent, string name, UiPlace? place = null)
    {
        var e = Child(parent, name).AddComponent<UiElement>();
        e.RaycastTarget = false;
        return e.At(place ?? UiPlace.Fill());
    }

    /// <summary>A panel: slate at 92 %, 2 px border, radius 12; it takes the pointer so taps do not fall through.</summary>
    public static Image Panel(UiElement parent, string name, UiPlace place)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = UiTheme.Current.Panel;
        img.CornerRadius = 12;
        img.BorderWidth = 2;
        img.BorderColor = UiTheme.Current.PanelBorder;
        return img.At(place);
    }

    /// <summary>A panel with a header strip carrying a heading title; returns the panel (the title is the child "Title").</summary>
    public static Image TitledPanel(UiElement parent, string name, string title, UiPlace place, float headerHeight = 80)
    {
        var panel = Panel(parent, name, place);
        var header = Box(panel, UiTheme.Current.PanelHeader, UiPlace.TopStrip(headerHeight, 2, 2), 10, "Header");
        header.RaycastTarget = false;
        Label(header, title, TextSize.Heading, TextAlign.MiddleCenter, null, UiPlace.Fill(24, 0, 24, 0), "Title").Bold = true;
        return panel;
    }

    /// <summary>A full-screen dimmer behind a modal panel; it swallows taps.</summary>
    public static Image Backdrop(UiElement parent, string name = "Backdrop", float opacity = 0.6f)
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = Color.Black.WithAlpha(opacity);
        return img.At(UiPlace.Fill());
    }

    /// <summary>A plain filled rectangle (rounded by radius); it does not take the pointer.</summary>
    public static Image Box(UiElement parent, Color color, UiPlace place, float radius = 0, string name = "Box")
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Color = color;
        img.CornerRadius = radius;
        img.RaycastTarget = false;
        return img.At(place);
    }

    // ---- text and pictures ----

    /// <summary>A text label (default: fills the parent, body size, centred, near-white).</summary>
    public static Text Label(UiElement parent, string text, float size = TextSize.Body, TextAlign align = TextAlign.MiddleCenter,
        Color? color = null, UiPlace? place = null, string name = "Label")
    {
        var t = Child(parent, name).AddComponent<Text>();
        t.Value = text;
        t.FontSize = size;
        t.Align = align;
        t.Color = color ?? UiTheme.Current.Text;
        return t.At(place ?? UiPlace.Fill());
    }

    /// <summary>A number that counts up: heading size, tabular digits, gold by default.</summary>
    public static Text Counter(UiElement parent, string text, UiPlace place, Color? color = null, TextAlign align = TextAlign.MiddleLeft, string name = "Counter")
    {
        var t = Label(parent, text, TextSize.Heading, align, color ?? UiTheme.Current.Accent, place, name);
        t.Tabular = true;
        t.Bold = true;
        return t;
    }

    /// <summary>A picture: an icon of the kit ("icon:coin") or a registered texture ("portrait:archer"), tinted.</summary>
    public static Image Picture(UiElement parent, string picture, UiPlace place, Color? tint = null, string name = "Picture")
    {
        var img = Child(parent, name).AddComponent<Image>();
        img.Picture = picture;
        img.Color = tint ?? Color.White;
        img.RaycastTarget = false;
        return img.At(place);
    }

    /// <summary>An icon of the kit by short name ("coin", "star"...) in a colour (default: its natural colour).</summary>
    public static Image Icon(UiElement parent, string icon, UiPlace place, Color? color = null, string name = "Icon") =>
        Picture(parent, icon.StartsWith("icon:", StringComparison.Ordinal) ? icon : "icon:" + icon, place, color, name);

    // ---- controls ----

    /// <summary>The colour of a button style.</summary>
    public static Color StyleColor(ButtonStyle style) => style switch
    {
        ButtonStyle.Primary => UiTheme.Current.Accent,
        ButtonStyle.Destructive => UiTheme.Current.Destructive,
        _ => UiTheme.Current.Secondary,
    };

    /// <summary>The text colour on a button style.</summary>
    public static Color StyleTextColor(ButtonStyle style) => style == ButtonStyle.Primary ? UiTheme.Current.TextOnAccent : UiTheme.Current.Text;

    /// <summary>
    /// A button with a text (and an optional icon before it): radius 10, 320x64 by default; hover, pressed and
    /// disabled looks come from the renderer. The background is the child "Background" (its TargetImage), the text the child "Label".
    /// </summary>
    public static Button Button(UiElement parent, string name, string text, ButtonStyle style = ButtonStyle.Primary,
        UiPlace? place = null, string? icon = null, float fontSize = TextSize.Body)
    {
        var o = Child(parent, name);
        var b = o.AddComponent<Button>();
        b.Normal = StyleColor(style);
        var bg = Box(b, StyleColor(style), UiPlace.Fill(), 10, "Background");
        b.TargetImage = bg;
        var textColor = StyleTextColor(style);
        if (icon is not null)
        {
            var iconSize = MathF.Min(fontSize * 1.3f, 44);
            Icon(b, icon, UiPlace.At(UiAnchor.MiddleLeft, 18, 0, iconSize, iconSize), style == ButtonStyle.Primary ? textColor : null);
            ButtonText(Label(b, text, fontSize, TextAlign.MiddleCenter, textColor, UiPlace.Fill(18 + iconSize, 0, 12, 0)));
        }
        else ButtonText(Label(b, text, fontSize, TextAlign.MiddleCenter, textColor, UiPlace.Fill(12, 0, 12, 0)));
        return b.At(place ?? UiPlace.Center(ButtonSize.X, ButtonSize.Y));
    }

    // a button's text stays on one line and shrinks when a long text meets a narrow button
    private static void ButtonText(Text t)
    {
        t.Bold = true;
        t.Wrap = false;
        t.ShrinkToFit = true;
    }

    /// <summary>A square button showing an icon of the kit (64x64 by default).</summary>
    public static Button IconButton(UiElement parent, string name, string icon, ButtonStyle style = ButtonStyle.Secondary, UiPlace? place = null)
    {
        var b = Child(parent, name).AddComponent<Button>();
        b.Normal = StyleColor(style);
        b.TargetImage = Box(b, StyleColor(style), UiPlace.Fill(), 10, "Background");
        Icon(b, icon, UiPlace.Fill(12), style == ButtonStyle.Primary ? UiTheme.Current.TextOnAccent : null);
        return b.At(place ?? UiPlace.Center(64, 64));
    }

    /// <summary>The label text of a button built by the kit, or null.</summary>
    public static Text? LabelOf(Button button) => button.Object.FindChild("Label")?.GetComponent<Text>();

    /// <summary>Sets the label text of a button built by the kit.</summary>
    public static void SetText(Button button, string text)
    {
        if (LabelOf(button) is { } t) t.Value = text;
    }

    /// <summary>
    /// A bar (health, copies, experience, loading): a dark track with a fill in a colour and a 1 px light top
    /// edge; returns the fill image (set its FillAmount 0..1). The track is the fill's parent.
    /// </summary>
    public static Image Bar(UiElement parent, Color fill, UiPlace? place = null, string name = "Bar", float amount = 1f)
    {
        var track = Box(parent, UiTheme.Current.Track, place ?? UiPlace.Center(400, 20), 6, name);
        var f = Box(track, fill, UiPlace.Fill(2), 4, "Fill");
        f.Fill = FillMethod.Horizontal;
        f.FillAmount = MathUtil.Clamp01(amount);
        f.TopHighlight = true;
        return f;
    }

    /// <summary>A toggle group component on an element's object (one toggle of the group on at a time).</summary>
    public static ToggleGroup ToggleGroup(UiElement owner, bool allowSwitchOff = false)
    {
        var g = owner.Object.AddComponent<ToggleGroup>();
        g.AllowSwitchOff = allowSwitchOff;
        return g;
    }

    /// <summary>A check-box toggle with a label on its right (or a sliding switch with <paramref name="switchLook"/>).</summary>
    public static Toggle Toggle(UiElement parent, string name, string label, bool isOn = false, ToggleGroup? group = null,
        UiPlace? place = null, bool switchLook = false)
    {
        var t = Child(parent, name).AddComponent<Toggle>();
        t.Label = label;
        t.Group = group;
        t.SwitchLook = switchLook;
        t.SetIsOnWithoutNotify(isOn);
        return t.At(place ?? UiPlace.Center(360, 56));
    }

    /// <summary>A tab (or segment of a choice): a button that stays lit gold while on; use one group for the set.</summary>
    public static Toggle Tab(UiElement parent, string name, string label, ToggleGroup group, bool isOn = false, UiPlace? place = null)
    {
        var t = Toggle(parent, name, label, isOn, group, place ?? UiPlace.Center(220, 56));
        t.TabLook = true;
        return t;
    }

    /// <summary>A horizontal slider (track, gold fill, round handle).</summary>
    public static Slider Slider(UiElement parent, string name, float min = 0, float max = 1, float value = 0, UiPlace? place = null,
        bool wholeNumbers = false, Color? fill = null)
    {
        var s = Child(parent, name).AddComponent<Slider>();
        s.MinValue = min;
        s.MaxValue = max;
        s.WholeNumbers = wholeNumbers;
        s.FillColor = fill ?? UiTheme.Current.Accent;
        s.SetValueWithoutNotify(value);
        return s.At(place ?? UiPlace.Center(400, 40));
    }

    /// <summary>A one-line text entry with a placeholder.</summary>
    public static InputField InputField(UiElement parent, string name, string placeholder = "", UiPlace? place = null, int characterLimit = 0, string text = "")
    {
        var f = Child(parent, name).AddComponent<InputField>();
        f.Placeholder = placeholder;
        f.CharacterLimit = characterLimit;
        f.Value = text;
        return f.At(place ?? UiPlace.Center(480, 64));
    }

    /// <summary>A drop-down list of options showing the chosen one.</summary>
    public static Dropdown Dropdown(UiElement parent, string name, IEnumerable<string> options, int value = 0, UiPlace? place = null)
    {
        var d = Child(parent, name).AddComponent<Dropdown>();
        d.Options.AddRange(options);
        d.SetValueWithoutNotify(value);
        return d.At(place ?? UiPlace.Center(360, 56));
    }

    /// <summary>
    /// A scroll list: a clipped viewport with a scroll bar and a content element (the view's Content) that stacks its
    /// children (top to bottom, or left to right when horizontal) and grows to fit them. Add items under Content.
    /// </summary>
    public static ScrollView ScrollList(UiElement parent, string name, UiPlace place, bool horizontal = false, float spacing = 12, float padding = 12)
    {
        var sv = Child(parent, name).AddComponent<ScrollView>();
        sv.Horizontal = horizontal;
        sv.Vertical = !horizontal;
        sv.At(place);
        var content = Child(sv, "Content").AddComponent<UiElement>();
        content.RaycastTarget = false;
        // room for the scroll bar beside the items
        if (horizontal) content.At(UiPlace.At(UiAnchor.StretchLeft, 0, 7, 0, -14));
        else content.At(UiPlace.At(UiAnchor.StretchTop, -7, 0, -14, 0));
        var stack = content.Object.AddComponent<StackLayout>();
        stack.Horizontal = horizontal;
        stack.Spacing = spacing;
        stack.Padding = padding;
        sv.Content = content;
        return sv;
    }

    // ---- motion ----

    /// <summary>Shows a panel with the 0.15 s scale-and-fade.</summary>
    public static void Open(SceneObject panel) => PanelTransition.Open(panel);

    /// <summary>Hides a panel after its short closing fade (then calls <paramref name="then"/>).</summary>
    public static void Close(SceneObject panel, Action? then = null) => PanelTransition.Close(panel, then);
}
