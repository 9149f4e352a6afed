namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Base of a networked class: a component on a networked object that sends commands (client to server)
/// and RPCs (server to clients) and may keep synchronised variables, which the server replicates to the
/// clients: the full state when a client first sees the object, then updates of the fields whose dirty
/// bits are set.
/// </summary>
public abstract class NetworkedComponent : Component
{
    private NetworkedObject? networked;

    /// <summary>The networked object this component sits on, or null when the object is not networked.</summary>
    public NetworkedObject? NetworkObject => networked is { IsRemoved: false } ? networked : networked = Object.GetComponent<NetworkedObject>();

    /// <summary>The network layer of the running game, or null when none is installed.</summary>
    public NetworkLayer? Network => Game.GetService<NetworkLayer>();

    /// <summary>The object's network id (empty until spawned).</summary>
    public NetworkId NetId => NetworkObject?.NetId ?? NetworkId.Empty;

    /// <summary>True when the object lives on this process's server (the process is the host).</summary>
    public bool IsServer => NetworkObject?.IsServer == true && Network?.ServerActive == true;

    /// <summary>True when this process's client sees the object.</summary>
    public bool IsClient => NetworkObject?.IsClient == true && Network?.ClientActive == true;

    /// <summary>True when this process's client has authority over the object.</summary>
    public bool HasAuthority => NetworkObject?.HasAuthority == true;

    /// <summary>True on the player object of this process's own client.</summary>
    public bool IsLocalPlayer => NetworkObject?.IsLocalPlayer == true;

    /// <summary>On the server: the connection with authority over the object (a player object's own connection), or null.</summary>
    public PeerConnection? OwnerConnection => NetworkObject?.Owner;

    /// <summary>The dirty bits of the synchronised variables changed since they were last sent.</summary>
    public uint DirtyMask { get; private set; }

    /// <summary>Real time at which the variables were last sent (kept by the layer).</summary>
    internal double LastSentAt { get; set; } = double.NegativeInfinity;

    /// <summary>Marks synchronised variables as changed.</summary>
    public void MarkDirty(uint bits) => DirtyMask |= bits;

    /// <summary>Clears every dirty bit (after the variables were sent).</summary>
    public void ClearDirtyMask() => DirtyMask = 0;

    /// <summary>Stores a synchronised variable and marks its dirty bit when the value changes; returns whether it changed.</summary>
    protected bool SetVariable<T>(ref T field, T value, uint bit)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return false;
        field = value;
        MarkDirty(bit);
        return true;
    }

    /// <summary>
    /// Writes the synchronised variables: all of them when <paramref name="fullState"/>, otherwise the
    /// changed ones behind the dirty mask. Returns true when data was written. The default has none.
    /// </summary>
    public virtual bool WriteVariables(MessageWriter writer, bool fullState) => false;

    /// <summary>Reads what <see cref="WriteVariables"/> wrote. The default reads nothing.</summary>
    public virtual void ReadVariables(MessageReader reader, bool fullState) { }

    /// <summary>Called when the object becomes this process's own player object, before its start step.</summary>
    protected internal virtual void OnBecameLocalPlayer() { }

    /// <summary>
    /// Sends a finished-by-the-layer command message (header, id, network id, payload) to the server.
    /// Dropped with a warning when this client has no authority over the object.
    /// </summary>
    public void SendCommand(MessageWriter message, int channel, string name)
    {
        var layer = Network;
        if (layer is null) { Game.Log.Write($"Command {name} dropped: no network layer."); return; }
        layer.SendCommand(this, message, channel, name);
    }

    /// <summary>Sends an RPC message to every ready client that sees the object, the host's own included.</summary>
    public void SendRpc(MessageWriter message, int channel, string name)
    {
        var layer = Network;
        if (layer is null) { Game.Log.Write($"RPC {name} dropped: no network layer."); return; }
        layer.SendRpc(this, message, channel, name);
    }
}
