using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A rectangle of the user interface, laid out in its parent's rectangle (the canvas at the root):
/// anchors from 0 to 1 (origin bottom left, as in the reference layout), a pivot, a position of the
/// pivot relative to the anchors and a size added to the anchors' span. Units are reference pixels
/// of a 1920x1080 canvas; the canvas scales them to the window. An object has one rectangle: that of
/// its first interface element; further elements on the object (a button on an image) share it.
/// </summary>
[EveryDrawnFrame]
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

    // ---- what a widget does: each widget type answers these itself ----

    /// <summary>True for a widget that takes the pointer (a button, slider, toggle, field, drop-down).</summary>
    protected internal virtual bool IsWidget => false;

    /// <summary>True while the widget takes presses (its interactable flag).</summary>
    protected internal virtual bool TakesPresses => false;

    /// <summary>True when a press on the widget may start dragging the scroll view it is in (a slider drags itself instead).</summary>
    protected internal virtual bool PressDragsView => true;

    /// <summary>The pointer came over the widget (true) or left it (false).</summary>
    protected internal virtual void OnPointerOver(bool over) { }

    /// <summary>The pointer went down on the widget at <paramref name="pos"/> (screen pixels).</summary>
    protected internal virtual void OnPress(UiSystem ui, Vector2 pos) { }

    /// <summary>The pointer is held after a press on the widget: where it is, whether it is still over the widget, and whether the press was cancelled (a drag began).</summary>
    protected internal virtual void OnHold(UiSystem ui, Vector2 pos, bool over, bool cancelled) { }

    /// <summary>The press was taken over (by a scroll view's drag or bar).</summary>
    protected internal virtual void OnPressTakenOver() { }

    /// <summary>The pointer went up after a press on the widget.</summary>
    protected internal virtual void OnRelease() { }

    /// <summary>A press and release over the widget, not cancelled: a click.</summary>
    protected internal virtual void OnClicked(UiSystem ui) { }

    /// <summary>Draws the element's own look (window only; the renderer calls it in drawing order).</summary>
    protected internal virtual void Paint(in UiPaint paint) { }
}

/// <summary>What an element is drawn with: its rectangle on screen and how it shows.</summary>
/// <param name="Rect">The rectangle in screen pixels (a pressed button's content already moved down).</param>
/// <param name="Alpha">Opacity after group fades.</param>
/// <param name="Scale">Screen pixels per reference pixel.</param>
/// <param name="Button">The button the element belongs to, if any (its state tints images).</param>
/// <param name="Depth">Depth in the element tree (scroll bars are drawn after their view's content).</param>
/// <param name="Clip">The clip rectangle it is drawn in.</param>
/// <param name="Renderer">The renderer (clipping and deferred drawing).</param>
public readonly record struct UiPaint(UiRect Rect, float Alpha, float Scale, Button? Button, int Depth, UiRect Clip, UiRenderer Renderer)
{
    /// <summary>True when the element belongs to a button that is not interactable.</summary>
    public bool Disabled => Button is { Interactable: false };
}
