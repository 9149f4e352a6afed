using System.Diagnostics;

namespace TwinKeeps.Game.Tests.Screenshots;

/// <summary>The real battle window played with single quick clicks (xdotool presses and releases inside one poll of the window).</summary>
public class BattleClickTests
{
    [ScreenshotFact]
    public void Single_quick_clicks_close_the_tutorial_choose_a_card_and_place_a_unit()
    {
        var profile = Directory.CreateTempSubdirectory("tk-battle-clicks-").FullName;
        var look = Path.Combine(profile, "look.png");
        // at 1280x720: NEXT of the tutorial, its CLOSE, the first card, the field, START BATTLE once a unit stands
        var script = string.Join('\n',
            "set -e",
            $"\"$1\" \"$2\" --scene 3 --level 1 --no-ads --profile \"{profile}\" >/dev/null 2>&1 &",
            "game=$!",
            "trap 'kill $game 2>/dev/null || true' EXIT",
            "xdotool search --sync --name 'Twin Keeps' >/dev/null",
            // gold: TRIES X Y -- true once the pixel at X,Y of a fresh capture is the kit's gold
            $"gold() {{ for i in $(seq 1 $1); do import -window root \"{look}\"; case \"$(convert \"{look}\" -crop 1x1+$2+$3 -depth 8 txt:- | tail -1)\" in *'#F2C14E'*|*'#F3C760'*|*'#F1C04D'*) return 0;; esac; sleep 0.2; done; return 1; }}",
            "sleep 2",
            "xdotool mousemove 640 300 click 1", // skips the opening
            "gold 60 795 500 || { echo 'no tutorial after the opening was skipped' >&2; exit 1; }",
            "xdotool mousemove 706 489 click 1",
            "sleep 1",
            "! gold 1 795 500 || { echo 'one quick click did not close the tutorial' >&2; exit 1; }",
            "xdotool mousemove 68 630 click 1",
            "sleep 0.5",
            "xdotool mousemove 640 450 click 1",
            "gold 25 1250 460 || { echo 'one quick click on a card and one on the field placed no unit' >&2; exit 1; }");
        var inner = GameProcess.StartInfo();
        var info = new ProcessStartInfo(GameProcess.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in GameProcess.DisplayArguments()) info.ArgumentList.Add(a);
        foreach (var a in new[] { "bash", "-c", script, "play", inner.FileName }) info.ArgumentList.Add(a);
        info.ArgumentList.Add(inner.ArgumentList[0]);
        try
        {
            var (code, _, err) = GameProcess.Run(info, 150);
            Assert.True(code == 0, "the play script failed: " + err);
        }
        finally { Directory.Delete(profile, true); }
    }
}
