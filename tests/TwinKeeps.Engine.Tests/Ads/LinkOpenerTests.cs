using System.ComponentModel;
using System.Diagnostics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ads;

public class LinkOpenerTests
{
    [Theory]
    [InlineData("https://play.google.com/store/apps/details?id=com.studio.game", true)]
    [InlineData("https://example.org/", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("https://example.org/a b", false)]
    [InlineData("https://example.org/\n--help", false)]
    [InlineData("--version", false)]
    [InlineData("", false)]
    public void Only_plain_https_addresses_are_safe(string url, bool safe) => Assert.Equal(safe, LinkOpener.IsSafeAddress(url));

    [Fact]
    public void The_launcher_gets_the_address_as_its_only_argument_without_a_shell_and_unsafe_addresses_never_reach_it()
    {
        var started = new List<ProcessStartInfo>();
        var log = new List<string>();
        var opener = new LinkOpener(log.Add, info => { started.Add(info); return null; });

        Assert.False(opener.Open("https://example.org/page?id=a;rm -rf ~"));
        Assert.False(opener.Open("http://example.org/"));
        Assert.Empty(started);

        opener.Open("https://example.org/page?id=com.a.b&x=$(reboot)");
        var info = Assert.Single(started);
        Assert.False(info.UseShellExecute);
        Assert.Equal(LinkOpener.Launcher, info.FileName);
        Assert.Equal(new[] { "https://example.org/page?id=com.a.b&x=$(reboot)" }, info.ArgumentList);
        Assert.Equal("", info.Arguments);
    }

    [Fact]
    public void A_machine_without_a_launcher_logs_one_line_and_goes_on()
    {
        var log = new List<string>();
        var opener = new LinkOpener(log.Add, _ => throw new Win32Exception(2, "No such file or directory"));
        Assert.False(opener.Open("https://example.org/"));
        Assert.False(opener.Open("https://example.org/other"));
        Assert.Single(log);
    }

    [Fact]
    public void A_launcher_that_finds_no_browser_is_logged_once_it_ends()
    {
        if (!File.Exists("/bin/false") && !File.Exists("/usr/bin/false")) return;
        var log = new List<string>();
        var opener = new LinkOpener(log.Add, info =>
        {
            // stands in for a launcher that finds no browser: starts, prints nothing, ends with code 1
            var stand = new ProcessStartInfo("false") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            return Process.Start(stand);
        });
        Assert.True(opener.Open("https://example.org/"));
        var game = new GameInstance();
        // a steady clock: the wall clock may be set back or forward while the test waits
        var waited = Stopwatch.StartNew();
        while (log.Count == 0 && waited.Elapsed < TimeSpan.FromSeconds(10))
        {
            opener.FrameStep(game);
            Thread.Sleep(10);
        }
        var line = Assert.Single(log);
        Assert.Contains("https://example.org/", line);
        opener.FrameStep(game);
        Assert.Single(log);
    }
}
