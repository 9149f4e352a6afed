using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>A game found on the local network: where it is, what it runs and whether it has a free seat.</summary>
public sealed record FoundGame(string Address, int Port, string Name, int ProtocolVersion, int FreeSeats, int PingMs, bool Joinable)
{
    /// <summary>The line the join list shows for it.</summary>
    public string Describe(int ownVersion) => ProtocolVersion != ownVersion
        ? $"{Name} at {Address}:{Port}: another version of the game (protocol {ProtocolVersion})"
        : FreeSeats > 0 ? $"{Name} at {Address}:{Port}, {PingMs} ms" : $"{Name} at {Address}:{Port}: full";
}

/// <summary>
/// Looks for hosting games on the local network with one broadcast on the game's port, only when the
/// player asks for it; hosts answer with their name, protocol version and free seats. The answers
/// arrive during <see cref="Poll"/> (the connection menu polls every frame).
/// </summary>
public sealed class LanSearch : IDisposable
{
    internal const byte Request = 1;
    internal const byte Answer = 2;

    private readonly NetManager net;
    private readonly Stopwatch clock = new();
    private readonly List<FoundGame> found = new();
    private readonly string gameKey;
    private readonly int ownVersion;

    /// <summary>Opens a socket for the search (on <paramref name="bindAddress"/>, every network when null).</summary>
    public LanSearch(string gameKey, int ownVersion, IPAddress? bindAddress = null)
    {
        this.gameKey = gameKey;
        this.ownVersion = ownVersion;
        var listener = new EventBasedNetListener();
        listener.NetworkReceiveUnconnectedEvent += OnAnswer;
        net = new NetManager(listener) { UnconnectedMessagesEnabled = true, IPv6Enabled = false, BroadcastReceiveEnabled = false };
        if (!net.Start(bindAddress ?? IPAddress.Any, IPAddress.IPv6None, 0)) throw new InvalidOperationException("Could not open a network port for the search.");
    }

    /// <summary>The games that answered the last search, in the order they answered.</summary>
    public IReadOnlyList<FoundGame> Found => found;

    /// <summary>True while answers to the last search may still come.</summary>
    public bool Searching => clock.IsRunning && clock.Elapsed.TotalSeconds < 2;

    /// <summary>Sends one search to the local network's broadcast address on <paramref name="port"/> (forgets the last answers).</summary>
    public bool Search(int port, IPAddress? broadcastAddress = null)
    {
        found.Clear();
        clock.Restart();
        var w = new MessageWriter(32);
        w.WriteString(gameKey);
        w.WriteByte(Request);
        var bytes = w.ToArray();
        return broadcastAddress is null
            ? net.SendBroadcast(bytes, port)
            : net.SendUnconnectedMessage(bytes, new IPEndPoint(broadcastAddress, port));
    }

    /// <summary>Takes in the answers that arrived.</summary>
    public void Poll() => net.PollEvents();

    private void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new MessageReader(reader.GetRemainingBytes());
            if (r.ReadString(64) != gameKey || r.ReadByte() != Answer) return;
            var name = r.ReadString(64);
            var version = r.ReadPackedInt32();
            var free = r.ReadByte();
            var address = from.Address.ToString();
            if (found.Count >= 32 || found.Any(f => f.Address == address && f.Port == from.Port)) return;
            var ping = (int)Math.Round(clock.Elapsed.TotalMilliseconds);
            found.Add(new FoundGame(address, from.Port, name, version, free, ping, version == ownVersion && free > 0));
        }
        catch (MessageReadException) { }
        finally { reader.Recycle(); }
    }

    /// <inheritdoc />
    public void Dispose() => net.Stop(true);
}
