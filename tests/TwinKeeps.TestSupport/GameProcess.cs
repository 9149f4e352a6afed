using System.Diagnostics;
using System.Globalization;

namespace TwinKeeps.TestSupport;

/// <summary>
/// Runs the built game as a child process (Raylib holds one window per process), under
/// <c>xvfb-run</c> on a virtual 1280x720 display when a window is wanted. For screenshot tests:
/// <c>GameProcess.Screenshot(path, 2f, "--scene", "showcase")</c>, and mark the test
/// <see cref="DisplayFactAttribute"/> so it skips where xvfb-run is missing.
/// </summary>
public static class GameProcess
{
    /// <summary>The result of a run; deconstructs as <c>var (code, stdout, stderr) = ...</c>.</summary>
    /// <param name="ExitCode">The process exit code.</param>
    /// <param name="Output">What it wrote to standard output.</param>
    /// <param name="Errors">What it wrote to standard error (the sound library's warnings filtered out).</param>
    public sealed record Result(int ExitCode, string Output, string Errors);

    private static readonly Lazy<string?> xvfb = new(() => OperatingSystem.IsLinux() ? FindOnPath("xvfb-run") : null);

    /// <summary>Full path of xvfb-run, or null where it is not installed.</summary>
    public static string? XvfbRun => xvfb.Value;

    /// <summary>True when xvfb-run is installed.</summary>
    public static bool XvfbAvailable => xvfb.Value is not null;

    /// <summary>
    /// The built game: TwinKeeps.dll under src/TwinKeeps/bin in the same configuration and target
    /// framework as the running test assembly (its folder is bin/CONFIG/TFM).
    /// </summary>
    public static string GameDll
    {
        get
        {
            var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            var tfm = here.Name;
            var config = here.Parent?.Name ?? "Debug";
            var dir = here;
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TwinKeeps.slnx"))) dir = dir.Parent;
            if (dir is null) throw new InvalidOperationException("The repository root (TwinKeeps.slnx) was not found above " + here.FullName);
            var dll = Path.Combine(dir.FullName, "src", "TwinKeeps", "bin", config, tfm, "TwinKeeps.dll");
            if (!File.Exists(dll)) throw new InvalidOperationException($"The game is not built: {dll} is missing (dotnet build first).");
            return dll;
        }
    }

    /// <summary>The same as <see cref="GameDll"/>.</summary>
    public static string ExecutablePath() => GameDll;

    /// <summary>
    /// xvfb-run arguments for a 1280x720 screen. The display number search starts at a random place:
    /// with plain -a, runs started at the same moment (tests in parallel, other test runs on the
    /// machine) look for a free number from the same place, and one of them can run out of tries.
    /// </summary>
    public static string[] DisplayArguments() =>
        ["-a", "-n", Random.Shared.Next(100, 30_000).ToString(CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];

    /// <summary>Prepares a child process running the game with the arguments (no window).</summary>
    public static ProcessStartInfo StartInfo(params string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(GameDll);
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Prepares the game under a virtual display of 1280x720 (needs xvfb-run).</summary>
    public static ProcessStartInfo StartInfoWithDisplay(params string[] args)
    {
        var inner = StartInfo(args);
        var info = new ProcessStartInfo(XvfbRun ?? throw new InvalidOperationException("xvfb-run is not installed."))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in DisplayArguments()) info.ArgumentList.Add(a);
        info.ArgumentList.Add(inner.FileName);
        foreach (var a in inner.ArgumentList) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Runs the game with arguments to its end, in a window on a virtual display when <paramref name="window"/> is set.</summary>
    public static Result Run(IEnumerable<string> args, bool window = false, int timeoutSeconds = 90, IDictionary<string, string?>? environment = null)
    {
        var list = args.ToArray();
        var start = window ? StartInfoWithDisplay(list) : StartInfo(list);
        if (environment is not null)
            foreach (var (k, v) in environment)
                if (v is null) start.Environment.Remove(k); else start.Environment[k] = v;
        return Run(start, timeoutSeconds);
    }

    /// <summary>Runs a prepared process to its end (at most <paramref name="timeoutSeconds"/>); a run that does not end fails the test.</summary>
    public static Result Run(ProcessStartInfo start, int timeoutSeconds = 90)
    {
        using var p = Process.Start(start) ?? throw new InvalidOperationException("Could not start " + start.FileName);
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not exit within {timeoutSeconds} s: {string.Join(' ', start.ArgumentList)}");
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
                "--screenshot", png, "--after", afterSeconds.ToString(CultureInfo.InvariantCulture),
                "--profile", profile,
            };
            return Run(all, window: true);
        }
        finally
        {
            if (Directory.Exists(profile)) Directory.Delete(profile, true);
        }
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }
}
