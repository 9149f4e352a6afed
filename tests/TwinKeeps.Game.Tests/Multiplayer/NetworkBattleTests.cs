using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>Whole two-player battles between two game instances over real UDP on 127.0.0.1.</summary>
public class NetworkBattleTests
{
    private static void AssertSameResult(BattlePair pair)
    {
        var host = pair.HostSide!.Outcome!;
        var client = pair.ClientSide!.Outcome!;
        Assert.Contains(host.Title, new[] { "VICTORY", "DEFEAT" });
        Assert.Equal(host.Title == "VICTORY" ? "DEFEAT" : "VICTORY", client.Title);
        // the client shows what the host decided: the counters swapped, the same duration
        Assert.Equal(host.KilledEnemies, client.KilledAllies);
        Assert.Equal(host.KilledAllies, client.KilledEnemies);
        Assert.Equal(host.DurationText, client.DurationText);
        Assert.True(host.KilledEnemies + host.KilledAllies > 0, "a battle with no deaths");
        // and the castles the host ended with, each device's own on the left
        string Shown(HeadlessHost side, string which) => side.Game.Scene.FindByName(which + " castle strength text")!.GetComponent<Text>()!.Value;
        Assert.Equal((Shown(pair.Host, "Left"), Shown(pair.Host, "Right")), (Shown(pair.Client, "Right"), Shown(pair.Client, "Left")));
        Assert.Contains("0", new[] { Shown(pair.Host, "Left"), Shown(pair.Host, "Right") });
    }

    private static int KillLabels(HeadlessHost side) => side.Game.Scene.Objects.Count(o => o.Name == "Kill label" && !o.IsRemoved && o.ActiveInHierarchy);

    [Fact]
    public void A_battle_against_the_computer_ends_with_the_result_the_host_decided_on_both_sides()
    {
        using var pair = new BattlePair();
        pair.Started();
        var castles = new CastleWatch(pair, lagSeconds: 1);
        var killsShown = 0;
        // generous for a loaded machine: the battle takes seconds when the machine is free
        Assert.True(pair.Until(() =>
        {
            castles.Sample();
            killsShown = Math.Max(killsShown, KillLabels(pair.Host) + KillLabels(pair.Client));
            return pair.HostSide!.Outcome is not null && pair.ClientSide!.Outcome is not null;
        }, 300), "the battle did not end");
        AssertSameResult(pair);
        Assert.True(killsShown > 0, "no kill was listed during the fight");
        // during the fight the client showed the castles the host decided, a moment late at most
        Assert.True(castles.Drained > 100, $"the castles lost only {castles.Drained} lives");
        Assert.True(castles.Faults.Count == 0 && castles.StaleShare < 0.05, castles.Report);
        // the host stops after its result is shown; the client keeps its panel and its back button
        Assert.True(pair.Until(() => !pair.HostLayer.ServerActive && pair.ClientLayer.Status == NetworkStatus.Offline, 10));
        pair.Until(() => false, 0.3);
        Assert.True(pair.Client.Game.Scene.FindByName("Battle result")!.ActiveSelf);
        // the game stands still behind the result: the last kills of the fight are not left over it
        Assert.Equal((0, 0), (KillLabels(pair.Host), KillLabels(pair.Client)));
        Assert.NotEqual(GameManagerMultiplayer.OpponentLeftTitle, pair.ClientSide!.Outcome!.Title);
        pair.Client.Game.Scene.FindByName("Back button")!.GetComponent<Button>()!.Click();
        pair.Host.Game.Scene.FindByName("Back button")!.GetComponent<Button>()!.Click();
        pair.Until(() => false, 0.5);
        // back at the connection menu, which waits for the player: the run's own host and join were started once
        foreach (var side in new[] { pair.Host, pair.Client })
        {
            Assert.True(side.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!.Panel!.ActiveInHierarchy);
            Assert.Equal(NetworkStatus.Offline, NetworkLayer.Of(side.Game).Status);
            Assert.Null(GameManagerMultiplayer.Local(side.Game));
        }
        var joinMenu = pair.Client.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!;
        Assert.Equal(("127.0.0.1", pair.Relay.Port.ToString(System.Globalization.CultureInfo.InvariantCulture)), (joinMenu.AddressField!.Value, joinMenu.PortField!.Value));
    }

    [Fact]
    public void A_slow_lossy_link_plays_to_the_end_with_the_same_result_on_both_sides()
    {
        using var pair = new BattlePair(link: (150, 0.05));
        pair.Started();
        var castles = new CastleWatch(pair, lagSeconds: 2.5);
        // the link's delay is wall-clock time: the frames follow it
        Assert.True(pair.Until(() => { castles.Sample(); return pair.HostSide!.Outcome is not null && pair.ClientSide!.Outcome is not null; }, 300, pace: true),
            "the battle did not end over the slow link");
        Assert.True(pair.Relay.Dropped > 20, $"only {pair.Relay.Dropped} datagrams were lost");
        AssertSameResult(pair);
        Assert.True(castles.Drained > 100, $"the castles lost only {castles.Drained} lives");
        Assert.True(castles.Faults.Count == 0 && castles.StaleShare < 0.05, castles.Report);
        Assert.True(pair.ClientOnServerRefused() == 0, string.Join("\n", pair.Host.Game.Log.Lines.Where(l => l.Contains("refused"))));
    }

    [Fact]
    public void Both_castle_totals_falling_in_one_frame_is_a_defeat_on_both_sides()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        foreach (var c in pair.Host.Game.Scene.FindAllWithTag(Sides.Player1Castle).Concat(pair.Host.Game.Scene.FindAllWithTag(Sides.Player2Castle)))
            c.GetComponent<Castle>()!.lives = 0;
        Assert.True(pair.Until(() => pair.HostSide!.Outcome is not null && pair.ClientSide!.Outcome is not null, 10));
        Assert.Equal("DEFEAT", pair.HostSide!.Outcome!.Title);
        Assert.Equal("DEFEAT", pair.ClientSide!.Outcome!.Title);
    }

    [Fact]
    public void A_result_held_up_on_the_link_still_reaches_the_client_before_the_host_stops()
    {
        // a link that keeps nothing for seconds but is not yet taken for lost
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false, disconnectTimeoutMs: 12000);
        pair.Started();
        pair.Relay.Silent = true;
        foreach (var c in pair.Host.Game.Scene.FindAllWithTag(Sides.Player1Castle))
            c.GetComponent<Castle>()!.lives = 0;
        Assert.True(pair.Until(() => pair.HostSide!.Outcome is not null, 5, pace: true));
        // the host's panel is up long before the link carries its result
        pair.Until(() => false, 4.5, pace: true);
        pair.Relay.Silent = false;
        Assert.True(pair.Until(() => pair.ClientSide!.Outcome is not null, 10, pace: true),
            $"host: {pair.HostLayer.Status} / client: {pair.ClientLayer.Status} {pair.ClientLayer.StatusText}");
        Assert.Equal("DEFEAT", pair.HostSide!.Outcome!.Title);
        Assert.Equal("VICTORY", pair.ClientSide!.Outcome!.Title);
        // the client leaves once it shows the result, and the host stops then rather than at its longest wait
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(pair.Until(() => !pair.HostLayer.ServerActive && pair.ClientLayer.Status == NetworkStatus.Offline, 8, pace: true));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, GameManagerMultiplayer.StopWaitSeconds / 2);
        Assert.True(pair.Client.Game.Scene.FindByName("Battle result")!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_other_side_leaving_mid_battle_is_shown_within_five_seconds(bool hostLeaves)
    {
        using var pair = new BattlePair();
        pair.Started();
        pair.Until(() => false, 1);
        var leaving = hostLeaves ? pair.HostLayer : pair.ClientLayer;
        var staying = hostLeaves ? pair.Client : pair.Host;
        leaving.Stop();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(pair.Until(() => GameManagerMultiplayer.Local(staying.Game)?.Outcome is not null, 6, pace: true));
        Assert.InRange(clock.Elapsed.TotalSeconds, 0, 5);
        Assert.Equal(GameManagerMultiplayer.OpponentLeftTitle, GameManagerMultiplayer.Local(staying.Game)!.Outcome!.Title);
        Assert.True(staying.Game.Scene.FindByName("Battle result")!.ActiveSelf);
    }

    [Fact]
    public void A_link_that_goes_silent_is_shown_as_lost_after_the_disconnect_timeout()
    {
        using var pair = new BattlePair();
        pair.Started();
        // every packet between the two is lost from now on: the link goes silent without a goodbye
        pair.Relay.Silent = true;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(pair.Until(() => pair.ClientSide!.Outcome is not null && pair.HostSide!.Outcome is not null, 6, pace: true),
            $"host: {pair.HostLayer.Status} {pair.HostSide?.Outcome?.Title} / client: {pair.ClientLayer.Status} {pair.ClientLayer.StatusText} {pair.ClientSide?.Outcome?.Title}");
        Assert.Equal(GameManagerMultiplayer.ConnectionLostTitle, pair.ClientSide!.Outcome?.Title);
        Assert.Equal(GameManagerMultiplayer.OpponentLeftTitle, pair.HostSide!.Outcome?.Title);
        Assert.InRange(clock.Elapsed.TotalSeconds, 2.5, 5);
    }
}

internal static class BattlePairChecks
{
    public static int ClientOnServerRefused(this BattlePair pair) =>
        pair.HostLayer.Connections.Where(c => !c.IsLocal).Sum(c => c.RefusedCommands);
}
