/*
 * Measures what a networked battle costs the host by playing both sides on one thread. Run takes
 * the unit counts in order and calls Measure for each, which builds a fresh host and client with
 * Side. The host has to step once before the client is made, because the client's address needs
 * the port the host's layer reports. Measure then steps the two in turn until both have started
 * the battle, fills the field through the host, and times only the host's steps.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game;
using TwinKeeps.Game.Multiplayer;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Bench;

/// <summary>
/// The two-player battle over loopback: a host and a client instance in this process, N units a side
/// placed on their halves, frames paced to the wall clock. Prints the host's upload in KB/s and its
/// frame time at 100, 250 and 500 a side; the last line is "net: KB/s KB/s at 500 a side".
/// </summary>
internal static class NetBench
{
    public static int Run(string[] args)
    {
        // Arguments "50 200" measure those two sizes in that order; text that is not a whole
        // number throws.
        var sizes = args.Length > 0 ? args.Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 100, 250, 500 };
        double last = 0;
        foreach (var n in sizes)
        {
            var (kbps, avg, p95) = Measure(n, seconds: 6);
            Console.WriteLine(FormattableString.Invariant($"net: {n} a side: host upload {kbps:0.0} KB/s, host frame {avg:0.00} ms (p95 {p95:0.00} ms)"));
            last = kbps;
        }
        Console.WriteLine(FormattableString.Invariant($"net: {last:0.0} KB/s at {sizes[^1]} a side"));
        return 0;
    }

    /// <summary>
    /// The option both names the role and carries its value. Options are set before LoadScene, so
    /// the network scene finds them when it loads.
    /// </summary>
    private static GameInstance Side(string option, string value)
    {
        var g = new GameInstance(new MemoryPreferenceStore(), 11, GameScenes.Create()) { Headless = true };
        g.Options[option] = value;
        if (option == "host") g.Options["listen"] = "127.0.0.1";
        g.LoadScene(BuildIndex.NetworkBattle);
        return g;
    }

    private static (double kbps, double avgMs, double p95Ms) Measure(int perSide, double seconds)
    {
        const float dt = 1f / 60f;
        var host = Side("host", "0");
        host.Step(dt);
        var hostLayer = NetworkLayer.Of(host);
        var client = Side("join", "127.0.0.1:" + hostLayer.ServerPort.ToString(CultureInfo.InvariantCulture));
        var wait = Stopwatch.StartNew();
        // Neither side runs on its own, so both must be stepped here for the join to progress.
        // After 10 seconds the client's status text goes into the exception.
        while (GameManagerMultiplayer.Local(client)?.BattleStarted != true || GameManagerMultiplayer.Local(host)?.BattleStarted != true)
        {
            host.Step(dt);
            client.Step(dt);
            Thread.Sleep(1);
            if (wait.Elapsed.TotalSeconds > 10) throw new InvalidOperationException("the client did not join: " + NetworkLayer.Of(client).StatusText);
        }
        var hostHand = GameManagerMultiplayer.Local(host)!.Deployment!;
        // Single throws unless exactly one remote connection exists. This is the host's object for
        // the client's player, so the client's units are also ordered from the host.
        var mirror = hostLayer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<CharacterManagerMultiplayer>()!;
        var previous = GameInstance.Current;
        host.MakeCurrent();
        for (var i = 0; i < perSide; i++)
        {
            // a grid on each half, every card in turn
            var x = 6 + i % 25 * 1.4f;
            // Unit 30 is column 5 of row 1: x = 13, z = -22. After 625 units the grid starts over
            // at the same places.
            var z = -24 + i / 25 % 25 * 2f;
            var card = i % hostHand.troops.Count;
            hostHand.gold = 1e9f;
            mirror.gold = 1e9f;
            hostHand.Deploy(new Vector3(-x, 0, z), card);
            mirror.CmdSpawnUnit(new Vector3(x, 0, z), card);
        }
        previous?.MakeCurrent();
        // castles that outlast the measurement
        foreach (var g in new[] { host, client })
            foreach (var c in g.Scene.FindAllWithTag(Sides.Player1Castle).Concat(g.Scene.FindAllWithTag(Sides.Player2Castle)))
                c.GetComponent<TwinKeeps.Game.Battle.Castle>()!.lives = 1e9f;

        var times = new List<double>();
        var clock = Stopwatch.StartNew();
        long bytesAtStart = 0;
        double startAt = 0;
        var frames = 0;
        while (clock.Elapsed.TotalSeconds < seconds + 1)
        {
            var warm = clock.Elapsed.TotalSeconds < 1;
            // startAt doubles as the "not yet begun" mark. The byte count is taken with it, so
            // traffic from spawning and the first second stays out of the rate.
            if (!warm && startAt == 0) { startAt = clock.Elapsed.TotalSeconds; bytesAtStart = hostLayer.BytesSent; }
            var t0 = Stopwatch.GetTimestamp();
            host.Step(dt);
            var t1 = Stopwatch.GetTimestamp();
            client.Step(dt);
            if (!warm) times.Add((t1 - t0) * 1000.0 / Stopwatch.Frequency);
            frames++;
            // After 60 frames at 0.9 s the loop sleeps 0.1 s; when behind, it runs frames back to
            // back until it catches up.
            var ahead = frames * dt - clock.Elapsed.TotalSeconds;
            if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
        var elapsed = clock.Elapsed.TotalSeconds - startAt;
        // 614,400 bytes over 6 s come out as 100 KB/s.
        var kbps = (hostLayer.BytesSent - bytesAtStart) / 1024.0 / elapsed;
        hostLayer.Stop();
        NetworkLayer.Of(client).Stop();
        times.Sort();
        return (kbps, times.Average(), times[(int)(times.Count * 0.95)]);
    }
}
