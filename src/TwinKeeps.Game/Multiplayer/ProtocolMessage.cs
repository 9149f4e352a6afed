using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// One message of the two-player battle: the networked class that declares it, its name, whether it is
/// a command (client to server) or an RPC (server to every client), its fixed id and the errors its send
/// and receive stubs log when called on the wrong side.
/// </summary>
public sealed record ProtocolMessage(string ClassName, string Name, int Id, bool IsCommand, string SendSideError, string ReceiveSideError)
{
    /// <summary>The header kind: 5 for a command, 2 for an RPC.</summary>
    public ushort Kind => IsCommand ? MessageKinds.Command : MessageKinds.Rpc;

    /// <summary>The id as it goes on the wire: the unsigned reading of <see cref="Id"/>.</summary>
    public uint WireId => unchecked((uint)Id);

    /// <summary>Name of the field holding the id in its class ("kCmd" or "kRpc" + name).</summary>
    public string IdFieldName => (IsCommand ? "kCmd" : "kRpc") + Name;

    /// <summary>Name of the send stub ("Call" + name).</summary>
    public string SendStubName => "Call" + Name;

    /// <summary>Name of the receive stub ("InvokeCmd" or "InvokeRpc" + name).</summary>
    public string ReceiveStubName => (IsCommand ? "InvokeCmd" : "InvokeRpc") + Name;

    internal static ProtocolMessage Command(string cls, string name, int id) =>
        new(cls, name, id, true, $"Command function {name} called on server.", $"Command {name} called on client.");

    internal static ProtocolMessage Rpc(string cls, string name, int id) =>
        new(cls, name, id, false, $"RPC Function {name} called on client.", $"RPC {name} called on server.");
}
