using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>The player's side of the battle: gold, deck cards, placing, refunds, bomb and selection.</summary>
public sealed class CharacterManager : Component
{
    private static CharacterManagerState S => GameInstance.Active.Statics<CharacterManagerState>();

    /// <summary>The player's gold in the current battle.</summary>
    public static int gold { get => S.gold; set => S.gold = value; }
    /// <summary>The move marker shown where a move command points.</summary>
    public static SceneObject? target { get => S.target; set => S.target = value; }
    /// <summary>Selection mode: clicks select units instead of placing them.</summary>
    public static bool selectionMode { get => S.selectionMode; set => S.selectionMode = value; }
}
