using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>Anchor presets: where in the parent an element hangs, and which way it stretches.</summary>
public enum UiAnchor
{
    /// <summary>Centre of the parent.</summary>
    Center,
    /// <summary>Top-left corner.</summary>
    TopLeft,
    /// <summary>Middle of the top edge.</summary>
    TopCenter,
    /// <summary>Top-right corner.</summary>
    TopRight,
    /// <summary>Middle of the left edge.</summary>
    MiddleLeft,
    /// <summary>Middle of the right edge.</summary>
    MiddleRight,
    /// <summary>Bottom-left corner.</summary>
    BottomLeft,
    /// <summary>Middle of the bottom edge.</summary>
    BottomCenter,
    /// <summary>Bottom-right corner.</summary>
    BottomRight,
    /// <summary>Fills the parent; the size is added to the parent's (negative insets).</summary>
    Stretch,
    /// <summary>Full width along the top edge.</summary>
    StretchTop,
    /// <summary>Full width across the middle.</summary>
    StretchMiddle,
    /// <summary>Full width along the bottom edge.</summary>
    StretchBottom,
    /// <summary>Full height along the left edge.</summary>
    StretchLeft,
    /// <summary>Full height through the centre.</summary>
    StretchCenter,
    /// <summary>Full height along the right edge.</summary>
    StretchRight,
}

/// <summary>
/// Where an element sits in its parent: anchors, pivot, position and size in reference pixels.
/// Positions follow the reference layout: x grows rightward and y grows UPWARD, so an element anchored
/// at the top with y = -20 sits 20 px below the parent's top edge. For stretched axes the size is added
/// to the parent's extent (0 fills it exactly, -40 leaves 20 px on each side).
/// </summary>
public readonly record struct UiPlace(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size)
{
    /// <summary>Anchors and pivot of a preset (the pivot sits on the anchored edge or corner).</summary>
    public static (Vector2 min, Vector2 max, Vector2 pivot) Of(UiAnchor a) => a switch
    {
        UiAnchor.Center => (new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f)),
        UiAnchor.TopLeft => (new(0, 1), new(0, 1), new(0, 1)),
        UiAnchor.TopCenter => (new(0.5f, 1), new(0.5f, 1), new(0.5f, 1)),
        UiAnchor.TopRight => (new(1, 1), new(1, 1), new(1, 1)),
        UiAnchor.MiddleLeft => (new(0, 0.5f), new(0, 0.5f), new(0, 0.5f)),
        UiAnchor.MiddleRight => (new(1, 0.5f), new(1, 0.5f), new(1, 0.5f)),
        UiAnchor.BottomLeft => (new(0, 0), new(0, 0), new(0, 0)),
        UiAnchor.BottomCenter => (new(0.5f, 0), new(0.5f, 0), new(0.5f, 0)),
        UiAnchor.BottomRight => (new(1, 0), new(1, 0), new(1, 0)),
        UiAnchor.Stretch => (new(0, 0), new(1, 1), new(0.5f, 0.5f)),
        UiAnchor.StretchTop => (new(0, 1), new(1, 1), new(0.5f, 1)),
        UiAnchor.StretchMiddle => (new(0, 0.5f), new(1, 0.5f), new(0.5f, 0.5f)),
        UiAnchor.StretchBottom => (new(0, 0), new(1, 0), new(0.5f, 0)),
        UiAnchor.StretchLeft => (new(0, 0), new(0, 1), new(0, 0.5f)),
        UiAnchor.StretchCenter => (new(0.5f, 0), new(0.5f, 1), new(0.5f, 0.5f)),
        UiAnchor.StretchRight => (new(1, 0), new(1, 1), new(1, 0.5f)),
        _ => throw new ArgumentOutOfRangeException(nameof(a)),
    };

    /// <summary>An element at an anchor preset, offset by (x, y) with size (w, h) (y grows upward).</summary>
    public static UiPlace At(UiAnchor anchor, float x, float y, float w, float h)
    {
        var (min, max, pivot) = Of(anchor);
        return new UiPlace(min, max, pivot, new Vector2(x, y), new Vector2(w, h));
    }

    /// <summary>Centred in the parent with a size, optionally offset.</summary>
    public static UiPlace Center(float w, float h, float x = 0, float y = 0) => At(UiAnchor.Center, x, y, w, h);

    /// <summary>Fills the parent leaving the same inset on every side.</summary>
    public static UiPlace Fill(float inset = 0) => Fill(inset, inset, inset, inset);

    /// <summary>Fills the parent leaving insets on the left, bottom, right and top.</summary>
    public static UiPlace Fill(float left, float bottom, float right, float top) =>
        new(Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), new Vector2((left - right) / 2, (bottom - top) / 2), new Vector2(-left - right, -bottom - top));

    /// <summary>A full-width strip of a height along the top edge, <paramref name="fromTop"/> below it, with side insets.</summary>
    public static UiPlace TopStrip(float height, float fromTop = 0, float sideInset = 0) =>
        At(UiAnchor.StretchTop, 0, -fromTop, -2 * sideInset, height);

    /// <summary>A full-width strip of a height along the bottom edge, <paramref name="fromBottom"/> above it, with side insets.</summary>
    public static UiPlace BottomStrip(float height, float fromBottom = 0, float sideInset = 0) =>
        At(UiAnchor.StretchBottom, 0, fromBottom, -2 * sideInset, height);

    /// <summary>Writes the place into an element's rect fields.</summary>
    public void ApplyTo(UiElement e)
    {
        e.AnchorMin = AnchorMin;
        e.AnchorMax = AnchorMax;
        e.Pivot = Pivot;
        e.AnchoredPosition = Position;
        e.SizeDelta = Size;
    }
}
