using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Keeps the setup controls (gold, side buttons, tip line) out of the opening camera shots: they
/// come in the first time the card bar shows and stay, even if the player folds the card bar away.
/// </summary>
public sealed class ShowWithCardBar : Component
{
    /// <summary>The card bar whose first showing brings the controls in.</summary>
    public SceneObject? cardBar;
    /// <summary>The controls held back until then.</summary>
    public SceneObject?[] controls = [];

    private bool shown;

    // hidden from a late step, so that the battle's own start steps have already looked them up
    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (shown) return;
        shown = cardBar is { ActiveInHierarchy: true };
        foreach (var c in controls)
            if (c is not null && c.ActiveSelf != shown) c.SetActive(shown);
    }
}
