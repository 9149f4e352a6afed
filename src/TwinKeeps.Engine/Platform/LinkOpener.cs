using System.ComponentModel;
using System.Diagnostics;

namespace TwinKeeps.Engine;

/// <summary>Opens web and store addresses in the platform's browser.</summary>
public interface ILinkOpener
{
    /// <summary>Opens the address; returns false when it was refused or no browser could be started.</summary>
    bool Open(string url);
}

/// <summary>A link opener that only records what it was asked (tests, headless runs).</summary>
public sealed class RecordingLinkOpener : ILinkOpener
{
    /// <summary>Every address asked for, in order.</summary>
    public List<string> Opened { get; } = new();

    /// <inheritdoc />
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>
/// Opens addresses in the desktop's browser. Only well-formed https addresses are opened, and the
/// browser launcher is started directly with the address as its one argument, never through a
/// shell. When no launcher or browser is there, one line goes to the log and the game goes on.
/// </summary>
public sealed class LinkOpener : ILinkOpener, IFrameService
{
    private readonly Action<string> log;
    private readonly Func<ProcessStartInfo, Process?> start;
    private readonly List<(Process process, string url)> running = new();
    private bool launcherMissingLogged;

    /// <summary>Creates an opener that writes its one-line complaints to <paramref name="log"/>.</summary>
    public LinkOpener(Action<string> log) : this(log, Process.Start) { }

    /// <summary>Creates an opener with its own way of starting the launcher (tests).</summary>
    public LinkOpener(Action<string> log, Func<ProcessStartInfo, Process?> start)
    {
        this.log = log;
        this.start = start;
    }

    /// <summary>The program that hands an address to the browser on this platform.</summary>
    public static string Launcher =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>True for an absolute https address with a host, no user name or password, and no spaces or control characters.</summary>
    public static bool IsSafeAddress(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.Length > 2048) return false;
        foreach (var ch in url)
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0 && uri.UserInfo.Length == 0 && !uri.IsFile;
    }

    /// <summary>What the launcher is started with for an address: no shell, the address as the only argument.</summary>
    public static ProcessStartInfo StartInfoFor(string url)
    {
        var info = new ProcessStartInfo(Launcher)
        {
            UseShellExecute = false,
            CreateNoWindow = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = false,
        };
        info.ArgumentList.Add(url);
        return info;
    }

    /// <inheritdoc />
    public bool Open(string url)
    {
        if (!IsSafeAddress(url))
        {
            log("Not opening the link: only https addresses are opened.");
            return false;
        }
        try
        {
            var p = start(StartInfoFor(url));
            if (p is null) return Missing();
            // drain what the launcher prints so it never blocks on a full pipe
            if (p.StartInfo.RedirectStandardOutput) { p.OutputDataReceived += static (_, _) => { }; p.BeginOutputReadLine(); }
            if (p.StartInfo.RedirectStandardError) { p.ErrorDataReceived += static (_, _) => { }; p.BeginErrorReadLine(); }
            running.Add((p, url));
            return true;
        }
        catch (Win32Exception) { return Missing(); }
        catch (InvalidOperationException) { return Missing(); }
    }

    private bool Missing()
    {
        if (!launcherMissingLogged) log($"No browser could be started ({Launcher} is not available); the link stays closed.");
        launcherMissingLogged = true;
        return false;
    }

    /// <summary>Looks at launchers that have ended; one that failed (no browser) gets one log line.</summary>
    public void FrameStep(GameInstance game)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var (p, url) = running[i];
            bool exited;
            try { exited = p.HasExited; }
            catch (InvalidOperationException) { exited = true; }
            if (!exited) continue;
            running.RemoveAt(i);
            int code;
            try { code = p.ExitCode; }
            catch (InvalidOperationException) { code = 0; }
            p.Dispose();
            if (code != 0) log($"No browser opened {url} (the launcher ended with code {code}).");
        }
    }
}
