namespace TwinKeeps.Engine.Networking;

/// <summary>Tuning of the network layer; the network manager fills it from scene data.</summary>
public sealed class NetworkSettings
{
    /// <summary>Name both ends send in the handshake so a stray program is refused.</summary>
    public string GameKey = "TwinKeeps";

    /// <summary>The game's protocol version; a peer with another version is refused.</summary>
    public int ProtocolVersion = 1;

    /// <summary>Players in one game, the host's own included; a further connection is refused.</summary>
    public int MaxPlayers = 2;

    /// <summary>Seconds of real time between two sends of one component's changed variables.</summary>
    public float SyncInterval = 0.1f;

    /// <summary>Bad messages after which a peer is disconnected.</summary>
    public int MaxBadMessages = 16;

    /// <summary>Networked objects a client accepts from the host at the most.</summary>
    public int MaxObjects = 4096;

    /// <summary>Milliseconds without an answer after which a connection counts as lost.</summary>
    public int DisconnectTimeoutMs = 3000;

    /// <summary>Seconds a joined client has to say it is ready before its seat is freed.</summary>
    public float ReadyTimeoutSeconds = 2f;

    /// <summary>Seconds an address and port dropped for not becoming ready is refused at first; doubles with each drop.</summary>
    public float ReadyBackoffSeconds = 4f;

    /// <summary>The longest refusal of an address and port dropped for not becoming ready.</summary>
    public float MaxReadyBackoffSeconds = 300f;

    /// <summary>Commands a peer may send per second on top of the allowance per object it owns.</summary>
    public float BaseCommandsPerSecond = 20f;

    /// <summary>Commands a peer may send per second for each object it owns (its player object and units).</summary>
    public float CommandsPerOwnedObjectPerSecond = 3f;

    /// <summary>Commands the game refused from a peer after which it is disconnected.</summary>
    public int MaxRefusedCommands = 24;

    /// <summary>Name this game answers discovery with.</summary>
    public string GameName = "Twin Keeps";

    /// <summary>Whether a host answers discovery on the local network (a host listening on loopback never does).</summary>
    public bool AnswerDiscovery = true;


    /// <summary>Milliseconds a client keeps trying to reach a host before it gives up.</summary>
    public int ConnectTimeoutMs = 5000;
}
