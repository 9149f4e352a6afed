using System.Numerics;
namespace TwinKeeps.Engine;

/// <summary>A button: raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : UiElement
{
    /// <summary>Raised on a click.</summary>
    [NotCopied] public UiEvent OnClick = new();
    /// <summary>False: greyed and not clickable.</summary>
    public bool Interactable = true;
    /// <summary>Normal colour of the button's own background (used when it has no <see cref="TargetImage"/>).</summary>
    public Color Normal = Color.Hex("#2C3B4C");
    /// <summary>Corner radius of the button's own background.</summary>
    public float CornerRadius = 10;
    /// <summary>The image that shows the button's state (when unset, an image on the button's own object does).</summary>
    public Image? TargetImage;
    /// <summary>True while the pointer is over it (set by the interface system).</summary>
    [NotCopied] public bool Hovered;
    /// <summary>True while pressed (set by the interface system).</summary>
    [NotCopied] public bool Pressed;

    /// <summary>Raises the click when interactable (what the interface system calls).</summary>
    public void Click()
    {
        if (Interactable && IsActive) OnClick.Invoke();
    }

    /// <inheritdoc />
    protected internal override bool IsWidget => true;
    /// <inheritdoc />
    protected internal override bool TakesPresses => Interactable;
    /// <inheritdoc />
    protected internal override void OnPointerOver(bool over) => Hovered = over;
    /// <inheritdoc />
    protected internal override void OnPress(UiSystem ui, Vector2 pos) => Pressed = true;
    /// <inheritdoc />
    protected internal override void OnHold(UiSystem ui, Vector2 pos, bool over, bool cancelled)
    {
        if (!cancelled) Pressed = over;
    }
    /// <inheritdoc />
    protected internal override void OnPressTakenOver() => Pressed = false;
    /// <inheritdoc />
    protected internal override void OnRelease() => Pressed = false;
    /// <inheritdoc />
    protected internal override void OnClicked(UiSystem ui) => Click();
}
