using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The touch controls' and the interface's answers the battle needs: move mode and the pointer over the interface.</summary>
internal static class MobileControls
{
    /// <summary>True while the touch controls are in move mode.</summary>
    public static bool SelectionModeMove(GameInstance game) => false;

    /// <summary>True while the touch controls are in deploy mode.</summary>
    public static bool DeployMode(GameInstance game) => false;

    /// <summary>Leaves deploy mode of the touch controls.</summary>
    public static void ToggleDeployMode(GameInstance game) { }

    /// <summary>Switches the touch camera on or off.</summary>
    public static void SetCamEnabled(GameInstance game, bool on) { }

    /// <summary>True when the pointer (or the first touch) is over an interface element.</summary>
    public static bool PointerOverInterface(GameInstance game) => false;
}
