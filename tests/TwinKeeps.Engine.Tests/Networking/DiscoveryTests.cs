/*
 * Checks that a LAN search finds running hosts by port, reports version and free seats, and gets
 * no answer from a host bound to loopback. The single test builds its network through Ip, then
 * uses InNamespace to start three hosts on one side and the search on the other. From then on the
 * test thread alone polls the search and steps the hosts, which works because an open socket stays
 * in the namespace it was created in. Without Linux, root or the ip tool the test returns early
 * and counts as passed.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using TwinKeeps.Engine.Networking;
using Xunit.Abstractions;

namespace TwinKeeps.Engine.Tests.Networking;

/// <summary>
/// Discovery between two network namespaces the test makes itself (a veth pair, private addresses):
/// nothing of it reaches the machine's real interfaces. Hosts live in one namespace, the search in the
/// other; each socket is opened on a thread that has entered its namespace.
/// </summary>
public class DiscoveryTests(ITestOutputHelper output)
{
    [DllImport("libc", SetLastError = true)]
    private static extern int setns(int fd, int nstype);

    [DllImport("libc", SetLastError = true)]
    private static extern int open(string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);

    private const int CloneNewNet = 0x40000000;

    /// <summary>
    /// Hands back the exit code instead of throwing on a non-zero one: setup asserts 0, while
    /// cleanup ignores it, so removing something that was never created does not hide the first
    /// error.
    /// </summary>
    private static int Ip(string args)
    {
        using var p = Process.Start(new ProcessStartInfo("ip", args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit(10_000);
        return p.ExitCode;
    }

    // runs the action on a new thread that has entered the namespace (the thread ends with it)
    private static T InNamespace<T>(string ns, Func<T> action)
    {
        T result = default!;
        Exception? error = null;
        // setns moves only the calling thread, so a thread of its own leaves the test thread and
        // the pool threads where they were.
        var t = new Thread(() =>
        {
            try
            {
                var fd = open("/var/run/netns/" + ns, 0);
                if (fd < 0 || setns(fd, CloneNewNet) != 0) throw new InvalidOperationException("could not enter namespace " + ns);
                close(fd);
                result = action();
            }
            catch (Exception e) { error = e; }
        });
        t.Start();
        t.Join();
        // An exception left uncaught on the raw thread would end the process; carried over here, a
        // failed assert inside the action fails the test instead.
        if (error is not null) throw error;
        return result;
    }

    [Fact]
    public void A_search_finds_hosts_with_name_version_and_seat_and_a_loopback_host_answers_nothing()
    {
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/sbin/ip") && !File.Exists("/sbin/ip"))
        {
            output.WriteLine("skipped: network namespaces need root and the ip tool");
            return;
        }
        // Names and subnet follow the process id to keep parallel runs apart: id 41234 gives the
        // tag 1234 and the subnet 10.231.54., since 41234 % 200 is 34 and 20 is added.
        var tag = (Environment.ProcessId % 10000).ToString(System.Globalization.CultureInfo.InvariantCulture);
        string a = "tkdisc-a" + tag, b = "tkdisc-b" + tag, va = "tkva" + tag, vb = "tkvb" + tag;
        var net = "10.231." + (Environment.ProcessId % 200 + 20) + ".";
        var sides = new List<NetSide>();
        LanSearch? search = null;
        try
        {
            Assert.Equal(0, Ip($"netns add {a}"));
            Assert.Equal(0, Ip($"netns add {b}"));
            Assert.Equal(0, Ip($"link add {va} type veth peer name {vb}"));
            // Each end is moved before it gets its address, because an interface loses its
            // addresses when it changes namespace.
            Assert.Equal(0, Ip($"link set {va} netns {a}"));
            Assert.Equal(0, Ip($"link set {vb} netns {b}"));
            Assert.Equal(0, Ip($"-n {a} addr add {net}1/24 brd + dev {va}"));
            Assert.Equal(0, Ip($"-n {b} addr add {net}2/24 brd + dev {vb}"));
            foreach (var (ns, dev) in new[] { (a, va), (b, vb) })
            {
                Assert.Equal(0, Ip($"-n {ns} link set {dev} up"));
                Assert.Equal(0, Ip($"-n {ns} link set lo up"));
            }
            // a broadcast to 255.255.255.255 leaves by the namespace's default route: the veth
            Assert.Equal(0, Ip($"-n {a} route add default dev {va}"));

            NetSide Host(string bind, int port, int version) => InNamespace(b, () =>
            {
                var s = new NetSide(version);
                Assert.True(s.Layer.StartHost(bind, port), s.Layer.StatusText);
                return s;
            });
            var current = Host("0.0.0.0", 17930, 1);
            var other = Host("0.0.0.0", 17931, 2);
            var practice = Host("127.0.0.1", 17932, 1);
            sides.AddRange(new[] { current, other, practice });
            Assert.True(current.Layer.AnswersDiscovery);
            Assert.False(practice.Layer.AnswersDiscovery);
            search = InNamespace(a, () => new LanSearch("TwinKeeps", 1));

            FoundGame? Find(int port)
            {
                // The loop depends on Search dropping earlier results: a game left in Found would
                // end it at once and be returned as the answer for the new port.
                Assert.True(search!.Search(port));
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed.TotalSeconds < 2 && search.Found.Count == 0)
                {
                    search.Poll();
                    foreach (var s in sides) s.Host.Frame();
                    Thread.Sleep(5);
                }
                return search.Found.SingleOrDefault();
            }

            var found = Find(17930);
            Assert.NotNull(found);
            Assert.Equal(net + "2", found.Address);
            Assert.Equal(17930, found.Port);
            Assert.Equal("Twin Keeps", found.Name);
            Assert.Equal(1, found.FreeSeats);
            Assert.True(found.Joinable);
            Assert.InRange(found.PingMs, 0, 2000);

            var newer = Find(17931);
            Assert.NotNull(newer);
            Assert.Equal(2, newer.ProtocolVersion);
            Assert.False(newer.Joinable);
            Assert.Contains("another version", newer.Describe(1));

            Assert.Null(Find(17932));
        }
        finally
        {
            // Sockets are closed first, since an open one keeps its namespace alive after the name
            // is deleted. The veth pair goes away with the namespaces.
            search?.Dispose();
            foreach (var s in sides) s.Layer.Stop();
            Ip($"netns del {a}");
            Ip($"netns del {b}");
        }
    }
}
