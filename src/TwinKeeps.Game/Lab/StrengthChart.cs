using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// A chart of two lines over the fight's time (the player's in blue, the enemy's in red) on a dark track:
/// each line a run of flat and upright strokes from sample to sample, scaled to the highest value either
/// side reached. Used by the report for army strength and for castle lives.
/// </summary>
public sealed class StrengthChart : UiElement
{
    /// <summary>The samples: time, the player's value, the enemy's value.</summary>
    [NotCopied] public List<(float Seconds, float Player, float Enemy)> Points = new();
    /// <summary>Thickness of a line in reference pixels.</summary>
    public float LineWidth = 4f;

    /// <summary>The highest value either side reached (the chart's top).</summary>
    public float Top => Points.Count == 0 ? 0 : Points.Max(p => MathF.Max(p.Player, p.Enemy));

    /// <inheritdoc />
    protected override void Paint(in UiPaint paint)
    {
        var r = paint.Rect;
        UiDraw.Box(r, Palette.Track, 8 * paint.Scale, paint.Alpha);
        if (Points.Count == 0) return;
        var top = Top;
        var end = Points[^1].Seconds;
        if (top <= 0 || end <= 0) return;
        var pad = 6 * paint.Scale;
        var inner = new UiRect(r.X + pad, r.Y + pad, r.Width - 2 * pad, r.Height - 2 * pad);
        // faint quarter lines
        for (var q = 1; q < 4; q++)
            UiDraw.Box(new UiRect(inner.X, inner.Y + inner.Height * q / 4f, inner.Width, MathF.Max(1, paint.Scale)), Palette.TextDisabled, 0, paint.Alpha * 0.35f);
        var w = MathF.Max(2, LineWidth * paint.Scale);
        // the enemy's first, so the player's line shows where they meet
        Line(inner, top, end, w, false, Palette.Enemy, paint.Alpha);
        Line(inner, top, end, w, true, Palette.Player, paint.Alpha);
    }

    private void Line(UiRect r, float top, float end, float w, bool player, Color colour, float alpha)
    {
        // at most one stroke pair per pixel column: samples that fall on one column share it
        var columns = Math.Max(1, (int)r.Width);
        var step = Math.Max(1, Points.Count / columns);
        Vector2? last = null;
        for (var i = 0; i < Points.Count; i += step)
        {
            var (t, p, e) = Points[Math.Min(i + step - 1, Points.Count - 1)];
            var v = player ? p : e;
            var at = new Vector2(r.X + r.Width * t / end, r.Bottom - r.Height * Math.Clamp(v / top, 0, 1));
            if (last is { } l)
            {
                UiDraw.Box(new UiRect(l.X, l.Y - w / 2, MathF.Max(w, at.X - l.X), w), colour, 0, alpha);
                var y0 = MathF.Min(l.Y, at.Y);
                UiDraw.Box(new UiRect(at.X - w / 2, y0 - w / 2, w, MathF.Abs(at.Y - l.Y) + w), colour, 0, alpha);
            }
            last = at;
        }
        if (last is { } end2 && Points.Count == 1) UiDraw.Box(new UiRect(end2.X - w / 2, end2.Y - w / 2, w, w), colour, 0, alpha);
    }
}
