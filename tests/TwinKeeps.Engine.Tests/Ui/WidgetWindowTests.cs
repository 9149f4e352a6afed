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
    // a point inside the open drop-down list of the "Quality open" field
    private const int ListX = 1200, ListY = 320;

    [PlayableDisplayFact]
    public void ClicksReachTheWidgetsOfTheRealWindow()
    {
        var shot = Path.Combine(Path.GetTempPath(), $"tk-widgets-{Guid.NewGuid():N}.png");
        var before = shot.Replace(".png", "-before.png");
        var look = shot.Replace(".png", "-look.png");
        var profile = Directory.CreateTempSubdirectory("tk-widgets-").FullName;
        // one press closes the open drop-down list, the next ticks the box. Nothing here waits a fixed
        // time for the game: each step waits until the screen shows that the game has seen it. A press
        // and release that fall into one frame of a very busy machine never reach the game at all
        // (there is no press in that frame's state), so such a click is sent again; a click that did
        // arrive always shows on the screen.
        var script = string.Join('\n',
            "set -e",
            $"\"$1\" \"$2\" --scene showcase --page 5 --profile \"{profile}\" >/dev/null 2>&1 &",
            "game=$!",
            "trap 'kill $game 2>/dev/null || true' EXIT",
            "xdotool search --sync --name 'Twin Keeps' >/dev/null",
            // shows: FILE X Y COLOUR TRIES -- true once the pixel at X,Y of a fresh capture has the colour
            "shows() { for i in $(seq 1 $5); do import -window root \"$1\"; case \"$(convert \"$1\" -crop 1x1+$2+$3 -depth 8 txt:- | tail -1)\" in *\"$4\"*) return 0;; esac; sleep 0.2; done; return 1; }",
            // press: X Y -- the pointer goes there, the game draws the box hovered, then a press and release
            $"press() {{ xdotool mousemove $1 $2; shows \"{look}\" {BoxX} {BoxY} '#2C343C' 100 || {{ echo 'the box never showed the pointer over it' >&2; exit 1; }}; xdotool mousedown 1; sleep 0.25; xdotool mouseup 1; }}",
            // the page is drawn: the box is off and the list is open
            $"shows \"{before}\" {BoxX} {BoxY} '#151D26' 150 || {{ echo 'the widgets page was not drawn' >&2; exit 1; }}",
            $"shows \"{look}\" {ListX} {ListY} '#151D26' 50 || {{ echo 'the drop-down list is not open at the start' >&2; exit 1; }}",
            $"for try in 1 2 3; do press {BoxX + 10} {BoxY + 10}; shows \"{look}\" {ListX} {ListY} '#1E2935' 25 && break; done",
            $"shows \"{look}\" {ListX} {ListY} '#1E2935' 1 || {{ echo 'the first click did not close the list' >&2; exit 1; }}",
            $"shows \"{look}\" {BoxX} {BoxY} '#2C343C' 1 || {{ echo 'the click that closed the list reached the box too' >&2; exit 1; }}",
            // the pointer stays on the box until the tick shows (a release seen off the box is no click)
            $"for try in 1 2 3; do press {BoxX + 10} {BoxY + 10}; shows \"{look}\" {BoxX} {BoxY} '#F3C760' 25 && break; done",
            $"shows \"{look}\" {BoxX} {BoxY} '#F3C760' 1 || {{ echo 'the second click did not tick the box' >&2; exit 1; }}",
            "xdotool mousemove 5 700",
            $"shows \"{shot}\" {BoxX} {BoxY} '#F2C14E' 50 || {{ echo 'the ticked box did not stay ticked' >&2; exit 1; }}");
        var inner = GameProcess.StartInfo();
        var info = new ProcessStartInfo(DisplayFactAttribute.XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in GameProcess.DisplayArguments()) info.ArgumentList.Add(a);
        foreach (var a in new[] { "bash", "-c", script, "play", inner.FileName }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(inner.ArgumentList[0]);
        try
        {
            var (code, _, err) = GameProcess.Run(info, 150);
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
            File.Delete(look);
            Directory.Delete(profile, true);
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
