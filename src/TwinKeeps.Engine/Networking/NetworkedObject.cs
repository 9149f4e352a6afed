namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Marks a scene object as networked: the server gives it a network id and spawns it on the clients,
/// which make their own copy from the same template. The networked components on the same object
/// send and receive its commands, RPCs and synchronised variables.
/// </summary>
public sealed class NetworkedObject : Component
{
    /// <summary>Name of the registered template this object is copied from (set when the template is registered).</summary>
    public string TemplateName = "";

    private readonly HashSet<PeerConnection> observers = new();
    private NetworkedComponent[]? components;

    /// <summary>The object's network id; empty until spawned.</summary>
    public NetworkId NetId { get; internal set; }

    /// <summary>True on the process whose server spawned the object (the host).</summary>
    public bool IsServer { get; internal set; }

    /// <summary>True when this process's client sees the object (on the host too).</summary>
    public bool IsClient { get; internal set; }

    /// <summary>True when this process's client has authority over the object (may send its commands).</summary>
    public bool HasAuthority { get; internal set; }

    /// <summary>True for a player object (one per connection).</summary>
    public bool IsPlayerObject { get; internal set; }

    /// <summary>True for the player object of this process's own client.</summary>
    public bool IsLocalPlayer { get; internal set; }

    /// <summary>On the server: the connection with authority over the object, or null (the server's own).</summary>
    public PeerConnection? Owner { get; internal set; }

    /// <summary>On the server: the connections that see the object.</summary>
    public IReadOnlyCollection<PeerConnection> Observers => observers;

    /// <summary>The networked components on this object, in the order they were added.</summary>
    public IReadOnlyList<NetworkedComponent> NetworkedComponents => components ??= Object.GetComponents<NetworkedComponent>().ToArray();

    internal NetworkLayer? Layer { get; set; }

    internal bool AddObserver(PeerConnection c) => observers.Add(c);

    internal void RemoveObserver(PeerConnection c) => observers.Remove(c);

    internal void ClearObservers() => observers.Clear();

    internal void ForgetComponents() => components = null;

    /// <inheritdoc />
    protected internal override void OnRemoved() => Layer?.ObjectRemoved(this);
}
