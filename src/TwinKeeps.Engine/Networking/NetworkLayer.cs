using System.Net;
using System.Numerics;
using LiteNetLib;
using LiteNetLib.Utils;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The two-player network layer of one game instance, over UDP (LiteNetLib, channel 0 reliable and
/// ordered). A host runs the server and its own local client in one process; a client joins a host.
/// Received messages are dispatched in the frame's network update. Messages from the host's server to
/// its own client are queued and handled in a later update, in send order. Nothing a peer sends can
/// throw out of the update: a bad message is dropped and logged once per peer and kind, and a peer that
/// keeps sending them is disconnected.
/// </summary>
public sealed partial class NetworkLayer : IFrameService
{
    private readonly GameInstance game;
    private readonly System.Diagnostics.Stopwatch wallClock = System.Diagnostics.Stopwatch.StartNew();
    private readonly Dictionary<string, SceneObject> templates = new(StringComparer.Ordinal);
    private readonly SortedDictionary<uint, NetworkedObject> serverObjects = new();
    private readonly Dictionary<uint, NetworkedObject> clientObjects = new();
    private readonly List<PeerConnection> connections = new();
    private readonly Dictionary<NetPeer, PeerConnection> byPeer = new();
    private readonly Queue<byte[]> serverInbox = new();
    private readonly Queue<byte[]> localClientInbox = new();
    private readonly HashSet<string> authorityWarnings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> sentByName = new(StringComparer.Ordinal);
    private readonly HashSet<uint> removedHere = new();
    private readonly Queue<uint> removedHereOrder = new();
    private NetManager? serverNet;
    private NetManager? clientNet;
    private NetPeer? hostPeer;
    private PeerConnection? localConnection;
    private PeerConnection? hostConnection;
    private uint nextNetId = 1;
    private int nextConnectionId = 1;
    private string joinTarget = "";
    private bool stopClientAfterPoll;

    /// <summary>Creates the layer of a game instance (no sockets until it hosts or joins).</summary>
    public NetworkLayer(GameInstance game) => this.game = game;

    /// <summary>The layer of a game instance, installed on first use.</summary>
    public static NetworkLayer Of(GameInstance game) => game.GetOrAddService(g => new NetworkLayer(g));

    /// <summary>
    /// Seconds of wall-clock time since the layer was made. Every timeout of the layer (ready, the send
    /// interval of variables, rate limits, back-off) runs on it, so a headless run that steps frames
    /// faster or slower than real time keeps the same timeouts.
    /// </summary>
    public double Now => wallClock.Elapsed.TotalSeconds;

    /// <summary>How the last connection to the host ended on this client (None while it lasts).</summary>
    public NetworkEnd End { get; private set; }

    /// <summary>Settings (protocol version, player limit, variable send rate...).</summary>
    public NetworkSettings Settings { get; } = new();

    /// <summary>True while this process runs the server.</summary>
    public bool ServerActive { get; private set; }

    /// <summary>True while this process has a client that is connected (on the host, its own client).</summary>
    public bool ClientActive { get; private set; }

    /// <summary>True on the host: server and its own client in this process.</summary>
    public bool IsHost => ServerActive && ClientActive;

    /// <summary>Where this process stands.</summary>
    public NetworkStatus Status { get; private set; }

    /// <summary>A line for the player about the connection ("Hosting on port 7777...", a refusal...).</summary>
    public string StatusText { get; private set; } = "";

    /// <summary>The UDP port the server listens on (0 when not hosting).</summary>
    public int ServerPort => serverNet?.LocalPort ?? 0;

    /// <summary>The connections the server knows, the host's own client first.</summary>
    public IReadOnlyList<PeerConnection> Connections => connections;

    /// <summary>On the host: its own client's connection.</summary>
    public PeerConnection? LocalConnection => localConnection;

    /// <summary>On a client: its connection to the host (keeps the host's bad-message count).</summary>
    public PeerConnection? HostConnection => hostConnection;

    /// <summary>While a command runs on the server: the connection that sent it (the host's own client for direct calls through the layer).</summary>
    public PeerConnection? CommandSender { get; private set; }

    /// <summary>Commands and RPCs this process handed on, counted by message name (the host's queued ones included).</summary>
    public IReadOnlyDictionary<string, int> MessagesSent => sentByName;

    /// <summary>The template player objects are copied from.</summary>
    public SceneObject? PlayerTemplate { get; private set; }

    /// <summary>World positions of the player objects, one per connection in join order.</summary>
    public List<Vector3> StartPositions { get; } = new();

    /// <summary>Called on the server after a connection's player object was spawned.</summary>
    public event Action<PeerConnection>? PlayerAdded;

    /// <summary>Called on the server when a remote connection closes.</summary>
    public event Action<PeerConnection>? ConnectionClosed;

    // ---- templates ----

    /// <summary>Registers a template the server may spawn; it needs a networked object. Returns its template name.</summary>
    public string RegisterSpawnable(SceneObject template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var no = template.GetComponent<NetworkedObject>() ?? throw new ArgumentException($"Template {template.Name} has no networked object.", nameof(template));
        if (no.TemplateName.Length == 0) no.TemplateName = template.Name;
        if (templates.TryGetValue(no.TemplateName, out var other) && other != template)
            throw new ArgumentException($"Another spawnable template is already named {no.TemplateName}.", nameof(template));
        templates[no.TemplateName] = template;
        foreach (var c in template.GetComponents<NetworkedComponent>()) NetworkRegistry.EnsureRegistered(c.GetType());
        return no.TemplateName;
    }

    /// <summary>Sets (and registers) the player object template.</summary>
    public void SetPlayerTemplate(SceneObject template)
    {
        RegisterSpawnable(template);
        PlayerTemplate = template;
    }

    /// <summary>The registered template of that name, or null.</summary>
    public SceneObject? FindTemplate(string name) => templates.TryGetValue(name, out var t) ? t : null;

    // ---- starting and stopping ----

    /// <summary>
    /// Starts the server on <paramref name="bindAddress"/>:<paramref name="port"/> (port 0 picks a free
    /// one) and the host's own client, which gets its player object at once. Returns false (and says why
    /// in <see cref="StatusText"/>) when the port cannot be opened.
    /// </summary>
    public bool StartHost(string bindAddress, int port)
    {
        Stop();
        if (port < 0 || port > 65535) return Fail($"The port must be a number from 1 to 65535.");
        if (!IPAddress.TryParse(bindAddress, out var bind) || bind.AddressFamily != System.Net.Sockets.AddressFamily.InterNetwork)
            return Fail($"Cannot listen on \"{bindAddress}\": not an IPv4 address.");
        var listener = new EventBasedNetListener();
        listener.ConnectionRequestEvent += OnConnectionRequest;
        listener.NetworkReceiveEvent += OnServerReceive;
        listener.PeerDisconnectedEvent += OnServerPeerDisconnected;
        var net = NewManager(listener);
        EnableDiscovery(net, listener, bind);
        if (!net.Start(bind, IPAddress.IPv6None, port))
            return Fail($"Could not host on port {port}: the port is in use.");
        serverNet = net;
        ServerActive = true;
        ClientActive = true;
        localConnection = new PeerConnection(0, null) { IsReady = true };
        connections.Add(localConnection);
        Status = NetworkStatus.Hosting;
        StatusText = $"Hosting on port {net.LocalPort}. Waiting for a player to join...";
        AddPlayer(localConnection);
        return true;
    }

    /// <summary>
    /// Starts joining the host at <paramref name="address"/>:<paramref name="port"/>. The outcome shows in
    /// <see cref="Status"/> and <see cref="StatusText"/> during the following updates.
    /// </summary>
    public bool StartClient(string address, int port)
    {
        Stop();
        address = (address ?? "").Trim();
        if (address.Length == 0) return Fail("Enter the host's address.");
        if (port < 1 || port > 65535) return Fail("The port must be a number from 1 to 65535.");
        var listener = new EventBasedNetListener();
        listener.PeerConnectedEvent += OnClientConnected;
        listener.NetworkReceiveEvent += OnClientReceive;
        listener.PeerDisconnectedEvent += OnClientDisconnected;
        var net = NewManager(listener);
        var loopback = IPAddress.TryParse(address, out var ip) && IPAddress.IsLoopback(ip);
        if (!net.Start(loopback ? IPAddress.Loopback : IPAddress.Any, IPAddress.IPv6None, 0))
            return Fail("Could not open a network port on this device.");
        clientNet = net;
        joinTarget = $"{address}:{port}";
        var hello = new NetDataWriter();
        hello.Put(HandshakeBytes());
        try { hostPeer = net.Connect(address, port, hello); }
        catch (Exception) { hostPeer = null; }
        if (hostPeer is null)
        {
            StopClientNet();
            return Fail($"Could not reach the host at {joinTarget}.");
        }
        hostConnection = new PeerConnection(0, hostPeer);
        Status = NetworkStatus.Connecting;
        End = NetworkEnd.None;
        StatusText = $"Connecting to {joinTarget}...";
        return true;
    }

    /// <summary>Stops hosting or leaves the host; objects stay in the scene but are no longer networked.</summary>
    public void Stop()
    {
        if (serverNet is not null)
        {
            serverNet.Stop(true);
            serverNet = null;
        }
        StopClientNet();
        foreach (var no in serverObjects.Values) Detach(no);
        foreach (var no in clientObjects.Values) Detach(no);
        serverObjects.Clear();
        clientObjects.Clear();
        connections.Clear();
        byPeer.Clear();
        serverInbox.Clear();
        localClientInbox.Clear();
        authorityWarnings.Clear();
        removedHere.Clear();
        removedHereOrder.Clear();
        localConnection = null;
        hostConnection = null;
        hostPeer = null;
        ServerActive = false;
        ClientActive = false;
        if (Status != NetworkStatus.Offline)
        {
            Status = NetworkStatus.Offline;
            StatusText = "";
        }
    }

    private static void Detach(NetworkedObject no)
    {
        no.Layer = null;
        no.ClearObservers();
    }

    private void StopClientNet()
    {
        if (clientNet is null) return;
        clientNet.Stop(true);
        clientNet = null;
    }

    /// <summary>Bytes this process's server put on the wire since it started hosting (headers and resends included).</summary>
    public long BytesSent => serverNet?.Statistics.BytesSent ?? 0;

    private NetManager NewManager(EventBasedNetListener listener) => new(listener)
    {
        EnableStatistics = true,
        IPv6Enabled = false,
        DisconnectTimeout = Settings.DisconnectTimeoutMs,
        MaxFragmentsCount = 64,
        ReconnectDelay = 250,
        MaxConnectAttempts = Math.Max(1, Settings.ConnectTimeoutMs / 250),
        UpdateTime = 10,
        AutoRecycle = false,
    };

    private bool Fail(string text)
    {
        Status = NetworkStatus.Offline;
        StatusText = text;
        return false;
    }

    // ---- lookup ----

    /// <summary>The networked object with that id as this process sees it (server copy on the host), or null.</summary>
    public NetworkedObject? Find(NetworkId id)
    {
        if (id.IsEmpty) return null;
        if (ServerActive) return serverObjects.TryGetValue(id.Value, out var s) ? s : null;
        return clientObjects.TryGetValue(id.Value, out var c) ? c : null;
    }

    /// <summary>The scene object with that network id on this process, or null.</summary>
    public SceneObject? FindObject(NetworkId id) => Find(id)?.Object;

    /// <summary>Every networked object this process knows, in network id order on the server.</summary>
    public IEnumerable<NetworkedObject> Objects => ServerActive ? serverObjects.Values : clientObjects.Values;

    /// <summary>This process's own player object, or null.</summary>
    public SceneObject? LocalPlayerObject => Objects.FirstOrDefault(o => o.IsLocalPlayer)?.Object;

    // ---- spawning (server) ----

    /// <summary>
    /// Spawns an object on every client: it gets a network id and each ready client makes its own copy
    /// from the same template. <paramref name="owner"/> gets authority over it (null: the server's own).
    /// </summary>
    public NetworkedObject Spawn(SceneObject obj, PeerConnection? owner = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!ServerActive) throw new InvalidOperationException("Only the server spawns networked objects.");
        var no = obj.GetComponent<NetworkedObject>() ?? throw new InvalidOperationException($"{obj.Name} has no networked object.");
        if (!templates.ContainsKey(no.TemplateName)) throw new InvalidOperationException($"{obj.Name} is not a copy of a registered spawnable template.");
        if (!no.NetId.IsEmpty) return no;
        no.ForgetComponents();
        foreach (var c in no.NetworkedComponents)
        {
            NetworkRegistry.EnsureRegistered(c.GetType());
            c.ClearDirtyMask();
        }
        no.NetId = new NetworkId(nextNetId++);
        no.IsServer = true;
        no.Layer = this;
        no.Owner = owner;
        if (owner is not null) owner.OwnedObjects++;
        serverObjects[no.NetId.Value] = no;
        foreach (var c in connections)
        {
            if (!c.IsReady || c.Closed) continue;
            no.AddObserver(c);
            if (c.IsLocal)
            {
                no.IsClient = true;
                no.HasAuthority = owner == c;
            }
            else SendSpawn(c, no);
        }
        return no;
    }

    /// <summary>Destroys a spawned object on the server and on every client (at the end of the frame).</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null) return;
        game.Remove(obj);
    }

    /// <summary>Gives a connection authority over an object (null: back to the server).</summary>
    public void SetAuthority(SceneObject obj, PeerConnection? owner)
    {
        var no = obj.GetComponent<NetworkedObject>();
        if (!ServerActive || no is null || !serverObjects.ContainsKey(no.NetId.Value)) throw new InvalidOperationException($"{obj.Name} is not spawned on this server.");
        var old = no.Owner;
        if (old == owner) return;
        no.Owner = owner;
        if (old is not null) old.OwnedObjects = Math.Max(0, old.OwnedObjects - 1);
        if (owner is not null) owner.OwnedObjects++;
        foreach (var c in new[] { old, owner })
        {
            if (c is null || c.Closed) continue;
            if (c.IsLocal) no.HasAuthority = owner == c;
            else if (no.Observers.Contains(c))
            {
                var w = new MessageWriter();
                w.StartMessage(MessageKinds.Ownership);
                w.WriteNetworkId(no.NetId);
                w.WriteBool(owner == c);
                SendTo(c, w);
            }
        }
    }

    private void AddPlayer(PeerConnection conn)
    {
        if (PlayerTemplate is null || conn.PlayerObject is not null) return;
        var index = connections.IndexOf(conn);
        var at = StartPositions.Count > 0 ? StartPositions[Math.Max(index, 0) % StartPositions.Count] : PlayerTemplate.Transform.LocalPosition;
        SceneObject player;
        NetworkedObject no;
        using (game.HoldActivation())
        {
            player = game.Instantiate(PlayerTemplate, at, PlayerTemplate.Transform.LocalRotation);
            no = player.GetComponent<NetworkedObject>()!;
            no.IsPlayerObject = true;
            no.IsLocalPlayer = conn.IsLocal;
            conn.PlayerObject = player;
            Spawn(player, conn);
        }
        if (conn.IsLocal) BecameLocalPlayer(no);
        PlayerAdded?.Invoke(conn);
    }

    private void BecameLocalPlayer(NetworkedObject no)
    {
        foreach (var c in no.NetworkedComponents) game.Run(c, static x => ((NetworkedComponent)x).OnBecameLocalPlayer());
    }

    private void SendSpawn(PeerConnection to, NetworkedObject no)
    {
        var w = new MessageWriter(128);
        w.StartMessage(MessageKinds.Spawn);
        w.WriteNetworkId(no.NetId);
        w.WriteString(no.TemplateName);
        w.WriteVector(no.Transform.Position);
        w.WriteRotation(Quaternion.Normalize(no.Transform.Rotation));
        byte flags = 0;
        if (no.Owner == to) flags |= 1;
        if (no.IsPlayerObject) flags |= 2;
        if (to.PlayerObject == no.Object) flags |= 4;
        w.WriteByte(flags);
        var comps = no.NetworkedComponents;
        w.WritePackedUInt32((uint)comps.Count);
        var state = new MessageWriter();
        foreach (var c in comps)
        {
            state.Reset();
            c.WriteVariables(state, true);
            w.WritePackedUInt32((uint)state.Length);
            w.WriteBytes(state.WrittenSpan);
        }
        SendTo(to, w);
    }

    internal void ObjectRemoved(NetworkedObject no)
    {
        if (no.NetId.IsEmpty) return;
        if (no.IsServer && serverObjects.Remove(no.NetId.Value))
        {
            if (no.Owner is { } owner) owner.OwnedObjects = Math.Max(0, owner.OwnedObjects - 1);
            foreach (var c in no.Observers)
            {
                if (c.IsLocal || c.Closed) continue;
                var w = new MessageWriter(8);
                w.StartMessage(MessageKinds.Destroy);
                w.WriteNetworkId(no.NetId);
                SendTo(c, w);
            }
            foreach (var c in connections)
                if (c.PlayerObject == no.Object) c.PlayerObject = null;
        }
        else if (clientObjects.TryGetValue(no.NetId.Value, out var mine) && mine == no)
        {
            // Removed on this device before the host destroyed it (an arrow that ended on contact):
            // the host's last messages about it are expected, not faults.
            clientObjects.Remove(no.NetId.Value);
            RememberRemovedHere(no.NetId.Value);
        }
        no.ClearObservers();
        no.Layer = null;
    }

    private void RememberRemovedHere(uint id)
    {
        if (!removedHere.Add(id)) return;
        removedHereOrder.Enqueue(id);
        while (removedHereOrder.Count > 4096) removedHere.Remove(removedHereOrder.Dequeue());
    }

    /// <summary>True for an id the server gave out and has destroyed since (ids are never reused).</summary>
    private bool DestroyedOnServer(NetworkId id) => !id.IsEmpty && id.Value < nextNetId && !serverObjects.ContainsKey(id.Value);

    /// <summary>True for an id whose copy this client removed itself.</summary>
    private bool RemovedHere(NetworkId id) => removedHere.Contains(id.Value);

    // ---- sending ----

    internal void SendCommand(NetworkedComponent sender, MessageWriter message, int channel, string name)
    {
        CheckChannel(channel);
        var no = sender.NetworkObject;
        if (!ClientActive)
        {
            game.Log.Write($"Command {name} dropped: this process has no active client.");
            return;
        }
        if (no is null || no.NetId.IsEmpty || !no.IsClient)
        {
            game.Log.Write($"Command {name} dropped: {sender.Object.Name} is not a spawned networked object.");
            return;
        }
        if (!no.HasAuthority)
        {
            // The game calls these routinely on copies of the opponent's objects: warn once per command.
            if (authorityWarnings.Add(name))
                game.Log.Write($"Command {name} dropped: this client has no authority over object {no.NetId}.");
            return;
        }
        message.FinishMessage();
        var bytes = message.ToArray();
        CountSent(name);
        if (ServerActive) serverInbox.Enqueue(bytes);
        else hostPeer?.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
    }

    /// <summary>
    /// Sends a finished message to the host as it is, past this client's own checks (what a modified
    /// client could send): for tools and tests of the server's checks. Nothing when not joined.
    /// </summary>
    public void SendRawToHost(byte[] message)
    {
        if (!ServerActive && ClientActive) hostPeer?.Send(message, 0, DeliveryMethod.ReliableOrdered);
    }

    internal void SendRpc(NetworkedComponent sender, MessageWriter message, int channel, string name)
    {
        CheckChannel(channel);
        var no = sender.NetworkObject;
        if (!ServerActive)
        {
            game.Log.Write($"RPC {name} dropped: this process has no active server.");
            return;
        }
        if (no is null || !no.IsServer || !serverObjects.ContainsKey(no.NetId.Value))
        {
            game.Log.Write($"RPC {name} dropped: {sender.Object.Name} is not spawned on this server.");
            return;
        }
        message.FinishMessage();
        var bytes = message.ToArray();
        CountSent(name);
        foreach (var c in no.Observers)
        {
            if (!c.IsReady || c.Closed) continue;
            if (c.IsLocal) localClientInbox.Enqueue(bytes);
            else c.Peer!.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
        }
    }

    private void CountSent(string name)
    {
        if (sentByName.TryGetValue(name, out var n)) sentByName[name] = n + 1;
        else if (sentByName.Count < 256) sentByName[name] = 1;
    }

    private static void CheckChannel(int channel)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "Only channel 0 (reliable, ordered) is configured.");
    }

    private void SendTo(PeerConnection c, MessageWriter w)
    {
        w.FinishMessage();
        if (c.Peer is { } peer) peer.Send(w.ToArray(), 0, DeliveryMethod.ReliableOrdered);
    }

    // ---- the frame ----

    /// <inheritdoc />
    public int Order => 0;

    /// <inheritdoc />
    public void NetworkUpdate(GameInstance g)
    {
        // Only what the server sent before this update reaches the host's own client now.
        var localBacklog = localClientInbox.Count;
        serverNet?.PollEvents();
        var inbox = serverInbox.Count;
        for (var i = 0; i < inbox && serverInbox.Count > 0 && localConnection is not null; i++)
        {
            var m = serverInbox.Dequeue();
            ServerHandle(localConnection, m, 0, m.Length);
        }
        clientNet?.PollEvents();
        if (stopClientAfterPoll)
        {
            stopClientAfterPoll = false;
            var status = Status;
            var text = StatusText;
            Stop();
            Status = status;
            StatusText = text;
        }
        for (var i = 0; i < localBacklog && localClientInbox.Count > 0; i++)
        {
            var m = localClientInbox.Dequeue();
            ClientHandle(m, 0, m.Length, true);
        }
        if (ServerActive)
        {
            DropSilentConnections();
            SendVariables();
        }
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance g)
    {
        foreach (var c in connections) if (c.PlayerObject is { IsRemoved: true }) c.PlayerObject = null;
        // Templates are built with their scene; the next scene registers its own.
        templates.Clear();
        PlayerTemplate = null;
        StartPositions.Clear();
    }

    // Reads a message's length and kind; the kind's name is known (for the log) even when the length is wrong.
    private MessageReader OpenMessage(byte[] data, int offset, int count, ref string kind, out ushort k)
    {
        var r = new MessageReader(data, offset, count, id => FindObject(id));
        var length = r.ReadUInt16();
        k = r.ReadUInt16();
        kind = MessageKinds.NameOf(k);
        if (length != r.Remaining) throw new MessageReadException($"the length field says {length} bytes, {r.Remaining} follow");
        return r;
    }
}
