namespace TwinKeeps.Engine;

/// <summary>A drop-down list of options.</summary>
public class Dropdown : UiElement
{
    /// <summary>The option texts.</summary>
    public List<string> Options = new();
    /// <summary>Raised with the chosen index when it changes.</summary>
    [NotCopied] public UiEvent<int> OnValueChanged = new();
    /// <summary>True while the list is open.</summary>
    [NotCopied] public bool Expanded;
    /// <summary>Font size in reference pixels.</summary>
    public float FontSize = 28;
    /// <summary>False: cannot be opened.</summary>
    public bool Interactable = true;
    /// <summary>Height of one option row of the open list in reference pixels.</summary>
    public float ItemHeight = 56;
    /// <summary>The option the pointer is over while the list is open (-1: none).</summary>
    [NotCopied] public int HoveredOption = -1;
    [Configuration] private int value;

    /// <summary>The chosen index; setting it raises the event on change.</summary>
    public int Value
    {
        get => value;
        set
        {
            var v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
            if (v == this.value) return;
            this.value = v;
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>Sets the index without raising the event.</summary>
    public void SetValueWithoutNotify(int v) => value = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    /// <inheritdoc />
    protected internal override bool IsWidget => true;
    /// <inheritdoc />
    protected internal override bool TakesPresses => Interactable;
    /// <inheritdoc />
    protected internal override void OnClicked(UiSystem ui) => ui.OpenList(this);

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var d = this;
        var (r, alpha, scale) = (paint.Rect, paint.Alpha, paint.Scale);
        var disabled = !d.Interactable;
        UiDraw.Box(r, disabled ? UiRenderer.Greyed(UiTheme.Current.Field) : UiTheme.Current.Field, 10 * scale, alpha);
        UiDraw.Border(r, d.Expanded ? UiTheme.Current.Accent : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 10 * scale, alpha);
        var size = MathF.Min(d.FontSize * scale, r.Height * 0.6f);
        var arrow = MathF.Min(r.Height * 0.5f, 28 * scale);
        var text = d.Options.Count == 0 ? "" : d.Options[Math.Clamp(d.Value, 0, d.Options.Count - 1)];
        UiDraw.Text(text, new UiRect(r.X + 16 * scale, r.Y, MathF.Max(0, r.Width - 32 * scale - arrow), r.Height), size,
            disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Text, TextAlign.MiddleLeft, false, alpha);
        UiIcons.Draw(d.Expanded ? "icon:arrow-up" : "icon:arrow-down", new UiRect(r.Right - 14 * scale - arrow, r.Center.Y - arrow / 2, arrow, arrow),
            (disabled ? UiTheme.Current.TextDisabled : UiTheme.Current.Accent).WithAlpha(alpha));
    }
}
