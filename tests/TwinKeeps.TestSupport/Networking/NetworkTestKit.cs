using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.TestSupport.Networking;

/// <summary>
/// The network test kit shared by the test projects: a headless game instance with a network layer
/// whose player template and one spawnable unit template ("Unit") carry a networked object and a
/// <typeparamref name="T"/>. Every side talks over 127.0.0.1 only.
/// </summary>
public sealed class NetSide<T> where T : NetworkedComponent, new()
{
    public NetSide(int protocolVersion = 1)
    {
        Game = new GameInstance();
        Host = new HeadlessHost(Game);
        Layer = NetworkLayer.Of(Game);
        Layer.Settings.ProtocolVersion = protocolVersion;
        Layer.Settings.SyncInterval = 0.05f;
        Layer.SetPlayerTemplate(Template("Player"));
        Layer.RegisterSpawnable(Template("Unit"));
        Layer.StartPositions.Add(new Vector3(-20, 0, 0));
        Layer.StartPositions.Add(new Vector3(20, 0, 0));
    }

    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public NetworkLayer Layer { get; }

    /// <summary>The component on this side's own player object.</summary>
    public T Mine => Layer.LocalPlayerObject!.GetComponent<T>()!;

    /// <summary>Every player object this side sees.</summary>
    public IEnumerable<SceneObject> Players => Game.Scene.Objects.Where(o => o.GetComponent<NetworkedObject>()?.IsPlayerObject == true);

    private SceneObject Template(string name)
    {
        var t = Game.CreateTemplate(name);
        t.AddComponent<NetworkedObject>();
        t.AddComponent<T>();
        return t;
    }

    /// <summary>Copies the unit template on the server and spawns it, owned by <paramref name="owner"/>.</summary>
    public SceneObject SpawnUnit(PeerConnection? owner = null, Action<T>? before = null)
    {
        var u = Game.Instantiate(Layer.FindTemplate("Unit")!, new Vector3(3, 0, 4), Quaternion.Identity);
        before?.Invoke(u.GetComponent<T>()!);
        Layer.Spawn(u, owner);
        return u;
    }

    /// <summary>This side's component on the object with that network id, or null.</summary>
    public T? ComponentOf(NetworkId id) => Layer.FindObject(id)?.GetComponent<T>();

    /// <summary>This side's copy of an object spawned by the host.</summary>
    public T? Copy(SceneObject serverObject) => ComponentOf(serverObject.GetComponent<NetworkedObject>()!.NetId);

    public static NetSide<T> StartHost()
    {
        var s = new NetSide<T>();
        Assert.True(s.Layer.StartHost("127.0.0.1", 0), s.Layer.StatusText);
        return s;
    }

    /// <summary>A new side that starts joining <paramref name="host"/> (not stepped yet).</summary>
    public static NetSide<T> Join(NetSide<T> host, int protocolVersion = 1)
    {
        var client = new NetSide<T>(protocolVersion);
        Assert.True(client.Layer.StartClient("127.0.0.1", host.Layer.ServerPort));
        return client;
    }

    /// <summary>A host and a client stepped until both see both player objects.</summary>
    public static (NetSide<T> host, NetSide<T> client) Connected()
    {
        var host = StartHost();
        var client = Join(host);
        Assert.True(StepUntil(() => client.Players.Count() == 2 && host.Players.Count() == 2 && client.Layer.LocalPlayerObject is not null, 5, host, client),
            client.Layer.StatusText);
        return (host, client);
    }

    /// <summary>Steps every side (one frame each, a real millisecond apart) until the condition holds.</summary>
    public static bool StepUntil(Func<bool> condition, double seconds, params NetSide<T>[] sides)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            foreach (var s in sides) s.Host.Frame();
            Thread.Sleep(1);
        }
        return condition();
    }

    public static void Stop(params NetSide<T>[] sides)
    {
        foreach (var s in sides) s.Layer.Stop();
    }
}
