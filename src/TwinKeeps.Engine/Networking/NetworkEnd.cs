namespace TwinKeeps.Engine.Networking;

/// <summary>How a client's connection to its host ended.</summary>
public enum NetworkEnd
{
    /// <summary>Not ended (or never connected).</summary>
    None,
    /// <summary>The host closed the connection: the other player left or stopped hosting.</summary>
    OpponentLeft,
    /// <summary>The host stopped answering, or closed the connection for a fault of this device.</summary>
    ConnectionLost,
}
