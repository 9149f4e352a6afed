using System.Diagnostics;
using Raylib_cs;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ads;

public class AdScreenshotTests
{
    [DisplayFact]
    public void A_returning_players_main_menu_shows_the_cross_promotion_panel_and_no_ads_keeps_it_closed()
    {
        var root = Directory.CreateTempSubdirectory("tk-ads-shot-").FullName;
        try
        {
            // profiles past the first-start name box ("firstTime" 2) and daily rewards ("firstTimeReward" 1)
            string Profile(string name)
            {
                var folder = Path.Combine(root, name);
                var store = new FilePreferenceStore(folder);
                store.SetInt("firstTime", 2);
                store.SetInt("firstTimeReward", 1);
                store.Save();
                return folder;
            }
            ProcessStartInfo Shot(string name, params string[] extra) => GameProcess.StartInfoWithDisplay(
                [.. new[] { "--scene", "1", "--seed", "4", "--profile", Profile(name), "--screenshot", Path.Combine(root, name + ".png"), "--after", "2.5" }, .. extra]);

            // both runs at once: each takes a few seconds under the software renderer
            var withAds = Task.Run(() => GameProcess.Run(Shot("ads"), 90));
            var noAds = Task.Run(() => GameProcess.Run(Shot("noads", "--no-ads"), 90));
            Assert.Equal(0, withAds.Result.ExitCode);
            Assert.Equal(0, noAds.Result.ExitCode);

            var (adsMean, adsSpread) = Brightness(Path.Combine(root, "ads.png"));
            var (plainMean, plainSpread) = Brightness(Path.Combine(root, "noads.png"));
            Assert.True(adsSpread > 10 && plainSpread > 10, $"a picture is blank (spread {adsSpread:0.0} / {plainSpread:0.0})");
            // the panel's backdrop dims the menu behind it
            Assert.True(adsMean < plainMean * 0.8, $"no dimmed panel over the menu (mean {adsMean:0.0} against {plainMean:0.0})");
        }
        finally { Directory.Delete(root, true); }
    }

    private static unsafe (double mean, double spread) Brightness(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var image = Raylib.LoadImage(png);
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var n = image.Width * image.Height;
            double sum = 0, sumSq = 0;
            for (var i = 0; i < n; i++)
            {
                var c = colors[i];
                var v = (c.R + c.G + c.B) / 3.0;
                sum += v;
                sumSq += v * v;
            }
            Raylib.UnloadImageColors(colors);
            var mean = sum / n;
            return (mean, Math.Sqrt(Math.Max(0, sumSq / n - mean * mean)));
        }
        finally { Raylib.UnloadImage(image); }
    }
}
