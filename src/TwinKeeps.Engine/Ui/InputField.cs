using System.Numerics;
using Raylib_cs;
namespace TwinKeeps.Engine;

/// <summary>A one-line text entry.</summary>
public class InputField : UiElement
{
    /// <summary>Most characters accepted (0 = no limit).</summary>
    public int CharacterLimit;
    /// <summary>Shown in grey while empty.</summary>
    public string Placeholder = "";
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>False: cannot be focused.</summary>
    public bool Interactable = true;
    /// <summary>Shows dots instead of the characters.</summary>
    public bool Password;
    /// <summary>Raised on every change of the text.</summary>
    [NotCopied] public UiEvent<string> OnValueChanged = new();
    /// <summary>Raised when editing ends (Enter or focus lost).</summary>
    [NotCopied] public UiEvent<string> OnEndEdit = new();
    /// <summary>True while it has the keyboard.</summary>
    [NotCopied] public bool Focused;
    /// <summary>Caret position in characters.</summary>
    [NotCopied] public int Caret;
    [Configuration] private string text = "";

    /// <summary>The text; setting it raises the change event.</summary>
    public string Value
    {
        get => text;
        set
        {
            value ??= "";
            if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
            if (value == text) return;
            text = value;
            Caret = Math.Min(Caret, text.Length);
            OnValueChanged.Invoke(text);
        }
    }

    // how far the text is scrolled left so the caret stays in view (screen pixels, 0 or below)
    private float scrolled;

    /// <inheritdoc />
    protected internal override bool IsWidget => true;
    /// <inheritdoc />
    protected internal override bool TakesPresses => Interactable;
    /// <inheritdoc />
    protected internal override void OnPress(UiSystem ui, Vector2 pos) => ui.Focus(this, pos);

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var f = this;
        var (r, alpha, scale) = (paint.Rect, paint.Alpha, paint.Scale);
        var disabled = !f.Interactable;
        UiDraw.Box(r, disabled ? UiRenderer.Greyed(UiTheme.Current.Field) : UiTheme.Current.Field, 10 * scale, alpha);
        UiDraw.Border(r, f.Focused ? UiTheme.Current.Accent : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 10 * scale, alpha);
        var pad = 16 * scale;
        var inner = new UiRect(r.X + pad, r.Y, MathF.Max(0, r.Width - 2 * pad), r.Height);
        var size = MathF.Min(f.FontSize * scale, r.Height * 0.6f);
        var shown = Shown(f);
        var saved = paint.Renderer.CurrentClip;
        paint.Renderer.SetClip(saved.Intersect(inner.Inflate(2 * scale)));
        if (shown.Length == 0)
        {
            if (!f.Focused) UiDraw.Text(f.Placeholder, inner, size, UiTheme.Current.TextDisabled, TextAlign.MiddleLeft, false, alpha);
            if (f.Focused) DrawCaret(inner.X, r, size, alpha, scale);
        }
        else
        {
            var caretX = UiDraw.Font.Measure(shown[..Math.Clamp(f.Caret, 0, shown.Length)], size);
            var offset = f.Focused ? MathF.Min(0, inner.Width - caretX - 2) : 0;
            if (f.Focused) scrolled = offset;
            var at = new UiRect(inner.X + offset, r.Y, UiDraw.Font.Measure(shown, size) + 4, r.Height);
            UiDraw.Text(shown, at, size, disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Text, TextAlign.MiddleLeft, false, alpha);
            if (f.Focused) DrawCaret(inner.X + offset + caretX, r, size, alpha, scale);
        }
        paint.Renderer.SetClip(saved);
    }

    private static string Shown(InputField f) => f.Password ? new string('•', f.Value.Length) : f.Value;

    private void DrawCaret(float x, UiRect r, float size, float alpha, float scale)
    {
        var t = Game.Time.RealSecondsSinceStart;
        if ((int)(t * 2) % 2 == 1) return;
        var h = size * 1.15f;
        Raylib.DrawRectangleRec(new Rectangle(x, r.Center.Y - h / 2, MathF.Max(1, 2 * scale), h), UiDraw.ToRaylib(UiTheme.Current.Accent, alpha));
    }

    /// <summary>The caret position nearest a screen point (what a click in the field moves the caret to).</summary>
    internal int CaretAt(Vector2 point)
    {
        var f = this;
        var r = f.ScreenRect;
        var scale = UiLayout.ScaleOf(f);
        var size = MathF.Min(f.FontSize * scale, r.Height * 0.6f);
        var shown = Shown(f);
        var x = point.X - (r.X + 16 * scale) - (f.Focused ? scrolled : 0);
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
}
