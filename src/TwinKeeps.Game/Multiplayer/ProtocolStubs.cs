using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>What a command send stub does after its checks.</summary>
public enum CommandRoute
{
    /// <summary>No active client: the send-side error was logged; nothing happens.</summary>
    Refused,
    /// <summary>The object is on the server (this is the host): run the body at once, no message.</summary>
    RunHere,
    /// <summary>Build the message and hand it to the network layer.</summary>
    Send,
}

/// <summary>
/// The shared steps of the send and receive stubs of the networked classes: the wrong-side checks with
/// their log texts, the message header (length, kind, id, network id of the sending object) and the
/// hand-over to the network layer on channel 0 with the message name; and the registration of a class's
/// receive stubs and its entry in the table of networked scripts.
/// </summary>
public static class ProtocolStubs
{
    /// <summary>The channel every message of the battle uses (reliable and ordered).</summary>
    public const int Channel = 0;

    /// <summary>Command send stub, steps 1 and 2: refuse without an active client, run here on the host, else send.</summary>
    public static CommandRoute BeginCommand(NetworkedComponent sender, ProtocolMessage message)
    {
        if (sender.Network?.ClientActive != true)
        {
            sender.Game.Log.Write(message.SendSideError);
            return CommandRoute.Refused;
        }
        return sender.IsServer ? CommandRoute.RunHere : CommandRoute.Send;
    }

    /// <summary>RPC send stub, step 1: false (and the send-side error logged) without an active server.</summary>
    public static bool BeginRpc(NetworkedComponent sender, ProtocolMessage message)
    {
        if (sender.Network?.ServerActive == true) return true;
        sender.Game.Log.Write(message.SendSideError);
        return false;
    }

    /// <summary>Starts the message: length 0, the kind, the id (unsigned, packed) and the sender's network id.</summary>
    public static MessageWriter StartMessage(NetworkedComponent sender, ProtocolMessage message)
    {
        var w = new MessageWriter(32);
        w.StartMessage(message.Kind);
        w.WritePackedUInt32(message.WireId);
        w.WriteNetworkId(sender.NetId);
        return w;
    }

    /// <summary>Hands a finished payload to the layer on channel 0 with the message name.</summary>
    public static void Send(NetworkedComponent sender, ProtocolMessage message, MessageWriter w)
    {
        if (message.IsCommand) sender.SendCommand(w, Channel, message.Name);
        else sender.SendRpc(w, Channel, message.Name);
    }

    /// <summary>Receive stub, step 1: false (and the receive-side error logged) on the wrong side.</summary>
    public static bool CanReceive(NetworkedComponent target, ProtocolMessage message)
    {
        var layer = target.Network;
        var ok = message.IsCommand ? layer?.ServerActive == true : layer?.ClientActive == true;
        if (!ok) target.Game.Log.Write(message.ReceiveSideError);
        return ok;
    }

    /// <summary>
    /// Registers a class's receive stubs under their ids (commands and RPCs as their kind says), in
    /// the order given, then enters the class name with the value 0 in the table of networked scripts.
    /// </summary>
    public static void Register(Type type, string className, params (ProtocolMessage message, MessageHandler handler)[] stubs)
    {
        foreach (var (message, handler) in stubs)
        {
            if (message.IsCommand) NetworkRegistry.RegisterCommandHandler(type, message.Id, handler);
            else NetworkRegistry.RegisterRpcHandler(type, message.Id, handler);
        }
        NetworkRegistry.RegisterNetworkedScript(className, 0);
    }
}
