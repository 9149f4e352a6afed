using System.Numerics;
using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// Draws the interface over the 3D scene (a render step of order 100, window only): every canvas in
/// sort order, each element after its parent and earlier siblings, with group alpha, clipping of
/// scroll views, button states (hover lighter by 10 %, pressed darker by 10 % and 2 px down, disabled
/// greyed with half-strength text), bars with their light top edge, fills, outlines, pictures, and the
/// widgets' own looks. The open drop-down list is drawn last, on top of everything. Sliders that hang
/// in the 3D world (not under a canvas: a unit's health bar) are drawn with the 3D scene by the
/// <see cref="SceneBatcher"/>.
/// </summary>
public sealed class UiRenderer : IFrameService, IWindowService
{
    private readonly List<(ScrollView view, int depth, UiRect rect, UiRect clip, float alpha, float scale)> pendingBars = new();
    private UiRect currentClip = UiRect.Everything;
    private GameInstance? game;

    /// <summary>Milliseconds the last frame's interface took to draw.</summary>
    public double LastMilliseconds { get; private set; }

    /// <summary>After the 3D renderer (0), before the immediate-mode pass (200).</summary>
    public int Order => 100;

    /// <inheritdoc />
    public void OnWindowOpened(GameInstance g)
    {
        game = g;
        UiDraw.Font.Load();
        UiSystem.Of(g).CaretFromPoint = (f, p) => f.CaretAt(p);
    }

    /// <inheritdoc />
    public void OnWindowClosing(GameInstance g)
    {
        UiDraw.Font.Unload();
        UiSystem.Of(g).CaretFromPoint = null;
    }

    /// <inheritdoc />
    public void Render(GameInstance g)
    {
        if (!Raylib.IsWindowReady()) return;
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        game = g;
        var ui = UiSystem.Of(g);
        ui.Refresh();
        var screen = g.Input.ScreenSize;
        pendingBars.Clear();
        foreach (var it in ui.Items)
        {
            FlushBars(it.Depth);
            if (it.Alpha <= 0.001f || it.Element is Canvas) continue;
            SetClip(it.Clip);
            DrawItem(it, screen);
        }
        FlushBars(-1);
        SetClip(UiRect.Everything);
        if (ui.OpenDropdown is { IsActive: true } dd) DrawDropdownList(ui, dd);
        LastMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    private void FlushBars(int depth)
    {
        for (var i = pendingBars.Count - 1; i >= 0; i--)
        {
            var p = pendingBars[i];
            if (depth >= 0 && p.depth < depth) break;
            pendingBars.RemoveAt(i);
            SetClip(p.clip);
            DrawScrollBar(p.view, p.rect, p.alpha, p.scale);
        }
    }

    /// <summary>The clip rectangle drawing is limited to now.</summary>
    public UiRect CurrentClip => currentClip;

    /// <summary>Queues a scroll view's bar to be drawn once everything inside the view is.</summary>
    public void DrawAfterContent(ScrollView view, in UiPaint paint) =>
        pendingBars.Add((view, paint.Depth, paint.Rect, paint.Clip, paint.Alpha, paint.Scale));

    /// <summary>Limits drawing to a rectangle (screen pixels); <see cref="UiRect.Everything"/> lifts the limit.</summary>
    public void SetClip(UiRect clip)
    {
        if (clip == currentClip) return;
        if (currentClip != UiRect.Everything) Raylib.EndScissorMode();
        currentClip = clip;
        if (clip != UiRect.Everything)
            Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(clip.Y), Math.Max(0, (int)MathF.Ceiling(clip.Width)), Math.Max(0, (int)MathF.Ceiling(clip.Height)));
    }

    private static Button? ButtonOf(UiElement e)
    {
        for (var t = e.Transform; t is not null; t = t.Parent)
        {
            if (t.Object.GetComponent<Button>() is { } b) return b;
            if (t.Object.GetComponent<Canvas>() is not null) return null;
        }
        return null;
    }

    /// <summary>A colour greyed for a disabled control.</summary>
    public static Color Greyed(Color c)
    {
        var lum = 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;
        var g = Color.Lerp(c, new Color(lum, lum, lum, c.A), 0.8f);
        return new Color(g.R * 0.7f, g.G * 0.7f, g.B * 0.72f, c.A);
    }

    /// <summary>A button colour in a state: hover 10 % lighter, pressed 10 % darker, disabled greyed.</summary>
    public static Color StateColor(Color c, bool hovered, bool pressed, bool disabled)
    {
        if (disabled) return Greyed(c);
        if (pressed) return c.Shade(-0.1f);
        if (hovered) return c.Shade(0.1f);
        return c;
    }

    private void DrawItem(in UiItem it, Vector2 screen)
    {
        var e = it.Element;
        var scale = UiLayout.CanvasScale(it.Node.Root, screen) * MathF.Abs(it.Node.MapScale.X);
        var rect = it.Rect;
        var alpha = it.Alpha;
        var btn = ButtonOf(e);
        if (btn is { Pressed: true, Interactable: true }) rect = rect.Offset(new Vector2(0, MathF.Max(1, 2 * scale)));

        // a button with no image of its own draws its background under everything else on its object
        var first = UiLayout.FirstElement(e.Object) == e;
        if (first && e.Object.GetComponent<Button>() is { TargetImage: null } own && e.Object.GetComponent<Image>() is null)
            UiDraw.Box(rect, StateColor(own.Normal, own.Hovered, own.Pressed, !own.Interactable), own.CornerRadius * scale, alpha);

        e.Paint(new UiPaint(rect, alpha, scale, btn, it.Depth, it.Clip, this));
        // a text's outline is its own (drawn around the letters)
        if (e is Text) return;
        if (first && e.Object.GetComponent<Outline>() is { Enabled: true } ol)
        {
            var radius = ol.CornerRadius > 0 ? ol.CornerRadius : e is Image im ? im.CornerRadius + ol.Offset.X : 10 + ol.Offset.X;
            var th = MathF.Max(1, ol.Offset.X * scale);
            UiDraw.Border(rect.Inflate(th), ol.Color, th, radius * scale, alpha);
        }
    }

    private static void DrawDropdownList(UiSystem ui, Dropdown d)
    {
        var list = ui.DropdownListRect(d);
        var scale = UiLayout.ScaleOf(d);
        var row = list.Height / Math.Max(1, d.Options.Count);
        UiDraw.Box(list.Offset(new Vector2(0, 4 * scale)), Color.Black.WithAlpha(0.35f), 10 * scale);
        UiDraw.Box(list, UiTheme.Current.Field, 10 * scale);
        var size = MathF.Min(d.FontSize * scale, row * 0.55f);
        for (var i = 0; i < d.Options.Count; i++)
        {
            var rr = new UiRect(list.X + 4 * scale, list.Y + i * row + 2 * scale, list.Width - 8 * scale, row - 4 * scale);
            if (i == d.HoveredOption) UiDraw.Box(rr, UiTheme.Current.Secondary, 8 * scale);
            if (i == d.Value) UiDraw.Box(new UiRect(rr.X, rr.Y + rr.Height * 0.2f, 4 * scale, rr.Height * 0.6f), UiTheme.Current.Accent, 2 * scale);
            UiDraw.Text(d.Options[i], new UiRect(rr.X + 16 * scale, rr.Y, rr.Width - 24 * scale, rr.Height), size,
                i == d.Value ? UiTheme.Current.Accent : UiTheme.Current.Text, TextAlign.MiddleLeft, false);
        }
        UiDraw.Border(list, UiTheme.Current.Accent, MathF.Max(1, 2 * scale), 10 * scale);
    }

    private void DrawScrollBar(ScrollView sv, UiRect viewRect, float alpha, float scale)
    {
        var range = UiLayout.ScrollRange(sv);
        var extent = sv.Horizontal ? range.X : range.Y;
        if (extent <= 0.5f) return;
        var ui = UiSystem.Of(game!);
        var bar = ui.ScrollBarRect(sv);
        var thin = 6 * scale;
        var track = sv.Horizontal ? new UiRect(bar.X + 4 * scale, bar.Bottom - thin - 2 * scale, bar.Width - 8 * scale, thin)
                                  : new UiRect(bar.Right - thin - 2 * scale, bar.Y + 4 * scale, thin, bar.Height - 8 * scale);
        UiDraw.Box(track, UiTheme.Current.Track.WithAlpha(0.8f), thin / 2, alpha);
        var viewExtent = sv.Horizontal ? viewRect.Width / scale : viewRect.Height / scale;
        var frac = MathUtil.Clamp(viewExtent / (viewExtent + extent), 0.1f, 1f);
        var p = MathUtil.Clamp01(sv.NormalizedPosition);
        var handleColor = sv.Dragging ? UiTheme.Current.Accent : UiTheme.Current.TextDisabled;
        if (sv.Horizontal)
        {
            var w = track.Width * frac;
            UiDraw.Box(new UiRect(track.X + (track.Width - w) * p, track.Y, w, track.Height), handleColor, thin / 2, alpha);
        }
        else
        {
            var h = track.Height * frac;
            UiDraw.Box(new UiRect(track.X, track.Y + (track.Height - h) * p, track.Width, h), handleColor, thin / 2, alpha);
        }
    }
}
