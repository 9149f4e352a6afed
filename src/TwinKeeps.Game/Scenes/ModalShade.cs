using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Dims the battle behind whichever modal panel shows (pause, victory, defeat, the reward box): the
/// shade is on exactly while one of them is, so the field never shows through a menu. Behind the panel of a
/// battle that is over the field is only a backdrop: the window may draw it at a lower rate while the player
/// does nothing.
/// </summary>
[EveryDrawnFrame]
public sealed class ModalShade : Component
{
    /// <summary>The full-screen dimmer, drawn under the panels.</summary>
    public SceneObject? shade;
    /// <summary>The panels that bring the dimmer with them.</summary>
    public SceneObject?[] panels = [];

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (shade is null) return;
        var any = false;
        foreach (var p in panels) any |= p is { ActiveInHierarchy: true };
        if (shade.ActiveSelf != any) shade.SetActive(any);
        if (any && (Battle.Manager.victory || Battle.Manager.gameOver)) WindowFrameRate.Of(Game).Backdrop();
    }
}
