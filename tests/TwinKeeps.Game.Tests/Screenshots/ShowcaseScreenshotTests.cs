/*
 * Checks the showcase scene by running the built game as a child process. One test captures each
 * page and looks at the pictures first singly, then in pairs; the other starts the game with no
 * display and reads its exit code and error output.
 */
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Screenshots;

public class ShowcaseScreenshotTests
{
    [ScreenshotFact]
    public void Every_showcase_page_draws_a_full_picture_and_no_two_pages_look_alike()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinkeeps-showcase-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var pages = Enumerable.Range(0, ShowcaseScene.Pages.Count).ToArray();
            // At most three games run at once. Parallel results come in no fixed order, so they
            // are sorted by page; the index into images below then equals the page number in the
            // failure message.
            var runs = pages.AsParallel().WithDegreeOfParallelism(3).Select(p =>
            {
                var png = Path.Combine(dir, $"page{p}.png");
                var r = GameProcess.Screenshot(png, 2f, "--scene", "showcase", "--page", p.ToString(), "--no-ads");
                return (p, png, r);
            }).OrderBy(x => x.p).ToArray();

            var images = new List<PngImage>();
            foreach (var (p, png, r) in runs)
            {
                Assert.True(r.ExitCode == 0, $"page {p}: exit {r.ExitCode}\n{r.Errors}");
                Assert.True(File.Exists(png), $"page {p}: no screenshot");
                var img = PngImage.Load(png);
                Assert.Equal((1280, 720), (img.Width, img.Height));
                Assert.True(img.DistinctColours() > 150, $"page {p} looks blank: {img.DistinctColours()} colours");
                images.Add(img);
            }
            // Starting b at a + 1 compares each pair once and no page with itself.
            for (var a = 0; a < images.Count; a++)
                for (var b = a + 1; b < images.Count; b++)
                    Assert.True(images[a].MeanDifference(images[b]) > 6, $"pages {a} and {b} look alike ({images[a].MeanDifference(images[b]):0.0})");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_display_the_game_says_so_in_one_line_and_exits_with_1()
    {
        // The null values remove both variables from the child's environment, so a display on the
        // developer's machine is not inherited. No xvfb-run is involved, so a plain Fact is
        // enough.
        var r = GameProcess.Run(["--scene", "showcase", "--profile", Path.Combine(Path.GetTempPath(), "twinkeeps-nodisplay-" + Guid.NewGuid().ToString("N"))],
            window: false, environment: new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(1, r.ExitCode);
        // Run has already dropped the sound library's warnings, which would otherwise break the
        // single-line check.
        var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }
}
