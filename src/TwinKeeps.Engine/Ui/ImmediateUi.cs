using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>The look of a box drawn in the immediate-mode pass.</summary>
public sealed record BoxStyle
{
    /// <summary>Fill colour.</summary>
    public Color Fill { get; init; } = UiTheme.Current.Panel;
    /// <summary>Border colour.</summary>
    public Color Border { get; init; } = UiTheme.Current.PanelBorder;
    /// <summary>Border thickness in reference pixels (0: none).</summary>
    public float BorderWidth { get; init; } = 2;
    /// <summary>Corner radius in reference pixels.</summary>
    public float Radius { get; init; } = 12;
    /// <summary>Text colour.</summary>
    public Color TextColor { get; init; } = UiTheme.Current.Text;
    /// <summary>Text size in reference pixels.</summary>
    public float FontSize { get; init; } = TextSize.Body;
    /// <summary>Text alignment inside the box.</summary>
    public TextAlign Align { get; init; } = TextAlign.MiddleCenter;
    /// <summary>Inner padding in reference pixels.</summary>
    public float Padding { get; init; } = 12;

    /// <summary>A panel box (slate, bordered) in the current theme.</summary>
    public static BoxStyle Panel => new();
    /// <summary>A box in the theme's accent with dark text.</summary>
    public static BoxStyle Accent => new() { Fill = UiTheme.Current.Accent, Border = UiTheme.Current.Accent.Shade(-0.2f), TextColor = UiTheme.Current.TextOnAccent, Radius = 10 };
    /// <summary>A dark tooltip-like box with small text.</summary>
    public static BoxStyle Hint => new() { Fill = UiTheme.Current.Track.WithAlpha(0.85f), BorderWidth = 0, Radius = 8, FontSize = TextSize.Small };
}

/// <summary>
/// Drawing for components' immediate-mode pass (their OnImmediatePass hook): boxes with a style, text
/// and pictures, placed in screen pixels or in reference pixels (1920x1080, top-left origin here, as on
/// screen). Calls outside the pass, or without a window, draw nothing.
/// </summary>
public static class ImmediateUi
{
    /// <summary>True while the pass runs in a window.</summary>
    public static bool Drawing { get; internal set; }

    /// <summary>Scale from reference pixels to the screen (width and height mixed half and half).</summary>
    public static float Scale
    {
        get
        {
            var screen = GameInstance.Current?.Input.ScreenSize ?? new Vector2(1920, 1080);
            return MathF.Sqrt(screen.X / 1920f * (screen.Y / 1080f));
        }
    }

    /// <summary>A screen rectangle from a reference-pixel rectangle measured from the top-left corner.</summary>
    public static UiRect FromReference(float x, float y, float w, float h)
    {
        var k = Scale;
        return new UiRect(x * k, y * k, w * k, h * k);
    }

    /// <summary>A box in a style with an optional text (screen pixels).</summary>
    public static void Box(UiRect rect, BoxStyle style, string? text = null)
    {
        if (!Drawing) return;
        var k = Scale;
        UiDraw.Box(rect, style.Fill, style.Radius * k);
        if (style.BorderWidth > 0) UiDraw.Border(rect, style.Border, MathF.Max(1, style.BorderWidth * k), style.Radius * k);
        if (!string.IsNullOrEmpty(text))
            UiDraw.Text(text, rect.Inflate(-style.Padding * k), style.FontSize * k, style.TextColor, style.Align, true);
    }

    /// <summary>A box in the panel style with an optional text.</summary>
    public static void Box(UiRect rect, string? text = null) => Box(rect, BoxStyle.Panel, text);

    /// <summary>Text in a rectangle (screen pixels; size in reference pixels).</summary>
    public static void Label(UiRect rect, string text, float size = TextSize.Body, Color? color = null, TextAlign align = TextAlign.UpperLeft)
    {
        if (!Drawing) return;
        UiDraw.Text(text, rect, size * Scale, color ?? UiTheme.Current.Text, align, true);
    }

    /// <summary>A picture (kit icon or registered texture) in a rectangle (screen pixels).</summary>
    public static void Picture(UiRect rect, string picture, Color? tint = null)
    {
        if (!Drawing || GameInstance.Current is not { } g) return;
        UiDraw.Picture(g, picture, rect, tint ?? Color.White, true);
    }
}

/// <summary>The immediate-mode pass (render order 200, after the interface): components draw with <see cref="ImmediateUi"/>; then the custom pointer on top.</summary>
public sealed class ImmediatePass : IFrameService
{
    /// <summary>After the interface (100).</summary>
    public int Order => 200;

    /// <inheritdoc />
    public void Render(GameInstance game)
    {
        if (!Raylib_cs.Raylib.IsWindowReady()) return;
        ImmediateUi.Drawing = true;
        try { game.RunImmediatePass(); }
        finally { ImmediateUi.Drawing = false; }
        PointerImage.Of(game).Draw(game);
    }
}
