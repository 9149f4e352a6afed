using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Keeps the setup controls (gold, side buttons, tip line) out of the opening camera shots: they
/// come in the first time the card bar shows and stay, even if the player folds the card bar away,
/// until an army is gone and the overview takes the screen for the end of the fight.
/// </summary>
[EveryDrawnFrame]
public sealed class ShowWithCardBar : Component
{
    /// <summary>The card bar whose first showing brings the controls in.</summary>
    public SceneObject? cardBar;
    /// <summary>The controls held back until then.</summary>
    public SceneObject?[] controls = [];

    /// <summary>The battle controller, whose overview camera marks the end of the fight.</summary>
    public Manager? manager;

    private bool shown;

    /// <summary>Brings the controls in now (a screen that folds the card bar away at once, before a drawn frame saw it).</summary>
    public void ShowNow() => shown = true;

    // hidden from a late step, so that the battle's own start steps have already looked them up
    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (!shown) shown = cardBar is { ActiveInHierarchy: true };
        var want = shown && !Ending();
        foreach (var c in controls)
            if (c is not null && c.ActiveSelf != want) c.SetActive(want);
    }

    // the fight runs and the overview shows while nothing is paused: one army is gone, nothing is left to buy or order
    private bool Ending() =>
        Manager.StartMenu is { ActiveSelf: false } && manager?.pausecam is { ActiveSelf: true } && Time.TimeScale > 0;
}
