using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>A component whose commands name an entry of its troop list (the player object's deployment).</summary>
public interface ITroopList
{
    /// <summary>Number of troops a spawn command may name.</summary>
    int TroopCount { get; }
}

/// <summary>A game rule the server applies to a command from a client before its body runs; false refuses it.</summary>
public delegate bool CommandRule(NetworkedComponent target, ProtocolMessage message, object payload, PeerConnection? sender);

/// <summary>
/// The server's checks of a command from a client before its body runs: the troop index of a spawn
/// must name a troop of the server's list (otherwise the message is a bad one and counts against the
/// peer), then the game's own rules (gold, own half, bomb charge), which the battle installs per game.
/// Authority over the object is checked by the network layer before the stub runs.
/// </summary>
public static class CommandChecks
{
    private sealed class State
    {
        public CommandRule? rule;
    }

    /// <summary>The game rule of a game instance (null: every well-formed command is run).</summary>
    public static CommandRule? RuleOf(GameInstance game) => game.Statics<State>().rule;

    /// <summary>Installs the game rule of a game instance.</summary>
    public static void SetRule(GameInstance game, CommandRule? rule) => game.Statics<State>().rule = rule;

    /// <summary>True when a spawn may name troop <paramref name="unit"/> of a list of <paramref name="troopCount"/>.</summary>
    public static bool TroopIndexValid(int unit, int troopCount) => unit >= 0 && unit < troopCount;

    /// <summary>
    /// Runs the checks for a command read on the server; true lets the body run. A troop index outside
    /// the list raises <see cref="MessageReadException"/> (dropped and counted by the layer); a refusal
    /// by the game rule is logged.
    /// </summary>
    public static bool Allows(NetworkedComponent target, ProtocolMessage message, object payload)
    {
        if (payload is SpawnUnitPayload spawn)
        {
            if (target is not ITroopList troops) throw new MessageReadException($"{message.Name} names a troop but {target.GetType().Name} has no troop list");
            if (!TroopIndexValid(spawn.Unit, troops.TroopCount))
                throw new MessageReadException($"{message.Name} names troop {spawn.Unit}, the list has {troops.TroopCount}");
        }
        var rule = RuleOf(target.Game);
        if (rule is null || rule(target, message, payload, target.Network?.CommandSender)) return true;
        return !Refused(target, message, "the battle rules do not allow it");
    }

    /// <summary>
    /// Refuses a command when <paramref name="reason"/> is not null: the layer logs it once per kind,
    /// counts it against the sender and disconnects a sender that keeps sending refused commands.
    /// Returns true when the command is refused.
    /// </summary>
    public static bool Refused(NetworkedComponent target, ProtocolMessage message, string? reason)
    {
        if (reason is null) return false;
        if (target.Network is { } layer) layer.RefuseCommand(layer.CommandSender, message.Name, reason);
        else target.Game.Log.Write($"{message.Name} refused: {reason}.");
        return true;
    }
}
