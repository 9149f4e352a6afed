using System.Diagnostics;
using TwinKeeps.TestSupport;

namespace TwinKeeps.Game.Tests.Look;

/// <summary>
/// The sound path end to end on a machine without a sound card: the ALSA default device is pointed
/// at a named pipe (the file plugin over the null device), the game opens its window and plays, and
/// what it writes is read back. The plugin keeps no clock and writes as fast as it is read, so the
/// test reads for a bounded time and keeps nothing.
/// </summary>
public class SoundPathTests
{
    [DisplayFact]
    public void The_battle_music_and_a_button_click_reach_the_sound_device()
    {
        var dir = Path.Combine(Path.GetTempPath(), "twinkeeps-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var pipe = Path.Combine(dir, "out.pcm");
        try
        {
            using (var mk = Process.Start("mkfifo", [pipe])) mk.WaitForExit();
            Assert.True(File.Exists(pipe), "mkfifo made the pipe");
            File.WriteAllText(Path.Combine(dir, ".asoundrc"),
                $"pcm.!default {{ type file; slave.pcm \"null\"; file \"{pipe}\"; format \"raw\" }}\n");

            // the battle plays its music from the start; after a few seconds a click on the pause button
            var game = string.Join(' ', GameProcess.StartInfo("--scene", "3", "--profile", Path.Combine(dir, "profile"), "--after", "20")
                .ArgumentList.Prepend(GameProcess.StartInfo().FileName).Select(Quote));
            var start = new ProcessStartInfo(GameProcess.XvfbRun!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in GameProcess.DisplayArguments()) start.ArgumentList.Add(a);
            start.ArgumentList.Add("sh");
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add($"{game} & sleep 8; xdotool mousemove 1240 40 mousedown 1; sleep 0.15; xdotool mouseup 1; wait");
            start.Environment["HOME"] = dir;

            using var p = Process.Start(start)!;
            _ = p.StandardOutput.ReadToEndAsync();
            _ = p.StandardError.ReadToEndAsync();
            var (bytes, loud, peak) = Listen(pipe, TimeSpan.FromSeconds(60), TimeSpan.FromSeconds(12));
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();

            Assert.True(bytes > 0, "the game opened the sound device and wrote to it");
            Assert.True(loud > 100, $"{loud} loud chunks of 1 KB in {bytes} bytes written");
            Assert.True(peak > 2000, $"the loudest sample reaches {peak} of 32767");
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

    // Reads the pipe until it closes, or for a while once sound has come (16-bit samples), or until
    // the time is up; counts the 1 KB chunks that carry sound and the loudest sample.
    private static (long bytes, int loud, int peak) Listen(string pipe, TimeSpan limit, TimeSpan afterSound)
    {
        var result = (bytes: 0L, loud: 0, peak: 0);
        var reader = Task.Run(() =>
        {
            using var f = new FileStream(pipe, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1 << 16);
            var buffer = new byte[1 << 16];
            var clock = Stopwatch.StartNew();
            TimeSpan? heard = null;
            while (clock.Elapsed < limit && (heard is null || clock.Elapsed - heard < afterSound))
            {
                var n = f.Read(buffer, 0, buffer.Length);
                if (n <= 0) break;
                result.bytes += n;
                for (var c = 0; c + 1024 <= n; c += 1024)
                {
                    var loudest = 0;
                    for (var i = c; i < c + 1024; i += 2) loudest = Math.Max(loudest, Math.Abs((int)(short)(buffer[i] | buffer[i + 1] << 8)));
                    if (loudest > 300) { result.loud++; heard ??= clock.Elapsed; }
                    result.peak = Math.Max(result.peak, loudest);
                }
            }
        });
        if (!reader.Wait(limit + TimeSpan.FromSeconds(5)))
        {
            // a game that never opened the device left the reader waiting for a writer: be that writer, so it ends
            using (new FileStream(pipe, FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { }
            reader.Wait(TimeSpan.FromSeconds(5));
        }
        return result;
    }
}
