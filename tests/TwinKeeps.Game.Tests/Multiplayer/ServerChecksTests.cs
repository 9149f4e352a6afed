using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The server trusts no client: a forged client's commands change nothing on the server.</summary>
public class ServerChecksTests
{
    private static int Units(GameInstance g) => g.Scene.FindAllWithTag(Sides.Player1Unit).Length + g.Scene.FindAllWithTag(Sides.Player2Unit).Length;

    [Fact]
    public void A_bomb_a_moment_early_by_the_links_jitter_is_taken_and_one_sent_seconds_early_is_refused()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        var mirror = pair.ClientOnServer;
        var point = new Vector3(20, 0, 0);
        var jitter = mirror.bombLoadingSpeed * CharacterManagerMultiplayer.BombJitterAllowanceSeconds;
        foreach (var (progress, taken) in new[] { (1f, true), (1f - jitter * 0.5f, true), (1f - jitter * 3, false), (0f, false) })
        {
            mirror.bombProgress = progress;
            Assert.True((mirror.RefuseExplosion(point) is null) == taken, $"charge {progress}");
        }
    }

    [Fact]
    public void A_forged_client_changes_nothing_on_the_server_and_is_disconnected_when_it_keeps_trying()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        var mine = pair.ClientSide!.Deployment!;
        var hostHand = pair.HostSide!.Deployment!;
        // a host unit the forged client will try to order about
        Assert.True(hostHand.Deploy(new Vector3(-20, 0, 0), 0));
        Assert.True(pair.Until(() => pair.Client.Game.Scene.FindAllWithTag(Sides.Player1Unit).Length == 1, 5));
        var hostUnitOnClient = pair.Client.Game.Scene.FindAllWithTag(Sides.Player1Unit)[0].GetComponent<CharacterMultiplayer>()!;
        var hostUnitOnServer = pair.Host.Game.Scene.FindAllWithTag(Sides.Player1Unit)[0].GetComponent<CharacterMultiplayer>()!;
        var serverUnits = Units(pair.Host.Game);
        var mirror = pair.ClientOnServer;
        var log = pair.Host.Game.Log;

        // each forgery goes straight to the command stubs, past the client's own tests
        var remote = pair.HostLayer.Connections.Single(c => !c.IsLocal);
        mirror.gold = 5;
        mine.CallCmdSpawnUnit(new Vector3(20, 0, 0), 0);                 // without gold
        Assert.True(pair.Until(() => remote.RefusedCommands == 1, 5));
        mirror.gold = 1000;
        mine.CallCmdSpawnUnit(new Vector3(-20, 0, 0), 0);                // on the host's half
        mine.CallCmdSpawnUnit(new Vector3(20, 0, 0), 99);                // a troop that does not exist
        mine.CallCmdSpawnUnit(new Vector3(500, 0, 0), 0);                // off the field
        mine.CallCmdSpawnExplosion(new Vector3(-20, 0, 0));              // the bomb is not charged
        mine.CallCmdEnemyUnitKilled(Sides.Player1Unit, "Swordsman");     // a death the server did not see
        // an order for the host's unit: this client's layer would not send it, so it goes on the wire as raw bytes
        var order = ProtocolStubs.StartMessage(hostUnitOnClient, Protocol.CmdGoToClickedPosition);
        PositionPayload.Write(order, new Vector3(-30, 0, 5));
        order.FinishMessage();
        pair.ClientLayer.SendRawToHost(order.ToArray());
        pair.Until(() => false, 1);

        Assert.True(serverUnits == Units(pair.Host.Game), $"{serverUnits} {Units(pair.Host.Game)} removed={hostUnitOnServer.Object.IsRemoved} tag={hostUnitOnServer.Object.Tag} lives={hostUnitOnServer.lives} pos={hostUnitOnServer.Transform.Position} " + string.Join("\n", log.Lines));
        Assert.Equal(1000, mirror.gold);
        Assert.Equal(0, hostHand.player1kills + hostHand.player2kills);
        Assert.False(hostUnitOnServer.NetworkgoingToClickedPos);
        Assert.Equal(NetworkStatus.Connected, pair.ClientLayer.Status);
        Assert.Equal(6, remote.RefusedCommands);
        Assert.True(remote.BadMessages == 1, string.Join("\n", log.Lines));
        Assert.Contains(log.Lines, l => l.Contains("CmdSpawnUnit from the peer") && l.Contains("gold"));
        Assert.Single(log.Lines, l => l.StartsWith("CmdSpawnUnit from the peer"));   // logged once per kind

        // an honest spawn still works, and the mirror pays for it
        mine.CallCmdSpawnUnit(new Vector3(20, 0, 3), 0);
        Assert.True(pair.Until(() => Units(pair.Host.Game) == serverUnits + 1, 5));
        Assert.Equal(1000 - mine.troops[0].troopCosts, mirror.gold);

        // a client that keeps sending refused commands is sent away with a reason it shows
        for (var i = 0; i < 30; i++) mine.CallCmdSpawnExplosion(new Vector3(20, 0, 0));
        Assert.True(pair.Until(() => pair.ClientLayer.Status == NetworkStatus.Offline, 5));
        Assert.Contains("moves the game does not allow", pair.ClientLayer.StatusText);
        Assert.True(pair.Until(() => pair.ClientSide!.Outcome is not null, 2));
        Assert.Equal(GameManagerMultiplayer.ConnectionLostTitle, pair.ClientSide!.Outcome!.Title);
    }

    [Fact]
    public void Castle_lives_forged_by_the_client_change_no_castle_on_the_host()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        var hostCastles = pair.HostSide!.Transform.Children.Select(t => t.Object.GetComponent<Castle>()).OfType<Castle>().ToList();
        Assert.NotEmpty(hostCastles);
        var before = hostCastles.Select(c => c.lives).ToList();
        // the client's copy of the host's player object, and the castle names it carries
        var hostOnClient = GameManagerMultiplayerOn(pair.Client.Game, local: false);
        foreach (var c in hostCastles)
        {
            var forged = ProtocolStubs.StartMessage(hostOnClient, Protocol.RpcSetCastleLives);
            CastleLivesPayload.Write(forged, int.Parse(c.Object.Name, System.Globalization.CultureInfo.InvariantCulture), 0f);
            forged.FinishMessage();
            pair.ClientLayer.SendRawToHost(forged.ToArray());
        }
        pair.Until(() => false, 1);
        Assert.Equal(before, hostCastles.Select(c => c.lives).ToList());
        Assert.All(hostCastles, c => Assert.False(c.Object.IsRemoved));
        // the server takes no RPC from a peer: each forgery is dropped as a bad message
        Assert.Equal(hostCastles.Count, pair.HostLayer.Connections.Single(c => !c.IsLocal).BadMessages);
    }

    private static GameManagerMultiplayer GameManagerMultiplayerOn(GameInstance game, bool local) =>
        MultiplayerState.Of(game).managers.Single(m => m.IsLocalPlayer == local);

    [Fact]
    public void The_server_pays_the_client_s_gold_on_its_own_clock_so_an_honest_client_is_never_refused()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: true);
        pair.Started();
        var start = pair.HostSide!.battleDuration;
        pair.Until(() => pair.HostSide!.battleDuration > start + 15, 60);
        var mirror = pair.ClientOnServer;
        var client = pair.ClientSide!.Deployment!;
        Assert.True(pair.Client.Game.Scene.FindAllWithTag(Sides.Player2Unit).Length > 3, "the computer deployed nothing");
        Assert.Equal(0, pair.ClientOnServerRefused());
        Assert.True(mirror.gold >= client.gold, $"mirror {mirror.gold} behind the client's {client.gold}");
    }

    [Theory]
    [InlineData(95, 10, 100, 100)]
    [InlineData(50, 10, 100, 60)]
    [InlineData(100, 10, 100, 100)]
    [InlineData(120, 10, 100, 120)]
    public void A_gold_payment_never_goes_beyond_the_cap(float gold, float add, float max, float after) =>
        Assert.Equal(after, CharacterManagerMultiplayer.NextGold(gold, add, max));
}
