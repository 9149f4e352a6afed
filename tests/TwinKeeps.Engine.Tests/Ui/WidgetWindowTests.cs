using System.Diagnostics;
using System.Globalization;

namespace TwinKeeps.Engine.Tests.Ui;

/// <summary>A test that plays the real window like a person: needs xvfb-run, xdotool and imagemagick's import.</summary>
public sealed class PlayableDisplayFactAttribute : FactAttribute
{
    /// <summary>Skips when a tool is missing.</summary>
    public PlayableDisplayFactAttribute()
    {
        if (DisplayFactAttribute.XvfbRun() is null) Skip = DisplayFactAttribute.MissingXvfb;
        else if (OnPath("xdotool") is null || OnPath("import") is null) Skip = "needs xdotool and imagemagick (Debian: xdotool imagemagick)";
    }

    internal static string? OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }
}

public class WidgetWindowTests
{
    // the widgets page at 1280x720: the "Hints" check box (off at the start) and the name field
    private const int BoxX = 645, BoxY = 383;

    [PlayableDisplayFact]
    public void ClicksReachTheWidgetsOfTheRealWindow()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tk-widgets-{Guid.NewGuid():N}.png");
        var before = shot.Replace(".png", "-before.png");
        // one press closes the open drop-down list, the next ticks the box
        var script = string.Join('\n',
            "set -e",
            "\"$1\" \"$2\" --scene showcase --page 5 >/dev/null 2>&1 &",
            "game=$!",
            "xdotool search --sync --name 'Twin Keeps' >/dev/null",
            // wait (on a busy machine too) until the page is drawn, then until the box shows the tick
            $"px() {{ import -window root \"$1\"; convert \"$1\" -crop 1x1+{BoxX}+{BoxY} -depth 8 txt:- | tail -1; }}",
            $"for i in $(seq 1 80); do case \"$(px \"{before}\")\" in *'#151D26'*) break;; esac; sleep 0.25; done",
            "click() { xdotool mousemove $1 $2; sleep 0.25; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; sleep 0.4; }",
            $"click {BoxX + 10} {BoxY + 10}",
            $"click {BoxX + 10} {BoxY + 10}",
            "xdotool mousemove 5 700",
            $"for i in $(seq 1 40); do case \"$(px \"{shot}\")\" in *'#F2C14E'*) break;; esac; sleep 0.25; done",
            "kill $game");
        var inner = GameProcess.StartInfo();
        var info = new ProcessStartInfo(DisplayFactAttribute.XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "bash", "-c", script, "play", inner.FileName }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(inner.ArgumentList[0]);
        try
        {
            var (code, _, err) = GameProcess.Run(info, 90);
            Assert.True(code == 0, "the play script failed: " + err);
            var off = Pixel(before, BoxX, BoxY);
            var on = Pixel(shot, BoxX, BoxY);
            Assert.True(off.b > off.r, $"the box starts dark {off}");
            // ticked: gold (#F2C14E), red well above blue
            Assert.True(on.r > 200 && on.b < 120, $"the box is ticked {on}");
        }
        finally
        {
            File.Delete(shot);
            File.Delete(before);
        }
    }

    private static (int r, int g, int b) Pixel(string png, int x, int y)
    {
        var info = new ProcessStartInfo("convert") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { png, "-crop", $"1x1+{x}+{y}", "-depth", "8", "txt:-" }) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // "0,0: (242,193,78)  #F2C14E  srgb(...)"
        var open = text.IndexOf('(', text.IndexOf(':'));
        var close = text.IndexOf(')', open);
        var parts = text[(open + 1)..close].Split(',');
        int P(int i) => (int)double.Parse(parts[i], CultureInfo.InvariantCulture);
        return (P(0), P(1), P(2));
    }
}
