using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The record on a level layout of the battle scene.</summary>
public sealed class Level : Component
{
    /// <summary>The level's kill target, copied into the battle controller's mission.</summary>
    public int TargetKills = 1;
}
