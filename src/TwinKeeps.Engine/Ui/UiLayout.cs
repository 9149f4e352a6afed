using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Layout of one element: its rectangle in canvas units (reference pixels, y growing upward from the
/// bottom of the canvas) before its own scale, and the mapping of its local space to canvas units.
/// </summary>
internal readonly record struct UiNode(Vector2 Min, Vector2 Size, Vector2 MapScale, Vector2 MapOffset, Canvas Root)
{
    /// <summary>The rectangle's corners mapped to canvas units (scale and ancestors' scales applied).</summary>
    public (Vector2 min, Vector2 max) CanvasCorners()
    {
        var a = Min * MapScale + MapOffset;
        var b = (Min + Size) * MapScale + MapOffset;
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }
}

/// <summary>
/// Rect layout: anchors, pivot, anchored position and size delta in reference pixels, under a canvas
/// scaled to the window. The reference layout has y growing upward from the bottom; the screen has y
/// growing downward from the top, and every conversion between the two goes through here.
/// </summary>
public static class UiLayout
{
    /// <summary>The canvas scale for a screen size: width and height ratios mixed geometrically by MatchWidthOrHeight, or the smaller of them for a canvas that fits inside.</summary>
    public static float CanvasScale(Canvas canvas, Vector2 screen)
    {
        var rw = canvas.ReferenceSize.X <= 0 ? 1 : screen.X / canvas.ReferenceSize.X;
        var rh = canvas.ReferenceSize.Y <= 0 ? 1 : screen.Y / canvas.ReferenceSize.Y;
        if (rw <= 0 || rh <= 0) return 1;
        if (canvas.FitInside) return MathF.Min(rw, rh);
        var m = MathUtil.Clamp01(canvas.MatchWidthOrHeight);
        return MathF.Pow(2, MathF.Log2(rw) * (1 - m) + MathF.Log2(rh) * m);
    }

    /// <summary>The element's rectangle on screen in pixels; empty when it is not under a canvas.</summary>
    public static UiRect ScreenRectOf(UiElement e)
    {
        if (!TryNode(e, out var node)) return UiRect.Empty;
        return ToScreen(node, e.Game.Input.ScreenSize);
    }

    /// <summary>The scale from reference pixels to screen pixels for the element's canvas (1 when not under one).</summary>
    public static float ScaleOf(UiElement e)
    {
        if (!TryNode(e, out var node)) return 1;
        return CanvasScale(node.Root, e.Game.Input.ScreenSize) * MathF.Abs(node.MapScale.X);
    }

    /// <summary>Converts a screen point (pixels, y down) to a canvas's reference units (y up).</summary>
    public static Vector2 ScreenToCanvas(Canvas canvas, Vector2 screenPoint, Vector2 screen)
    {
        var s = CanvasScale(canvas, screen);
        return new Vector2(screenPoint.X / s, (screen.Y - screenPoint.Y) / s);
    }

    internal static UiRect ToScreen(UiNode node, Vector2 screen)
    {
        var s = CanvasScale(node.Root, screen);
        var (min, max) = node.CanvasCorners();
        return new UiRect(min.X * s, screen.Y - max.Y * s, (max.X - min.X) * s, (max.Y - min.Y) * s);
    }

    /// <summary>The element whose rectangle children of <paramref name="obj"/> lay out in: the first interface element on the nearest ancestor that has one.</summary>
    internal static UiElement? ParentElementOf(SceneObject obj)
    {
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
            if (FirstElement(t.Object) is { } pe) return pe;
        return null;
    }

    /// <summary>The first interface element of an object (it gives the rectangle its children lay out in).</summary>
    internal static UiElement? FirstElement(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is UiElement u && !u.IsRemoved) return u;
        return null;
    }

    /// <summary>Computes an element's layout by walking up to its canvas.</summary>
    internal static bool TryNode(UiElement e, out UiNode node)
    {
        // one rectangle per object: the first element's; the others on the object (a button on an image) share it
        if (FirstElement(e.Object) is { } first && first != e) return TryNode(first, out node);
        var screen = e.Game.Input.ScreenSize;
        var parent = ParentElementOf(e.Object);
        if (parent is null)
        {
            if (e is Canvas c)
            {
                node = RootNode(c, screen);
                return true;
            }
            node = default;
            return false;
        }
        if (!TryNode(parent, out var pn))
        {
            node = default;
            return false;
        }
        node = Child(pn, e, ScrollOffsetFor(e, pn));
        return true;
    }

    internal static UiNode RootNode(Canvas c, Vector2 screen)
    {
        var s = CanvasScale(c, screen);
        return new UiNode(Vector2.Zero, screen / s, Vector2.One, Vector2.Zero, c);
    }

    /// <summary>Lays out <paramref name="e"/> in its parent's node, shifted by a scroll offset.</summary>
    internal static UiNode Child(UiNode parent, UiElement e, Vector2 scroll)
    {
        var (min, size) = LocalRect(parent.Min, parent.Size, e);
        min += scroll;
        var ls = new Vector2(e.Transform.LocalScale.X, e.Transform.LocalScale.Y);
        var pivotPoint = min + e.Pivot * size;
        var mapScale = parent.MapScale * ls;
        var mapOffset = parent.MapOffset + parent.MapScale * (pivotPoint * (Vector2.One - ls));
        return new UiNode(min, size, mapScale, mapOffset, parent.Root);
    }

    /// <summary>The element's rectangle (lower-left corner and size) inside a parent rectangle, in the parent's units.</summary>
    public static (Vector2 min, Vector2 size) LocalRect(Vector2 parentMin, Vector2 parentSize, UiElement e)
    {
        var aMin = parentMin + e.AnchorMin * parentSize;
        var aMax = parentMin + e.AnchorMax * parentSize;
        var size = aMax - aMin + e.SizeDelta;
        var pivotPos = Vector2.Lerp(aMin, aMax, e.Pivot) + e.AnchoredPosition;
        return (pivotPos - e.Pivot * size, size);
    }

    /// <summary>The scroll offset applied to <paramref name="e"/> when it is the content of a scroll view above it.</summary>
    internal static Vector2 ScrollOffsetFor(UiElement e, UiNode parent)
    {
        for (var t = e.Transform.Parent; t is not null; t = t.Parent)
        {
            var sv = t.Object.GetComponent<ScrollView>();
            if (sv is null || sv.Content != e) continue;
            if (!TryNode(sv, out var viewNode)) return Vector2.Zero;
            var (_, contentSize) = LocalRect(parent.Min, parent.Size, e);
            return ScrollOffset(sv, viewNode.Size, contentSize);
        }
        return Vector2.Zero;
    }

    /// <summary>How far the content moves for the view's scroll position (content larger than the view).</summary>
    internal static Vector2 ScrollOffset(ScrollView sv, Vector2 viewSize, Vector2 contentSize)
    {
        var range = Vector2.Max(Vector2.Zero, contentSize - viewSize);
        var p = MathUtil.Clamp01(sv.NormalizedPosition);
        // vertical: position 0 shows the top, so the content moves up as the position grows;
        // horizontal: position 0 shows the left edge, so the content moves left.
        return new Vector2(sv.Horizontal ? -p * range.X : 0, sv.Vertical && !sv.Horizontal ? p * range.Y : 0);
    }

    /// <summary>The scroll range of a view in reference units (how much content lies beyond it).</summary>
    public static Vector2 ScrollRange(ScrollView sv)
    {
        if (sv.Content is null || !TryNode(sv, out var viewNode)) return Vector2.Zero;
        var parent = ParentElementOf(sv.Content.Object);
        if (parent is null || !TryNode(parent, out var pn)) return Vector2.Zero;
        var (_, contentSize) = LocalRect(pn.Min, pn.Size, sv.Content);
        return Vector2.Max(Vector2.Zero, contentSize - viewNode.Size);
    }
}
