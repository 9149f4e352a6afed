using System.Diagnostics;

namespace TwinKeeps.Game.Tests.Progression;

/// <summary>Skips a test on machines without xvfb-run.</summary>
public sealed class PanelDisplayFactAttribute : FactAttribute
{
    /// <summary>Marks the test skipped when xvfb-run is not on the PATH.</summary>
    public PanelDisplayFactAttribute()
    {
        if (PanelScreenshotTests.XvfbRun() is null) Skip = "needs xvfb-run (Debian: xvfb xauth libgl1-mesa-dri libglx-mesa0 fonts-dejavu-core)";
    }
}

public class PanelScreenshotTests
{
    public static string? XvfbRun()
    {
        if (!OperatingSystem.IsLinux()) return null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
            if (File.Exists(Path.Combine(dir, "xvfb-run"))) return Path.Combine(dir, "xvfb-run");
        return null;
    }

    private static string Executable()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var (tfm, config) = (here.Name, here.Parent!.Name);
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TwinKeeps.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var dll = Path.Combine(dir.FullName, "src", "TwinKeeps", "bin", config, tfm, "TwinKeeps.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll);
        return dll;
    }

    private static Process Shoot(string exe, string profile, string png, int? page)
    {
        var info = new ProcessStartInfo(XvfbRun()!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in TwinKeeps.Game.Tests.Screenshots.GameProcess.DisplayArguments()) info.ArgumentList.Add(a);
        foreach (var a in new[] { "dotnet", exe, "--scene", "4", "--after", "2.5", "--seed", "5",
                     "--profile", profile, "--screenshot", png })
            info.ArgumentList.Add(a);
        if (page is int p) { info.ArgumentList.Add("--page"); info.ArgumentList.Add(p.ToString()); }
        var proc = Process.Start(info)!;
        _ = proc.StandardOutput.ReadToEndAsync();
        _ = proc.StandardError.ReadToEndAsync();
        return proc;
    }

    [PanelDisplayFact]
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
                var profile = Path.Combine(root, name);
                Directory.CreateDirectory(profile);
                var png = Path.Combine(root, name + ".png");
                shots.Add((png, Shoot(exe, profile, png, page)));
            }
            var sizes = new List<long>();
            var hashes = new HashSet<string>();
            foreach (var (png, proc) in shots)
            {
                if (!proc.WaitForExit(90_000)) { proc.Kill(true); Assert.Fail("no picture in time: " + png); }
                Assert.True(File.Exists(png), "no picture: " + png);
                var bytes = File.ReadAllBytes(png);
                Assert.True(bytes.Length > 20_000, $"{Path.GetFileName(png)} looks blank ({bytes.Length} bytes)");
                hashes.Add(Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes)));
            }
            Assert.Equal(shots.Count, hashes.Count); // every page shows something else
        }
        finally { Directory.Delete(root, true); }
    }
}
