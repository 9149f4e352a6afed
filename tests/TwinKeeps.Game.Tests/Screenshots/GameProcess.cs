using System.Diagnostics;

namespace TwinKeeps.Game.Tests.Screenshots;

/// <summary>
/// Runs the built game as a child process (Raylib holds one window per process), under
/// <c>xvfb-run</c> on a virtual 1280x720 display (see <see cref="DisplayArguments"/>) when a window is wanted. For screenshot tests:
/// <c>GameProcess.Screenshot(path, "--scene", "showcase")</c>, and mark the test
/// <see cref="ScreenshotFactAttribute"/> so it skips where xvfb-run is missing.
/// </summary>
public static class GameProcess
{
    /// <summary>The result of a run.</summary>
    /// <param name="ExitCode">The process exit code.</param>
    /// <param name="Output">What it wrote to standard output.</param>
    /// <param name="Errors">What it wrote to standard error (the sound library's warnings filtered out).</param>
    public sealed record Result(int ExitCode, string Output, string Errors);

    private static readonly Lazy<string?> xvfb = new(() => FindOnPath("xvfb-run"));

    /// <summary>True when xvfb-run is installed.</summary>
    public static bool XvfbAvailable => xvfb.Value is not null;

    /// <summary>The built game (TwinKeeps.dll next to the test's own build configuration).</summary>
    public static string GameDll
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TwinKeeps.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            var dll = Path.Combine(dir.FullName, "src", "TwinKeeps", "bin", config, "net10.0", "TwinKeeps.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"The game is not built: {dll} is missing (dotnet build first).");
            return dll;
        }
    }

    /// <summary>
    /// xvfb-run arguments for a 1280x720 screen. The display number search starts at a random place:
    /// with plain -a, runs started at the same moment (tests in parallel, other test runs on the
    /// machine) look for a free number from the same place, and one of them can run out of tries.
    /// </summary>
    public static string[] DisplayArguments() =>
        ["-a", "-n", System.Random.Shared.Next(100, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];

    /// <summary>Runs the game with arguments, in a window on a virtual display when <paramref name="window"/> is set.</summary>
    public static Result Run(IEnumerable<string> args, bool window = true, int timeoutSeconds = 90, IDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (window)
        {
            start.FileName = xvfb.Value ?? throw new InvalidOperationException("xvfb-run is not installed.");
            foreach (var a in DisplayArguments()) start.ArgumentList.Add(a);
            start.ArgumentList.Add("dotnet");
            start.ArgumentList.Add(GameDll);
        }
        else
        {
            start.FileName = "dotnet";
            start.ArgumentList.Add(GameDll);
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;
        using var p = Process.Start(start) ?? throw new InvalidOperationException("Could not start the game.");
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeoutSeconds} s.");
        }
        p.WaitForExit();
        var err = string.Join('\n', errors.Result.Split('\n').Where(l => !l.StartsWith("ALSA", StringComparison.Ordinal) && !l.Contains("snd_", StringComparison.Ordinal)));
        return new Result(p.ExitCode, output.Result, err);
    }

    /// <summary>Takes a screenshot of the game after some seconds (a fresh profile folder each time) and returns the run's result.</summary>
    public static Result Screenshot(string png, float afterSeconds, params string[] args)
    {
        var profile = Path.Combine(Path.GetTempPath(), "twinkeeps-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var all = new List<string>(args)
            {
                "--screenshot", png, "--after", afterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--profile", profile,
            };
            return Run(all);
        }
        finally
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}

/// <summary>A test that needs the virtual display: skipped, with the reason, where xvfb-run is not installed.</summary>
public sealed class ScreenshotFactAttribute : FactAttribute
{
    /// <summary>Sets the skip reason when there is no xvfb-run.</summary>
    public ScreenshotFactAttribute()
    {
        if (!GameProcess.XvfbAvailable) Skip = "xvfb-run is not installed, so there is no virtual display for the game's window";
    }
}
