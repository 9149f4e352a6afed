using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// How far a unit's weapon reaches, centre to centre: its stopping distance beyond its own body to the
/// target's body. The agent walks in to the stopping distance between centres, but units pressed by the
/// crowd or held apart by their bodies still fight the enemy standing in front of them. Both battles,
/// the campaign's and the two players', use this one rule.
/// </summary>
public static class MeleeReach
{
    /// <summary>The centre-to-centre distance within which a unit with these agents hits its target.</summary>
    public static float Of(float stopping, NavigationAgent? own, NavigationAgent? target) =>
        stopping + (own?.Radius ?? 0f) + (target?.Radius ?? 0f);
}
