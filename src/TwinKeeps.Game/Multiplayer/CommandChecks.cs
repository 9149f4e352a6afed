using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// The server's refusal of a command from a client whose game rules do not allow it (gold, own half,
/// troop list, bomb charge, the field, an archer's shot cycle). Each command's receive stub asks its
/// component why it would refuse and hands the reason here. Authority over the object is checked by
/// the network layer before the stub runs.
/// </summary>
public static class CommandChecks
{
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
