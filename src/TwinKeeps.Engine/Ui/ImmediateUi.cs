using System.Numerics;

namespace TwinKeeps.Engine;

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
