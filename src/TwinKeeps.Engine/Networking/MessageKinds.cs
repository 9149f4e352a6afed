namespace TwinKeeps.Engine.Networking;

/// <summary>The message kinds in the second header field. Commands and RPCs carry the game's own messages.</summary>
public static class MessageKinds
{
    /// <summary>An RPC: the server runs a method on an object on every client.</summary>
    public const ushort Rpc = 2;

    /// <summary>A command: a client asks the server to run a method on an object it has authority over.</summary>
    public const ushort Command = 5;

    /// <summary>Client to server: the client is ready to receive objects and wants its player object.</summary>
    public const ushort Ready = 20;

    /// <summary>Server to client: a networked object appears (template, pose, flags, full state).</summary>
    public const ushort Spawn = 21;

    /// <summary>Server to client: a networked object is destroyed.</summary>
    public const ushort Destroy = 22;

    /// <summary>Server to client: the client gains or loses authority over an object.</summary>
    public const ushort Ownership = 23;

    /// <summary>Server to client: changed synchronised variables of one component.</summary>
    public const ushort VariableUpdate = 24;

    /// <summary>A readable name for logs.</summary>
    public static string NameOf(ushort kind) => kind switch
    {
        Rpc => "RPC",
        Command => "command",
        Ready => "ready",
        Spawn => "spawn",
        Destroy => "destroy",
        Ownership => "ownership",
        VariableUpdate => "variable update",
        _ => "unknown",
    };
}
