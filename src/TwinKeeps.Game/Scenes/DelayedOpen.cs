using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Stands in for a dialog that should not open at once: switched on, it waits a little real time
/// (so the player first sees what is under it) and then opens the dialog.
/// </summary>
public sealed class DelayedOpen : Component
{
    /// <summary>The dialog to open.</summary>
    public SceneObject? target;
    /// <summary>Real seconds to wait.</summary>
    public float seconds = 2.5f;

    /// <inheritdoc />
    protected override void OnActivated() => StartSequence(Open());

    private IEnumerator Open()
    {
        yield return Wait.RealSeconds(seconds);
        if (target is not null) UiKit.Open(target);
        Object.SetActive(false);
    }
}
