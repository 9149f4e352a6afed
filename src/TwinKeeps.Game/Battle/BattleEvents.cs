using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The deaths of one game instance's battle, for whoever counts them: every unit's <see cref="Character.Killed"/>
/// and every castle's <see cref="Castle.Fell"/> is passed on here, in the order they happen.
/// </summary>
public sealed class BattleEvents
{
    /// <summary>A unit died (after its gold was paid and its kill counted).</summary>
    public event Action<Character>? UnitKilled;
    /// <summary>A castle's lives ran out (before it is removed).</summary>
    public event Action<Castle>? CastleFell;

    /// <summary>The events of a game instance.</summary>
    public static BattleEvents Of(GameInstance game) => game.Statics<BattleEvents>();

    internal void RaiseKilled(Character c) => UnitKilled?.Invoke(c);
    internal void RaiseFell(Castle c) => CastleFell?.Invoke(c);
}
