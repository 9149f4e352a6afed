using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TwinKeeps.Engine;

/// <summary>Drawing primitives of the interface in screen pixels: rounded boxes, borders, bars, fills, text in a rectangle.</summary>
public static class UiDraw
{
    /// <summary>The loaded interface font (set by the interface renderer when the window opens).</summary>
    public static UiFont Font { get; internal set; } = new();

    /// <summary>A Raylib colour from a game colour with an extra opacity.</summary>
    public static RColor ToRaylib(Color c, float alpha = 1f) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * alpha * 255f + 0.5f, 0, 255));

    private static Rectangle R(UiRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static float Roundness(UiRect r, float radius)
    {
        var m = MathF.Min(r.Width, r.Height);
        return m <= 0 ? 0 : MathUtil.Clamp01(2 * radius / m);
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius / 2), 4, 12);

    /// <summary>A filled box with rounded corners (radius in screen pixels).</summary>
    public static void Box(UiRect r, Color color, float radius = 0, float alpha = 1f)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        var c = ToRaylib(color, alpha);
        if (c.A == 0) return;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(R(r), c);
        else Raylib.DrawRectangleRounded(R(r), Roundness(r, radius), Segments(radius), c);
    }

    /// <summary>A box shading from one colour at the top to another at the bottom.</summary>
    public static void GradientBox(UiRect r, Color top, Color bottom, float radius = 0, float alpha = 1f)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        radius = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
        if (radius > 0.5f)
        {
            Box(new UiRect(r.X, r.Y, r.Width, r.Height / 2 + radius), top, radius, alpha);
            Box(new UiRect(r.X, r.Y + r.Height / 2 - radius, r.Width, r.Height / 2 + radius), bottom, radius, alpha);
        }
        var y0 = r.Y + radius;
        var h = r.Height - 2 * radius;
        if (h > 0) Raylib.DrawRectangleGradientV((int)MathF.Round(r.X), (int)MathF.Round(y0), (int)MathF.Round(r.Width), (int)MathF.Ceiling(h), ToRaylib(top, alpha), ToRaylib(bottom, alpha));
    }

    /// <summary>A border of a thickness inside the rectangle's edge, with rounded corners.</summary>
    public static void Border(UiRect r, Color color, float thickness, float radius = 0, float alpha = 1f)
    {
        if (r.Width <= 0 || r.Height <= 0 || thickness <= 0) return;
        var c = ToRaylib(color, alpha);
        if (c.A == 0) return;
        var inner = r.Inflate(-thickness / 2);
        if (radius <= 0.5f) Raylib.DrawRectangleLinesEx(R(r), thickness, c);
        else Raylib.DrawRectangleRoundedLinesEx(R(inner), Roundness(inner, MathF.Max(0, radius - thickness / 2)), Segments(radius), thickness, c);
    }

    /// <summary>The 1 px light edge along the top of a bar fill.</summary>
    public static void TopEdge(UiRect r, Color fill, float radius, float alpha = 1f)
    {
        if (r.Width <= 2 * radius + 1 || r.Height < 3) return;
        var c = ToRaylib(fill.Shade(0.45f).WithAlpha(0.85f * fill.A), alpha);
        var inset = MathF.Min(radius, r.Width / 2);
        Raylib.DrawRectangleRec(new Rectangle(r.X + inset, r.Y + 1, r.Width - 2 * inset, 1), c);
    }

    /// <summary>A clockwise pie from the top covering a fraction of a full turn.</summary>
    public static void Pie(UiRect r, Color color, float fraction, float alpha = 1f)
    {
        fraction = MathUtil.Clamp01(fraction);
        if (fraction <= 0) return;
        var radius = MathF.Min(r.Width, r.Height) / 2;
        Raylib.DrawCircleSector(r.Center, radius, -90, -90 + 360 * fraction, Math.Max(8, (int)(48 * fraction)), ToRaylib(color, alpha));
    }

    /// <summary>Draws text in a rectangle with an alignment, wrapping at its width when asked; returns the lines' height.</summary>
    public static float Text(string text, UiRect r, float size, Color color, TextAlign align, bool wrap, float alpha = 1f,
        bool bold = false, bool tabular = false, bool shrinkToFit = false, Color? outline = null, float outlineWidth = 0)
    {
        var font = Font;
        if (!font.Loaded || string.IsNullOrEmpty(text) || size < 1) return 0;
        var lines = wrap ? font.Wrap(text, size, r.Width, tabular) : font.Wrap(text, size, 0, tabular);
        if (shrinkToFit)
        {
            var min = size / 2;
            while (size > min && (Widest(lines, size, tabular) > r.Width || lines.Count * size * 1.2f > r.Height * 1.05f))
            {
                size *= 0.92f;
                lines = wrap ? font.Wrap(text, size, r.Width, tabular) : lines;
            }
        }
        var lineH = size * 1.2f;
        var total = lines.Count * lineH;
        var col = (int)align % 3;
        var row = (int)align / 3;
        var y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - total) / 2, _ => r.Bottom - total };
        var c = ToRaylib(color, alpha);
        var oc = outline is { } o ? ToRaylib(o, alpha) : default;
        foreach (var line in lines)
        {
            var w = font.Measure(line, size, tabular);
            var x = col switch { 0 => r.X, 1 => r.X + (r.Width - w) / 2, _ => r.Right - w };
            // glyphs sit a little below the line top; centre the cap height in the line
            var at = new Vector2(x, y + (lineH - size) / 2);
            if (outline is not null && outlineWidth > 0)
                for (var k = 0; k < 8; k++)
                {
                    var a = k * MathF.PI / 4;
                    font.DrawLine(line, at + new Vector2(MathF.Cos(a), MathF.Sin(a)) * outlineWidth, size, oc, tabular);
                }
            font.DrawLine(line, at, size, c, tabular);
            if (bold) font.DrawLine(line, at + new Vector2(MathF.Max(0.6f, size / 40), 0), size, c, tabular);
            y += lineH;
        }
        return total;
    }

    private static float Widest(List<string> lines, float size, bool tabular)
    {
        var w = 0f;
        foreach (var l in lines) w = MathF.Max(w, Font.Measure(l, size, tabular));
        return w;
    }

    /// <summary>Draws a picture (kit icon or registered texture) into a rectangle; unknown ids draw nothing.</summary>
    public static void Picture(GameInstance game, string picture, UiRect r, Color tint, bool preserveAspect, float alpha = 1f)
    {
        if (picture.StartsWith("icon:", StringComparison.Ordinal))
        {
            UiIcons.Draw(picture, r, tint.WithAlpha(tint.A * alpha));
            return;
        }
        if (!PictureRegistry.Of(game).TryGet(picture, out var entry)) return;
        var tex = entry.Texture;
        var src = new Rectangle(0, 0, tex.Width, entry.FlipY ? -tex.Height : tex.Height);
        var dst = r;
        if (preserveAspect && tex.Width > 0 && tex.Height > 0)
        {
            var k = MathF.Min(r.Width / tex.Width, r.Height / tex.Height);
            var w = tex.Width * k;
            var h = tex.Height * k;
            dst = new UiRect(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
        }
        Raylib.DrawTexturePro(tex, src, R(dst), Vector2.Zero, 0, ToRaylib(tint, alpha));
    }
}
