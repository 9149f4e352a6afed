using System.Diagnostics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// Follows every castle of both sides on both devices while a battle runs and finds where the client's copy
/// strays from the host's: the host alone lowers castle lives, so the client may show no fewer lives than the
/// host has now, and no more than the host had <c>lag</c> seconds ago (a fallen castle counts 0 lives). A loaded
/// machine or a lossy link may hold the messages up now and then: <see cref="StaleShare"/> tells how often.
/// </summary>
public sealed class CastleWatch(BattlePair pair, double lagSeconds)
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    // per castle (side of the field, name): the host's lives over time, oldest first
    private readonly Dictionary<(bool west, string name), List<(double at, float lives)>> host = new();

    /// <summary>Where the client showed fewer lives than the host has: it lowered them itself (one line each).</summary>
    public List<string> Faults { get; } = new();

    /// <summary>The first looks in which the client still showed more than the host had a lag ago.</summary>
    public List<string> Stale { get; } = new();

    private int looks, staleLooks;

    /// <summary>Share of the looks in which some castle of the client lagged more than the lag.</summary>
    public double StaleShare => looks == 0 ? 0 : staleLooks / (double)looks;

    /// <summary>A line for an assertion message.</summary>
    public string Report => $"{staleLooks} of {looks} looks stale; " + string.Join("\n", Faults.Take(5).Concat(Stale.Take(5)));

    /// <summary>Lives the host's castles lost while watched.</summary>
    public float Drained { get; private set; }

    /// <summary>Castles of a device by side and name, standing ones only.</summary>
    public static Dictionary<(bool west, string name), float> Lives(GameInstance game)
    {
        var all = new Dictionary<(bool, string), float>();
        foreach (var m in MultiplayerState.Of(game).managers)
            foreach (var child in m.Transform.Children)
                if (!child.Object.IsRemoved && child.Object.GetComponent<Castle>() is { lives: > 0 } c)
                    all[(m.Transform.Position.X < 0, child.Object.Name)] = c.lives;
        return all;
    }

    /// <summary>Takes one look at both devices; call it every frame while both run the battle.</summary>
    public void Sample()
    {
        if (pair.HostSide?.BattleStarted != true || pair.ClientSide?.BattleStarted != true) return;
        if (pair.HostSide.Outcome is not null || pair.ClientSide.Outcome is not null) return;
        var now = clock.Elapsed.TotalSeconds;
        var onHost = Lives(pair.Host.Game);
        foreach (var (key, history) in host)
            if (!onHost.ContainsKey(key) && history[^1].lives > 0) history.Add((now, 0));
        foreach (var (key, lives) in onHost)
        {
            if (!host.TryGetValue(key, out var history)) host[key] = history = new();
            if (history.Count > 0) Drained += history[^1].lives - lives;
            if (history.Count == 0 || history[^1].lives != lives) history.Add((now, lives));
        }
        looks++;
        var stale = false;
        var onClient = Lives(pair.Client.Game);
        foreach (var (key, history) in host)
        {
            var client = onClient.GetValueOrDefault(key);
            var hostNow = history[^1].lives;
            // the host's lives a while ago: the last entry older than the lag (or the first one)
            var then = history[0].lives;
            foreach (var (at, lives) in history) if (at <= now - lagSeconds) then = lives;
            if (client < hostNow - 1e-3f) Faults.Add($"{now:F2}s castle {key}: client {client} below the host's {hostNow}");
            else if (client > then + 1e-3f)
            {
                stale = true;
                if (Stale.Count < 20) Stale.Add($"{now:F2}s castle {key}: client {client} still above the host's {then} of {lagSeconds} s ago");
            }
        }
        if (stale) staleLooks++;
    }
}
