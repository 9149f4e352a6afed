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
        UiSystem.Of(g).CaretFromPoint = CaretAt;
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

    private void SetClip(UiRect clip)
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
        var disabled = btn is { Interactable: false };
        if (btn is { Pressed: true, Interactable: true }) rect = rect.Offset(new Vector2(0, MathF.Max(1, 2 * scale)));

        // a button with no image of its own draws its background under everything else on its object
        var first = UiLayout.FirstElement(e.Object) == e;
        if (first && e.Object.GetComponent<Button>() is { TargetImage: null } own && e.Object.GetComponent<Image>() is null)
            UiDraw.Box(rect, StateColor(own.Normal, own.Hovered, own.Pressed, !own.Interactable), own.CornerRadius * scale, alpha);

        switch (e)
        {
            case Image img:
            {
                var c = img.Color;
                if (btn is not null && (btn.TargetImage == img || (btn.TargetImage is null && btn.Object == img.Object)))
                    c = StateColor(c, btn.Hovered, btn.Pressed, disabled);
                else if (disabled) c = Greyed(c);
                DrawImage(img, rect, c, alpha, scale);
                break;
            }
            case Text t:
            {
                var a = disabled ? alpha * 0.5f : alpha;
                var outline = t.Object.GetComponent<Outline>() is { Enabled: true } o && UiLayout.FirstElement(t.Object) == t ? o : null;
                UiDraw.Text(t.Value, rect, t.FontSize * scale, t.Color, t.Align, t.Wrap, a, t.Bold, t.Tabular, t.ShrinkToFit,
                    outline?.Color, outline is null ? 0 : MathF.Max(1, outline.Offset.X * scale));
                return;
            }
            case Slider s: DrawSlider(s, rect, alpha, scale); break;
            case Toggle tg: DrawToggle(tg, rect, alpha, scale); break;
            case InputField f: DrawField(f, rect, alpha, scale); break;
            case Dropdown d: DrawDropdown(d, rect, alpha, scale); break;
            case ScrollView sv when sv.ShowScrollBar:
                pendingBars.Add((sv, it.Depth, rect, it.Clip, alpha, scale));
                break;
        }
        if (first && e.Object.GetComponent<Outline>() is { Enabled: true } ol)
        {
            var radius = ol.CornerRadius > 0 ? ol.CornerRadius : e is Image im ? im.CornerRadius + ol.Offset.X : 10 + ol.Offset.X;
            var th = MathF.Max(1, ol.Offset.X * scale);
            UiDraw.Border(rect.Inflate(th), ol.Color, th, radius * scale, alpha);
        }
    }

    private void DrawImage(Image img, UiRect rect, Color c, float alpha, float scale)
    {
        var radius = img.CornerRadius * scale;
        var amount = MathUtil.Clamp01(img.FillAmount);
        if (img.Picture.Length == 0)
        {
            var r = rect;
            switch (img.Fill)
            {
                case FillMethod.Horizontal: r = new UiRect(rect.X, rect.Y, rect.Width * amount, rect.Height); break;
                case FillMethod.Vertical: r = new UiRect(rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount); break;
                case FillMethod.Radial:
                    UiDraw.Pie(rect, c, amount, alpha);
                    return;
            }
            if (img.Fill != FillMethod.None && amount <= 0) return;
            var rr = MathF.Min(radius, MathF.Min(r.Width, r.Height) / 2);
            if (img.GradientBottom is { } bottom) UiDraw.GradientBox(r, c, bottom, rr, alpha);
            else UiDraw.Box(r, c, rr, alpha);
            if (img.TopHighlight) UiDraw.TopEdge(r, c, rr, alpha);
            if (img.BorderWidth > 0) UiDraw.Border(r, img.BorderColor, MathF.Max(1, img.BorderWidth * scale), radius, alpha);
            return;
        }
        if (img.Fill is FillMethod.Horizontal or FillMethod.Vertical && amount < 1)
        {
            var part = img.Fill == FillMethod.Horizontal
                ? new UiRect(rect.X, rect.Y, rect.Width * amount, rect.Height)
                : new UiRect(rect.X, rect.Bottom - rect.Height * amount, rect.Width, rect.Height * amount);
            var saved = currentClip;
            SetClip(saved.Intersect(part));
            UiDraw.Picture(game!, img.Picture, rect, c, img.PreserveAspect, alpha);
            SetClip(saved);
            return;
        }
        UiDraw.Picture(game!, img.Picture, rect, c, img.PreserveAspect, alpha);
        if (img.Fill == FillMethod.Radial && amount < 1)
            UiDraw.Pie(rect, Color.Black.WithAlpha(0.55f), 1 - amount, alpha); // a cooldown shade over what is not yet filled
        if (img.BorderWidth > 0) UiDraw.Border(rect, img.BorderColor, MathF.Max(1, img.BorderWidth * scale), radius, alpha);
    }

    private static (float pad, float handle) SliderMetrics(UiRect r, bool vertical)
    {
        var across = vertical ? r.Width : r.Height;
        var along = vertical ? r.Height : r.Width;
        var pad = MathF.Min(across / 2, along / 4);
        return (pad, pad * 0.9f);
    }

    private static void DrawSlider(Slider s, UiRect r, float alpha, float scale)
    {
        var disabled = !s.Interactable;
        var (pad, handle) = SliderMetrics(r, s.Vertical);
        var f = MathUtil.Clamp01(s.Normalized);
        var track = 12 * scale;
        Vector2 centre;
        if (s.Vertical)
        {
            var tr = new UiRect(r.Center.X - track / 2, r.Y + pad, track, r.Height - 2 * pad);
            UiDraw.Box(tr, UiTheme.Current.Track, track / 2, alpha);
            var fill = new UiRect(tr.X, tr.Bottom - tr.Height * f, tr.Width, tr.Height * f);
            UiDraw.Box(fill, disabled ? Greyed(s.FillColor) : s.FillColor, track / 2, alpha);
            centre = new Vector2(r.Center.X, tr.Bottom - tr.Height * f);
        }
        else
        {
            var tr = new UiRect(r.X + pad, r.Center.Y - track / 2, r.Width - 2 * pad, track);
            UiDraw.Box(tr, UiTheme.Current.Track, track / 2, alpha);
            var fill = new UiRect(tr.X, tr.Y, tr.Width * f, tr.Height);
            UiDraw.Box(fill, disabled ? Greyed(s.FillColor) : s.FillColor, track / 2, alpha);
            UiDraw.TopEdge(fill, s.FillColor, track / 2, alpha);
            centre = new Vector2(tr.X + tr.Width * f, r.Center.Y);
        }
        var knob = disabled ? UiTheme.Current.TextDisabled : s.Dragging ? Color.Hex("#FFFFFF") : UiTheme.Current.Text;
        Raylib.DrawCircleV(centre + new Vector2(0, MathF.Max(1, 2 * scale)), handle, UiDraw.ToRaylib(Color.Black.WithAlpha(0.35f), alpha));
        Raylib.DrawCircleV(centre, handle, UiDraw.ToRaylib(knob, alpha));
        Raylib.DrawCircleV(centre, handle * 0.42f, UiDraw.ToRaylib(disabled ? Greyed(s.FillColor) : s.FillColor, alpha));
    }

    private static void DrawToggle(Toggle t, UiRect r, float alpha, float scale)
    {
        var disabled = !t.Interactable;
        var textSize = MathF.Min(TextSize.Body * scale, r.Height * 0.55f);
        var textAlpha = disabled ? alpha * 0.5f : alpha;
        if (t.TabLook)
        {
            var bg = t.IsOn ? UiTheme.Current.Accent : UiTheme.Current.Secondary;
            UiDraw.Box(r, StateColor(bg, t.Hovered && !t.IsOn, false, disabled), 10 * scale, alpha);
            UiDraw.Text(t.Label, r.Inflate(-8 * scale), textSize, t.IsOn ? UiTheme.Current.TextOnAccent : UiTheme.Current.Text, TextAlign.MiddleCenter, false, textAlpha, true);
            return;
        }
        float labelX;
        if (t.SwitchLook)
        {
            var h = MathF.Min(r.Height, 40 * scale);
            var w = h * 1.8f;
            var pill = new UiRect(r.X, r.Center.Y - h / 2, w, h);
            var on = t.IsOn ? UiTheme.Current.On : UiTheme.Current.Track;
            UiDraw.Box(pill, disabled ? Greyed(on) : StateColor(on, t.Hovered, false, false), h / 2, alpha);
            UiDraw.Border(pill, UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), h / 2, alpha);
            var kx = t.IsOn ? pill.Right - h / 2 : pill.X + h / 2;
            Raylib.DrawCircleV(new Vector2(kx, pill.Center.Y), h / 2 - 4 * scale, UiDraw.ToRaylib(disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Text, alpha));
            labelX = pill.Right + 16 * scale;
        }
        else
        {
            var b = MathF.Min(r.Height, 44 * scale);
            var box = new UiRect(r.X, r.Center.Y - b / 2, b, b);
            var fill = t.IsOn ? UiTheme.Current.Accent : UiTheme.Current.Field;
            UiDraw.Box(box, disabled ? Greyed(fill) : StateColor(fill, t.Hovered, false, false), 8 * scale, alpha);
            UiDraw.Border(box, t.IsOn ? UiTheme.Current.Accent.Shade(-0.2f) : t.Hovered ? UiTheme.Current.TextSecondary : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 8 * scale, alpha);
            if (t.IsOn) UiIcons.Draw("icon:check", box.Inflate(-b * 0.14f), UiTheme.Current.TextOnAccent.WithAlpha(alpha));
            labelX = box.Right + 16 * scale;
        }
        var label = new UiRect(labelX, r.Y, MathF.Max(0, r.Right - labelX), r.Height);
        UiDraw.Text(t.Label, label, textSize, UiTheme.Current.Text, TextAlign.MiddleLeft, false, textAlpha);
    }

    private float fieldScroll;

    private void DrawField(InputField f, UiRect r, float alpha, float scale)
    {
        var disabled = !f.Interactable;
        UiDraw.Box(r, disabled ? Greyed(UiTheme.Current.Field) : UiTheme.Current.Field, 10 * scale, alpha);
        UiDraw.Border(r, f.Focused ? UiTheme.Current.Accent : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 10 * scale, alpha);
        var pad = 16 * scale;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var size = MathF.Min(f.FontSize * scale, r.Height * 0.6f);
        var shown = Shown(f);
        var saved = currentClip;
        SetClip(saved.Intersect(inner.Inflate(2 * scale)));
        if (shown.Length == 0)
        {
            if (!f.Focused) UiDraw.Text(f.Placeholder, inner, size, UiTheme.Current.TextDisabled, TextAlign.MiddleLeft, false, alpha);
            if (f.Focused) DrawCaret(inner.X, r, size, alpha, scale);
        }
        else
        {
            var caretX = UiDraw.Font.Measure(shown[..Math.Clamp(f.Caret, 0, shown.Length)], size);
            var offset = f.Focused ? MathF.Min(0, inner.Width - caretX - 2) : 0;
            if (f.Focused) fieldScroll = offset;
            var at = new UiRect(inner.X + offset, r.Y, UiDraw.Font.Measure(shown, size) + 4, r.Height);
            UiDraw.Text(shown, at, size, disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Text, TextAlign.MiddleLeft, false, alpha);
            if (f.Focused) DrawCaret(inner.X + offset + caretX, r, size, alpha, scale);
        }
        SetClip(saved);
    }

    private static string Shown(InputField f) => f.Password ? new string('•', f.Value.Length) : f.Value;

    private void DrawCaret(float x, UiRect r, float size, float alpha, float scale)
    {
        var t = game?.Time.RealSecondsSinceStart ?? 0;
        if ((int)(t * 2) % 2 == 1) return;
        var h = size * 1.15f;
        Raylib.DrawRectangleRec(new Rectangle(x, r.Center.Y - h / 2, MathF.Max(1, 2 * scale), h), UiDraw.ToRaylib(UiTheme.Current.Accent, alpha));
    }

    private int CaretAt(InputField f, Vector2 point)
    {
        var r = f.ScreenRect;
        var scale = UiLayout.ScaleOf(f);
        var size = MathF.Min(f.FontSize * scale, r.Height * 0.6f);
        var shown = Shown(f);
        var x = point.X - (r.X + 16 * scale) - (f.Focused ? fieldScroll : 0);
        var best = shown.Length;
        for (var i = 0; i <= shown.Length; i++)
        {
            var w = UiDraw.Font.Measure(shown[..i], size);
            if (w >= x)
            {
                best = i > 0 && x - UiDraw.Font.Measure(shown[..(i - 1)], size) < w - x ? i - 1 : i;
                break;
            }
        }
        return Math.Clamp(best, 0, f.Value.Length);
    }

    private static void DrawDropdown(Dropdown d, UiRect r, float alpha, float scale)
    {
        var disabled = !d.Interactable;
        UiDraw.Box(r, disabled ? Greyed(UiTheme.Current.Field) : UiTheme.Current.Field, 10 * scale, alpha);
        UiDraw.Border(r, d.Expanded ? UiTheme.Current.Accent : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 10 * scale, alpha);
        var size = MathF.Min(d.FontSize * scale, r.Height * 0.6f);
        var arrow = MathF.Min(r.Height * 0.5f, 28 * scale);
        var text = d.Options.Count == 0 ? "" : d.Options[Math.Clamp(d.Value, 0, d.Options.Count - 1)];
        UiDraw.Text(text, new UiRect(r.X + 16 * scale, r.Y, MathF.Max(0, r.Width - 32 * scale - arrow), r.Height), size,
            disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Text, TextAlign.MiddleLeft, false, alpha);
        UiIcons.Draw(d.Expanded ? "icon:arrow-up" : "icon:arrow-down", new UiRect(r.Right - 14 * scale - arrow, r.Center.Y - arrow / 2, arrow, arrow),
            (disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Accent).WithAlpha(alpha));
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
