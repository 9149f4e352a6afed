/*
 * Checks two limits the host puts on its peers: a connection that does not become ready is dropped
 * without keeping a real player out, and commands above a peer's allowance are discarded without
 * ending the connection. The first test uses a bare LiteNetLib peer next to a real client; the
 * second floods one object with pings and compares Probe's list with the counters on the host's
 * connection.
 */
using System.Net;
using LiteNetLib;
using LiteNetLib.Utils;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

/// <summary>The seats of a game: who holds one, and how fast a seated peer may send commands.</summary>
public class SeatTests
{
    [Fact]
    public void A_peer_that_never_says_ready_holds_no_seat_and_is_dropped_after_two_seconds()
    {
        var host = NetSide.StartHost();
        var listener = new EventBasedNetListener();
        var squatter = new NetManager(listener);
        NetSide? honest = null;
        try
        {
            Assert.True(squatter.Start(IPAddress.Loopback, IPAddress.IPv6None, 0));
            var hello = new NetDataWriter();
            var w = new MessageWriter();
            // Key and version come from the host's own settings, so the greeting is accepted and
            // only the missing ready message sets this peer apart.
            w.WriteString(host.Layer.Settings.GameKey);
            w.WritePackedInt32(host.Layer.Settings.ProtocolVersion);
            hello.Put(w.ToArray());
            squatter.Connect("127.0.0.1", host.Layer.ServerPort, hello);
            Assert.True(NetSide.StepUntil(() => { squatter.PollEvents(); return host.Layer.Connections.Count == 2; }, 5, host));

            // an honest player gets in at once: the squatter is not seated
            honest = NetSide.Join(host);
            Assert.True(NetSide.StepUntil(() => { squatter.PollEvents(); return honest.Layer.LocalPlayerObject is not null; }, 5, host, honest),
                honest.Layer.StatusText);

            var clock = System.Diagnostics.Stopwatch.StartNew();
            // With the squatter still connected the count is 3. It falls to 2, the host's local
            // connection and the honest player, both ready, once the squatter is dropped.
            Assert.True(NetSide.StepUntil(() => { squatter.PollEvents(); return host.Layer.Connections.Count == 2 && host.Layer.Connections.All(c => c.IsReady); }, 5, host, honest));
            // The clock starts after the honest player is in, so part of the two seconds has
            // already passed; 3 leaves room for a slow machine.
            Assert.InRange(clock.Elapsed.TotalSeconds, 0, 3);
            Assert.Contains(host.Game.Log.Lines, l => l.Contains("never became ready"));
        }
        finally
        {
            squatter.Stop(true);
            NetSide.Stop(host);
            if (honest is not null) NetSide.Stop(honest);
        }
    }

    [Fact]
    public void Commands_over_a_peer_s_allowance_are_dropped_not_counted_as_refused_and_the_peer_stays()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var remote = host.Layer.Connections.Single(c => !c.IsLocal);
            var unit = host.SpawnUnit(remote);
            var id = unit.GetComponent<NetworkedObject>()!.NetId;
            // Waiting for the copy alone is not enough: without authority the client would drop
            // its own pings and the host would see none.
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(id)?.HasAuthority == true, 5, host, client));
            var server = unit.GetComponent<Probe>()!;
            var mine = client.ComponentOf(id)!;
            // two owned objects: the allowance is the base rate and a little per object, a second's worth at once
            for (var i = 0; i < 500; i++) mine.Ping(i);
            NetSide.StepUntil(() => false, 0.5, host, client);
            // With two owned objects the lower bound is 4. The upper bound of 60 is far below the
            // 500 sent, so most of the flood must have been dropped.
            Assert.InRange(server.Pings.Count, 2 * remote.OwnedObjects, 60);
            // Each ping is either run or counted as rate limited; the sum of 500 shows that none
            // vanished uncounted.
            Assert.Equal(500 - server.Pings.Count, remote.RateLimitedCommands);
            Assert.Equal(0, remote.RefusedCommands);
            Assert.Equal(0, remote.BadMessages);
            // Hundreds of drops give one log line, so a flood does not fill the log.
            Assert.Single(host.Game.Log.Lines, l => l.StartsWith("Dropping commands from"));
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);

            // an honest pace passes: two commands per owned object per second
            var before = server.Pings.Count;
            for (var s = 0; s < 4; s++)
            {
                for (var i = 0; i < 2 * remote.OwnedObjects; i++) mine.Ping(i);
                NetSide.StepUntil(() => false, 0.5, host, client);
            }
            // Four rounds of 2 pings per owned object make 8 per object, 16 with two objects, and
            // all of them must arrive. The stepping between rounds lets the allowance refill.
            Assert.Equal(before + 8 * remote.OwnedObjects, server.Pings.Count);
        }
        finally { NetSide.Stop(host, client); }
    }
}
