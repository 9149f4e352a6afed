/*
 * Runs the built game as a child process and judges it from outside, by its exit code, its
 * standard output and error, and the files it leaves. Apart from the help test, the cases work in
 * a temporary folder that a finally block deletes, and pass a profile folder with --profile.
 * Refused command lines and broken content must end with code 2 and a single line of error, while
 * accepted runs end with 0. Tests that open a window use a virtual display and are skipped where
 * xvfb-run is missing.
 */
using TwinKeeps.Engine;

namespace TwinKeeps.Tests;

public class CommandLineTests
{
    /// <summary>
    /// The C library's kill, which returns 0 when the signal was sent. It is bound on first call,
    /// so the Linux check in the test below keeps other systems from looking for libc.
    /// </summary>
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

    /// <summary>
    /// Words are separated by single spaces, so the double space in the last row yields an empty
    /// word, an empty folder path. EMPTY does the same job for --scene. The row "--help --bogus"
    /// shows that asking for help does not switch off the checking of the other words.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "--bogus")]
    [InlineData("--seed abc", "--seed expects a whole number")]
    [InlineData("--seed", "--seed")]
    [InlineData("--level -1", "--level must be 1 or more")]
    [InlineData("--level 0 --headless", "--level must be 1 or more")]
    [InlineData("--level 31 --headless --after 1", "--level must be from 1 to 30, not 31")]
    [InlineData("--scene EMPTY --headless", "--scene needs a build index or a scene name")]
    [InlineData("--scene showcase --page 99999", "--page must be from 0 to")]
    [InlineData("--scene 4 --page 0", "--page must be from 1 to")]
    [InlineData("--scene 1 --page 2", "--page opens a page of the showcase or of the gallery")]
    [InlineData("--help --bogus", "--bogus")]
    [InlineData("--version --seed x", "--version")]
    [InlineData("simulate --help --level x", "--level expects a whole number")]
    [InlineData("--after soon", "--after expects a number")]
    [InlineData("--headless --screenshot x.png", "--screenshot needs a window")]
    [InlineData("--headless --scene nowhere", "no scene named 'nowhere'")]
    [InlineData("--profile  --headless", "--profile needs a folder path")]
    public void Bad_command_lines_exit_2_with_one_clear_line(string args, string expected)
    {
        var profile = Directory.CreateTempSubdirectory("tk-cli-").FullName;
        try
        {
            var words = args.Split(' ').Select(w => w == "EMPTY" ? "" : w).ToList();
            // The folder goes in front, so an option missing its value at the end, such as
            // "--seed", stays last. The row that tests --profile itself keeps its own.
            if (!words.Contains("--profile")) words.InsertRange(0, ["--profile", profile]);
            var (code, stdout, stderr) = GameProcess.Run([.. words]);
            Assert.Equal(2, code);
            Assert.Contains(expected, stderr);
            // Exactly one line may reach standard error, so a second message fails as well.
            Assert.Single(stderr.Trim().Split('\n'));
            // " at " begins the frames of a .NET stack trace, so finding it would mean an
            // exception was printed.
            Assert.DoesNotContain(" at ", stderr + stdout);
            // a refused command line leaves the profile alone (no stray keys such as "levelStars40")
            Assert.Empty(Directory.GetFileSystemEntries(profile));
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>
    /// Level 30 is the highest accepted, the counterpart of the refused 31 above.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("simulate --help")]
    [InlineData("--level 30 --scene 3 --headless --after 0.5")]
    [InlineData("--scene showcase --page 4 --headless --after 0.2")]
    public void Good_command_lines_run(string args)
    {
        var profile = Directory.CreateTempSubdirectory("tk-cli-").FullName;
        try
        {
            var (code, stdout, stderr) = GameProcess.Run(["--profile", profile, .. args.Split(' ')]);
            Assert.True(code == 0, stderr);
            Assert.NotEqual("", stdout);
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>
    /// Each row breaks a file in another way: a number beyond the range of float (about 3.4e38), a
    /// misspelled name, and null in place of a list or a number. In the army row the old list moves
    /// to the name "a", so the file is still valid JSON and the content check has to find the
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("units/player.json", "\"health\": 60", "\"health\": 1e39", "--headless --after 0.5")]
    [InlineData("app/menus.json", "\"splashSeconds\"", "\"splashSecond\"", "--headless --after 0.5")]
    [InlineData("levels/level01.json", "\"army\": [", "\"army\": null, \"a\": [", "simulate --level 1")]
    [InlineData("progression/chests.json", "\"waitHours\": 4", "\"waitHours\": null", "--headless --scene 1 --after 0.5")]
    public void A_broken_content_file_ends_every_command_with_one_line_naming_it(string file, string find, string replace, string args)
    {
        var root = Directory.CreateTempSubdirectory("tk-content-").FullName;
        try
        {
            // a copy of the built game with one content file broken
            var build = Path.GetDirectoryName(GameProcess.GameDll)!;
            // Works on a full copy because other tests run the same build output, which must stay
            // intact.
            foreach (var f in Directory.GetFiles(build, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(root, "game", Path.GetRelativePath(build, f));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(f, to);
            }
            var path = Path.Combine(root, "game", "content", file);
            var text = File.ReadAllText(path);
            // If the content file no longer holds this text, Replace would change nothing and the
            // game would run normally, so the test stops here with a clear cause.
            Assert.Contains(find, text);
            File.WriteAllText(path, text.Replace(find, replace));
            // StartInfo is used for its dotnet host and redirected output. Its argument list
            // starts with the regular game's path, so it is cleared and filled with the copy's
            // path instead.
            var start = GameProcess.StartInfo([]);
            start.ArgumentList.Clear();
            start.ArgumentList.Add(Path.Combine(root, "game", "TwinKeeps.dll"));
            foreach (var a in args.Split(' ').Concat(["--profile", Path.Combine(root, "profile")])) start.ArgumentList.Add(a);
            var (code, stdout, stderr) = GameProcess.Run(start, 60);
            Assert.Equal(2, code);
            var line = Assert.Single(stderr.Trim().Split('\n'));
            // The message must name the file by its path relative to the content folder, as
            // written in the row.
            Assert.StartsWith("twinkeeps: content: " + file + ": ", line);
            Assert.DoesNotContain(" at ", stderr + stdout);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_headless_run_ends_after_the_given_seconds_and_saves_the_profile()
    {
        var profile = Directory.CreateTempSubdirectory("tk-run-").FullName;
        try
        {
            var (code, _, stderr) = GameProcess.Run(["--headless", "--after", "0.5", "--seed", "3", "--profile", profile]);
            Assert.True(code == 0, stderr);
            // The folder started empty, so the file can only come from this run.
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
            // This text lacks the "twinkeeps-preferences" mark that a saved file contains, as the
            // last check shows, so it is treated as damaged.
            File.WriteAllText(Path.Combine(profile, FilePreferenceStore.FileName), "Coins=12\n");
            var (code, _, stderr) = GameProcess.Run(["--headless", "--after", "0.2", "--profile", profile]);
            Assert.True(code == 0, stderr);
            // The old content must survive unchanged under a new name, so the player's data is not
            // lost.
            var aside = Assert.Single(Directory.GetFiles(profile, "preferences.damaged-*"));
            Assert.Equal("Coins=12\n", File.ReadAllText(aside));
            // Other lines are allowed on standard error, but just one may speak of damage, and it
            // has to give the path of the file set aside.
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
            // There is no --after here, so the signal is what ends the run. The game is started
            // without xvfb-run, so the process id belongs to the game itself and not to a wrapper.
            using var game = System.Diagnostics.Process.Start(GameProcess.StartInfo("--headless", "--profile", profile))!;
            // Waits for the game's first line before sending the signal. Sent during startup, it
            // could end the process before the game is ready to handle it.
            Assert.StartsWith("Twin Keeps running headless", game.StandardOutput.ReadLine());
            Assert.Equal(0, kill(game.Id, 15 /* SIGTERM */));
            Assert.True(game.WaitForExit(10_000), "the game did not quit");
            // Exit code 0 tells an orderly quit from being ended by the signal.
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
            // The picture lies in the profile folder, so the cleanup removes it too.
            var shot = Path.Combine(profile, "splash.png");
            var (code, _, stderr) = GameProcess.Run(GameProcess.StartInfoWithDisplay("--screenshot", shot, "--after", "1.5", "--profile", profile), 60);
            Assert.True(code == 0, stderr);
            Assert.True(File.Exists(Path.Combine(profile, FilePreferenceStore.FileName)));
            // A blank picture would show one colour, so more than 8 among the sampled points means
            // something was drawn.
            Assert.True(DistinctColours(shot) > 8, "the screenshot is blank");
        }
        finally { Directory.Delete(profile, true); }
    }

    /// <summary>
    /// The same timed end as in the headless test, but through the window and without a screenshot.
    /// </summary>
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
            // An image that failed to load has no size, so this separates a missing picture from a
            // blank one.
            Assert.True(image.Width > 0 && image.Height > 0, "the screenshot does not load");
            var seen = new HashSet<(byte, byte, byte)>();
            for (var gx = 0; gx < 32; gx++)
                for (var gy = 0; gy < 18; gy++)
                {
                    // Multiplying before dividing spreads the points over the whole picture at any
                    // size. At 1280x720 they lie 40 pixels apart, from 0 to 1240 across and 0 to
                    // 680 down, 576 in all.
                    var c = Raylib_cs.Raylib.GetImageColor(image, gx * image.Width / 32, gy * image.Height / 18);
                    seen.Add((c.R, c.G, c.B));
                }
            return seen.Count;
        }
        finally { Raylib_cs.Raylib.UnloadImage(image); }
    }
}
