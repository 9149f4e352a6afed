using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Scenes;

/// <summary>An arrow button of the touch overlay: tells the overlay when it goes down and when it comes up.</summary>
[EveryDrawnFrame]
public sealed class HeldArrow : Component
{
    /// <summary>The overlay.</summary>
    public Mobile? mobile;
    /// <summary>"left", "right", "up" or "down".</summary>
    public string direction = "";

    private bool held;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var pressed = Object.GetComponent<Button>() is { Pressed: true, Interactable: true };
        if (pressed == held) return;
        held = pressed;
        if (held) mobile?.moveCameraButtonDown(direction);
        else mobile?.moveCameraButtonUp(direction);
    }

    /// <inheritdoc />
    protected override void OnDeactivated()
    {
        // a button hidden while held must not keep the camera moving
        if (held) mobile?.moveCameraButtonUp(direction);
        held = false;
    }
}
