/*
 * Starts the real game once for the plain gallery and once for each panel page, on a virtual
 * display, and compares the pictures they save. All the processes are started first and then
 * awaited in turn, so they run side by side. Each has its own profile folder and picture under one
 * temporary root, which is removed at the end.
 */
using System.Diagnostics;

namespace TwinKeeps.Game.Tests.Progression;

public class PanelScreenshotTests
{
    private static string Executable() => GameProcess.GameDll;

    /// <summary>
    /// Starts one game and returns at once; the caller has to wait for it. The arguments for the
    /// virtual display come before the command it is to run.
    /// </summary>
    private static Process Shoot(string exe, string profile, string png, int? page)
    {
        var info = new ProcessStartInfo(GameProcess.XvfbRun!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in GameProcess.DisplayArguments()) info.ArgumentList.Add(a);
        // Scene, delay and seed are the same for every picture, which leaves the page as the
        // intended difference.
        foreach (var a in new[] { "dotnet", exe, "--scene", "4", "--after", "2.5", "--seed", "5",
                     "--profile", profile, "--screenshot", png })
            info.ArgumentList.Add(a);
        // Without a page the gallery itself is drawn.
        if (page is int p) { info.ArgumentList.Add("--page"); info.ArgumentList.Add(p.ToString()); }
        var proc = Process.Start(info)!;
        // Both outputs are redirected and must be read, or a game that writes a lot would block on
        // a full pipe and never exit.
        _ = proc.StandardOutput.ReadToEndAsync();
        _ = proc.StandardError.ReadToEndAsync();
        return proc;
    }

    [DisplayFact]
    public void Every_panel_page_draws_a_picture_of_its_own()
    {
        var exe = Executable();
        var root = Path.Combine(Path.GetTempPath(), "tk-panels-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            var pages = new int?[] { null }.Concat(Enumerable.Range(1, TwinKeeps.Game.Progression.CollectionPages.Pages.Length).Select(p => (int?)p)).ToArray();
            var shots = new List<(string png, Process proc)>();
            foreach (var page in pages)
            {
                var name = page is null ? "gallery" : "page" + page;
                // The games run at the same time, so a shared profile could let one change what
                // another shows.
                var profile = Path.Combine(root, name);
                Directory.CreateDirectory(profile);
                var png = Path.Combine(root, name + ".png");
                shots.Add((png, Shoot(exe, profile, png, page)));
            }
            var sizes = new List<long>();
            var hashes = new HashSet<string>();
            foreach (var (png, proc) in shots)
            {
                // The limit counts from this wait, not from the start of the process. Killing the
                // whole tree also ends the game beneath the display wrapper.
                if (!proc.WaitForExit(90_000)) { proc.Kill(true); Assert.Fail("no picture in time: " + png); }
                Assert.True(File.Exists(png), "no picture: " + png);
                var bytes = File.ReadAllBytes(png);
                // An almost empty picture compresses to a small file, so its size serves as a
                // cheap test for blankness.
                Assert.True(bytes.Length > 20_000, $"{Path.GetFileName(png)} looks blank ({bytes.Length} bytes)");
                // Equal pictures give equal hashes and collapse into one entry, so the counts
                // below match only if no two files are identical.
                hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)));
            }
            Assert.Equal(shots.Count, hashes.Count); // every page shows something else
        }
        finally { Directory.Delete(root, true); }
    }
}
