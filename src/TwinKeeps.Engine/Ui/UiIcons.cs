/*
 * Draws small vector icons from filled primitives, choosing a shape by name and fitting it into a
 * centred square. Draw first stores the square's origin, its side, the tint mode and the opacity
 * in static fields, then switches to a shape routine. The shapes give coordinates as fractions of
 * the square, which P turns into screen points, and C turns their colours into tinted or
 * own-colour values. Because that state is shared, the helpers that read it give the right result
 * only during a Draw call, and two draws must not overlap on different threads. Later primitives
 * cover earlier ones, so the order of calls inside a shape is part of its picture.
 */
using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace TwinKeeps.Engine;

/// <summary>
/// Every icon of the game, drawn from primitives in one place: "icon:coin", "icon:star",
/// "icon:star-empty", "icon:lock", "icon:sword", "icon:heart", "icon:bow", "icon:boot", "icon:chest",
/// "icon:trophy", "icon:gear", "icon:pause", "icon:play", "icon:arrow-left", "icon:arrow-right",
/// "icon:arrow-up", "icon:arrow-down", plus "icon:check", "icon:cross", "icon:plus", "icon:pointer",
/// "icon:bomb", "icon:explosion", "icon:arrows" (move or select), "icon:shield", "icon:flag", "icon:clock",
/// "icon:home", "icon:refresh", "icon:sound", "icon:music", "icon:info", "icon:card" and "icon:xp".
/// A white tint draws an icon in its own colours; any other tint draws it in that one colour.
/// </summary>
public static class UiIcons
{
    /// <summary>The names the kit draws (without the "icon:" prefix).</summary>
    public static readonly string[] Names =
    {
        "coin", "star", "star-empty", "lock", "sword", "heart", "bow", "boot", "chest", "trophy", "gear",
        "pause", "play", "arrow-left", "arrow-right", "arrow-up", "arrow-down", "check", "cross", "plus", "pointer",
        "bomb", "explosion", "arrows", "shield", "flag", "clock", "home", "refresh", "sound", "music", "info", "card", "xp",
    };

    /// <summary>True when the picture id names an icon of the kit.</summary>
    public static bool IsIcon(string picture) =>
        picture.StartsWith("icon:", StringComparison.Ordinal) && Known(picture.AsSpan(5));

    /// <summary>
    /// Compares spans character by character, so no substring is created for the lookup. The match
    /// is case-sensitive and covers the full name: "star" matches, while "Star", "sta" and an empty
    /// name do not.
    /// </summary>
    private static bool Known(ReadOnlySpan<char> name)
    {
        foreach (var n in Names)
            if (name.SequenceEqual(n)) return true;
        return false;
    }

    // the icons' colours are a few literals, read once (parsing one makes strings every time)
    private static readonly Dictionary<string, Color> parsed = new(StringComparer.Ordinal);

    /// <summary>
    /// Looks the literal up by its exact text and parses it on first use only. Entries are never
    /// removed, so callers should pass a small fixed set of colours rather than computed strings.
    /// </summary>
    private static Color Parsed(string hex)
    {
        if (!parsed.TryGetValue(hex, out var c)) parsed[hex] = c = Color.Hex(hex);
        return c;
    }

    /// <summary>
    /// Top-left corner of the current icon's square, in screen pixels.
    /// </summary>
    private static Vector2 o;
    /// <summary>
    /// Side of that square in pixels. Lengths, radii and line widths are multiplied by it, just as
    /// positions are through P.
    /// </summary>
    private static float s;
    /// <summary>
    /// True when the tint is not white: the shapes' hex colours are then ignored and only their
    /// shade values tell details apart.
    /// </summary>
    private static bool mono;
    /// <summary>
    /// The tint at full opacity; its transparency is kept apart in alpha so that both colour modes
    /// apply it the same way.
    /// </summary>
    private static RColor monoColor;
    /// <summary>
    /// Opacity from 0 to 1, applied by C to each colour it returns.
    /// </summary>
    private static float alpha;

    /// <summary>
    /// Maps a fraction of the square to the screen, with y growing downwards. With o = (100, 50)
    /// and s = 40, P(0.5, 0.25) gives (120, 60). Values outside 0 to 1 are not clamped and land
    /// outside the square.
    /// </summary>
    private static Vector2 P(float x, float y) => new(o.X + x * s, o.Y + y * s);

    /// <summary>
    /// Picks the colour of one part of an icon. In own-colour mode the hex value counts and shade
    /// is ignored; in single-colour mode it is the reverse: negative shade darkens the tint and
    /// positive shade lightens it. A new detail therefore needs both a colour and a shade if it is
    /// to stay visible under a tint.
    /// </summary>
    private static RColor C(string hex, float shade = 0)
    {
        // White only fills the variable in single-colour mode, where it is not read; this skips
        // the cache lookup.
        var c = mono ? Color.White : Parsed(hex);
        if (mono)
        {
            // The weighted sum below is the tint's perceived brightness on a 0 to 255 scale. For a
            // grey of 40 it is 40, under 110, so a shade of -0.3 becomes +0.75 and the detail
            // turns lighter, since darkening it further would barely show.
            var m = monoColor;
            // on a dark tint the details lighten instead, so a silhouette keeps its inner lines
            if (shade < 0 && m.R * 0.3f + m.G * 0.59f + m.B * 0.11f < 110) shade = -shade * 2.5f;
            // Above 1, each channel moves towards white by half the excess: 40 with f = 1.75
            // becomes 40 + 215 * 0.75 * 0.5, about 120. At or below 1 the channel is simply
            // scaled: 200 with f = 0.75 becomes 150. The clamp keeps the cast to byte in range.
            var f = 1 + shade;
            if (f > 1)
                return new RColor((byte)Math.Clamp(m.R + (255 - m.R) * (f - 1) * 0.5f, 0, 255), (byte)Math.Clamp(m.G + (255 - m.G) * (f - 1) * 0.5f, 0, 255),
                    (byte)Math.Clamp(m.B + (255 - m.B) * (f - 1) * 0.5f, 0, 255), (byte)(m.A * alpha));
            return new RColor((byte)Math.Clamp(m.R * f, 0, 255), (byte)Math.Clamp(m.G * f, 0, 255), (byte)Math.Clamp(m.B * f, 0, 255), (byte)(m.A * alpha));
        }
        return new RColor((byte)(c.R * 255), (byte)(c.G * 255), (byte)(c.B * 255), (byte)(255 * alpha));
    }

    /// <summary>Draws an icon by picture id ("icon:coin") or short name into a screen rectangle (kept square, centred).</summary>
    public static void Draw(string picture, UiRect rect, Color tint)
    {
        // (a span of the id: icons are drawn every frame, and a cut string would be made anew each time)
        var name = picture.StartsWith("icon:", StringComparison.Ordinal) ? picture.AsSpan(5) : picture.AsSpan();
        // The shorter side sets the size, and the spare length is split evenly: a 60 by 40
        // rectangle gives s = 40 and an origin 10 pixels in from the left.
        s = MathF.Min(rect.Width, rect.Height);
        // An empty or inverted rectangle draws nothing.
        if (s <= 0) return;
        o = new Vector2(rect.X + (rect.Width - s) / 2, rect.Y + (rect.Height - s) / 2);
        // White is tested with a small tolerance, so a tint that is almost white still selects the
        // icon's own colours. Alpha plays no part in the test: a half-transparent white gives a
        // faded icon in its own colours.
        mono = !(tint.R > 0.99f && tint.G > 0.99f && tint.B > 0.99f);
        monoColor = new RColor((byte)(tint.R * 255), (byte)(tint.G * 255), (byte)(tint.B * 255), (byte)255);
        alpha = MathUtil.Clamp01(tint.A);
        switch (name)
        {
            case "coin": Coin(); break;
            case "star": Star(C("#F2C14E"), C("#C99A2E", -0.25f)); break;
            // Same shape as the full star. Under a light tint the fill drops to half brightness
            // and the edge to 80 percent, so the outline stands out and the star reads as hollow.
            case "star-empty": Star(C("#2C3B4C", -0.5f), C("#6B7685", -0.2f)); break;
            case "lock": Lock(); break;
            case "sword": Sword(); break;
            case "heart": Heart(); break;
            case "bow": Bow(); break;
            case "boot": Boot(); break;
            case "chest": Chest(); break;
            case "trophy": Trophy(); break;
            case "gear": Gear(); break;
            case "pause":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.22f, 0.18f), 0.2f * s, 0.64f * s), 0.35f, 6, C("#F2F4F7"));
                Raylib.DrawRectangleRounded(new Rectangle(P(0.58f, 0.18f), 0.2f * s, 0.64f * s), 0.35f, 6, C("#F2F4F7"));
                break;
            case "play": Tri(P(0.28f, 0.16f), P(0.28f, 0.84f), P(0.84f, 0.5f), C("#F2F4F7")); break;
            case "arrow-left": Arrow(new Vector2(-1, 0)); break;
            case "arrow-right": Arrow(new Vector2(1, 0)); break;
            case "arrow-up": Arrow(new Vector2(0, -1)); break;
            case "arrow-down": Arrow(new Vector2(0, 1)); break;
            case "check":
                Raylib.DrawLineEx(P(0.16f, 0.52f), P(0.42f, 0.78f), 0.14f * s, C("#4CBF63"));
                Raylib.DrawLineEx(P(0.38f, 0.78f), P(0.86f, 0.24f), 0.14f * s, C("#4CBF63"));
                // Rounds off the joint of the two strokes; the radius 0.07 is half their width of
                // 0.14.
                Raylib.DrawCircleV(P(0.41f, 0.77f), 0.07f * s, C("#4CBF63"));
                break;
            case "cross":
                Raylib.DrawLineEx(P(0.22f, 0.22f), P(0.78f, 0.78f), 0.14f * s, C("#F2F4F7"));
                Raylib.DrawLineEx(P(0.78f, 0.22f), P(0.22f, 0.78f), 0.14f * s, C("#F2F4F7"));
                break;
            case "plus":
                Raylib.DrawRectangleRounded(new Rectangle(P(0.42f, 0.16f), 0.16f * s, 0.68f * s), 0.4f, 4, C("#F2F4F7"));
                Raylib.DrawRectangleRounded(new Rectangle(P(0.16f, 0.42f), 0.68f * s, 0.16f * s), 0.4f, 4, C("#F2F4F7"));
                break;
            case "pointer": Pointer(); break;
            case "bomb": Bomb(); break;
            case "explosion": Burst(); break;
            case "arrows":
                foreach (var d in new[] { new Vector2(1, 0), new Vector2(-1, 0), new Vector2(0, 1), new Vector2(0, -1) })
                {
                    // For each direction d, n is the sideways vector. The head runs from 0.46 back
                    // to 0.28 of the side, and the shaft goes out to 0.3, so they overlap by 0.02
                    // and no seam shows.
                    var c = P(0.5f, 0.5f);
                    var n = new Vector2(-d.Y, d.X);
                    Tri(c + d * 0.46f * s, c + d * 0.28f * s + n * 0.14f * s, c + d * 0.28f * s - n * 0.14f * s, C("#F2F4F7"));
                    Raylib.DrawLineEx(c, c + d * 0.3f * s, 0.09f * s, C("#F2F4F7"));
                }
                break;
            case "shield":
                Quad(P(0.18f, 0.16f), P(0.82f, 0.16f), P(0.82f, 0.5f), P(0.18f, 0.5f), C("#3B7DD8"));
                Tri(P(0.18f, 0.5f), P(0.82f, 0.5f), P(0.5f, 0.9f), C("#3B7DD8"));
                Quad(P(0.44f, 0.2f), P(0.56f, 0.2f), P(0.56f, 0.8f), P(0.44f, 0.8f), C("#F2C14E", -0.2f));
                Quad(P(0.22f, 0.36f), P(0.78f, 0.36f), P(0.78f, 0.46f), P(0.22f, 0.46f), C("#F2C14E", -0.2f));
                break;
            case "flag":
                Raylib.DrawLineEx(P(0.24f, 0.1f), P(0.24f, 0.92f), 0.07f * s, C("#A9B4C2", -0.2f));
                Tri(P(0.27f, 0.12f), P(0.84f, 0.3f), P(0.27f, 0.5f), C("#3B7DD8"));
                break;
            case "clock":
                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.42f * s, C("#F2F4F7"));
                // A smaller dark disc over the light one leaves a rim of 0.42 - 0.34 = 0.08. The
                // hands must come after it or they would be hidden.
                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.34f * s, C("#1F2A36", -0.7f));
                Raylib.DrawLineEx(P(0.5f, 0.5f), P(0.5f, 0.27f), 0.07f * s, C("#F2F4F7"));
                Raylib.DrawLineEx(P(0.5f, 0.5f), P(0.66f, 0.58f), 0.07f * s, C("#F2F4F7"));
                break;
            case "home":
                Tri(P(0.5f, 0.12f), P(0.1f, 0.5f), P(0.9f, 0.5f), C("#F2F4F7"));
                Raylib.DrawRectangleV(P(0.22f, 0.48f), new Vector2(0.56f * s, 0.38f * s), C("#F2F4F7"));
                Raylib.DrawRectangleV(P(0.43f, 0.62f), new Vector2(0.14f * s, 0.24f * s), C("#1F2A36", -0.7f));
                break;
            case "refresh":
                // Raylib's angles are in degrees from the right, turning clockwise on screen
                // because y points down. The arc from -60 to 230 leaves a 70 degree gap, and the
                // triangle covers its upper right end as an arrowhead.
                Raylib.DrawRing(P(0.5f, 0.52f), 0.24f * s, 0.36f * s, -60, 230, 28, C("#F2F4F7"));
                Tri(P(0.62f, 0.06f), P(0.88f, 0.3f), P(0.56f, 0.38f), C("#F2F4F7"));
                break;
            case "sound":
                Quad(P(0.12f, 0.38f), P(0.3f, 0.38f), P(0.3f, 0.62f), P(0.12f, 0.62f), C("#F2F4F7"));
                Quad(P(0.3f, 0.38f), P(0.52f, 0.18f), P(0.52f, 0.82f), P(0.3f, 0.62f), C("#F2F4F7"));
                // Both arcs are centred on the cone's wide edge and span 50 degrees either side of
                // straight right, so they look like waves leaving it.
                Raylib.DrawRing(P(0.52f, 0.5f), 0.16f * s, 0.22f * s, -50, 50, 12, C("#F2F4F7"));
                Raylib.DrawRing(P(0.52f, 0.5f), 0.3f * s, 0.36f * s, -50, 50, 16, C("#F2F4F7"));
                break;
            case "music":
                Raylib.DrawCircleV(P(0.3f, 0.76f), 0.12f * s, C("#F2F4F7"));
                Raylib.DrawCircleV(P(0.74f, 0.68f), 0.12f * s, C("#F2F4F7"));
                // The stems stand 0.1 to the right of the note heads' centres, inside their radius
                // of 0.12, so stem and head join.
                Raylib.DrawLineEx(P(0.4f, 0.76f), P(0.4f, 0.2f), 0.07f * s, C("#F2F4F7"));
                Raylib.DrawLineEx(P(0.84f, 0.68f), P(0.84f, 0.12f), 0.07f * s, C("#F2F4F7"));
                Quad(P(0.4f, 0.2f), P(0.84f, 0.12f), P(0.84f, 0.24f), P(0.4f, 0.32f), C("#F2F4F7"));
                break;
            case "info":
                Raylib.DrawCircleV(P(0.5f, 0.5f), 0.42f * s, C("#3B7DD8"));
                Raylib.DrawCircleV(P(0.5f, 0.3f), 0.065f * s, C("#F2F4F7"));
                Raylib.DrawRectangleV(P(0.44f, 0.42f), new Vector2(0.12f * s, 0.32f * s), C("#F2F4F7"));
                break;
            case "card":
                // The rear card goes first and is shifted right and up, so only its top and right
                // edges show behind the front one.
                Raylib.DrawRectangleRounded(new Rectangle(P(0.26f, 0.12f), 0.5f * s, 0.72f * s), 0.15f, 6, C("#3C4D60", -0.2f));
                Raylib.DrawRectangleRounded(new Rectangle(P(0.18f, 0.18f), 0.5f * s, 0.72f * s), 0.15f, 6, C("#F2C14E"));
                Raylib.DrawRectangleRounded(new Rectangle(P(0.24f, 0.26f), 0.38f * s, 0.34f * s), 0.15f, 6, C("#8DB8F0", -0.3f));
                break;
            case "xp":
                // The two triangles share the vertical line x = 0.5 and form a diamond. The left
                // half carries a positive shade, which keeps the facets distinct under a tint.
                Tri(P(0.5f, 0.08f), P(0.88f, 0.5f), P(0.5f, 0.92f), C("#9B6BE0"));
                Tri(P(0.5f, 0.08f), P(0.5f, 0.92f), P(0.12f, 0.5f), C("#B893F0", 0.2f));
                break;
            default:
                // An unknown or empty name gives an outlined box, so a mistyped id shows on
                // screen. The line is a sixteenth of the side but at least one pixel.
                Raylib.DrawRectangleLinesEx(new Rectangle(o, s, s), MathF.Max(1, s / 16), C("#F29B38"));
                break;
        }
    }

    /// <summary>A filled triangle whatever the winding of its corners.</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        // Raylib fills only triangles whose corners run counter-clockwise on screen. With y down,
        // a positive cross product means clockwise: (0,0), (10,0), (0,10) gives 100, so the last
        // two corners are swapped. Corners in one line give 0 and cover no area.
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color); // screen y is down: counter-clockwise on screen
        else Raylib.DrawTriangle(a, b, c, color);
    }

    private static void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor color)
    {
        // Splits the shape along the diagonal a to c. The corners must follow the outline in
        // either direction; a crossed order would give a wrong shape.
        Tri(a, b, c, color);
        Tri(a, c, d, color);
    }

    private static void Coin()
    {
        var c = P(0.5f, 0.5f);
        Raylib.DrawCircleV(c, 0.44f * s, C("#C99A2E", -0.3f));
        // The face is 0.02 smaller and 0.02 higher than the dark disc, so the rim vanishes at the
        // top and is 0.04 thick at the bottom, like a lit edge.
        Raylib.DrawCircleV(c - new Vector2(0, 0.02f * s), 0.42f * s, C("#F2C14E"));
        Raylib.DrawRing(c, 0.27f * s, 0.33f * s, 0, 360, 36, C("#D9A53A", -0.2f));
        Raylib.DrawRectangleRounded(new Rectangle(P(0.45f, 0.32f), 0.1f * s, 0.36f * s), 0.5f, 4, C("#D9A53A", -0.2f));
        Raylib.DrawCircleV(P(0.36f, 0.3f), 0.05f * s, C("#FFF1C2", 0.2f));
    }

    private static void Star(RColor fill, RColor edge)
    {
        // The centre sits below the middle because a five-pointed star reaches further up than
        // down: its tip is at 0.06 and its feet near 0.93.
        var c = P(0.5f, 0.54f);
        Span<Vector2> pts = stackalloc Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            // Starts straight up and steps by 36 degrees; the sine is negated because y points
            // down. Even corners are the outer tips, odd ones the inner notches.
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            var r = (i % 2 == 0 ? 0.48f : 0.2f) * s;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
        }
        // Fills by triangles from the centre; the remainder by 10 joins the last corner back to
        // the first. The edge is stroked afterwards, or the fill would cover its inner half.
        for (var i = 0; i < 10; i++) Tri(c, pts[i], pts[(i + 1) % 10], fill);
        for (var i = 0; i < 10; i++) Raylib.DrawLineEx(pts[i], pts[(i + 1) % 10], MathF.Max(1, 0.045f * s), edge);
    }

    private static void Lock()
    {
        // Angles 180 to 360 give the upper half of the ring. The two rectangles below continue its
        // ends downwards: 0.5 - 0.23 = 0.27 and 0.5 + 0.15 = 0.65 are their left sides, and 0.08
        // is the ring's thickness.
        Raylib.DrawRing(P(0.5f, 0.42f), 0.15f * s, 0.23f * s, 180, 360, 24, C("#A9B4C2", -0.1f));
        Raylib.DrawRectangle((int)P(0.27f, 0.42f).X, (int)P(0, 0.4f).Y, (int)(0.08f * s), (int)(0.08f * s), C("#A9B4C2", -0.1f));
        Raylib.DrawRectangle((int)P(0.65f, 0.42f).X, (int)P(0, 0.4f).Y, (int)(0.08f * s), (int)(0.08f * s), C("#A9B4C2", -0.1f));
        // Starts at 0.45 while the shackle's legs reach 0.48, so the body hides their lower ends.
        Raylib.DrawRectangleRounded(new Rectangle(P(0.18f, 0.45f), 0.64f * s, 0.45f * s), 0.25f, 6, C("#F2C14E"));
        Raylib.DrawCircleV(P(0.5f, 0.62f), 0.07f * s, C("#1F2A36", -0.7f));
        Tri(P(0.5f, 0.62f), P(0.44f, 0.8f), P(0.56f, 0.8f), C("#1F2A36", -0.7f));
    }

    private static void Sword()
    {
        // blade from the lower left to the upper right
        var dir = Vector2.Normalize(new Vector2(1, -1));
        // Across the blade; w is measured to each side, so the blade is 0.14 wide.
        var n = new Vector2(-dir.Y, dir.X);
        var baseP = P(0.36f, 0.64f);
        var tip = P(0.86f, 0.14f);
        var w = 0.07f * s;
        // The straight part stops 0.08 short of the tip, and the triangle after it tapers the rest
        // to a point.
        Quad(baseP + n * w, baseP - n * w, tip - dir * 0.08f * s - n * w, tip - dir * 0.08f * s + n * w, C("#D7DEE8"));
        Tri(tip - dir * 0.08f * s + n * w, tip - dir * 0.08f * s - n * w, tip, C("#D7DEE8"));
        Raylib.DrawLineEx(baseP, tip - dir * 0.06f * s, MathF.Max(1, 0.02f * s), C("#9AA6B5", -0.3f));
        // guard, grip, pommel
        Raylib.DrawLineEx(baseP + n * 0.2f * s, baseP - n * 0.2f * s, 0.08f * s, C("#C99A2E"));
        Raylib.DrawLineEx(baseP, P(0.18f, 0.82f), 0.08f * s, C("#7A4E2D", -0.3f));
        Raylib.DrawCircleV(P(0.16f, 0.84f), 0.065f * s, C("#C99A2E"));
    }

    private static void Heart()
    {
        var col = C("#E0525B");
        Raylib.DrawCircleV(P(0.32f, 0.38f), 0.2f * s, col);
        Raylib.DrawCircleV(P(0.68f, 0.38f), 0.2f * s, col);
        // The upper corners lie almost on the outer sides of the two circles at that height, so
        // the flanks run on from the lobes without a step.
        Tri(P(0.13f, 0.45f), P(0.87f, 0.45f), P(0.5f, 0.86f), col);
        Raylib.DrawRectangleV(P(0.3f, 0.38f), new Vector2(0.4f * s, 0.1f * s), col);
        Raylib.DrawCircleV(P(0.27f, 0.32f), 0.06f * s, C("#F5A3A8", 0.2f));
    }

    private static void Bow()
    {
        Raylib.DrawRing(P(0.3f, 0.5f), 0.34f * s, 0.42f * s, -70, 70, 28, C("#A0703C"));
        // The string's ends use the arc's own angles and the radius 0.38, halfway between the
        // ring's 0.34 and 0.42, so it meets the middle of the wood at both tips. Changing the arc
        // means changing these too.
        var top = P(0.3f, 0.5f) + new Vector2(MathF.Cos(-70 * MathF.PI / 180), MathF.Sin(-70 * MathF.PI / 180)) * 0.38f * s;
        var bottom = P(0.3f, 0.5f) + new Vector2(MathF.Cos(70 * MathF.PI / 180), MathF.Sin(70 * MathF.PI / 180)) * 0.38f * s;
        Raylib.DrawLineEx(top, bottom, MathF.Max(1, 0.025f * s), C("#E6E1D3", 0.1f));
        // an arrow on the string
        Raylib.DrawLineEx(P(0.38f, 0.5f), P(0.84f, 0.5f), MathF.Max(1, 0.04f * s), C("#D7DEE8"));
        Tri(P(0.94f, 0.5f), P(0.82f, 0.42f), P(0.82f, 0.58f), C("#D7DEE8"));
        Tri(P(0.38f, 0.5f), P(0.3f, 0.43f), P(0.33f, 0.5f), C("#E0525B"));
        Tri(P(0.38f, 0.5f), P(0.33f, 0.5f), P(0.3f, 0.57f), C("#E0525B"));
    }

    private static void Boot()
    {
        var leather = C("#A0703C");
        Raylib.DrawRectangleRounded(new Rectangle(P(0.3f, 0.12f), 0.32f * s, 0.6f * s), 0.15f, 4, leather);
        // The foot starts at 0.52 while the leg runs down to 0.72; the overlap hides the rounded
        // ends where they meet.
        Raylib.DrawRectangleRounded(new Rectangle(P(0.3f, 0.52f), 0.52f * s, 0.28f * s), 0.45f, 6, leather);
        Raylib.DrawRectangleRounded(new Rectangle(P(0.26f, 0.12f), 0.4f * s, 0.1f * s), 0.4f, 4, C("#7A4E2D", -0.2f));
        Raylib.DrawRectangleRounded(new Rectangle(P(0.28f, 0.78f), 0.58f * s, 0.09f * s), 0.5f, 4, C("#3B2A1E", -0.5f));
        // a speed streak
        Raylib.DrawLineEx(P(0.06f, 0.42f), P(0.22f, 0.42f), MathF.Max(1, 0.04f * s), C("#F2F4F7"));
        Raylib.DrawLineEx(P(0.1f, 0.58f), P(0.22f, 0.58f), MathF.Max(1, 0.04f * s), C("#F2F4F7"));
    }

    private static void Chest()
    {
        Raylib.DrawRectangleRounded(new Rectangle(P(0.1f, 0.22f), 0.8f * s, 0.32f * s), 0.5f, 8, C("#7A4E2D", -0.2f));
        // Overlaps the lid from 0.44 to 0.54, covering its rounded lower corners. The bands and
        // the clasp follow so that they lie on top of both.
        Raylib.DrawRectangleRounded(new Rectangle(P(0.1f, 0.44f), 0.8f * s, 0.4f * s), 0.12f, 6, C("#A0703C"));
        Raylib.DrawRectangleV(P(0.1f, 0.44f), new Vector2(0.8f * s, 0.06f * s), C("#F2C14E"));
        Raylib.DrawRectangleV(P(0.24f, 0.22f), new Vector2(0.07f * s, 0.62f * s), C("#F2C14E"));
        Raylib.DrawRectangleV(P(0.69f, 0.22f), new Vector2(0.07f * s, 0.62f * s), C("#F2C14E"));
        Raylib.DrawRectangleRounded(new Rectangle(P(0.42f, 0.4f), 0.16f * s, 0.18f * s), 0.3f, 4, C("#F2C14E", 0.1f));
        Raylib.DrawCircleV(P(0.5f, 0.48f), 0.03f * s, C("#3B2A1E", -0.6f));
    }

    private static void Trophy()
    {
        var gold = C("#F2C14E");
        var dark = C("#C99A2E", -0.25f);
        // The handles are a left and a right half ring, drawn before the cup so that it covers
        // their inner ends.
        Raylib.DrawRing(P(0.22f, 0.34f), 0.09f * s, 0.14f * s, 90, 270, 16, dark);
        Raylib.DrawRing(P(0.78f, 0.34f), 0.09f * s, 0.14f * s, -90, 90, 16, dark);
        Raylib.DrawRectangleV(P(0.24f, 0.14f), new Vector2(0.52f * s, 0.22f * s), gold);
        // The lower half of a disc, since angles 0 to 180 point down. Its radius 0.26 is half the
        // rectangle's width of 0.52 and its flat side is at 0.36, where the rectangle ends, so the
        // two form one bowl.
        Raylib.DrawCircleSector(P(0.5f, 0.36f), 0.26f * s, 0, 180, 24, gold);
        Raylib.DrawRectangleV(P(0.45f, 0.6f), new Vector2(0.1f * s, 0.14f * s), dark);
        Raylib.DrawRectangleRounded(new Rectangle(P(0.3f, 0.74f), 0.4f * s, 0.12f * s), 0.3f, 4, gold);
        Raylib.DrawRectangleV(P(0.3f, 0.18f), new Vector2(0.06f * s, 0.2f * s), C("#FFF1C2", 0.2f));
    }

    private static void Gear()
    {
        var c = P(0.5f, 0.5f);
        var col = C("#A9B4C2");
        for (var i = 0; i < 8; i++)
        {
            var a = i * 45f;
            // The second vector is the pivot inside the bar, here its middle, and it is placed at
            // the icon's centre. Each bar thus turns about the centre and sticks out on both sides
            // of the disc as a pair of opposite teeth.
            Raylib.DrawRectanglePro(new Rectangle(c.X, c.Y, 0.18f * s, 0.9f * s), new Vector2(0.09f * s, 0.45f * s), a, col);
        }
        Raylib.DrawCircleV(c, 0.34f * s, col);
        // The hole is a painted dark disc, not a gap: what lies behind the icon does not show
        // through.
        Raylib.DrawCircleV(c, 0.14f * s, C("#1F2A36", -0.75f));
    }

    /// <summary>
    /// Expects a unit vector along an axis. For (1, 0) the tip is at x = 0.88, the head's base at
    /// 0.52 and the shaft runs from 0.14 to 0.54, ending slightly inside the head so that no seam
    /// shows.
    /// </summary>
    private static void Arrow(Vector2 d)
    {
        var c = P(0.5f, 0.5f);
        var n = new Vector2(-d.Y, d.X);
        var col = C("#F2F4F7");
        var tip = c + d * 0.38f * s;
        var back = c + d * 0.02f * s;
        Tri(tip, back + n * 0.3f * s, back - n * 0.3f * s, col);
        Raylib.DrawLineEx(c - d * 0.36f * s, back + d * 0.02f * s, 0.16f * s, col);
    }

    private static void Bomb()
    {
        Raylib.DrawCircleV(P(0.44f, 0.58f), 0.32f * s, C("#2B3440", -0.6f));
        Raylib.DrawCircleV(P(0.34f, 0.48f), 0.08f * s, C("#6B7685", 0.3f));
        Raylib.DrawRectangleRounded(new Rectangle(P(0.52f, 0.22f), 0.16f * s, 0.14f * s), 0.3f, 4, C("#6B7685", -0.2f));
        Raylib.DrawLineEx(P(0.62f, 0.22f), P(0.76f, 0.1f), MathF.Max(1, 0.04f * s), C("#A0703C"));
        Star10(P(0.8f, 0.08f), 0.1f * s, 0.04f * s, C("#F29B38"));
    }

    private static void Burst()
    {
        // Layers go from largest to smallest, each leaving the border of the one before visible.
        // Under a tint the two stars get the same colour, as neither has a shade, and only the
        // core is lighter.
        Star10(P(0.5f, 0.5f), 0.48f * s, 0.26f * s, C("#D0463B"), 8);
        Star10(P(0.5f, 0.5f), 0.34f * s, 0.18f * s, C("#F29B38"), 8);
        Raylib.DrawCircleV(P(0.5f, 0.5f), 0.13f * s, C("#F2C14E", 0.2f));
    }

    /// <summary>
    /// Fills a star with any number of tips, five unless told otherwise; outer and inner are radii
    /// in pixels, already scaled by s. Eight tips make 16 corners, alternating between the radii in
    /// steps of 22.5 degrees from the top.
    /// </summary>
    private static void Star10(Vector2 c, float outer, float inner, RColor col, int points = 5)
    {
        var n = points * 2;
        Span<Vector2> pts = stackalloc Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a) * r, -MathF.Sin(a) * r);
        }
        for (var i = 0; i < n; i++) Tri(c, pts[i], pts[(i + 1) % n], col);
    }

    private static void Pointer()
    {
        var tip = P(0.1f, 0.05f);
        // Corners in order around the hand-like outline, from the tip down the left side and back
        // along the right; the last joins the first when filled.
        Span<Vector2> outline = [tip, P(0.1f, 0.82f), P(0.3f, 0.64f), P(0.44f, 0.95f), P(0.56f, 0.9f), P(0.43f, 0.6f), P(0.7f, 0.6f)];
        Span<Vector2> grown = stackalloc Vector2[outline.Length];
        var from = P(0.32f, 0.55f);
        // Scales each corner away from a point inside the shape by 14 percent. The tip (0.1, 0.05)
        // moves to about (0.07, -0.02), so the border is widest at the far corners and reaches
        // slightly past the square.
        for (var i = 0; i < outline.Length; i++) grown[i] = from + (outline[i] - from) * 1.14f;
        // The enlarged dark copy must come first; the light shape then leaves only its border
        // visible.
        Fan(grown, C("#1F2A36", -0.8f));
        Fan(outline, C("#F2F4F7"));
    }

    private static void Fan(ReadOnlySpan<Vector2> pts, RColor col)
    {
        // the outline is star-shaped from its first corner's neighbourhood: fan from the centroid
        var c = Vector2.Zero;
        // The plain average of the corners, so a side with many corners pulls it closer. Tri sorts
        // out the winding, so the outline may run either way. An empty span draws nothing, because
        // the last loop does not run.
        foreach (var p in pts) c += p;
        c /= pts.Length;
        for (var i = 0; i < pts.Length; i++) Tri(c, pts[i], pts[(i + 1) % pts.Length], col);
    }
}
