/*
 * Builds small networked games without the real battle scenes, for tests that need only player
 * objects and units carrying a DrillManager. Hosting starts a server, Connected adds a client over
 * loopback, and StepUntil advances the given sides together until a condition holds. Callers end
 * with Stop, which closes the layers.
 */
using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>A game instance with a network layer whose player objects and units carry a <see cref="DrillManager"/>.</summary>
public sealed class DrillSide
{
    public DrillSide()
    {
        Game = new GameInstance();
        Host = new HeadlessHost(Game);
        Layer = NetworkLayer.Of(Game);
        Layer.Settings.SyncInterval = 0.05f;
        // Host and client are built alike, so both know the same templates under the same names
        // before any connection is made.
        Layer.SetPlayerTemplate(Template("Player"));
        Layer.RegisterSpawnable(Template("Unit"));
        Layer.StartPositions.AddRange(new[] { new Vector3(-20, 0, 0), new Vector3(20, 0, 0) });
    }

    public GameInstance Game { get; }
    public HeadlessHost Host { get; }
    public NetworkLayer Layer { get; }

    /// <summary>
    /// Usable only once the local player object exists, which Connected waits for.
    /// </summary>
    public DrillManager Mine => Layer.LocalPlayerObject!.GetComponent<DrillManager>()!;

    private SceneObject Template(string name)
    {
        var t = Game.CreateTemplate(name);
        t.AddComponent<NetworkedObject>();
        t.AddComponent<DrillManager>();
        return t;
    }

    /// <summary>
    /// To be called on the hosting side; the object is created locally first and then announced
    /// through the layer with its owner.
    /// </summary>
    public SceneObject Spawn(PeerConnection? owner)
    {
        var u = Game.Instantiate(Layer.FindTemplate("Unit")!, new Vector3(1, 0, 1), Quaternion.Identity);
        Layer.Spawn(u, owner);
        return u;
    }

    /// <summary>
    /// Finds this side's counterpart of a server object by network id, or null while none is known
    /// here.
    /// </summary>
    public DrillManager? Copy(SceneObject serverObject) =>
        Layer.FindObject(serverObject.GetComponent<NetworkedObject>()!.NetId)?.GetComponent<DrillManager>();

    public static DrillSide Hosting()
    {
        var s = new DrillSide();
        Assert.True(s.Layer.StartHost("127.0.0.1", 0), s.Layer.StatusText);
        return s;
    }

    public static (DrillSide host, DrillSide client) Connected()
    {
        var host = Hosting();
        var client = new DrillSide();
        Assert.True(client.Layer.StartClient("127.0.0.1", host.Layer.ServerPort));
        // Waits for both ends, since the client's player object and the host's record of it need
        // not appear in the same frame.
        Assert.True(StepUntil(() => client.Layer.LocalPlayerObject is not null && host.Layer.Connections.Any(c => c.PlayerObject is not null && !c.IsLocal), 5, host, client),
            client.Layer.StatusText);
        return (host, client);
    }

    public static bool StepUntil(Func<bool> condition, double seconds, params DrillSide[] sides)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            foreach (var s in sides) s.Host.Frame();
            Thread.Sleep(1);
        }
        // Checks once more, so a condition met by the last step still counts.
        return condition();
    }

    public static void Stop(params DrillSide[] sides)
    {
        foreach (var s in sides) s.Layer.Stop();
    }
}
