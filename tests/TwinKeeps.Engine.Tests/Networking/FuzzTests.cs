/*
 * Floods a running host and a running client with random and mutated input, then checks that the
 * link still carries commands, RPCs and spawns. Relay sits between the two sides in the first test
 * to collect real datagrams, which Mutate damages and a separate socket sends to the host. Message
 * builds well-formed messages that are damaged in the same way and handed straight to ServerHandle
 * or ClientHandle, past the transport. The last test leaves the bad-message limit in force and
 * checks the disconnect. Fixed random seeds make the generated choices repeatable, though thread
 * and network timing still vary.
 */
using System.Net;
using System.Net.Sockets;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

/// <summary>Hostile input against a live host and client: it must not throw, grow or stop serving.</summary>
public class FuzzTests
{
    /// <summary>Forwards datagrams between a client and a host on 127.0.0.1 and keeps the client's first ones.</summary>
    private sealed class Relay : IDisposable
    {
        /// <summary>
        /// The client talks to front and the host to back, so the host sees the relay's back socket
        /// as the client's address.
        /// </summary>
        private readonly Socket front = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Socket back = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly IPEndPoint host;
        private readonly Thread[] pumps;
        private volatile bool running = true;
        /// <summary>
        /// Address of the latest sender on front, learned from its datagrams. Until one has
        /// arrived, replies from the host have nowhere to go and are dropped.
        /// </summary>
        private EndPoint? client;

        public Relay(int hostPort)
        {
            host = new IPEndPoint(IPAddress.Loopback, hostPort);
            front.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            back.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            // A blocked receive gives up after 50 ms with a SocketException, which Pump swallows,
            // so each pump gets back to checking the running flag even when no traffic flows.
            front.ReceiveTimeout = back.ReceiveTimeout = 50;
            pumps = new[] { new Thread(() => Pump(true)) { IsBackground = true }, new Thread(() => Pump(false)) { IsBackground = true } };
            foreach (var t in pumps) t.Start();
        }

        public int Port => ((IPEndPoint)front.LocalEndPoint!).Port;

        public List<byte[]> Recorded { get; } = new();

        private void Pump(bool fromClient)
        {
            var buffer = new byte[2048];
            while (running)
            {
                try
                {
                    if (fromClient)
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var n = front.ReceiveFrom(buffer, ref from);
                        client = from;
                        // The bytes are copied because the buffer is reused for the next datagram,
                        // and locked because the test thread reads the list while this pump may
                        // still add to it.
                        lock (Recorded) if (Recorded.Count < 256) Recorded.Add(buffer.AsSpan(0, n).ToArray());
                        back.SendTo(buffer.AsSpan(0, n), SocketFlags.None, host);
                    }
                    else
                    {
                        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                        var n = back.ReceiveFrom(buffer, ref from);
                        if (client is { } c) front.SendTo(buffer.AsSpan(0, n), SocketFlags.None, c);
                    }
                }
                catch (SocketException) { }
                catch (ObjectDisposedException) { return; }
            }
        }

        public void Dispose()
        {
            // The flag is cleared and the pumps are given time to leave before the sockets close
            // under them; one still running then ends on ObjectDisposedException.
            running = false;
            foreach (var t in pumps) t.Join(1000);
            front.Dispose();
            back.Dispose();
        }
    }

    /// <summary>
    /// Damages a copy in one of five ways, so the source can be reused as a template. The result
    /// may be empty, and it may still be valid or even equal the source, as a random byte can match
    /// the one it replaces.
    /// </summary>
    private static byte[] Mutate(Random rng, byte[] source)
    {
        var b = source.ToList();
        switch (rng.Next(5))
        {
            case 0:
                for (var i = rng.Next(1, 4); i > 0 && b.Count > 0; i--) b[rng.Next(b.Count)] = (byte)rng.Next(256);
                break;
            case 1:
                // Takes out one byte, as the count compared with zero is at least 1, then keeps a
                // prefix of random length. Ten bytes become nine, of which 0 to 9 survive.
                if (b.Count > 0) b.RemoveRange(rng.Next(b.Count), b.Count - rng.Next(b.Count) > 0 ? 1 : 0);
                b = b.Take(rng.Next(b.Count + 1)).ToList();
                break;
            case 2:
                for (var i = rng.Next(1, 40); i > 0; i--) b.Add((byte)rng.Next(256));
                break;
            case 3:
                if (b.Count > 0) b[0] = (byte)rng.Next(256);
                if (b.Count > 2) b[2] = (byte)rng.Next(256);
                break;
            default:
                b.Insert(rng.Next(b.Count + 1), (byte)rng.Next(256));
                break;
        }
        return b.ToArray();
    }

    private static byte[] RandomBytes(Random rng, int max)
    {
        // The upper bound of Next is exclusive, so the + 1 makes max itself possible; length 0 is
        // possible too.
        var b = new byte[rng.Next(max + 1)];
        rng.NextBytes(b);
        return b;
    }

    private static byte[] Message(ushort kind, Action<MessageWriter> body)
    {
        var w = new MessageWriter();
        w.StartMessage(kind);
        body(w);
        w.FinishMessage();
        return w.ToArray();
    }

    [Fact]
    public void A_live_server_survives_100000_hostile_datagrams_and_messages_and_keeps_serving_its_client()
    {
        var rng = new Random(1234);
        // the flood is about bad input, not timeouts: on a loaded machine it can hold the link up for seconds
        var host = new NetSide();
        host.Layer.Settings.DisconnectTimeoutMs = 30000;
        Assert.True(host.Layer.StartHost("127.0.0.1", 0));
        using var relay = new Relay(host.Layer.ServerPort);
        var client = new NetSide();
        client.Layer.Settings.DisconnectTimeoutMs = 30000;
        // A socket of its own gives the flood a different source port from the relay, so the host
        // cannot take it for the connected client.
        using var fuzz = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        try
        {
            Assert.True(client.Layer.StartClient("127.0.0.1", relay.Port));
            // Two players on both sides means the host's own and the remote one, so the handshake
            // is complete and the relay has recorded it.
            Assert.True(NetSide.StepUntil(() => client.Players.Count() == 2 && host.Players.Count() == 2, 5, host, client), client.Layer.StatusText);
            var remote = host.Layer.Connections.Single(c => !c.IsLocal);
            var unit = host.SpawnUnit(remote);
            var unitId = unit.GetComponent<NetworkedObject>()!.NetId;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(unitId) is not null, 5, host, client));
            // Taken after the unit exists on both sides, so any later difference comes from the
            // flood.
            var objectsBefore = host.Game.Scene.Objects.Count;

            // 1. raw datagrams at the server's port from a stranger: random ones and mutated real ones
            byte[][] recorded;
            lock (relay.Recorded) recorded = relay.Recorded.ToArray();
            Assert.NotEmpty(recorded);
            var target = new IPEndPoint(IPAddress.Loopback, host.Layer.ServerPort);
            for (var i = 0; i < 100_000; i++)
            {
                var d = i % 2 == 0 ? RandomBytes(rng, 600) : Mutate(rng, recorded[rng.Next(recorded.Length)]);
                fuzz.Send(d, d.Length, target);
                // Both sides get a frame every 2,000 sends, 50 in all, which keeps the real link
                // running during the flood.
                if (i % 2000 == 0) { host.Host.Frame(); client.Host.Frame(); }
            }

            // 2. hostile messages through the client's connection (the layer's own reader behind the transport)
            host.Layer.Settings.MaxBadMessages = int.MaxValue;
            // Starting from well-formed messages lets many mutations get past the first checks and
            // fail deeper in the reader. The Rpc entry is of a kind this test otherwise sends from
            // host to client.
            var valid = new[]
            {
                Message(MessageKinds.Command, w => { w.WritePackedInt32(Probe.CmdPingId); w.WriteNetworkId(unitId); w.WritePackedInt32(3); }),
                Message(MessageKinds.Command, w => { w.WritePackedInt32(Probe.CmdPingId); w.WriteNetworkId(new NetworkId(1)); w.WritePackedInt32(3); }),
                Message(MessageKinds.Ready, _ => { }),
                Message(MessageKinds.Rpc, w => { w.WritePackedInt32(Probe.RpcEchoId); w.WriteNetworkId(unitId); w.WriteString("x"); }),
            };
            var serverProbe = unit.GetComponent<Probe>()!;
            for (var i = 0; i < 100_000; i++)
            {
                // Every third message is pure noise of 0 to 80 bytes and the rest are mutated
                // templates: 33,334 and 66,666 of them.
                var m = i % 3 == 0 ? RandomBytes(rng, 80) : Mutate(rng, valid[rng.Next(valid.Length)]);
                host.Layer.ServerHandle(remote, m, 0, m.Length);
            }
            host.Layer.Settings.MaxBadMessages = 16;

            // 3. the server is up, unchanged in size, and still serves the client both ways
            NetSide.StepUntil(() => false, 0.1, host, client);
            Assert.Empty(host.Game.Errors);
            Assert.True(host.Layer.ServerActive);
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);
            Assert.Equal(objectsBefore, host.Game.Scene.Objects.Count);
            // The host's local connection and the client: the stranger's datagrams must not have
            // added a third.
            Assert.Equal(2, host.Layer.Connections.Count);
            // Counted after the flood, because a mutated ping command can still be valid and add
            // to the list.
            var pings = serverProbe.Pings.Count;
            client.ComponentOf(unitId)!.Ping(77);
            Assert.True(NetSide.StepUntil(() => serverProbe.Pings.Count == pings + 1, 5, host, client));
            Assert.Equal(77, serverProbe.Pings[^1]);
            serverProbe.Echo("still here");
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(unitId)!.Echoes.Contains("still here"), 5, host, client));
            // each kind of fault is logged once for the peer, not once per message
            Assert.InRange(host.Game.Log.Lines.Count(l => l.StartsWith("Dropped a bad")), 1, 10);
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_client_survives_100000_hostile_messages_from_its_host_without_growing_past_its_object_limit()
    {
        var rng = new Random(99);
        var (host, client) = NetSide.Connected();
        try
        {
            client.Layer.Settings.MaxBadMessages = int.MaxValue;
            client.Layer.Settings.MaxObjects = 200;
            var unit = host.SpawnUnit();
            var id = unit.GetComponent<NetworkedObject>()!.NetId;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(id) is not null, 5, host, client));
            var valid = new[]
            {
                Message(MessageKinds.Spawn, w =>
                {
                    // A mutated id can turn this into spawns of many different objects, which is
                    // what presses against the limit of 200 set above.
                    w.WriteNetworkId(new NetworkId(500)); w.WriteString("Unit"); w.WriteVector(default); w.WriteRotation(System.Numerics.Quaternion.Identity);
                    w.WriteByte(0); w.WritePackedUInt32(1); w.WritePackedUInt32(13); w.WriteVector(default); w.WritePackedInt32(4);
                }),
                Message(MessageKinds.Rpc, w => { w.WritePackedInt32(Probe.RpcEchoId); w.WriteNetworkId(id); w.WriteString("x"); }),
                Message(MessageKinds.VariableUpdate, w => { w.WriteNetworkId(id); w.WritePackedUInt32(1); w.WritePackedUInt32(2); w.WritePackedInt32(5); }),
                Message(MessageKinds.Ownership, w => { w.WriteNetworkId(id); w.WriteBool(true); }),
                Message(MessageKinds.Destroy, w => w.WriteNetworkId(new NetworkId(900))),
            };
            for (var i = 0; i < 100_000; i++)
            {
                var m = i % 3 == 0 ? RandomBytes(rng, 80) : Mutate(rng, valid[rng.Next(valid.Length)]);
                client.Layer.ClientHandle(m, 0, m.Length, false);
                if (i % 5000 == 0) client.Host.Frame();
            }
            // One more frame runs whatever the last messages left behind before errors and objects
            // are checked.
            client.Host.Frame();
            Assert.Empty(client.Game.Errors);
            Assert.InRange(client.Layer.Objects.Count(), 1, 200);
            Assert.Equal(NetworkStatus.Connected, client.Layer.Status);

            // the host's next object and RPC still arrive
            var next = host.SpawnUnit();
            var nextId = next.GetComponent<NetworkedObject>()!.NetId;
            // The flood may have filled the client up to 200 objects, so the limit is raised
            // before the client is stepped again; otherwise the new unit could be refused. A new
            // unit is used because mutated messages may have changed or destroyed the first.
            client.Layer.Settings.MaxObjects = 4096;
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(nextId) is not null, 5, host, client));
            next.GetComponent<Probe>()!.Echo("after");
            Assert.True(NetSide.StepUntil(() => client.ComponentOf(nextId)!.Echoes.Contains("after"), 5, host, client));
        }
        finally { NetSide.Stop(host, client); }
    }

    [Fact]
    public void A_peer_that_keeps_sending_bad_messages_is_disconnected_and_each_fault_is_logged_once()
    {
        var (host, client) = NetSide.Connected();
        try
        {
            var remote = host.Layer.Connections.Single(c => !c.IsLocal);
            var unknownId = Message(MessageKinds.Command, w => { w.WritePackedInt32(12345); w.WriteNetworkId(new NetworkId(1)); });
            // Sends exactly as many bad messages as the limit allows, so the last one must itself
            // trigger the disconnect.
            for (var i = 0; i < host.Layer.Settings.MaxBadMessages; i++)
                host.Layer.ServerHandle(remote, unknownId, 0, unknownId.Length);
            Assert.Equal(1, host.Game.Log.Count("Dropped a bad command message from the peer 1: unknown command id 12345."));
            Assert.Equal(1, host.Game.Log.Count("Disconnected peer 1: it kept sending bad messages."));
            // No frame has run since the loop, so the peer must already be removed inside
            // ServerHandle, leaving the host's local connection.
            Assert.Single(host.Layer.Connections);
            Assert.True(NetSide.StepUntil(() => client.Layer.Status == NetworkStatus.Offline && host.Players.Count() == 1, 5, host, client));
            // The exact text shows that the client was told the reason and did not merely time
            // out.
            Assert.Equal("The host closed the connection: this device sent bad messages.", client.Layer.StatusText);
        }
        finally { NetSide.Stop(host, client); }
    }
}
