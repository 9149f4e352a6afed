using System.Numerics;
using Raylib_cs;
namespace TwinKeeps.Engine;

/// <summary>A slider between a minimum and a maximum.</summary>
public class Slider : UiElement
{
    /// <summary>Smallest value.</summary>
    public float MinValue;
    /// <summary>Largest value.</summary>
    public float MaxValue = 1f;
    /// <summary>Only whole numbers.</summary>
    public bool WholeNumbers;
    /// <summary>False: cannot be dragged.</summary>
    public bool Interactable = true;
    /// <summary>Raised with the new value when it changes.</summary>
    [NotCopied] public UiEvent<float> OnValueChanged = new();
    /// <summary>Colour of the filled part of the track.</summary>
    public Color FillColor = UiTheme.Current.Accent;
    /// <summary>Slides bottom to top instead of left to right.</summary>
    public bool Vertical;
    /// <summary>True while the pointer drags it (set by the interface system).</summary>
    [NotCopied] public bool Dragging;
    [Configuration] private float value;

    /// <summary>The value, clamped (and rounded when whole numbers); setting it raises the event on change.</summary>
    public float Value
    {
        get => value;
        set
        {
            var v = MathUtil.Clamp(value, MinValue, MaxValue);
            if (WholeNumbers) v = MathF.Round(v);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float v)
    {
        v = MathUtil.Clamp(v, MinValue, MaxValue);
        value = WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Position of the value between min and max (0..1).</summary>
    public float Normalized => MaxValue == MinValue ? 0 : (value - MinValue) / (MaxValue - MinValue);

    /// <inheritdoc />
    protected internal override bool IsWidget => true;
    /// <inheritdoc />
    protected internal override bool TakesPresses => Interactable;
    /// <inheritdoc />
    protected internal override bool PressDragsView => false;
    /// <inheritdoc />
    protected internal override void OnPress(UiSystem ui, Vector2 pos)
    {
        Dragging = true;
        SlideTo(pos);
    }
    /// <inheritdoc />
    protected internal override void OnHold(UiSystem ui, Vector2 pos, bool over, bool cancelled)
    {
        if (Dragging) SlideTo(pos);
    }
    /// <inheritdoc />
    protected internal override void OnRelease() => Dragging = false;

    private void SlideTo(Vector2 pos)
    {
        var r = ScreenRect;
        float f;
        if (Vertical) f = r.Height <= 0 ? 0 : 1 - (pos.Y - r.Y) / r.Height;
        else
        {
            // the handle's centre travels inside the track, half a handle from each end
            var pad = MathF.Min(r.Height / 2, r.Width / 4);
            var w = r.Width - 2 * pad;
            f = w <= 0 ? 0 : (pos.X - r.X - pad) / w;
        }
        Value = MinValue + MathUtil.Clamp01(f) * (MaxValue - MinValue);
    }

    private static (float pad, float handle) SliderMetrics(UiRect r, bool vertical)
    {
        var across = vertical ? r.Width : r.Height;
        var along = vertical ? r.Height : r.Width;
        var pad = MathF.Min(across / 2, along / 4);
        return (pad, pad * 0.9f);
    }

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var s = this;
        var (r, alpha, scale) = (paint.Rect, paint.Alpha, paint.Scale);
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
            UiDraw.Box(fill, disabled ? UiRenderer.Greyed(s.FillColor) : s.FillColor, track / 2, alpha);
            centre = new Vector2(r.Center.X, tr.Bottom - tr.Height * f);
        }
        else
        {
            var tr = new UiRect(r.X + pad, r.Center.Y - track / 2, r.Width - 2 * pad, track);
            UiDraw.Box(tr, UiTheme.Current.Track, track / 2, alpha);
            var fill = new UiRect(tr.X, tr.Y, tr.Width * f, tr.Height);
            UiDraw.Box(fill, disabled ? UiRenderer.Greyed(s.FillColor) : s.FillColor, track / 2, alpha);
            UiDraw.TopEdge(fill, s.FillColor, track / 2, alpha);
            centre = new Vector2(tr.X + tr.Width * f, r.Center.Y);
        }
        var knob = disabled ? UiTheme.Current.TextDisabled : s.Dragging ? Color.White : UiTheme.Current.Text;
        Raylib.DrawCircleV(centre + new Vector2(0, MathF.Max(1, 2 * scale)), handle, UiDraw.ToRaylib(Color.Black.WithAlpha(0.35f), alpha));
        Raylib.DrawCircleV(centre, handle, UiDraw.ToRaylib(knob, alpha));
        Raylib.DrawCircleV(centre, handle * 0.42f, UiDraw.ToRaylib(disabled ? UiRenderer.Greyed(s.FillColor) : s.FillColor, alpha));
    }
}
