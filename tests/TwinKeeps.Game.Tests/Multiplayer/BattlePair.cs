using System.Diagnostics;
using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// Two headless game instances in one process playing the real two-player scene over UDP on 127.0.0.1:
/// the host on a free port, the client joining it, each optionally played by the computer opponent.
/// </summary>
public sealed class BattlePair : IDisposable
{
    public BattlePair(bool hostAutoplay = true, bool clientAutoplay = true, (int latencyMs, double loss)? link = null, int seed = 7,
        int? disconnectTimeoutMs = null)
    {
        Host = Side(seed, hostAutoplay, disconnectTimeoutMs);
        Host.Game.Options["host"] = "0";
        Host.Game.Options["listen"] = "127.0.0.1";
        Host.Game.LoadScene(BuildIndex.NetworkBattle);
        Host.Frame();
        Assert.True(HostLayer.ServerActive, HostLayer.StatusText);
        Client = Side(seed + 1, clientAutoplay, disconnectTimeoutMs);
        // the link always runs through a relay on 127.0.0.1, slow and lossy when asked
        Relay = new LossyRelay(HostLayer.ServerPort, link?.latencyMs ?? 0, link?.loss ?? 0);
        Client.Game.Options["join"] = "127.0.0.1:" + Relay.Port.ToString(CultureInfo.InvariantCulture);
        Client.Game.LoadScene(BuildIndex.NetworkBattle);
    }

    private static HeadlessHost Side(int seed, bool autoplay, int? disconnectTimeoutMs)
    {
        var game = new GameInstance(new MemoryPreferenceStore(), seed, GameScenes.Create()) { Headless = true };
        if (disconnectTimeoutMs is { } ms) NetworkLayer.Of(game).Settings.DisconnectTimeoutMs = ms;
        if (autoplay) game.Options["autoplay"] = "true";
        return new HeadlessHost(game);
    }

    public HeadlessHost Host { get; }
    public LossyRelay Relay { get; }
    public HeadlessHost Client { get; }
    public NetworkLayer HostLayer => NetworkLayer.Of(Host.Game);
    public NetworkLayer ClientLayer => NetworkLayer.Of(Client.Game);
    public GameManagerMultiplayer? HostSide => GameManagerMultiplayer.Local(Host.Game);
    public GameManagerMultiplayer? ClientSide => GameManagerMultiplayer.Local(Client.Game);

    /// <summary>The client's player object as the server sees it (the mirror of the client's hand).</summary>
    public CharacterManagerMultiplayer ClientOnServer =>
        HostLayer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<CharacterManagerMultiplayer>()!;

    /// <summary>Steps both games (a frame each, with a short real pause for the sockets) until the condition holds.</summary>
    public bool Until(Func<bool> condition, double wallSeconds, bool pace = false)
    {
        var clock = Stopwatch.StartNew();
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < wallSeconds)
        {
            if (condition()) return true;
            Host.Frame();
            Client.Frame();
            frames++;
            // paced: game time does not run ahead of the wall clock (a frame is 1/60 s)
            var ahead = frames / 60.0 - clock.Elapsed.TotalSeconds;
            if (pace && ahead > 0.002) Thread.Sleep(TimeSpan.FromSeconds(ahead));
            else if (!pace && frames % 4 == 0) Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Steps until both sides run the battle (both player objects present on both).</summary>
    public void Started()
    {
        Assert.True(Until(() => HostSide?.BattleStarted == true && ClientSide?.BattleStarted == true, 10),
            $"host: {HostLayer.StatusText} / client: {ClientLayer.StatusText}");
    }

    public void Dispose()
    {
        HostLayer.Stop();
        ClientLayer.Stop();
        Relay.Dispose();
    }
}
