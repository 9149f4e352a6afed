using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// One connection as the server sees it: the host's own local client, or a remote client. Also used on
/// a client for its connection to the host. Keeps the bad-message bookkeeping of the peer.
/// </summary>
public sealed class PeerConnection
{
    private readonly HashSet<string> loggedKinds = new(StringComparer.Ordinal);

    internal PeerConnection(int id, NetPeer? peer)
    {
        Id = id;
        Peer = peer;
    }

    /// <summary>The connection id on the server: 0 for the host's own client, 1 and up for remote clients.</summary>
    public int Id { get; }

    /// <summary>True for the host's own client in the same process.</summary>
    public bool IsLocal => Peer is null;

    /// <summary>True once the client said it is ready for objects.</summary>
    public bool IsReady { get; internal set; }

    /// <summary>The player object created for this connection, or null.</summary>
    public SceneObject? PlayerObject { get; internal set; }

    /// <summary>Bad messages received from this peer so far.</summary>
    public int BadMessages { get; private set; }

    /// <summary>True once the connection was closed.</summary>
    public bool Closed { get; internal set; }

    internal NetPeer? Peer { get; }

    /// <summary>The remote address and port ("" for the host's own client).</summary>
    public string Address => Peer is null ? "" : Peer.ToString();

    internal double AcceptedAt { get; init; }

    internal System.Net.IPEndPoint? EndPoint { get; init; }

    /// <summary>Commands the game refused from this peer (gold, half, authority...), all kinds together.</summary>
    public int RefusedCommands { get; private set; }

    /// <summary>Commands dropped because the peer sent them faster than its allowance.</summary>
    public int RateLimitedCommands { get; internal set; }

    /// <summary>Networked objects this connection has authority over on the server.</summary>
    public int OwnedObjects { get; internal set; }

    internal double Tokens = double.NaN;
    internal double TokensAt;
    internal bool RateLimitLogged;
    private readonly HashSet<string> refusedKinds = new(StringComparer.Ordinal);

    /// <summary>Counts a refused command; returns true the first time this kind was refused (log it then).</summary>
    internal bool CountRefused(string kind)
    {
        RefusedCommands++;
        return refusedKinds.Count < 64 && refusedKinds.Add(kind);
    }

    /// <summary>Counts a bad message; returns true the first time this kind of fault is seen from the peer (log it then).</summary>
    internal bool CountBad(string kindKey)
    {
        BadMessages++;
        return loggedKinds.Count < 64 && loggedKinds.Add(kindKey);
    }

    /// <inheritdoc />
    public override string ToString() => IsLocal ? "local client" : $"peer {Id}";
}
