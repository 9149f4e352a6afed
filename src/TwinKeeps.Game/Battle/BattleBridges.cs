using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Battle;

/// <summary>What the battle asks of the touch controls and the interface: move and deploy modes, the touch camera, the pointer over the interface.</summary>
internal static class MobileControls
{
    /// <summary>True while the touch controls are in move mode.</summary>
    public static bool SelectionModeMove(GameInstance game) => Mobile.selectionModeMove;

    /// <summary>True while the touch controls are in deploy mode.</summary>
    public static bool DeployMode(GameInstance game) => Mobile.deployMode;

    /// <summary>Leaves deploy mode of the touch controls.</summary>
    public static void ToggleDeployMode(GameInstance game) =>
        game.Scene.FindByName("Mobile")?.GetComponent<Mobile>()?.toggleDeployMode();

    /// <summary>Switches the touch camera on or off.</summary>
    public static void SetCamEnabled(GameInstance game, bool on) => Mobile.camEnabled = on;

    /// <summary>True when the pointer (or the first touch) is over an interface element.</summary>
    public static bool PointerOverInterface(GameInstance game, bool mouse)
    {
        if (mouse || game.Input.TouchCount == 0) return UiSystem.IsPointerOverElement();
        return UiSystem.IsPointerOverElement(game.Input.GetTouch(0).FingerId);
    }
}
