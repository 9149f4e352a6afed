using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>A rectangle in screen pixels, origin at the top left of the window, y growing downward.</summary>
public readonly record struct UiRect(float X, float Y, float Width, float Height)
{
    /// <summary>A rectangle that contains nothing.</summary>
    public static readonly UiRect Empty = new(0, 0, 0, 0);

    /// <summary>A rectangle covering every point (no clipping).</summary>
    public static readonly UiRect Everything = new(-1e9f, -1e9f, 2e9f, 2e9f);

    /// <summary>Left edge.</summary>
    public float Left => X;
    /// <summary>Top edge.</summary>
    public float Top => Y;
    /// <summary>Right edge.</summary>
    public float Right => X + Width;
    /// <summary>Bottom edge.</summary>
    public float Bottom => Y + Height;
    /// <summary>Centre point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Width and height.</summary>
    public Vector2 Size => new(Width, Height);

    /// <summary>True when the point lies inside (left and top edges included, right and bottom excluded).</summary>
    public bool Contains(Vector2 p) => Width > 0 && Height > 0 && p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;

    /// <summary>The overlap of two rectangles (empty when they do not meet).</summary>
    public UiRect Intersect(UiRect o)
    {
        var l = MathF.Max(X, o.X);
        var t = MathF.Max(Y, o.Y);
        var r = MathF.Min(Right, o.Right);
        var b = MathF.Min(Bottom, o.Bottom);
        return r <= l || b <= t ? Empty : new UiRect(l, t, r - l, b - t);
    }

    /// <summary>Grown by an amount on every side (negative shrinks).</summary>
    public UiRect Inflate(float by) => new(X - by, Y - by, Width + 2 * by, Height + 2 * by);

    /// <summary>Moved by an offset.</summary>
    public UiRect Offset(Vector2 by) => new(X + by.X, Y + by.Y, Width, Height);
}
