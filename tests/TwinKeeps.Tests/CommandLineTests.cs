using TwinKeeps.Engine;

namespace TwinKeeps.Tests;

public class CommandLineTests
{
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    [Fact]
    public void Help_lists_every_option()
    {
        var (code, stdout, _) = GameProcess.Run(["--help"]);
        Assert.Equal(0, code);
        foreach (var option in new[] { "--profile", "--scene", "--seed", "--headless", "--screenshot", "--after", "--touch", "--level", "--page", "--no-ads" })
            Assert.Contains(option, stdout);
        Assert.DoesNotContain("store-soak", stdout);
    }

    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed expects a whole number")]
    [InlineData("--seed", "--seed")]
    [InlineData("--level -1", "--level must be 0 or more")]
    [InlineData("--after soon", "--after expects a number")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --scene nowhere", "no scene named 'nowhere'")]
    [InlineData("--profile  --headless", "--profile needs a folder path")]
    public void Bad_command_lines_exit_2_with_one_clear_line(string args, string expected)
    {
        var profile = Directory.CreateTempSubdirectory("tk-cli-").FullName;
        try
        {
            var words = args.Split(' ').ToList();
            if (!words.Contains("--profile")) words.InsertRange(0, ["--profile", profile]);
            var (code, stdout, stderr) = GameProcess.Run([.. words]);
            Assert.Equal(2, code);
            Assert.Contains(expected, stderr);
            Assert.Single(stderr.Trim().Split('\n'));
            Assert.DoesNotContain(" at ", stderr + stdout);
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void A_headless_run_ends_after_the_given_seconds_and_saves_the_profile()
    {
        var profile = Directory.CreateTempSubdirectory("tk-run-").FullName;
        try
        {
            var (code, _, stderr) = GameProcess.Run(["--headless", "--after", "0.5", "--seed", "3", "--profile", profile]);
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void A_damaged_profile_is_set_aside_with_one_clear_line_and_the_game_still_runs()
    {
        var profile = Directory.CreateTempSubdirectory("tk-run-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(profile, FilePreferenceStore.FileName), "Coins=12\n");
            var (code, _, stderr) = GameProcess.Run(["--headless", "--after", "0.2", "--profile", profile]);
            Assert.True(code == 0, stderr);
            var aside = Assert.Single(Directory.GetFiles(profile, "preferences.damaged-*"));
            Assert.Equal("Coins=12\n", File.ReadAllText(aside));
            var line = Assert.Single(stderr.Split('\n'), l => l.Contains("damaged"));
            Assert.Contains(aside, line);
            Assert.Contains("fresh profile", line);
            Assert.Contains("twinkeeps-preferences", File.ReadAllText(Path.Combine(profile, FilePreferenceStore.FileName)));
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void A_polite_kill_makes_the_game_quit_and_save()
    {
        if (!OperatingSystem.IsLinux()) return;
        var profile = Directory.CreateTempSubdirectory("tk-run-").FullName;
        try
        {
            using var game = System.Diagnostics.Process.Start(GameProcess.StartInfo("--headless", "--profile", profile))!;
            Assert.StartsWith("Twin Keeps running headless", game.StandardOutput.ReadLine());
            Assert.Equal(0, kill(game.Id, 15 /* SIGTERM */));
            Assert.True(game.WaitForExit(10_000), "the game did not quit");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
        }
        finally { Directory.Delete(profile, true); }
    }

    [DisplayFact]
    public void A_windowed_run_saves_its_screenshot_and_the_profile()
    {
        var profile = Directory.CreateTempSubdirectory("tk-window-").FullName;
        try
        {
            var shot = Path.Combine(profile, "splash.png");
            var (code, _, stderr) = GameProcess.Run(GameProcess.StartInfoWithDisplay("--screenshot", shot, "--after", "1.5", "--profile", profile), 60);
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
            Assert.True(DistinctColours(shot) > 8, "the screenshot is blank");
        }
        finally { Directory.Delete(profile, true); }
    }

    [DisplayFact]
    public void A_windowed_run_ends_after_the_given_seconds()
    {
        var profile = Directory.CreateTempSubdirectory("tk-window-").FullName;
        try
        {
            var (code, _, stderr) = GameProcess.Run(GameProcess.StartInfoWithDisplay("--after", "1", "--profile", profile), 60);
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
        }
        finally { Directory.Delete(profile, true); }
    }

    // Colours seen on a 32 x 18 grid of the picture.
    private static int DistinctColours(string png)
    {
        var image = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot does not load");
            var seen = new HashSet<(byte, byte, byte)>();
            for (var gx = 0; gx < 32; gx++)
                for (var gy = 0; gy < 18; gy++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, gx * image.Width / 32, gy * image.Height / 18);
                    seen.Add((c.R, c.G, c.B));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
