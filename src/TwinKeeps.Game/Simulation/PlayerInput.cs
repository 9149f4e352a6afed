using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Simulation;

/// <summary>
/// What a player does with the game's own screens, for headless runs: the battle simulator and the
/// tests click through them with these, the way a player would.
/// </summary>
public static class PlayerInput
{
    /// <summary>Closes the tutorial pages if they show, as a player who has read them would.</summary>
    public static void CloseTutorial(HeadlessHost host)
    {
        var tutorial = host.Game.Scene.FindByName("Tutorial");
        if (tutorial is not { ActiveInHierarchy: true }) return;
        if (tutorial.FindChild("Skip")?.GetComponent<Button>() is { } skip) host.ClickButton(skip);
        host.Frame();
    }

    /// <summary>Presses OK on a reward box that shows it (or takes the reward when the box has no button).</summary>
    public static void PressOk(HeadlessHost host, RewardBox box)
    {
        if (box.OkBtn is { ActiveInHierarchy: true } ok && ok.GetComponent<Button>() is { } b) host.ClickButton(b);
        else if (box.OkBtn is null) box.OK();
    }
}
