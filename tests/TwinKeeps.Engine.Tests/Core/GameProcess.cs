using System.Diagnostics;

namespace TwinKeeps.Engine.Tests;

/// <summary>Starts the built game executable as a child process (same configuration as the tests).</summary>
internal static class GameProcess
{
    /// <summary>Path of TwinKeeps.dll built beside this test assembly's configuration.</summary>
    public static string ExecutablePath()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var tfm = here.Name;
        var config = here.Parent!.Name;
        var dir = here;
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "TwinKeeps.slnx"))) dir = dir.Parent;
        Assert.True(dir is not null, "The repository root (TwinKeeps.slnx) was not found above " + here.FullName);
        var dll = Path.Combine(dir!.FullName, "src", "TwinKeeps", "bin", config, tfm, "TwinKeeps.dll");
        Assert.True(File.Exists(dll), "The game executable is not built: " + dll);
        return dll;
    }

    /// <summary>Prepares a child process running the game with the arguments.</summary>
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
        info.ArgumentList.Add(ExecutablePath());
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    /// <summary>Prepares the game under a virtual display of 1280x720 (needs xvfb-run, see <see cref="DisplayFactAttribute"/>).</summary>
    public static ProcessStartInfo StartInfoWithDisplay(params string[] args)
    {
        var inner = StartInfo(args);
        var info = new ProcessStartInfo(DisplayFactAttribute.XvfbRun() ?? "xvfb-run")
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

    /// <summary>
    /// xvfb-run arguments for a 1280x720 screen. The display number search starts at a random place:
    /// with plain -a, runs started at the same moment (tests in parallel, other users) pick the same
    /// display and one of them fails.
    /// </summary>
    public static string[] DisplayArguments() =>
        ["-a", "-n", System.Random.Shared.Next(100, 30_000).ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24"];

    /// <summary>Runs the game to its end (at most <paramref name="timeoutSeconds"/>) and returns exit code and output.</summary>
    public static (int code, string stdout, string stderr) Run(string[] args, int timeoutSeconds = 30) =>
        Run(StartInfo(args), timeoutSeconds);

    /// <summary>Runs a prepared process to its end (at most <paramref name="timeoutSeconds"/>).</summary>
    public static (int code, string stdout, string stderr) Run(ProcessStartInfo start, int timeoutSeconds = 30)
    {
        var args = start.ArgumentList.ToArray();
        using var p = Process.Start(start)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutSeconds * 1000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not exit within " + timeoutSeconds + " s: " + string.Join(' ', args));
        }
        p.WaitForExit();
        return (p.ExitCode, outTask.Result, errTask.Result);
    }
}
