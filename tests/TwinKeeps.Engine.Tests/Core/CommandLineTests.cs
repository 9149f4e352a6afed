/*
 * Runs the game as a separate process and judges it by its exit code, its output and the files it
 * leaves behind. Runs that need a profile get a new temporary folder, deleted in a finally block
 * so that a failed check leaves nothing on disk. A refused command line exits with 2, while help
 * and runs that end in order exit with 0.
 */
namespace TwinKeeps.Engine.Tests;

public class CommandLineTests
{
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
            // Splitting at single spaces keeps empty words. The two spaces in the last case thus
            // give --profile an empty folder path, which is what that case is about.
            var words = args.Split(' ').ToList();
            // The temporary profile goes in front, so a case ending in an option without its
            // value, such as --seed, still ends that way. The case that tests --profile itself is
            // left as it is.
            if (!words.Contains("--profile")) words.InsertRange(0, ["--profile", profile]);
            var (code, stdout, stderr) = GameProcess.Run([.. words]);
            Assert.Equal(2, code);
            Assert.Contains(expected, stderr);
            // Trim drops the closing line break, which would otherwise count as a second, empty
            // line.
            Assert.Single(stderr.Trim().Split('\n'));
            // Lines of a .NET stack trace hold " at ", so this shows that no raw exception reached
            // the user.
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
            // The game's error output is the failure message, so a failed run tells its reason in
            // the test report.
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
            // This text lacks the twinkeeps-preferences mark that the newly written file is
            // checked for at the end.
            File.WriteAllText(Path.Combine(profile, FilePreferenceStore.FileName), "Coins=12\n");
            var (code, _, stderr) = GameProcess.Run(["--headless", "--after", "0.2", "--profile", profile]);
            Assert.True(code == 0, stderr);
            // There must be one copy, with its text unchanged, and the message has to name its
            // path so that the player can find it.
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
        // The test relies on the kill command and the TERM signal; on other systems it passes
        // without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        var profile = Directory.CreateTempSubdirectory("tk-run-").FullName;
        try
        {
            using var game = System.Diagnostics.Process.Start(GameProcess.StartInfo("--headless", "--profile", profile))!;
            // Reading the first line blocks until the game has printed it, so the signal is not
            // sent to a process that is still starting up.
            Assert.StartsWith("Twin Keeps running headless", game.StandardOutput.ReadLine());
            using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", game.Id.ToString()])) kill.WaitForExit();
            // The exit code can be read only after the process has ended, so this wait has to come
            // first.
            Assert.True(game.WaitForExit(10_000), "the game did not quit");
            Assert.Equal(0, game.ExitCode);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
        }
        finally { Directory.Delete(profile, true); }
    }
}
