using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The battle controller's process-wide flags and counters, kept per game instance.</summary>
internal sealed class ManagerState
{
    public int enemiesKilled;
    public int playersKilled;
    public bool gameOver;
    public bool victory;
    public SceneObject? StartMenu;
    public bool canStart;
}

/// <summary>The deployment's process-wide fields, kept per game instance.</summary>
internal sealed class CharacterManagerState
{
    public int gold;
    public SceneObject? target;
    public bool selectionMode;
}
