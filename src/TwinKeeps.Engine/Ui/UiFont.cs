using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TwinKeeps.Engine;

/// <summary>
/// The interface typeface: a TrueType sans found with fontconfig, loaded once at a large size with
/// mipmaps and trilinear filtering so it stays crisp when drawn small; Raylib's own font when none is
/// found. Measures and draws text in screen pixels (digits optionally at equal widths).
/// </summary>
public sealed class UiFont
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int LoadSize = 72;

    private readonly Dictionary<int, float> advances = new();
    private float digitAdvance;
    private Font font;
    private bool owned;

    /// <summary>The path of the loaded TrueType file, or null when Raylib's own font is used.</summary>
    public string? Path { get; private set; }

    /// <summary>True once a font is loaded (needs a window).</summary>
    public bool Loaded { get; private set; }

    /// <summary>Finds a font file with fontconfig (no shell; the family is passed as one argument).</summary>
    public static string? FindSystemFont(string family = "DejaVu Sans")
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(family);
            using var p = Process.Start(psi);
            if (p is null) return null;
            var path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            return path.Length > 0 && File.Exists(path) && (path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) ? path : null;
        }
        catch (Exception)
        {
            return null;
        }
    }

    /// <summary>The characters loaded: Latin-1 plus the dashes, quotes, arrows, stars and marks the game's texts use.</summary>
    public static int[] Codepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x221E, 0x2605, 0x2606, 0x2713, 0x2715, 0x20AC, 0x25B2, 0x25BC, 0x25B6, 0x25C0 });
        return list.ToArray();
    }

    /// <summary>Loads the system font (or falls back to Raylib's); call with a window open.</summary>
    public void Load()
    {
        Path = FindSystemFont();
        if (Path is not null)
        {
            var cps = Codepoints();
            font = Raylib.LoadFontEx(Path, LoadSize, cps, cps.Length);
            owned = Raylib.IsFontValid(font) && font.GlyphCount > 0;
            if (owned)
            {
                Raylib.GenTextureMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            }
            else Path = null;
        }
        if (!owned) font = Raylib.GetFontDefault();
        advances.Clear();
        digitAdvance = 0;
        for (var d = '0'; d <= '9'; d++) digitAdvance = MathF.Max(digitAdvance, Advance(d));
        wrapped.Clear();
        Loaded = true;
    }

    /// <summary>Unloads the font.</summary>
    public void Unload()
    {
        if (owned) Raylib.UnloadFont(font);
        owned = false;
        Loaded = false;
    }

    /// <summary>Advance of a character at the load size.</summary>
    private float Advance(int cp)
    {
        if (advances.TryGetValue(cp, out var a)) return a;
        var g = Raylib.GetGlyphInfo(font, cp);
        a = g.AdvanceX;
        if (a <= 0)
        {
            var rec = Raylib.GetGlyphAtlasRec(font, cp);
            a = rec.Width;
        }
        advances[cp] = a;
        return a;
    }

    private float Spacing(float size) => owned ? 0 : size / 10f;

    /// <summary>Width of a one-line text at a pixel size.</summary>
    public float Measure(string text, float size, bool tabular = false)
    {
        if (!Loaded || text.Length == 0) return 0;
        var k = size / font.BaseSize;
        var w = 0f;
        var n = 0;
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            w += (tabular && cp is >= '0' and <= '9' ? digitAdvance : Advance(cp)) * k;
            n++;
        }
        return w + Spacing(size) * Math.Max(0, n - 1);
    }

    /// <summary>Draws one line of text with its top-left corner at a point.</summary>
    public void DrawLine(string text, Vector2 at, float size, RColor color, bool tabular = false)
    {
        if (!Loaded || text.Length == 0 || color.A == 0) return;
        var k = size / font.BaseSize;
        var x = at.X;
        var spacing = Spacing(size);
        foreach (var r in text.EnumerateRunes())
        {
            var cp = r.Value;
            var adv = Advance(cp) * k;
            if (tabular && cp is >= '0' and <= '9')
            {
                var cell = digitAdvance * k;
                if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x + (cell - adv) / 2), MathF.Round(at.Y)), size, color);
                x += cell + spacing;
                continue;
            }
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(at.Y)), size, color);
            x += adv + spacing;
        }
    }

    private readonly Dictionary<(string, int, int, bool), List<string>> wrapped = new();

    /// <summary>Breaks a text into lines that fit a width (words first, long words by characters); newlines always break. The list is shared: do not change it.</summary>
    public List<string> Wrap(string text, float size, float width, bool tabular = false)
    {
        // the same labels are wrapped every frame: remember the last few hundred
        var key = (text, (int)MathF.Round(size * 4), (int)MathF.Round(width * 2), tabular);
        if (wrapped.TryGetValue(key, out var known)) return known;
        if (wrapped.Count > 1024) wrapped.Clear();
        return wrapped[key] = WrapNow(text, size, width, tabular);
    }

    private List<string> WrapNow(string text, float size, float width, bool tabular)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r", "").Split('\n'))
        {
            if (width <= 0 || Measure(para, size, tabular) <= width)
            {
                lines.Add(para);
                continue;
            }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (Measure(candidate, size, tabular) <= width)
                {
                    line = candidate;
                    continue;
                }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && Measure(line, size, tabular) > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && Measure(line[..cut], size, tabular) > width) cut--;
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }
}
