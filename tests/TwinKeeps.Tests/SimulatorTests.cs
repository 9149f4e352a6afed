/*
 * Tests battle simulation at two levels: by calling BattleSimulator directly with a store in
 * memory, and by running the simulate command as a child process. The direct calls check
 * repeatable results and stored stars. The process runs check what a caller sees, namely the
 * result line, the exit code, one-line errors and the state of the profile folder after a payout,
 * a signal or a battle file. Direct calls count levels from 0, while the command line and the
 * result line count from 1.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Simulation;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Tests;

public class SimulatorTests
{
    [Fact]
    public void Every_level_is_won_by_the_planner_with_its_own_budget()
    {
        // one process per level, side by side, at a coarse frame step to keep the run short
        var levels = Enumerable.Range(1, GameContent.Shared.Levels.Count).ToArray();
        // Each parallel run writes only its own slot, level 1 to index 0 and so on, so no lock is
        // needed and the order of finishing does not matter.
        var results = new string[levels.Length];
        Parallel.ForEach(levels, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, level =>
        {
            var r = GameProcess.Run(new[] { "simulate", "--level", level.ToString(), "--frame-seconds", "0.0667" }, window: false, timeoutSeconds: 170);
            Assert.Equal(0, r.ExitCode);
            results[level - 1] = r.Output.Trim();
        });
        // Reached only when every process has ended with code 0, since a failed check inside the
        // parallel loop is thrown from it.
        for (var i = 0; i < levels.Length; i++)
        {
            Assert.StartsWith("{\"level\":" + (i + 1) + ",\"result\":\"victory\"", results[i]);
            Assert.Contains("\"coinsPaid\":" + LevelRewards.Coins(i), results[i]);
        }
    }

    [Fact]
    public void One_battle_twice_with_one_seed_gives_the_same_line()
    {
        // Two rows of six: x runs from -12 to 8 in steps of 4, z is -24 for the first row and -27
        // for the second. For example, i = 7 stands at x = -8, z = -27.
        var army = new Deployment(Enumerable.Range(0, 12).Select(i => new Placement(7, -12 + (i % 6) * 4, -24 - (i / 6) * 3)).ToList());
        // Each run gets a fresh store, so what the first battle pays cannot change the second.
        var a = BattleSimulator.Run(2, army, 42, 200, new MemoryPreferenceStore());
        var b = BattleSimulator.Run(2, army, 42, 200, new MemoryPreferenceStore());
        // Shows that the whole army stood on the field, so the equal lines come from a real battle
        // and not from two empty ones.
        Assert.Equal(12, a.Placed);
        Assert.Equal(a.ToJson(), b.ToJson());
        // Index 2 has to appear as level 3. The outcome is left open, because this test is about
        // the line's shape and its repeatability.
        Assert.Matches("^\\{\"level\":3,\"result\":\"(victory|defeat|timeout)\",\"stars\":\\d,\"fightSeconds\":[0-9.]+,\"enemiesKilled\":\\d+,\"playersKilled\":\\d+,\"goldLeft\":\\d+,\"coinsPaid\":\\d+,\"xpPaid\":\\d+\\}$", a.ToJson());
    }

    [Fact]
    public void A_deployment_file_places_its_cards_and_a_profile_folder_keeps_the_payout()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tk-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "army.json");
            // Eight units of one card in a row, with x from -8 to 9.5: more than the budget
            // covers, so that the limit shows in the count below.
            File.WriteAllText(file, "{\"units\": [" + string.Join(",", Enumerable.Range(0, 8).Select(i => $"{{\"card\": 7, \"x\": {-8 + i * 2.5}, \"z\": -22}}")) + "]}");
            // Only the path is chosen here; the folder is left for simulate to create.
            var profile = Path.Combine(dir, "profile");
            var r = GameProcess.Run(new[] { "simulate", "--level", "1", "--deploy", file, "--profile", profile, "--seed", "3" }, window: false);
            Assert.Equal(0, r.ExitCode);
            Assert.StartsWith("{\"level\":1,", r.Output.Trim());
            var store = new FilePreferenceStore(profile);
            // Coins start at 500, so the difference is what this battle paid, and it must agree
            // with the printed line.
            var coins = store.GetInt("Coins", 500) - 500;
            Assert.Contains("\"coinsPaid\":" + coins, r.Output);
            // On this level a defeat pays 50 and a victory 200. A battle that paid nothing is
            // accepted as well.
            Assert.True(coins is 0 or 50 or 200, r.Output);
            Assert.Equal(4, store.GetInt("Spawned7")); // the budget of 24 pays for four of the eight
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// 0 and 31 lie just outside the valid levels 1 to 30. The names in capitals stand for files
    /// that the test body creates.
    /// </summary>
    [Theory]
    [InlineData("--level", "0", "--level must be from 1 to")]
    [InlineData("--level", "31", "--level must be from 1 to")]
    [InlineData("--level", "x", "expects a whole number")]
    [InlineData("--deploy", "missing.json", "does not exist")]
    [InlineData("--deploy", "BAD_JSON", "is not valid JSON")]
    [InlineData("--deploy", "BAD_CARD", "is not a card id")]
    [InlineData("--deploy", "FAR", "finite numbers")]
    [InlineData("--deploy", "FIFO", "is not a regular file")]
    public void Bad_levels_and_files_give_one_clear_line_and_exit_code_two(string option, string value, string message)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tk-sim-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // The assignment inside the call swaps the case name for the file's path, so the later
            // comparisons no longer match and the path goes into the arguments.
            if (value == "BAD_JSON") File.WriteAllText(value = Path.Combine(dir, "bad.json"), "{\"units\": [");
            if (value == "BAD_CARD") File.WriteAllText(value = Path.Combine(dir, "card.json"), "{\"units\": [{\"card\": 99, \"x\": 0, \"z\": 0}]}");
            // 1e39 is valid JSON but beyond the largest float, about 3.4e38, so it is no finite
            // number in single precision.
            if (value == "FAR") File.WriteAllText(value = Path.Combine(dir, "far.json"), "{\"units\": [{\"card\": 1, \"x\": 1e39, \"z\": 0}]}");
            // Opening a pipe that has no writer would block, so simulate has to refuse it by its
            // kind before trying to read it.
            if (value == "FIFO") System.Diagnostics.Process.Start("mkfifo", [value = Path.Combine(dir, "army.json")])!.WaitForExit();
            // A deployment needs a level to go with it, so those cases add a valid --level 1 and
            // leave the file as the only thing wrong.
            var args = option == "--level" ? new[] { "simulate", "--level", value } : new[] { "simulate", "--level", "1", option, value };
            var r = GameProcess.Run(args, window: false);
            Assert.Equal(2, r.ExitCode);
            Assert.Equal("", r.Output);
            var lines = r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains(message, lines[0]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_defeat_reports_the_stars_the_profile_stored()
    {
        var store = new MemoryPreferenceStore();
        // A single unit makes the defeat certain enough to check on the next line, and the fixed
        // seed keeps the battle the same.
        var r = BattleSimulator.Run(0, new Deployment([new Placement(0, 0, -24)]), 5, 300, store, 1f / 15f);
        Assert.Equal("defeat", r.Result);
        // The star is checked in the store and in the result separately, so a report that shows 0
        // stars for a defeat would fail.
        Assert.Equal(1, store.GetInt(ProfileKeys.LevelStars(0)));
        Assert.Equal(1, r.Stars);
    }

    /// <summary>
    /// Sends any signal, not just a fatal one, and returns 0 when it was sent. The library is
    /// looked up at the first call, so the Linux check in the test keeps other systems from needing
    /// it.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// The exit codes follow the shell's rule of 128 plus the signal number: 128 + 15 = 143 and 128
    /// + 2 = 130.
    /// </summary>
    [Theory]
    [InlineData(15, 143)]
    [InlineData(2, 130)]
    public async Task A_signal_stops_simulate_with_its_profile_saved_whole(int signal, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Directory.CreateTempSubdirectory("tk-sim-stop-").FullName;
        try
        {
            var profile = Path.Combine(dir, "profile");
            // the planner tries armies for the last level for many seconds before the battle it keeps
            using var sim = System.Diagnostics.Process.Start(GameProcess.StartInfo("simulate", "--level", "30", "--profile", profile, "--frame-seconds", "0.005"))!;
            var errors = sim.StandardError.ReadToEndAsync();
            // wait until simulate holds its profile (its signal handlers come right after), however slow the start
            var started = System.Diagnostics.Stopwatch.StartNew();
            // Also ends when simulate exits or 30 seconds pass, so a failed start cannot hang the
            // test.
            while (!File.Exists(Path.Combine(profile, ProfileLock.FileName)) && !sim.HasExited && started.Elapsed < TimeSpan.FromSeconds(30))
                Thread.Sleep(50);
            // The lock file appears before the signal handlers are in place. A signal in that gap
            // would end the process without its own message and exit code.
            Thread.Sleep(1000);
            // A run that was already over would make the signal and exit code checks meaningless.
            Assert.False(sim.HasExited, "simulate ended before the signal");
            Assert.Equal(0, kill(sim.Id, signal));
            Assert.True(sim.WaitForExit(10_000), "simulate did not stop");
            Assert.Equal(exitCode, sim.ExitCode);
            Assert.Contains("simulate stopped by", await errors);
            // A stopped run must not print a result line, which a script could take for a finished
            // battle.
            Assert.Equal("", sim.StandardOutput.ReadToEnd());
            // nothing half-written: at most the profile itself, whole
            Assert.Empty(Directory.Exists(profile) ? Directory.GetFiles(profile).Select(Path.GetFileName).Where(f => f != FilePreferenceStore.FileName && !f!.EndsWith(".lock", StringComparison.Ordinal)) : []);
            // Loading has to raise no notice, whether the signal came before or after a first
            // save.
            Assert.Empty(new FilePreferenceStore(profile).Notices);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_battle_file_plays_headless_and_leaves_the_profile_alone()
    {
        var dir = Directory.CreateTempSubdirectory("tk-sim-battle-").FullName;
        try
        {
            var profile = Path.Combine(dir, "profile");
            var file = Path.Combine(GameContent.FindRoot(), "battles", "knights-duel.json");
            var r = GameProcess.Run(["simulate", "--battle", file, "--profile", profile]);
            Assert.True(r.ExitCode == 0, r.Errors);
            // A battle file reports level 0 and no stars, gold, coins or Xp. All 10 enemies must
            // fall, while the player's own losses are left open.
            Assert.Matches("^\\{\"level\":0,\"battle\":\"knights-duel.json\",\"result\":\"victory\",\"stars\":0,\"fightSeconds\":[0-9.]+,\"enemiesKilled\":10,\"playersKilled\":\\d+,\"goldLeft\":0,\"coinsPaid\":0,\"xpPaid\":0\\}$", r.Output.Trim());
            // nothing of the sandbox reaches a profile
            Assert.Empty(Directory.Exists(profile) ? Directory.GetFiles(profile, FilePreferenceStore.FileName) : []);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("simulate", "exactly one of --level L, --battle FILE and --replay FILE")]
    [InlineData("simulate --level 1 --battle BATTLE", "exactly one of --level L, --battle FILE and --replay FILE")]
    [InlineData("simulate --level 1 --replay missing.json", "exactly one of --level L, --battle FILE and --replay FILE")]
    [InlineData("simulate --battle BATTLE --replay missing.json", "exactly one of --level L, --battle FILE and --replay FILE")]
    [InlineData("simulate --replay missing.json", "replay file: missing.json: file: path: is missing")]
    [InlineData("simulate --replay missing.json --seed 4", "--seed does not go with --replay")]
    [InlineData("simulate --level 1 --record " + "DIR", "--record")]
    [InlineData("simulate --battle BATTLE --deploy auto", "--deploy places an army on a level")]
    [InlineData("simulate --battle NEWER", "battle file: newer.json: battle: version: is 9: the file was written by a newer version")]
    [InlineData("simulate --battle missing.json", "battle file: missing.json: file: path: is missing")]
    public void Bad_battle_command_lines_give_one_clear_line_and_exit_code_two(string args, string message)
    {
        // Holds the newer battle file and is itself the DIR case, where --record is given a folder
        // instead of a file to write.
        var dir = Directory.CreateTempSubdirectory("tk-sim-battle-").FullName;
        try
        {
            var newer = Path.Combine(dir, "newer.json");
            File.WriteAllText(newer, "{\"version\": 9, \"terrain\": \"snow\"}");
            // Splitting comes before the placeholders are replaced, so a path with spaces stays
            // one argument.
            var words = args.Split(' ').Select(w => w switch
            {
                "BATTLE" => Path.Combine(GameContent.FindRoot(), "battles", "knights-duel.json"),
                "NEWER" => newer,
                "missing.json" => Path.Combine(dir, "missing.json"),
                "DIR" => dir,
                _ => w,
            }).ToArray();
            var r = GameProcess.Run(words);
            Assert.Equal(2, r.ExitCode);
            // Nothing may reach the standard output, so a caller that reads results from it gets
            // none for a refused command line.
            Assert.Equal("", r.Output);
            var line = Assert.Single(r.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(message, line);
        }
        finally { Directory.Delete(dir, true); }
    }
}
