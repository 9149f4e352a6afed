using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>One element in drawing order, with what the frame worked out about it.</summary>
internal struct UiItem
{
    public UiElement Element;
    public UiNode Node;
    public UiRect Rect;
    public UiRect Clip;
    public float Alpha;
    public bool Usable;
    public bool BlocksPointer;
    public int Depth;
}

/// <summary>
/// The interface system: lays out every element under its canvas, finds the topmost element under the
/// pointer, and drives the widgets (buttons, sliders, toggles, input fields, drop-downs, scroll views)
/// from the frame's input. Installed for headless and window games alike (a canvas adds it on demand);
/// drawing is done by the interface renderer, which only exists with a window.
/// </summary>
public sealed class UiSystem : IFrameService
{
    /// <summary>Screen pixels the pointer may move after a press before a scroll view takes it as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly GameInstance game;
    private readonly List<UiItem> items = new();
    private readonly List<Canvas> canvases = new();
    // every canvas that has been active and not yet removed, so the layout pass need not look
    // through the whole scene (a battle has thousands of objects and a handful of canvases)
    private readonly List<Canvas> knownCanvases = new();
    private UiElement? hoverWidget;
    private UiElement? pressWidget;
    private Vector2 pressAt;
    private ScrollView? dragView;
    private bool dragViewBar;
    private bool pressCancelled;
    private float repeatTimer;
    private Key repeatKey;

    /// <summary>Creates the system for a game.</summary>
    public UiSystem(GameInstance game) => this.game = game;

    /// <summary>Runs after the components' frame steps and before other services.</summary>
    public int Order => -100;

    /// <summary>The system of a game (created and registered on first use).</summary>
    public static UiSystem Of(GameInstance game) => game.GetOrAddService(g => new UiSystem(g));

    /// <summary>The input field that has the keyboard, or null.</summary>
    public InputField? FocusedField { get; private set; }

    /// <summary>The drop-down whose list is open, or null.</summary>
    public Dropdown? OpenDropdown { get; private set; }

    /// <summary>
    /// True when the pointer (the mouse, or the first finger on a touch screen) is over an element that
    /// takes the pointer. The battle uses it to ignore taps that land on buttons.
    /// </summary>
    public static bool IsPointerOverElement() => GameInstance.Current is { } g && Of(g).IsOver(PointerOf(g.Input).pos);

    /// <summary>True when the finger with this id is down and over an element that takes the pointer.</summary>
    public static bool IsPointerOverElement(int fingerId)
    {
        if (GameInstance.Current is not { } g) return false;
        foreach (var t in g.Input.Touches)
            if (t.FingerId == fingerId) return Of(g).IsOver(t.Position);
        return false;
    }

    /// <summary>True while an input field has the keyboard (camera keys and shortcuts should keep still then).</summary>
    public static bool IsEditingText() => GameInstance.Current?.GetService<UiSystem>()?.FocusedField is { IsActive: true };

    /// <summary>True when a screen point is over an element that takes the pointer.</summary>
    public bool IsOver(Vector2 screenPoint) => HitTest(screenPoint) is not null;

    /// <summary>The topmost element that takes the pointer at a screen point, or null.</summary>
    public UiElement? HitTest(Vector2 screenPoint)
    {
        Build();
        if (OpenDropdown is { } dd && DropdownListRect(dd).Contains(screenPoint)) return dd;
        var i = HitIndex(screenPoint);
        return i < 0 ? null : items[i].Element;
    }

    internal void Know(Canvas c)
    {
        if (!knownCanvases.Contains(c)) knownCanvases.Add(c);
    }

    internal void Forget(Canvas c) => knownCanvases.Remove(c);

    /// <summary>Lays everything out again now (stack layouts included).</summary>
    public void Refresh()
    {
        Build();
    }

    /// <summary>The elements in drawing order as the last layout pass left them.</summary>
    internal List<UiItem> Items => items;

    /// <summary>The screen rectangle of an open drop-down's option list (below the box, or above it when the screen ends).</summary>
    public UiRect DropdownListRect(Dropdown dd)
    {
        var r = dd.ScreenRect;
        var scale = UiLayout.ScaleOf(dd);
        var h = dd.ItemHeight * scale * Math.Max(dd.Options.Count, 1);
        var screenH = game.Input.ScreenSize.Y;
        var y = r.Bottom + h <= screenH || r.Top - h < 0 ? r.Bottom : r.Top - h;
        return new UiRect(r.X, y, r.Width, h);
    }

    // ---- layout pass ----

    private void Build()
    {
        var screen = game.Input.ScreenSize;
        items.Clear();
        canvases.Clear();
        foreach (var c in knownCanvases)
        {
            var o = c.Object;
            if (c.IsRemoved || !c.Enabled || !o.ActiveInHierarchy || !game.Scene.Contains(o)) continue;
            // the first canvas of an object stands for it
            if (!ReferenceEquals(o.GetComponent<Canvas>(), c)) continue;
            if (UiLayout.ParentElementOf(o) is null) canvases.Add(c);
        }
        canvases.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a.Object.Serial.CompareTo(b.Object.Serial));
        foreach (var c in canvases)
        {
            StackLayout.ArrangeTree(c.Object);
            Visit(c.Object, null, default, screen, UiRect.Everything, 1f, true, true, 0);
        }
    }

    private void Visit(SceneObject o, UiElement? parentElement, UiNode parentNode, Vector2 screen, UiRect clip, float alpha, bool usable, bool blocks, int depth)
    {
        if (!o.ActiveInHierarchy) return;
        // index loops: this runs for every object of the interface whenever it is laid out
        var comps = o.Components;
        for (var ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not GroupAlpha g || !g.Enabled || g.IsRemoved) continue;
            alpha *= MathUtil.Clamp01(g.Alpha);
            usable &= g.Interactable;
            blocks &= g.BlocksPointer;
        }
        UiNode? own = null;
        var first = UiLayout.FirstElement(o);
        if (first is not null)
        {
            if (parentElement is null) own = first is Canvas root ? UiLayout.RootNode(root, screen) : null;
            else own = UiLayout.Child(parentNode, first, ScrollOffsetOf(first, parentNode));
        }
        for (var ci = 0; ci < comps.Count; ci++)
        {
            if (comps[ci] is not UiElement e || !e.Enabled || e.IsRemoved || own is not { } node) continue;
            items.Add(new UiItem
            {
                Element = e, Node = node, Rect = UiLayout.ToScreen(node, screen), Clip = clip,
                Alpha = alpha, Usable = usable, BlocksPointer = blocks, Depth = depth,
            });
        }
        var childParent = parentElement;
        var childNode = parentNode;
        if (own is { } n)
        {
            childParent = UiLayout.FirstElement(o);
            childNode = n;
        }
        if (childParent is null) return;
        if (o.GetComponent<ScrollView>() is { Enabled: true } sv && own is { } viewNode)
            clip = clip.Intersect(UiLayout.ToScreen(viewNode, screen));
        var children = o.Transform.Children;
        for (var i = 0; i < children.Count; i++)
            Visit(children[i].Object, childParent, childNode, screen, clip, alpha, usable, blocks, depth + 1);
    }

    private static Vector2 ScrollOffsetOf(UiElement e, UiNode parentNode)
    {
        // only content elements of a scroll view move; most elements take the quick exit
        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
            if (t.Object.GetComponent<ScrollView>() is { } sv && sv.Content == e)
                return UiLayout.ScrollOffsetFor(e, parentNode);
        return Vector2.Zero;
    }

    private int HitIndex(Vector2 p)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Element.RaycastTarget || !it.BlocksPointer || it.Alpha <= 0.001f) continue;
            if (it.Element is Canvas) continue;
            if (!it.Clip.Contains(p) || !it.Rect.Contains(p)) continue;
            return i;
        }
        return -1;
    }

    private bool UsableAt(UiElement e)
    {
        foreach (var it in items)
            if (it.Element == e) return it.Usable && it.Alpha > 0.001f;
        return false;
    }

    /// <summary>The widget that handles the pointer for a hit element: the nearest one on it or above it.</summary>
    private static UiElement? WidgetFor(UiElement? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var comps = t.Object.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UiElement { IsWidget: true } w && w.Enabled && !w.IsRemoved) return w;
        }
        return null;
    }

    private static ScrollView? ViewFor(UiElement? hit)
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            if (t.Object.GetComponent<ScrollView>() is { Enabled: true } sv) return sv;
        return null;
    }

    // ---- the pointer ----

    /// <summary>The pointer of this frame: the first finger on a touch screen, otherwise the mouse.</summary>
    internal static (Vector2 pos, bool down, bool held, bool up) PointerOf(InputState input)
    {
        if (!input.MouseAsTouch && input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            return (t.Position, t.Phase == TouchPhase.Began, t.Phase != TouchPhase.Ended, t.Phase == TouchPhase.Ended);
        }
        return (input.PointerPosition, input.GetPointerButtonDown(0), input.GetPointerButton(0), input.GetPointerButtonUp(0));
    }

    private int uiFinger = -1;

    /// <summary>
    /// The pointer the widgets follow this frame. With fingers on the screen it is one finger: the one that
    /// went down over an element (so a tap on a button works while another finger pans the camera), else
    /// the first; it stays that finger until it lifts. Otherwise the mouse.
    /// </summary>
    private (Vector2 pos, bool down, bool held, bool up) WidgetPointer(InputState input)
    {
        if (input.MouseAsTouch || input.TouchCount == 0)
        {
            uiFinger = -1;
            return PointerOf(input);
        }
        Touch? chosen = null;
        foreach (var t in input.Touches)
            if (t.FingerId == uiFinger) chosen = t;
        // a finger that holds nothing of the interface gives way to one that lands on it
        if (chosen is not null && pressWidget is null && dragView is null)
            foreach (var t in input.Touches)
                if (t.FingerId != uiFinger && t.Phase == TouchPhase.Began && HitIndex(t.Position) >= 0) { chosen = null; break; }
        if (chosen is null)
        {
            foreach (var t in input.Touches)
                if (t.Phase == TouchPhase.Began && HitIndex(t.Position) >= 0) { chosen = t; break; }
            chosen ??= input.GetTouch(0);
            uiFinger = chosen.Value.FingerId;
        }
        var c = chosen.Value;
        if (c.Phase == TouchPhase.Ended) uiFinger = -1;
        return (c.Position, c.Phase == TouchPhase.Began, c.Phase != TouchPhase.Ended, c.Phase == TouchPhase.Ended);
    }

    /// <inheritdoc />
    public void FrameStep(GameInstance g)
    {
        var input = g.Input;
        // Without a window nothing is drawn: with no pointer, wheel or keyboard for the widgets this frame the
        // elements' list need not be built (asking what is under a point builds it); stack layouts are still
        // arranged, so element rectangles read meanwhile are where they would be.
        if (g.Headless && WidgetsIdle(input))
        {
            ArrangeStacks();
            return;
        }
        Build();
        var (pos, down, held, up) = WidgetPointer(input);

        if (FocusedField is { } ff && (!ff.IsActive || ff.IsRemoved || !ff.Interactable)) EndEdit();
        if (OpenDropdown is { } od && (!od.IsActive || od.IsRemoved)) CloseDropdown();
        if (pressWidget is { IsRemoved: true } || pressWidget is { IsActive: false }) pressWidget = null;
        if (dragView is { IsRemoved: true } || dragView is { IsActive: false }) dragView = null;

        var hitIndex = HitIndex(pos);
        var hit = hitIndex < 0 ? null : items[hitIndex].Element;
        var usable = hitIndex >= 0 && items[hitIndex].Usable;
        var widget = WidgetFor(hit);
        if (widget is not null && (!usable || !widget.TakesPresses || !UsableAt(widget))) widget = null;

        // an open drop-down list sits above everything
        var overList = OpenDropdown is { } dd0 && DropdownListRect(dd0).Contains(pos);
        if (OpenDropdown is { } ddh) ddh.HoveredOption = overList ? OptionAt(ddh, pos) : -1;
        if (overList) widget = null;

        SetHover(widget);

        if (down)
        {
            if (OpenDropdown is { } dd)
            {
                if (overList)
                {
                    var option = OptionAt(dd, pos);
                    CloseDropdown();
                    if (option >= 0) dd.Value = option;
                    pressWidget = null;
                    pressCancelled = true;
                    return;
                }
                // a press anywhere else only closes the open list, like a tap beside a menu
                CloseDropdown();
                pressWidget = null;
                pressCancelled = true;
                return;
            }
            pressWidget = widget;
            pressAt = pos;
            pressCancelled = false;
            if (FocusedField is not null && widget != FocusedField) EndEdit();
            widget?.OnPress(this, pos);
            dragView = widget is { PressDragsView: false } ? null : ViewFor(hit);
            dragViewBar = dragView is not null && ScrollBarRect(dragView).Inflate(8).Contains(pos);
            if (dragViewBar && dragView is not null)
            {
                // a press on the bar belongs to the bar
                pressWidget?.OnPressTakenOver();
                pressWidget = null;
                dragView.Dragging = true;
                BarTo(dragView, pos);
            }
        }

        if (held && !down)
        {
            if (dragView is not null)
            {
                if (dragViewBar) BarTo(dragView, pos);
                else
                {
                    if (!dragView.Dragging && Vector2.Distance(pos, pressAt) > DragThreshold)
                    {
                        dragView.Dragging = true;
                        pressCancelled = true;
                        pressWidget?.OnPressTakenOver();
                    }
                    if (dragView.Dragging) DragContent(dragView, input.PointerDelta, pos);
                }
            }
            pressWidget?.OnHold(this, pos, widget == pressWidget, pressCancelled);
        }

        if (up)
        {
            var pressed = pressWidget;
            pressWidget = null;
            pressed?.OnRelease();
            if (dragView is not null) dragView.Dragging = false;
            dragView = null;
            if (!pressCancelled && pressed is not null && pressed == widget)
            {
                pressed.OnClicked(this);
            }
        }
        lastPointer = pos;

        // the wheel scrolls the view under the pointer
        if (input.ScrollDelta != 0 && ViewFor(hit) is { } wheelView && usable) Wheel(wheelView, input.ScrollDelta);

        if (FocusedField is { } field) Keyboard(field, input, g.Time.UnscaledDeltaTime);
    }

    private Vector2 lastPointer;

    private bool WidgetsIdle(InputState input)
    {
        var (pos, down, held, up) = PointerOf(input);
        return !down && !held && !up && pos == lastPointer && input.TouchCount == 0 && input.ScrollDelta == 0 &&
               hoverWidget is null && pressWidget is null && dragView is null && FocusedField is null && OpenDropdown is null;
    }

    private void ArrangeStacks()
    {
        foreach (var c in knownCanvases)
        {
            var o = c.Object;
            if (c.IsRemoved || !c.Enabled || !o.ActiveInHierarchy || !game.Scene.Contains(o)) continue;
            if (ReferenceEquals(o.GetComponent<Canvas>(), c) && UiLayout.ParentElementOf(o) is null) StackLayout.ArrangeTree(o);
        }
    }

    private void SetHover(UiElement? widget)
    {
        if (hoverWidget == widget) return;
        hoverWidget?.OnPointerOver(false);
        hoverWidget = widget;
        widget?.OnPointerOver(true);
    }

    // ---- sliders and scroll views ----

    /// <summary>The screen rectangle of a scroll view's bar track (right edge, or bottom edge for sideways views).</summary>
    public UiRect ScrollBarRect(ScrollView sv)
    {
        var r = sv.ScreenRect;
        var w = 10 * UiLayout.ScaleOf(sv);
        return sv.Horizontal ? new UiRect(r.X, r.Bottom - w, r.Width, w) : new UiRect(r.Right - w, r.Y, w, r.Height);
    }

    private void BarTo(ScrollView sv, Vector2 pos)
    {
        var bar = ScrollBarRect(sv);
        var f = sv.Horizontal ? (pos.X - bar.X) / MathF.Max(bar.Width, 1) : (pos.Y - bar.Y) / MathF.Max(bar.Height, 1);
        sv.NormalizedPosition = MathUtil.Clamp01(f);
    }

    private void DragContent(ScrollView sv, Vector2 pointerDelta, Vector2 pos)
    {
        var delta = pos - lastPointer;
        if (delta == Vector2.Zero) delta = pointerDelta;
        var range = UiLayout.ScrollRange(sv);
        var scale = UiLayout.ScaleOf(sv);
        if (sv.Horizontal)
        {
            if (range.X > 0) sv.NormalizedPosition = MathUtil.Clamp01(sv.NormalizedPosition - delta.X / scale / range.X);
        }
        else if (range.Y > 0)
            sv.NormalizedPosition = MathUtil.Clamp01(sv.NormalizedPosition - delta.Y / scale / range.Y);
    }

    private static void Wheel(ScrollView sv, float notches)
    {
        var range = UiLayout.ScrollRange(sv);
        var r = sv.Horizontal ? range.X : range.Y;
        if (r <= 0) return;
        // wheel away from the user shows what lies above (or to the left)
        sv.NormalizedPosition = MathUtil.Clamp01(sv.NormalizedPosition - notches * sv.WheelStep / r);
    }

    // ---- drop-downs ----

    private int OptionAt(Dropdown dd, Vector2 pos)
    {
        var list = DropdownListRect(dd);
        if (!list.Contains(pos) || dd.Options.Count == 0) return -1;
        var i = (int)((pos.Y - list.Y) / (list.Height / dd.Options.Count));
        return Math.Clamp(i, 0, dd.Options.Count - 1);
    }

    /// <summary>Opens a drop-down's list (closing any other); the next tap chooses or closes.</summary>
    public void OpenList(Dropdown d)
    {
        CloseDropdown();
        OpenDropdown = d;
        d.Expanded = true;
        d.HoveredOption = -1;
    }

    /// <summary>Closes the open drop-down list, if any.</summary>
    public void CloseList() => CloseDropdown();

    private void CloseDropdown()
    {
        if (OpenDropdown is { } d)
        {
            d.Expanded = false;
            d.HoveredOption = -1;
        }
        OpenDropdown = null;
    }

    // ---- input fields ----

    internal void Focus(InputField f, Vector2 pos)
    {
        if (FocusedField == f)
        {
            f.Caret = CaretFromPoint?.Invoke(f, pos) ?? f.Value.Length;
            return;
        }
        FocusedField = f;
        f.Focused = true;
        f.Caret = CaretFromPoint?.Invoke(f, pos) ?? f.Value.Length;
    }

    /// <summary>Ends the edit of the focused field: it loses the keyboard and raises its end-of-edit event.</summary>
    public void EndEdit()
    {
        if (FocusedField is not { } f) return;
        FocusedField = null;
        f.Focused = false;
        if (!f.IsRemoved) f.OnEndEdit.Invoke(f.Value);
    }

    /// <summary>Gives a field the keyboard (caret at the end), ending any other edit.</summary>
    public void Focus(InputField f)
    {
        if (FocusedField == f) return;
        EndEdit();
        FocusedField = f;
        f.Focused = true;
        f.Caret = f.Value.Length;
    }

    /// <summary>Set by the renderer: maps a click inside a field to a caret position (measured with the real font).</summary>
    internal Func<InputField, Vector2, int>? CaretFromPoint { get; set; }

    private static readonly Key[] EditKeys = { Key.Backspace, Key.Delete, Key.Left, Key.Right };

    private void Keyboard(InputField f, InputState input, float dt)
    {
        f.Caret = Math.Clamp(f.Caret, 0, f.Value.Length);
        if (input.TypedText.Length > 0)
        {
            var typed = new string(input.TypedText.Where(ch => !char.IsControl(ch)).ToArray());
            if (f.CharacterLimit > 0) typed = typed[..Math.Min(typed.Length, Math.Max(0, f.CharacterLimit - f.Value.Length))];
            if (typed.Length > 0)
            {
                var caret = f.Caret;
                f.Value = f.Value.Insert(caret, typed);
                f.Caret = Math.Min(caret + typed.Length, f.Value.Length);
            }
        }
        foreach (var k in EditKeys)
        {
            var presses = input.GetKeyDownCount(k);
            if (presses == 0) continue;
            for (var i = 0; i < presses; i++) Edit(f, k);
            repeatKey = k;
            repeatTimer = 0.45f;
        }
        if (repeatKey != Key.None)
        {
            if (!input.GetKey(repeatKey)) repeatKey = Key.None;
            else if (!input.GetKeyDown(repeatKey) && (repeatTimer -= dt) <= 0)
            {
                Edit(f, repeatKey);
                repeatTimer = 0.04f;
            }
        }
        if (input.GetKeyDown(Key.Home)) f.Caret = 0;
        if (input.GetKeyDown(Key.End)) f.Caret = f.Value.Length;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.Tab)) EndEdit();
    }

    private static void Edit(InputField f, Key k)
    {
        var caret = Math.Clamp(f.Caret, 0, f.Value.Length);
        switch (k)
        {
            case Key.Backspace when caret > 0:
                f.Value = f.Value.Remove(caret - 1, 1);
                f.Caret = caret - 1;
                break;
            case Key.Delete when caret < f.Value.Length:
                f.Value = f.Value.Remove(caret, 1);
                f.Caret = caret;
                break;
            case Key.Left: f.Caret = Math.Max(0, caret - 1); break;
            case Key.Right: f.Caret = Math.Min(f.Value.Length, caret + 1); break;
        }
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance g)
    {
        FocusedField = null;
        OpenDropdown = null;
        hoverWidget = null;
        pressWidget = null;
        dragView = null;
        items.Clear();
    }
}
