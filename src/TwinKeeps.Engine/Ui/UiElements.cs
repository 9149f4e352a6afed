using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>A list of handlers a widget raises (button clicks, value changes). Not copied with templates.</summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();

    /// <summary>Adds a handler.</summary>
    public void Add(Action handler) => handlers.Add(handler);

    /// <summary>Removes a handler.</summary>
    public void Remove(Action handler) => handlers.Remove(handler);

    /// <summary>Removes every handler.</summary>
    public void Clear() => handlers.Clear();

    /// <summary>Number of handlers.</summary>
    public int Count => handlers.Count;

    /// <summary>Calls every handler in the order added.</summary>
    public void Invoke()
    {
        foreach (var h in handlers.ToArray()) h();
    }
}

/// <summary>A list of handlers that receive a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();

    /// <summary>Adds a handler.</summary>
    public void Add(Action<T> handler) => handlers.Add(handler);

    /// <summary>Removes every handler.</summary>
    public void Clear() => handlers.Clear();

    /// <summary>Calls every handler with the value.</summary>
    public void Invoke(T value)
    {
        foreach (var h in handlers.ToArray()) h(value);
    }
}

/// <summary>
/// A rectangle of the user interface, laid out in its parent's rectangle (the canvas at the root):
/// anchors from 0 to 1 (origin bottom left, as in the reference layout), a pivot, a position of the
/// pivot relative to the anchors and a size added to the anchors' span. Units are reference pixels
/// of a 1920x1080 canvas; the canvas scales them to the window. An object has one rectangle: that of
/// its first interface element; further elements on the object (a button on an image) share it.
/// </summary>
public class UiElement : Component
{
    /// <summary>Lower-left anchor (0..1 of the parent rectangle).</summary>
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    /// <summary>Upper-right anchor.</summary>
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>Pivot inside this rectangle (0..1).</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 AnchoredPosition;
    /// <summary>Size added to the distance between the anchors.</summary>
    public Vector2 SizeDelta = new(100, 100);
    /// <summary>False: the element is drawn but never receives the pointer.</summary>
    public bool RaycastTarget = true;

    /// <summary>The element's rectangle on screen in pixels (origin top left, y down); empty when it is not under a canvas.</summary>
    public UiRect ScreenRect => UiLayout.ScreenRectOf(this);

    /// <summary>Writes a place (anchors, pivot, position, size) into this element; returns it for chaining.</summary>
    public UiElement SetPlace(UiPlace place)
    {
        place.ApplyTo(this);
        return this;
    }

    /// <inheritdoc />
    protected internal override void OnActivated() => UiSystem.Of(Game);
}

/// <summary>The root of an interface: scales reference pixels to the window and orders drawing.</summary>
public sealed class Canvas : UiElement
{
    /// <summary>The reference resolution the layout is written for.</summary>
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>How much the width (0) or height (1) decides the scale.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>
    /// When set, the scale is the smaller of the width and height ratios, so the whole reference size
    /// always fits the window and everything on the canvas shrinks together on a short or narrow
    /// window (the match setting is then not used).
    /// </summary>
    public bool FitInside;
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        base.OnActivated();
        UiSystem.Of(Game).Know(this);
    }

    /// <inheritdoc />
    protected internal override void OnRemoved() => UiSystem.Of(Game).Forget(this);
}

/// <summary>Horizontal and vertical text alignment.</summary>
public enum TextAlign
{
    /// <summary>Top left.</summary>
    UpperLeft, /// <summary>Top centre.</summary>
    UpperCenter, /// <summary>Top right.</summary>
    UpperRight,
    /// <summary>Middle left.</summary>
    MiddleLeft, /// <summary>Centre.</summary>
    MiddleCenter, /// <summary>Middle right.</summary>
    MiddleRight,
    /// <summary>Bottom left.</summary>
    LowerLeft, /// <summary>Bottom centre.</summary>
    LowerCenter, /// <summary>Bottom right.</summary>
    LowerRight,
}

/// <summary>A text label.</summary>
public class Text : UiElement
{
    /// <summary>The text shown.</summary>
    public string Value = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>Text colour.</summary>
    public Color Color = Color.Hex("#F2F4F7");
    /// <summary>Alignment in the rectangle.</summary>
    public TextAlign Align = TextAlign.MiddleCenter;
    /// <summary>Wraps at the rectangle's width.</summary>
    public bool Wrap = true;
    /// <summary>Bold look (drawn with a slight offset).</summary>
    public bool Bold;
    /// <summary>Digits take equal widths, so numbers that count up do not jitter.</summary>
    public bool Tabular;
    /// <summary>Shrinks the font (down to half) until the text fits the rectangle.</summary>
    public bool ShrinkToFit;

    /// <summary>Creates a text element with no raycast target.</summary>
    public Text() => RaycastTarget = false;
}

/// <summary>How a filled image fills.</summary>
public enum FillMethod
{
    /// <summary>Always fully drawn.</summary>
    None,
    /// <summary>From left to right.</summary>
    Horizontal,
    /// <summary>From bottom to top.</summary>
    Vertical,
    /// <summary>Clockwise around the centre.</summary>
    Radial,
}

/// <summary>An image: a picture (an icon of the kit, a texture id) or a plain rounded panel, tinted.</summary>
public class Image : UiElement
{
    /// <summary>Picture id ("" draws a plain panel in <see cref="Color"/>).</summary>
    public string Picture = "";
    /// <summary>Tint.</summary>
    public Color Color = Color.White;
    /// <summary>How the image fills.</summary>
    public FillMethod Fill = FillMethod.None;
    /// <summary>Fill amount from 0 to 1 (bars).</summary>
    public float FillAmount = 1f;
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius;
    /// <summary>Keeps the picture's aspect inside the rectangle.</summary>
    public bool PreserveAspect = true;
    /// <summary>Border colour of a plain panel (drawn when <see cref="BorderWidth"/> is above 0).</summary>
    public Color BorderColor = UiTheme.Current.PanelBorder;
    /// <summary>Border thickness in reference pixels (0: none).</summary>
    public float BorderWidth;
    /// <summary>Second colour of a plain panel: the panel shades from <see cref="Color"/> at the top to this at the bottom.</summary>
    public Color? GradientBottom;
    /// <summary>Draws the 1 px light top edge of a bar fill.</summary>
    public bool TopHighlight;
}

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : UiElement
{
    /// <summary>Raised on a click.</summary>
    [NotCopied] public UiEvent OnClick = new();
    /// <summary>False: greyed and not clickable.</summary>
    public bool Interactable = true;
    /// <summary>Normal colour of the button's own background (used when it has no <see cref="TargetImage"/>).</summary>
    public Color Normal = Color.Hex("#2C3B4C");
    /// <summary>Corner radius of the button's own background.</summary>
    public float CornerRadius = 10;
    /// <summary>The image that shows the button's state (when unset, an image on the button's own object does).</summary>
    public Image? TargetImage;
    /// <summary>True while the pointer is over it (set by the interface system).</summary>
    [NotCopied] public bool Hovered;
    /// <summary>True while pressed (set by the interface system).</summary>
    [NotCopied] public bool Pressed;

    /// <summary>Raises the click when interactable (what the interface system calls).</summary>
    public void Click()
    {
        if (Interactable && IsActive) OnClick.Invoke();
    }
}

/// <summary>A slider between a minimum and a maximum.</summary>
public class Slider : UiElement
{
    /// <summary>Smallest value.</summary>
    public float MinValue;
    /// <summary>Largest value.</summary>
    public float MaxValue = 1f;
    /// <summary>Only whole numbers.</summary>
    public bool WholeNumbers;
    /// <summary>False: cannot be dragged.</summary>
    public bool Interactable = true;
    /// <summary>Raised with the new value when it changes.</summary>
    [NotCopied] public UiEvent<float> OnValueChanged = new();
    /// <summary>Colour of the filled part of the track.</summary>
    public Color FillColor = UiTheme.Current.Accent;
    /// <summary>Slides bottom to top instead of left to right.</summary>
    public bool Vertical;
    /// <summary>True while the pointer drags it (set by the interface system).</summary>
    [NotCopied] public bool Dragging;
    [Configuration] private float value;

    /// <summary>The value, clamped (and rounded when whole numbers); setting it raises the event on change.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = MathUtil.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v)
    {
        v = MathUtil.Clamp(v, MinValue, MaxValue);
        value = WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Position of the value between min and max (0..1).</summary>
    public float Normalized => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup : Component
{
    /// <summary>Whether every toggle may be off.</summary>
    public bool AllowSwitchOff;
}

/// <summary>An on/off switch.</summary>
public class Toggle : UiElement
{
    /// <summary>The group it belongs to, if any.</summary>
    public ToggleGroup? Group;
    /// <summary>False: cannot be switched by the pointer.</summary>
    public bool Interactable = true;
    /// <summary>Raised with the new state when it changes.</summary>
    [NotCopied] public UiEvent<bool> OnValueChanged = new();
    /// <summary>Drawn as a sliding switch instead of a check box.</summary>
    public bool SwitchLook;
    /// <summary>Drawn as a tab or segment: a button that stays lit while on.</summary>
    public bool TabLook;
    /// <summary>The label drawn beside the box (or on the tab).</summary>
    public string Label = "";
    /// <summary>True while the pointer is over it (set by the interface system).</summary>
    [NotCopied] public bool Hovered;
    [Configuration] private bool isOn;

    /// <summary>The state; setting it raises the event on change and switches off the group's others.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (value && Group is not null)
                foreach (var o in Game.Scene.Objects)
                    if (o.GetComponent<Toggle>() is { } t && t != this && t.Group == Group && t.isOn)
                        t.IsOn = false;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool v) => isOn = v;
}

/// <summary>A one-line text entry.</summary>
public class InputField : UiElement
{
    /// <summary>Most characters accepted (0 = no limit).</summary>
    public int CharacterLimit;
    /// <summary>Shown in grey while empty.</summary>
    public string Placeholder = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>False: cannot be focused.</summary>
    public bool Interactable = true;
    /// <summary>Shows dots instead of the characters.</summary>
    public bool Password;
    /// <summary>Raised on every change of the text.</summary>
    [NotCopied] public UiEvent<string> OnValueChanged = new();
    /// <summary>Raised when editing ends (Enter or focus lost).</summary>
    [NotCopied] public UiEvent<string> OnEndEdit = new();
    /// <summary>True while it has the keyboard.</summary>
    [NotCopied] public bool Focused;
    /// <summary>Caret position in characters.</summary>
    [NotCopied] public int Caret;
    [Configuration] private string text = "";

    /// <summary>The text; setting it raises the change event.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == text) return;
            text = value;
            Caret = Math.Min(Caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }
}

/// <summary>A drop-down list of options.</summary>
public class Dropdown : UiElement
{
    /// <summary>The option texts.</summary>
    public List<string> Options = new();
    /// <summary>Raised with the chosen index when it changes.</summary>
    [NotCopied] public UiEvent<int> OnValueChanged = new();
    /// <summary>True while the list is open.</summary>
    [NotCopied] public bool Expanded;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>False: cannot be opened.</summary>
    public bool Interactable = true;
    /// <summary>Height of one option row of the open list in reference pixels.</summary>
    public float ItemHeight = 56;
    /// <summary>The option the pointer is over while the list is open (-1: none).</summary>
    [NotCopied] public int HoveredOption = -1;
    [Configuration] private int value;

    /// <summary>The chosen index; setting it raises the event on change.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the index without raising the event.</summary>
    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
}

/// <summary>A scrolling viewport over a content element (a child), with an optional scroll bar.</summary>
public class ScrollView : UiElement
{
    /// <summary>The scrolled content.</summary>
    public UiElement? Content;
    /// <summary>Scrolls sideways.</summary>
    public bool Horizontal;
    /// <summary>Scrolls up and down.</summary>
    public bool Vertical = true;
    /// <summary>Shows a scroll bar.</summary>
    public bool ShowScrollBar = true;
    /// <summary>Scroll position 0..1 (0 = start: left or top).</summary>
    public float NormalizedPosition;
    /// <summary>Reference pixels scrolled by one notch of the wheel.</summary>
    public float WheelStep = 80;
    /// <summary>True while the pointer drags the content or the bar (set by the interface system).</summary>
    [NotCopied] public bool Dragging;
}

/// <summary>An outline drawn around the element's image or text.</summary>
public sealed class Outline : Component
{
    /// <summary>Outline colour.</summary>
    public Color Color = Color.Hex("#F2C14E");
    /// <summary>Thickness in reference pixels.</summary>
    public Vector2 Offset = new(4, 4);
    /// <summary>Corner radius of the outline (0: follows the element's own radius).</summary>
    public float CornerRadius;
}

/// <summary>Fades a whole subtree and decides whether it takes the pointer.</summary>
public sealed class GroupAlpha : Component
{
    /// <summary>Opacity multiplier 0..1; a fully transparent group receives nothing.</summary>
    public float Alpha = 1f;
    /// <summary>False: nothing under it can be used.</summary>
    public bool Interactable = true;
    /// <summary>False: the pointer passes through.</summary>
    public bool BlocksPointer = true;
}
