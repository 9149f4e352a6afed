/*
 * Starts the real game in the battle scene twice, with and without touch, and tells from the
 * screenshots whether the arrow pad is drawn. SlateShare turns a fixed region of each picture into
 * a fraction, which the test compares with a separate limit for each mode.
 */
namespace TwinKeeps.Game.Tests.Screenshots;

public class BattleScreenshotTests
{
    // share of the top left pad area (under the mission button) painted in the slate of the kit's secondary buttons
    private static double SlateShare(PngImage img)
    {
        // Every second pixel is sampled both ways: 73 rows of 75, or 5475 samples. A channel may
        // differ by up to 15, so red passes from 45 to 75.
        int hits = 0, all = 0;
        for (var y = 135; y < 280; y += 2)
            for (var x = 20; x < 170; x += 2)
            {
                var (r, g, b) = img[x, y];
                all++;
                if (Math.Abs(r - 0x3C) < 16 && Math.Abs(g - 0x4D) < 16 && Math.Abs(b - 0x60) < 16) hits++;
            }
        return (double)hits / all;
    }

    [ScreenshotFact]
    public void The_arrow_pad_is_drawn_with_touch_and_the_field_shows_there_without()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinkeeps-battle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Both games run at once, each writing its own file; ToArray waits for both before
            // anything is asserted.
            var runs = new[] { false, true }.AsParallel().Select(touch =>
            {
                var png = Path.Combine(dir, touch ? "touch.png" : "desktop.png");
                var args = new List<string> { "--scene", "3", "--level", "1", "--no-ads" };
                if (touch) args.Add("--touch");
                var r = GameProcess.Screenshot(png, 3f, args.ToArray());
                return (touch, png, r);
            }).ToArray();
            foreach (var (touch, png, r) in runs)
            {
                Assert.True(r.ExitCode == 0, $"touch {touch}: exit {r.ExitCode}\n{r.Errors}");
                var share = SlateShare(PngImage.Load(png));
                if (touch) Assert.True(share > 0.2, $"the arrow pad should show with touch, slate share {share:0.00}");
                else Assert.True(share < 0.05, $"no arrow pad without touch, slate share {share:0.00}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
