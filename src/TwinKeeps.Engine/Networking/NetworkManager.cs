using System.Globalization;
using System.Numerics;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The scene's network manager: its settings are scene data (address and port, the player object
/// template, the spawnable templates, the start positions of the two player objects, how often
/// synchronised variables are sent) and it holds the state of the connection menu: host, join an
/// address and port, the status line and cancel. The menu's widgets bind to these members.
/// </summary>
public sealed class NetworkManager : Component
{
    /// <summary>Address of the host to join.</summary>
    public string Address = "127.0.0.1";

    /// <summary>UDP port to host on or to join.</summary>
    public int Port = 7777;

    /// <summary>Address the host listens on ("0.0.0.0": every network of the device).</summary>
    public string ListenAddress = "0.0.0.0";

    /// <summary>The player object template (a networked object); one copy per connection on every process.</summary>
    public SceneObject? PlayerTemplate;

    /// <summary>Templates the server may spawn (units, effects, projectiles).</summary>
    public List<SceneObject> SpawnableTemplates = new();

    /// <summary>Positions of the player objects: the host's first, the joining player's second.</summary>
    public List<Vector3> StartPositions = new() { new Vector3(-20, 0, 0), new Vector3(20, 0, 0) };

    /// <summary>Seconds between two sends of changed synchronised variables.</summary>
    public float SyncInterval = 0.1f;

    /// <summary>The game's protocol version, checked in the handshake.</summary>
    public int ProtocolVersion = 1;

    /// <summary>True while the connection menu is shown.</summary>
    public bool ShowConnectionMenu = true;

    /// <summary>The network layer of this game.</summary>
    public NetworkLayer Layer => NetworkLayer.Of(Game);

    /// <summary>Where this process stands.</summary>
    public NetworkStatus Status => Layer.Status;

    /// <summary>The status line of the connection menu.</summary>
    public string StatusText => Layer.StatusText;

    /// <summary>The port as text, for the menu's port field.</summary>
    public string PortText
    {
        get => Port.ToString(CultureInfo.InvariantCulture);
        set => Port = int.TryParse(value?.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p <= 65535 ? p : -1;
    }

    /// <summary>The network manager of the running scene, or null.</summary>
    public static NetworkManager? Find(GameInstance game)
    {
        foreach (var o in game.Scene.Objects)
        {
            var m = o.GetComponent<NetworkManager>();
            if (m is not null) return m;
        }
        return null;
    }

    /// <inheritdoc />
    protected internal override void OnCreated() => Configure();

    /// <summary>Hands the scene data to the layer (called before hosting or joining).</summary>
    public void Configure()
    {
        var layer = Layer;
        layer.Settings.SyncInterval = SyncInterval;
        layer.Settings.ProtocolVersion = ProtocolVersion;
        foreach (var t in SpawnableTemplates) layer.RegisterSpawnable(t);
        if (PlayerTemplate is not null) layer.SetPlayerTemplate(PlayerTemplate);
        layer.StartPositions.Clear();
        layer.StartPositions.AddRange(StartPositions);
    }

    /// <summary>Menu "Host": runs the server and this device's client; this device becomes player 1.</summary>
    public bool StartHost()
    {
        Configure();
        return Layer.StartHost(ListenAddress, Port);
    }

    /// <summary>Menu "Join": connects to <see cref="Address"/>:<see cref="Port"/>; this device becomes player 2.</summary>
    public bool Join()
    {
        Configure();
        return Layer.StartClient(Address, Port);
    }

    /// <summary>Menu "Cancel": stops joining (or hosting) and clears the status line.</summary>
    public void Cancel() => Layer.Stop();

    /// <summary>Stops the host, which ends the connection to the client.</summary>
    public void StopHost()
    {
        if (Layer.ServerActive) Layer.Stop();
    }

    /// <summary>Leaves the host.</summary>
    public void StopClient()
    {
        if (!Layer.ServerActive) Layer.Stop();
    }

    /// <inheritdoc />
    protected internal override void OnRemoved()
    {
        if (Game.GetService<NetworkLayer>() is { } layer && NetworkManager.Find(Game) is null) layer.Stop();
    }
}
