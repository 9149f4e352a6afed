using System.Numerics;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Lab;

/// <summary>How a drag on the field lays units down.</summary>
public enum BrushShape
{
    /// <summary>Along the dragged line (in ranks behind it when the line is too short for them all).</summary>
    Line,
    /// <summary>Filling the dragged rectangle in rows.</summary>
    Block,
}

/// <summary>
/// Where the sandbox puts a number of units for a click or a drag on the field: a click a square block
/// around the point, a drag a line or a block between the two points; everything stays on the field.
/// </summary>
public static class SandboxBrush
{
    /// <summary>Least distance between neighbours a brush lays down.</summary>
    public const float MinSpacing = 1.2f;
    /// <summary>Distance between neighbours of a clicked block.</summary>
    public const float ClickSpacing = 2f;
    /// <summary>How far from the field's edge units stand at least.</summary>
    public const float EdgeMargin = 0.5f;

    /// <summary>
    /// The setup entries for <paramref name="count"/> units of a kind and level: a block around
    /// <paramref name="from"/> when <paramref name="to"/> is null (a click), else a line or block from one point
    /// to the other (x across, y along the field). <paramref name="enemy"/> puts a line's further ranks behind
    /// it on the enemy's side. Nothing stands off a field of <paramref name="width"/> x <paramref name="length"/>.
    /// </summary>
    public static List<UnitSetup> Lay(string kind, int level, int count, Vector2 from, Vector2? to, BrushShape shape, bool enemy, float width, float length)
    {
        count = Math.Max(1, count);
        // the points themselves are kept a little inside the field
        Vector2 Inside(Vector2 p) => new(Math.Clamp(p.X, -width / 2 + EdgeMargin, width / 2 - EdgeMargin), Math.Clamp(p.Y, -length / 2 + EdgeMargin, length / 2 - EdgeMargin));
        from = Inside(from);
        if (to is { } t0) to = Inside(t0);
        if (to is not { } end || Vector2.Distance(from, end) < 0.5f)
            return [Block(kind, level, count, from, Columns(count, 1, 1), ClickSpacing, width, length)];
        if (shape == BrushShape.Block)
        {
            var min = Vector2.Min(from, end);
            var size = Vector2.Max(Vector2.Abs(end - from), new Vector2(0.01f));
            var cols = Columns(count, size.X, size.Y);
            var rows = (count + cols - 1) / cols;
            var spacing = MathF.Min(cols > 1 ? size.X / (cols - 1) : float.PositiveInfinity, rows > 1 ? size.Y / (rows - 1) : float.PositiveInfinity);
            if (float.IsInfinity(spacing)) spacing = ClickSpacing;
            return [Block(kind, level, count, min + size / 2, cols, Math.Clamp(spacing, MinSpacing, 100f), width, length)];
        }
        return Line(kind, level, count, from, end, enemy, width, length);
    }

    // columns for a block of n units in a w x h rectangle: rows and columns as the rectangle's shape
    private static int Columns(int n, float w, float h) => Math.Clamp((int)MathF.Round(MathF.Sqrt(n * w / h)), 1, n);

    private static UnitSetup Block(string kind, int level, int count, Vector2 centre, int cols, float spacing, float width, float length)
    {
        var rows = (count + cols - 1) / cols;
        // a block wider or longer than the field: fewer columns, and closer together when even that is too long
        var roomW = width - 2 * EdgeMargin;
        var roomL = length - 2 * EdgeMargin;
        if ((cols - 1) * spacing > roomW)
        {
            cols = Math.Max(1, (int)(roomW / spacing) + 1);
            rows = (count + cols - 1) / cols;
        }
        if ((rows - 1) * spacing > roomL)
            spacing = MathF.Min(cols > 1 ? roomW / (cols - 1) : spacing, roomL / Math.Max(1, rows - 1)) * 0.999f;
        var halfW = (cols - 1) / 2f * spacing;
        var halfL = (rows - 1) / 2f * spacing;
        return new UnitSetup
        {
            Kind = kind, Level = level, Count = count, Columns = cols, Spacing = MathF.Round(spacing, 3),
            X = Fit(centre.X, halfW, width), Z = Fit(centre.Y, halfL, length),
        };
    }

    // a centre that keeps a block of half size h on a field of size n (the middle when it cannot fit)
    private static float Fit(float c, float h, float n)
    {
        var room = n / 2 - EdgeMargin - h;
        return room <= 0 ? 0 : MathF.Round(Math.Clamp(c, -room, room), 2);
    }

    private static List<UnitSetup> Line(string kind, int level, int count, Vector2 a, Vector2 b, bool enemy, float width, float length)
    {
        var along = b - a;
        var len = along.Length();
        var dir = along / len;
        // the ranks stand behind the line, away from the other side
        var back = new Vector2(-dir.Y, dir.X);
        if ((enemy ? back.Y < 0 : back.Y > 0)) back = -back;
        var perRank = Math.Min(count, (int)(len / MinSpacing) + 1);
        var ranks = (count + perRank - 1) / perRank;
        var list = new List<UnitSetup>(count);
        for (var r = 0; r < ranks; r++)
        {
            var inRank = Math.Min(perRank, count - r * perRank);
            for (var i = 0; i < inRank; i++)
            {
                var p = a + along * (inRank == 1 ? 0.5f : i / (float)(inRank - 1)) + back * (r * MinSpacing);
                list.Add(new UnitSetup
                {
                    Kind = kind, Level = level, Count = 1,
                    X = MathF.Round(Math.Clamp(p.X, -width / 2 + EdgeMargin, width / 2 - EdgeMargin), 2),
                    Z = MathF.Round(Math.Clamp(p.Y, -length / 2 + EdgeMargin, length / 2 - EdgeMargin), 2),
                });
            }
        }
        return list;
    }
}
