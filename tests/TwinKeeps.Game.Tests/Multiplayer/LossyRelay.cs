using System.Net;
using System.Net.Sockets;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and a host that delays every datagram by a latency and
/// drops a share of them, each way: a slow, lossy link for tests. <see cref="Silent"/> drops everything.
/// </summary>
public sealed class LossyRelay : IDisposable
{
    private readonly UdpClient front = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly UdpClient back = new(new IPEndPoint(IPAddress.Loopback, 0));
    private readonly IPEndPoint host;
    private readonly int latencyMs;
    private readonly double loss;
    private readonly Random random = new(14);
    private readonly PriorityQueue<(UdpClient via, byte[] data, IPEndPoint to), long> due = new();
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private readonly List<Thread> threads = new();
    private volatile bool running = true;
    private IPEndPoint? client;

    public LossyRelay(int hostPort, int latencyMs, double lossShare)
    {
        host = new IPEndPoint(IPAddress.Loopback, hostPort);
        this.latencyMs = latencyMs;
        loss = lossShare;
        threads.Add(new Thread(() => Pump(front, fromClient: true)) { IsBackground = true });
        threads.Add(new Thread(() => Pump(back, fromClient: false)) { IsBackground = true });
        threads.Add(new Thread(Deliver) { IsBackground = true });
        foreach (var t in threads) t.Start();
    }

    /// <summary>The port the client joins instead of the host's.</summary>
    public int Port => ((IPEndPoint)front.Client.LocalEndPoint!).Port;

    /// <summary>Every datagram is dropped while set (the link goes silent without a goodbye).</summary>
    public volatile bool Silent;

    /// <summary>Datagrams dropped so far.</summary>
    public int Dropped;

    private void Pump(UdpClient socket, bool fromClient)
    {
        while (running)
        {
            try
            {
                var from = new IPEndPoint(IPAddress.Any, 0);
                var data = socket.Receive(ref from);
                if (fromClient) client = from;
                bool drop;
                lock (random) drop = Silent || random.NextDouble() < loss;
                if (drop) { Interlocked.Increment(ref Dropped); continue; }
                var to = fromClient ? host : client;
                if (to is null) continue;
                lock (due) due.Enqueue((fromClient ? back : front, data, to), clock.ElapsedMilliseconds + latencyMs);
            }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    private void Deliver()
    {
        while (running)
        {
            (UdpClient via, byte[] data, IPEndPoint to)? next = null;
            lock (due)
                if (due.TryPeek(out _, out var at) && at <= clock.ElapsedMilliseconds) next = due.Dequeue();
            if (next is not { } n) { Thread.Sleep(1); continue; }
            try { n.via.Send(n.data, n.data.Length, n.to); }
            catch (SocketException) { }
            catch (ObjectDisposedException) { return; }
        }
    }

    public void Dispose()
    {
        running = false;
        front.Dispose();
        back.Dispose();
        foreach (var t in threads) t.Join(500);
    }
}
