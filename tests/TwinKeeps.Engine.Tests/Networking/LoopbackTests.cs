/*
 * Runs hosts and clients in one process and checks joining, spawning, messages, refusals and
 * leaving. A test starts the sides it needs through NetSide, acts on one of them, and steps frames
 * with StepUntil until the effect shows on the other side or the limit runs out, because datagrams
 * arrive at a moment the test cannot set. Each side has its own object copies, matched by NetId
 * through ComponentOf. Results are read from Probe's lists and from the layer's Status, StatusText
 * and Connections, and the finally blocks stop the sides.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

/// <summary>Two game instances in one process over real UDP on 127.0.0.1.</summary>
public class LoopbackTests
{
    [Fact]
    public void A_client_joins_and_both_processes_have_both_player_objects()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);
            var mine = client.Layer.LocalPlayerObject!;
            Assert.Equal(20, mine.Position.X);
            Assert.True(mine.GetComponent<Probe>()!.BecameLocal);
            // Single throws unless exactly one other player exists, so this also proves that the
            // client holds two player objects.
            var hostsPlayer = client.Players.Single(p => p != mine);
            Assert.False(hostsPlayer.GetComponent<NetworkedObject>()!.HasAuthority);
            Assert.Equal(-20, hostsPlayer.Position.X);
            // The host's own local connection counts as well: one local and one remote make 2.
            Assert.Equal(2, host.Layer.Connections.Count);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void Spawn_command_rpc_and_variables_travel_between_host_and_client()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var remote = host.Layer.Connections.Single(c => !c.IsLocal);
            // The values set in this callback must travel with the spawn. They are checked below
            // as soon as the copy exists, with no wait for a later variable update.
            var unit = host.SpawnUnit(remote, p => { p.Point = new Vector3(1, 2, 3); p.Count = 9; });
            var id = unit.GetComponent<NetworkedObject>()!.NetId;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(id) is not null, 5, host, client));

            var copy = client.ComponentOf(id)!;
            // Both games live in one process, so a shared reference would make the checks below
            // pass without any network traffic.
            Assert.NotSame(unit, copy.Object);
            Assert.True(copy.HasAuthority);
            Assert.Equal(new Vector3(3, 0, 4), copy.Object.Position);
            Assert.Equal((new Vector3(1, 2, 3), 9), (copy.Point, copy.Count));   // full state with the spawn

            copy.Ping(42);
            Assert.Empty(copy.Pings);                                           // nothing runs on the client
            var server = unit.GetComponent<Probe>()!;
            Assert.True(NetSide.StepUntil(() => server.Pings.Count == 1, 5, host, client));
            Assert.Equal(42, server.Pings[0]);

            server.Echo("first");
            server.Echo("second");
            // An RPC runs on the host's own copy too, so both lists are awaited before the order
            // is compared.
            Assert.True(NetSide.StepUntil(() => copy.Echoes.Count == 2 && server.Echoes.Count == 2, 5, host, client));
            Assert.Equal(new[] { "first", "second" }, copy.Echoes);

            server.Count = 10;
            Assert.True(NetSide.StepUntil(() => copy.Count == 10, 5, host, client));
            // Changing Count sets bit 2 alone, so the update carries no Point and the client must
            // keep the value from the spawn.
            Assert.Equal(new Vector3(1, 2, 3), copy.Point);
            server.Point = new Vector3(7, 8, 9);
            Assert.True(NetSide.StepUntil(() => copy.Point == new Vector3(7, 8, 9), 5, host, client));

            copy.Count = 99;                                                    // a client's write stays its own
            // The condition is never true, so this steps until the limit runs out. It gives a
            // wrongly sent write time to reach the server before the check that nothing changed.
            NetSide.StepUntil(() => false, 0.2, host, client);
            Assert.Equal(10, server.Count);

            host.Layer.Destroy(unit);
            Assert.True(NetSide.StepUntil(() => copy.Object.IsRemoved, 5, host, client));
            Assert.Empty(host.Game.Errors.Concat(client.Game.Errors));
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_spawned_object_named_in_a_following_rpc_resolves_to_the_new_copy()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var unit = host.SpawnUnit();
            // Builds by hand the same message that Echo would write. No frame runs between the
            // spawn and this RPC, so the client can resolve the id only if it handles the spawn
            // first.
            var w = new MessageWriter();
            w.StartMessage(MessageKinds.Rpc);
            w.WritePackedInt32(Probe.RpcEchoId);
            w.WriteNetworkId(unit.GetComponent<NetworkedObject>()!.NetId);
            w.WriteString("x");
            unit.GetComponent<Probe>()!.SendRpc(w, 0, "RpcEcho");
            var id = unit.GetComponent<NetworkedObject>()!.NetId;
            // ComponentOf gives null until the spawn arrives. Comparing null with 1 is false, so
            // the wait goes on.
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(id)?.Echoes.Count == 1, 5, host, client));
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void The_server_drops_a_command_for_an_object_the_sender_has_no_authority_over()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var hostsPlayer = client.Players.Single(p => p != client.Layer.LocalPlayerObject);
            var no = hostsPlayer.GetComponent<NetworkedObject>()!;
            no.HasAuthority = true;                                              // a tampered client skips its own check
            // With the flag set on the client's copy, Ping gets past the local check that would
            // otherwise drop it, and the command reaches the server's own check.
            hostsPlayer.GetComponent<Probe>()!.Ping(7);
            var log = host.Game.Log;
            // The log line shows that the command arrived and was turned down. Without this wait
            // the empty list below could just mean that nothing had arrived yet.
            Assert.True(NetSide.StepUntil(() => log.Lines.Any(l => l.Contains("no authority over object")), 5, host, client));
            Assert.Empty(host.Layer.LocalPlayerObject!.GetComponent<Probe>()!.Pings);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_client_of_another_protocol_version_is_refused_with_a_message_the_player_sees()
    {
        var host = NetSide.StartHost();
        var client = NetSide.Join(host, protocolVersion: 2);
        try
        {
            Assert.True(NetSide.StepUntil(() => client.Layer.Status == NetworkStatus.Offline, 5, host, client));
            Assert.Equal("The host runs a different version of the game (protocol 1, this device 2). Both players need the same version.", client.Layer.StatusText);
            // The host's own player is the one left: a refused client gets no player object.
            Assert.Single(host.Players);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_third_player_is_refused_while_two_are_in()
    {
        var (host, client) = NetSide.Connected();
        var third = NetSide.Join(host);
        try
        {
            Assert.True(NetSide.StepUntil(() => third.Layer.Status == NetworkStatus.Offline, 5, host, client, third));
            Assert.Equal("The game is full: two players are already in.", third.Layer.StatusText);
            Assert.Equal(2, host.Players.Count());
            // Turning the third player away must not disturb the client that is already in.
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);
        }
        finally { NetSide.Stop(host, client, third); }
    }

    [Fact]
    public void When_the_client_leaves_the_host_removes_its_player_object_and_hosts_on()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            client.Layer.Stop();
            // Only the host is stepped, so it has to notice the departure without any further
            // frame from the client.
            Assert.True(NetSide.StepUntil(() => host.Players.Count() == 1, 5, host));
            Assert.Equal(NetworkStatus.Hosting, host.Layer.Status);
            // The connection that remains is the host's local one.
            Assert.Single(host.Layer.Connections);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void When_the_host_stops_the_client_is_told_and_keeps_its_objects()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            host.Layer.Stop();
            // Only the client is stepped from here; the host's Stop must already have sent the
            // news.
            Assert.True(NetSide.StepUntil(() => client.Layer.Status == NetworkStatus.Offline, 5, client));
            Assert.Equal("The host ended the game.", client.Layer.StatusText);
            Assert.False(client.Layer.ClientActive);
            // Going offline does not clear the scene: both player objects stay, although
            // ClientActive is false.
            Assert.Equal(2, client.Players.Count());
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void Joining_a_port_where_nobody_hosts_ends_with_could_not_reach()
    {
        // Binding to port 0 lets the system pick a free port. Once the socket is disposed, that
        // number is a port where no host answers.
        var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        var port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        probe.Dispose();
        var client = new NetSide();
        client.Layer.Settings.ConnectTimeoutMs = 500;
        try
        {
            // StartClient reports only that the attempt began. The failure comes later, through
            // Status and StatusText, after the shortened timeout of 500 ms.
            Assert.True(client.Layer.StartClient("127.0.0.1", port));
            Assert.Equal(NetworkStatus.Connecting, client.Layer.Status);
            Assert.True(NetSide.StepUntil(() => client.Layer.Status == NetworkStatus.Offline, 8, client));
            Assert.Equal($"Could not reach the host at 127.0.0.1:{port}.", client.Layer.StatusText);
        }
        finally { NetSide.Stop(client); }
    }

    [Fact]
    public void Late_messages_about_objects_already_gone_are_no_fault_on_either_side()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var remote = host.Layer.Connections.Single(c => !c.IsLocal);
            var arrow = host.SpawnUnit(remote);
            var id = arrow.GetComponent<NetworkedObject>()!.NetId;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(id) is not null, 5, host, client));
            var copy = client.ComponentOf(id)!;

            client.Game.Remove(copy.Object);            // the client's copy ends on its own (say, on contact)
            client.Host.Frame();
            copy.Ping(1);                               // nothing: the copy is gone
            arrow.GetComponent<Probe>()!.Echo("late");
            arrow.GetComponent<Probe>()!.Count = 3;
            // One host frame lets the RPC and the changed Count go out before the destroy, so the
            // client is sent messages about an object it has already removed.
            host.Host.Frame();
            host.Layer.Destroy(arrow);

            var mine = client.Layer.LocalPlayerObject!.GetComponent<Probe>()!;
            // The second half turns the case around: the server removes its object, and the
            // client, still holding a copy, sends a command for it.
            var unit = host.SpawnUnit(remote);
            var unitId = unit.GetComponent<NetworkedObject>()!.NetId;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(unitId) is not null, 5, host, client));
            var unitCopy = client.ComponentOf(unitId)!;
            host.Game.Remove(unit);                     // the unit dies on the server as the client orders it
            unitCopy.Ping(2);
            NetSide.StepUntil(() => false, 0.3, host, client);

            // An unknown object id must be passed over quietly. Counting it as a bad message would
            // raise BadMessages on the receiving connection and log a line with this prefix.
            Assert.DoesNotContain(host.Game.Log.Lines.Concat(client.Game.Log.Lines), l => l.StartsWith("Dropped a bad"));
            Assert.Equal(0, client.Layer.HostConnection!.BadMessages);
            Assert.Equal(0, remote.BadMessages);
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);
            Assert.NotNull(mine);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_connection_that_never_becomes_ready_loses_its_seat()
    {
        var host = NetSide.StartHost();
        host.Layer.Settings.ReadyTimeoutSeconds = 0.25f;
        var listener = new LiteNetLib.EventBasedNetListener();
        // A bare LiteNetLib peer stands in for a client: it connects with a valid greeting and
        // then sends nothing more.
        var squatter = new LiteNetLib.NetManager(listener) { IPv6Enabled = false };
        squatter.Start(System.Net.IPAddress.Loopback, System.Net.IPAddress.IPv6None, 0);
        try
        {
            // The greeting is the game key followed by the protocol number. Both must match what
            // the host expects, or it would be refused before it took up a connection.
            var hello = new MessageWriter();
            hello.WriteString("TwinKeeps");
            hello.WritePackedInt32(1);
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(hello.ToArray());
            squatter.Connect("127.0.0.1", host.Layer.ServerPort, data);
            // The squatter has no game loop, so its events are polled inside the condition, once
            // per check. The count goes from 1 to 2 when it connects and back to 1 when the ready
            // timeout drops it.
            Assert.True(NetSide.StepUntil(() => { squatter.PollEvents(); return host.Layer.Connections.Count == 2; }, 5, host));
            Assert.True(NetSide.StepUntil(() => { squatter.PollEvents(); return host.Layer.Connections.Count == 1; }, 5, host));
            Assert.Contains("Disconnected peer 1: it never became ready.", host.Game.Log.Lines);

            // The seat is free again. A real client gets the usual time to become ready: its answer
            // travels over the network in real time while these frames are stepped as fast as the
            // test runs, and fifteen frames (a quarter second) are used up by a short stall of the
            // network threads on a busy machine.
            host.Layer.Settings.ReadyTimeoutSeconds = new NetworkSettings().ReadyTimeoutSeconds;
            var client = NetSide.Join(host);
            // The client's status text is the failure message, so a failed join says what the
            // client saw.
            Assert.True(NetSide.StepUntil(() => host.Players.Count() == 2, 5, host, client), client.Layer.StatusText);
            client.Layer.Stop();
        }
        finally
        {
            squatter.Stop();
            NetSide.Stop(host);
        }
    }

    /// <summary>
    /// The port rows lie on either side of the range 1 to 65535. StartClient itself returns false
    /// and sets the text, so no frame has to be stepped.
    /// </summary>
    [Theory]
    [InlineData("", 7777, "Enter the host's address.")]
    [InlineData("127.0.0.1", 0, "The port must be a number from 1 to 65535.")]
    [InlineData("127.0.0.1", 70000, "The port must be a number from 1 to 65535.")]
    public void Joining_with_a_bad_address_or_port_says_why(string address, int port, string status)
    {
        var client = new NetSide();
        Assert.False(client.Layer.StartClient(address, port));
        Assert.Equal(status, client.Layer.StatusText);
        Assert.Equal(NetworkStatus.Offline, client.Layer.Status);
    }
}
