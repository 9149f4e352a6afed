/*
 * Runs the game as child processes on real profile folders and checks what those folders hold
 * after kills, competing games and unusable paths. The soak test plays battle after battle on one
 * folder, cuts runs off at random, then opens the store itself and checks the counters against
 * each other and against the run before. The other tests expect exit code 2 and a message naming
 * the cause when a profile is refused. Temporary folders are deleted in finally blocks, so child
 * processes have to be gone by then.
 */
using System.Diagnostics;
using TwinKeeps.Engine;
using Xunit.Abstractions;

namespace TwinKeeps.Tests;

/// <summary>
/// The soak also reports how many runs, kills and finished battles it saw, since those numbers
/// differ from machine to machine.
/// </summary>
public class ProfileSoakTests(ITestOutputHelper output)
{
    // What the first level pays (level rewards and the defeat's consolation).
    private const int VictoryCoins = 200, VictoryXp = 25, DefeatCoins = 50, DefeatXp = 10;

    /// <summary>
    /// Keys read back after each run. TotalKills and TotalTime are only checked for not falling,
    /// Rankings is left out of that check, and the other five also enter the exact sums further
    /// down.
    /// </summary>
    private static readonly string[] Counters = ["Victories", "RoundsPlayed", "VictoryChests", "Xp", "Coins", "TotalKills", "TotalTime", "Rankings"];

    [Fact]
    public async Task Battles_killed_at_random_moments_never_lose_or_split_what_they_paid()
    {
        var folder = Directory.CreateTempSubdirectory("tk-profile-soak-").FullName;
        // The fixed seed repeats the battle seeds and the kill fractions, but not the kill
        // moments, which also scale with the measured run time.
        var random = new Random(2024);
        var until = DateTime.UtcNow.AddSeconds(30);
        // Empty before the first run, so the ContainsKey test below leaves that run with nothing
        // to compare.
        var previous = new Dictionary<string, int>();
        var (runs, killed) = (0, 0);
        var fullRun = TimeSpan.Zero;
        try
        {
            // past the bound only until one run was cut off (a loaded machine makes each run slow)
            while (runs < 2 || (killed == 0 && runs < 40) || DateTime.UtcNow < until)
            {
                runs++;
                using var child = Process.Start(GameProcess.StartInfo("simulate", "--level", "1", "--profile", folder,
                    "--seed", random.Next(1, 1000).ToString(), "--frame-seconds", "0.0667"))!;
                // Both pipes are drained from the start: a child that fills an unread pipe would
                // block and look like a slow battle.
                var stdout = child.StandardOutput.ReadToEndAsync();
                var stderr = child.StandardError.ReadToEndAsync();
                // the first run plays to its end and shows how long a run takes on this machine; each
                // later one is killed at a random moment of such a run, or ends first
                var started = DateTime.UtcNow;
                // The wait is 0.1 to just under 1.2 times a full run. With a full run of 2000 ms
                // that is 200 to 2400 ms, so some kills land early, some late, and some runs
                // finish by themselves.
                if (runs == 1) Assert.True(child.WaitForExit(180_000), "the first battle did not end");
                else if (!child.WaitForExit((int)(fullRun.TotalMilliseconds * (0.1 + 1.1 * random.NextDouble()))))
                {
                    // The child gets no chance to finish a save or clean up, which is the case
                    // under test.
                    child.Kill();
                    killed++;
                }
                // Kill does not wait for the end. The exit code can only be read after it, and the
                // profile must not be opened while the child may still write.
                await child.WaitForExitAsync();
                // the shortest whole run sets the kill window, so kills keep landing inside runs
                if (child.ExitCode == 0 && (runs == 1 || DateTime.UtcNow - started < fullRun)) fullRun = DateTime.UtcNow - started;
                await Task.WhenAll(stdout, stderr);

                var notices = new List<string>();
                // Opening the store is a check of its own: a notice raised while it loads the file
                // left by a kill fails the run.
                var store = new FilePreferenceStore(folder, notices.Add);
                Assert.True(notices.Count == 0, string.Join("\n", notices));
                // A key not yet written counts as its starting value, 500 for Coins and 0 for the
                // others, so a run killed before any payout still fits the sums.
                var now = Counters.ToDictionary(k => k, k => store.GetInt(k, k == "Coins" ? 500 : 0));
                foreach (var k in Counters.Where(k => k != "Rankings" && previous.ContainsKey(k)))
                    Assert.True(now[k] >= previous[k], $"run {runs}: {k} went back from {previous[k]} to {now[k]}");
                previous = now;

                // each battle that ended paid all of its end: victory or defeat, nothing in between
                var (won, rounds) = (now["Victories"], now["RoundsPlayed"]);
                // Keeps the count of defeats, rounds - won, from going negative in the sums below.
                Assert.InRange(won, 0, rounds);
                Assert.Equal(won, now["VictoryChests"]);
                // With 3 rounds and 2 won this expects 500 + 400 + 50 = 950 coins, and below 50 +
                // 10 = 60 Xp. A payout saved only in part breaks one of the two.
                Assert.Equal(500 + won * VictoryCoins + (rounds - won) * DefeatCoins, now["Coins"]);
                Assert.Equal(won * VictoryXp + (rounds - won) * DefeatXp, now["Xp"]);
                // The first victory sets this mark and later ones leave it at 1, so it does not
                // grow with won.
                Assert.Equal(won > 0 ? 1 : 0, store.GetInt("levelRewarded0"));
                // A card's count starts at 1, so only what lies above 1 is a found copy, and cards
                // without an entry add 0.
                var copies = Enumerable.Range(0, 32).Sum(c => store.GetInt("CardsFound" + c, 1) - 1);
                // The copies come once, with the first victory: the total stays at 25 however many
                // more are won.
                Assert.Equal(won > 0 ? VictoryXp : 0, copies);
                Assert.Equal(won > 0 ? 2 : 1, store.GetInt("ulevels", 1));
                // A defeat also stores a star, so stars are there exactly when some battle has
                // ended.
                Assert.Equal(rounds > 0, store.GetInt("levelStars0") >= 1);
            }
            output.WriteLine($"{runs} runs on one profile, {killed} killed, {previous["RoundsPlayed"]} battles ended ({previous["Victories"]} won)");
            // the soak proved something only if battles both ended and were cut off
            Assert.True(killed > 0 && previous["RoundsPlayed"] > 0, $"{runs} runs, {killed} killed, {previous["RoundsPlayed"]} battles ended");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task A_second_game_on_a_profile_in_use_is_refused_and_a_killed_holder_blocks_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("tk-profile-lock-").FullName;
        try
        {
            // headless frames run as fast as they go: a long game clock keeps the holder there until it is killed
            using var holder = Process.Start(GameProcess.StartInfo("--headless", "--scene", "1", "--profile", folder, "--after", "36000"))!;
            try
            {
                // the game says it runs once it holds the profile
                using (var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60)))
                    Assert.StartsWith("Twin Keeps running headless", await holder.StandardOutput.ReadLineAsync(patience.Token));

                var refused = GameProcess.Run(["simulate", "--level", "1", "--profile", folder]);
                Assert.Equal(2, refused.ExitCode);
                Assert.Equal($"twinkeeps: this profile is in use by another game (pid {holder.Id})", refused.Errors.Trim());
                var headless = GameProcess.Run(["--headless", "--scene", "1", "--profile", folder, "--after", "1"]);
                Assert.Equal(2, headless.ExitCode);
                Assert.Contains($"in use by another game (pid {holder.Id})", headless.Errors);
                // Had the holder ended earlier, the refusals above would not show that a living
                // game keeps others out.
                Assert.False(holder.HasExited, "the holder ended before the checks were done");
            }
            finally
            {
                // Runs also when a check above fails, so that no game with a ten-hour clock
                // outlives the test.
                if (!holder.HasExited) holder.Kill();
                // The next run and the deletion of the folder both need the holder to be really
                // gone.
                holder.WaitForExit();
            }
            // The killed holder could not tidy up, so this run has to get past whatever it left in
            // the folder.
            var after = GameProcess.Run(["simulate", "--level", "1", "--profile", folder, "--frame-seconds", "0.0667"]);
            Assert.True(after.ExitCode == 0, after.Errors);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Theory]
    [InlineData("folder is a file", "it is a file, not a folder")]
    [InlineData("profile file is a folder", "it is a folder, not a file")]
    public void Simulate_refuses_a_profile_it_cannot_use_in_one_line(string what, string why)
    {
        var root = Directory.CreateTempSubdirectory("tk-profile-bad-").FullName;
        try
        {
            var folder = Path.Combine(root, "profile");
            // The first case puts a file where the folder belongs. The other makes the folder with
            // a directory under the profile file's name.
            if (what == "folder is a file") File.WriteAllText(folder, "x");
            else Directory.CreateDirectory(Path.Combine(folder, FilePreferenceStore.FileName));
            var r = GameProcess.Run(["simulate", "--level", "1", "--profile", folder]);
            Assert.Equal(2, r.ExitCode);
            // Exactly one line is allowed, so a stack trace after the message would fail here.
            var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(why, line);
            Assert.Equal("", r.Output);
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void A_profile_that_may_not_be_read_is_left_alone_and_simulate_says_why()
    {
        // needs root to play a player who may not read the file (root itself may read anything)
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        var root = Directory.CreateTempSubdirectory("tk-profile-denied-").FullName;
        try
        {
            var folder = Path.Combine(root, "profile");
            Directory.CreateDirectory(folder);
            var file = Path.Combine(folder, FilePreferenceStore.FileName);
            File.WriteAllText(file, "someone else's profile");
            File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            // Mode 755 lets the other user walk into the temporary folder, which is created for
            // its owner alone. Without it the refusal would come from the folder and not from the
            // file's mode 600.
            File.SetUnixFileMode(root, (UnixFileMode)0b111_101_101);
            var info = GameProcess.StartInfo("simulate", "--level", "1", "--profile", folder);
            // Each insert goes to the front, so the final order is the reverse: --reuid, --regid,
            // --clear-groups, the game's program, then its own arguments.
            info.ArgumentList.Insert(0, info.FileName);
            foreach (var a in new[] { "--clear-groups", "--regid=65534", "--reuid=65534" }) info.ArgumentList.Insert(0, a);
            info.FileName = "/usr/bin/setpriv";
            // The child would otherwise inherit root's home folder, which the user it runs as may
            // not be able to enter.
            info.Environment["HOME"] = root;
            info.Environment["DOTNET_CLI_HOME"] = root;
            var r = GameProcess.Run(info, 120);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("permission to read it is denied", Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
            Assert.Equal("someone else's profile", File.ReadAllText(file));
            // A refused start must leave nothing behind either, neither a lock nor a copy.
            Assert.Equal([FilePreferenceStore.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally { Directory.Delete(root, true); }
    }
}
