using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>Melee units of the two players that meet in the middle fight there, on both devices.</summary>
public class MeleeMeetingTests
{
    private static int Alive(GameInstance g, string tag) => g.Scene.FindAllWithTag(tag).Length;

    private static int Alive(GameInstance g) => Alive(g, Sides.Player1Unit) + Alive(g, Sides.Player2Unit);

    /// <summary>
    /// Swordsmen placed in rows face to face across the middle (bodies touching within a row), both
    /// players' the same number. A lone swordsman needs lives / damage seconds of fighting to kill
    /// another; in rows two deep the second rank reaches over the crowd, so the first death comes sooner.
    /// </summary>
    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(4, 2, true)]
    public void Swordsmen_meeting_face_to_face_fight_and_both_devices_see_the_same_dead(int perRank, int ranks, bool secondRankFights)
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        var host = pair.HostSide!.Deployment!;
        var client = pair.ClientSide!.Deployment!;
        host.gold = pair.ClientOnServer.gold = 1000;
        // both rows are made in one frame of the host: the joining player's as its spawn commands would
        for (var r = 0; r < ranks; r++)
            for (var i = 0; i < perRank; i++)
            {
                var z = i - (perRank - 1) / 2f;
                Assert.True(host.Deploy(new Vector3(-4 - r * 1.1f, 0, z), 0));
                pair.ClientOnServer.CmdSpawnUnit(new Vector3(4 + r * 1.1f, 0, z), 0);
            }
        var placed = 2 * perRank * ranks;
        pair.Host.Frame();
        Assert.Equal(placed, Alive(pair.Host.Game));
        var swordsman = host.troops[0].deployableTroops!.GetComponent<CharacterMultiplayer>()!;
        var duel = swordsman.lives / swordsman.damage;
        var start = pair.HostSide!.battleDuration;

        Assert.True(pair.Until(() => Alive(pair.Host.Game) < placed, 60), "the rows stood apart");
        var firstDeath = pair.HostSide!.battleDuration - start;
        if (secondRankFights) Assert.True(firstDeath < duel, $"the first death after {firstDeath:F1} s, a lone duel takes {duel:F1} s");
        else Assert.InRange(firstDeath, duel, duel + 5);

        // the client removes the units the server killed and counts the kills the server reported
        Assert.True(pair.Until(() => Alive(pair.Client.Game) == Alive(pair.Host.Game)
            && client.player1kills == host.player1kills && client.player2kills == host.player2kills, 5),
            $"client {client.player1kills}+{client.player2kills}, host {host.player1kills}+{host.player2kills}");
        var (hostsKills, clientsKills) = (host.player1kills, host.player2kills);
        Assert.True(hostsKills + clientsKills >= 1);

        // the host leaves: the client's panel shows the kills it heard of, its own first
        pair.HostLayer.Stop();
        Assert.True(pair.Until(() => pair.ClientSide?.Outcome is not null, 6, pace: true));
        Assert.Equal((clientsKills, hostsKills), (pair.ClientSide!.Outcome!.KilledEnemies, pair.ClientSide.Outcome.KilledAllies));
    }
}
