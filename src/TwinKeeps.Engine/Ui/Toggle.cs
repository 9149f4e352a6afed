using System.Numerics;
using Raylib_cs;
namespace TwinKeeps.Engine;

/// <summary>An on/off switch.</summary>
public class Toggle : UiElement
{
    /// <summary>The group it belongs to, if any.</summary>
    public ToggleGroup? Group;
    /// <summary>False: cannot be switched by the pointer.</summary>
    public bool Interactable = true;
    /// <summary>Raised with the new state when it changes.</summary>
    [NotCopied] public UiEvent<bool> OnValueChanged = new();
    /// <summary>Drawn as a sliding switch instead of a check box.</summary>
    public bool SwitchLook;
    /// <summary>Drawn as a tab or segment: a button that stays lit while on.</summary>
    public bool TabLook;
    /// <summary>The label drawn beside the box (or on the tab).</summary>
    public string Label = "";
    /// <summary>True while the pointer is over it (set by the interface system).</summary>
    [NotCopied] public bool Hovered;
    [Configuration] private bool isOn;

    /// <summary>The state; setting it raises the event on change and switches off the group's others.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            if (value && Group is not null)
                foreach (var o in Game.Scene.Objects)
                    if (o.GetComponent<Toggle>() is { } t && t != this && t.Group == Group && t.isOn)
                        t.IsOn = false;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without raising the event.</summary>
    public void SetIsOnWithoutNotify(bool v) => isOn = v;

    /// <inheritdoc />
    protected internal override bool IsWidget => true;
    /// <inheritdoc />
    protected internal override bool TakesPresses => Interactable;
    /// <inheritdoc />
    protected internal override void OnPointerOver(bool over) => Hovered = over;
    /// <inheritdoc />
    protected internal override void OnClicked(UiSystem ui)
    {
        if (IsOn && Group is { AllowSwitchOff: false }) return;
        IsOn = !IsOn;
    }

    /// <inheritdoc />
    protected internal override void Paint(in UiPaint paint)
    {
        var t = this;
        var (r, alpha, scale) = (paint.Rect, paint.Alpha, paint.Scale);
        var disabled = !t.Interactable;
        var textSize = MathF.Min(TextSize.Body * scale, r.Height * 0.55f);
        var textAlpha = disabled ? alpha * 0.5f : alpha;
        if (t.TabLook)
        {
            var bg = t.IsOn ? UiTheme.Current.Accent : UiTheme.Current.Secondary;
            UiDraw.Box(r, UiRenderer.StateColor(bg, t.Hovered && !t.IsOn, false, disabled), 10 * scale, alpha);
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
            UiDraw.Box(pill, disabled ? UiRenderer.Greyed(on) : UiRenderer.StateColor(on, t.Hovered, false, false), h / 2, alpha);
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
            UiDraw.Box(box, disabled ? UiRenderer.Greyed(fill) : UiRenderer.StateColor(fill, t.Hovered, false, false), 8 * scale, alpha);
            UiDraw.Border(box, t.IsOn ? UiTheme.Current.Accent.Shade(-0.2f) : t.Hovered ? UiTheme.Current.TextSecondary : UiTheme.Current.PanelBorder, MathF.Max(1, 2 * scale), 8 * scale, alpha);
            if (t.IsOn) UiIcons.Draw("icon:check", box.Inflate(-b * 0.14f), UiTheme.Current.TextOnAccent.WithAlpha(alpha));
            labelX = box.Right + 16 * scale;
        }
        var label = new UiRect(labelX, r.Y, MathF.Max(0, r.Right - labelX), r.Height);
        UiDraw.Text(t.Label, label, textSize, UiTheme.Current.Text, TextAlign.MiddleLeft, false, textAlpha);
    }
}
