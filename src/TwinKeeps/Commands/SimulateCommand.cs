/*
 * Runs a single battle from a level, a battle file or a replay, and reports it through output
 * lines and an exit code. `Simulate` checks that exactly one source was given, then hands files to
 * `SimulateBattle` or `SimulateReplay` and plays levels itself, with an army read from a file or
 * picked by `DeploymentPlanner`. Only the level path opens a profile, and it holds the profile's
 * lock until the last save is done. Every path creates a `StopSignal` before its battle and looks
 * at it afterwards, before printing a result. JSON goes to the output writer; problems and
 * explanations go to the error writer.
 */
using System.CommandLine;
using System.Runtime.InteropServices;
using TwinKeeps.Game;
using System.Text.Json;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Simulation;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Commands;

/// <summary>
/// simulate: plays one single-player battle headless at full speed (opening, deployment, fight, end
/// sequence, OK on the reward box) and prints one JSON line with its outcome. Without --profile it
/// plays on a fresh throwaway profile, so the player's own save is never touched.
/// </summary>
internal static class SimulateCommand
{
    /// <summary>
    /// Parsed without a minimum, so 0 or -3 gets past the parser; the range is left to
    /// `GameLauncher.TryCheckLevel`, which is given the content.
    /// </summary>
    private static readonly Option<int?> Level = new("--level")
    {
        CustomParser = CommonOptions.WholeNumber(),
        Description = "Level to play, as level selection numbers it (from 1)",
        HelpName = "L",
    };

    private static readonly Option<string?> Battle = new("--battle")
    {
        Description = "A battle file (a battle set up by hand) to play instead of a level; it plays on a throwaway profile",
        HelpName = "FILE",
    };

    private static readonly Option<string?> Replay = new("--replay")
    {
        Description = "A replay file to play again headless (on a throwaway profile); exits 1 if the battle goes another way than recorded",
        HelpName = "FILE",
    };

    private static readonly Option<string?> Record = new("--record")
    {
        Description = "Write the replay of the battle played to FILE (with --deploy auto the final battle, not the planner's trials)",
        HelpName = "FILE",
    };

    /// <summary>
    /// The default comes from a factory, so an untyped --deploy still reads as "auto" but its
    /// result is marked implicit. The battle and replay paths rely on that mark to refuse only a
    /// --deploy that was really typed.
    /// </summary>
    private static readonly Option<string> Deploy = new("--deploy")
    {
        Description = "auto (the planner chooses an army) or a JSON file listing card ids and positions",
        HelpName = "auto|FILE",
        DefaultValueFactory = _ => "auto",
    };

    /// <summary>
    /// Stays null when left out; the level and battle paths each put in 600 themselves, so a new
    /// default must be changed in both.
    /// </summary>
    private static readonly Option<float?> MaxSeconds = new("--max-seconds")
    {
        CustomParser = CommonOptions.Number(1),
        Description = "Fight seconds after which the battle counts as a timeout (default 600)",
        HelpName = "T",
    };

    /// <summary>
    /// The parser sets the floor of 0.005; the ceiling of 0.25 is applied where the value is used,
    /// so --frame-seconds 1 is accepted and plays at 0.25.
    /// </summary>
    private static readonly Option<float?> FrameSeconds = new("--frame-seconds")
    {
        CustomParser = CommonOptions.Number(0.005f),
        Description = "Game seconds per game step (default 1/60, the window's own, or a battle file's step; larger runs faster and plays a slightly different battle)",
        HelpName = "S",
        Hidden = true,
    };

    private static readonly Option<bool> Explain = new("--explain")
    {
        Description = "Also print the army placed and, with --deploy auto, the planner's trials (to the error stream)",
    };

    private static readonly Option<bool> Report = new("--report")
    {
        Description = "Also print the battle's report (per side and unit kind: placed, lost; kills; length) as one JSON line before the result",
    };

    /// <summary>Builds the command.</summary>
    public static Command Create()
    {
        var cmd = new Command("simulate", "Play one battle headless and print its outcome as JSON");
        cmd.Options.Add(Level);
        cmd.Options.Add(Battle);
        cmd.Options.Add(Replay);
        cmd.Options.Add(Record);
        cmd.Options.Add(Deploy);
        cmd.Options.Add(MaxSeconds);
        cmd.Options.Add(Explain);
        cmd.Options.Add(Report);
        cmd.Options.Add(FrameSeconds);
        cmd.SetAction(parsed => Simulate(parsed, parsed.InvocationConfiguration.Output, parsed.InvocationConfiguration.Error));
        return cmd;
    }

    /// <summary>
    /// Returns the process exit code: `UsageError` for input that is refused before a battle, 0 for
    /// a battle played, 1 when its replay can't be kept or diverges, and 130 or 143 after a signal.
    /// A lost battle still exits 0; the outcome is in the JSON line.
    /// </summary>
    private static int Simulate(ParseResult parsed, TextWriter output, TextWriter errors)
    {
        var content = GameContent.Shared;
        var battle = parsed.GetValue(Battle);
        var replay = parsed.GetValue(Replay);
        // Counts the sources given: --level 3 alone makes 1, --level 3 with --battle makes 2, none
        // makes 0. Only 1 goes on.
        var given = (parsed.GetValue(Level) is null ? 0 : 1) + (battle is null ? 0 : 1) + (replay is null ? 0 : 1);
        if (given != 1)
        {
            errors.WriteLine("twinkeeps: simulate needs exactly one of --level L, --battle FILE and --replay FILE.");
            return GameLauncher.UsageError;
        }
        // Checked before anything is played, so a bad path is refused at once and not after a long
        // battle.
        if (parsed.GetValue(Record) is { } recordTo && !CanWrite(recordTo, errors)) return GameLauncher.UsageError;
        if (replay is not null) return SimulateReplay(parsed, replay, content, output, errors);
        if (battle is not null) return SimulateBattle(parsed, battle, content, output, errors);
        // The value can't be null here: exactly one source was given, and the other two have been
        // ruled out above.
        var level = parsed.GetValue(Level)!.Value;
        if (!GameLauncher.TryCheckLevel(level, content, out var levelProblem))
        {
            errors.WriteLine("twinkeeps: " + levelProblem);
            return GameLauncher.UsageError;
        }
        var seed = parsed.GetValue(CommonOptions.Seed) ?? 1;
        var maxSeconds = parsed.GetValue(MaxSeconds) ?? 600f;
        var explain = parsed.GetValue(Explain);
        var step = Math.Min(parsed.GetValue(FrameSeconds) ?? BattleSimulator.DefaultFrameSeconds, 0.25f);
        var deploy = parsed.GetValue(Deploy) ?? "auto";
        Deployment? fileArmy = null;
        // The army file is read before the profile is locked or opened, so a faulty file is
        // refused without touching the profile.
        if (deploy != "auto")
        {
            if (!TryReadDeployment(deploy, content, out var read, out var problem))
            {
                errors.WriteLine("twinkeeps: " + problem);
                return GameLauncher.UsageError;
            }
            fileArmy = read;
        }

        var folder = parsed.GetValue(CommonOptions.Profile);
        // a profile folder is held for the whole run; one in use or that cannot be used is refused
        ProfileLock? profileLock = null;
        if (folder is not null)
        {
            profileLock = ProfileLock.TryTake(folder, out var inUse, out _, out var lockProblem);
            // A null lock stops the run here only when the folder is in use. After any other
            // failure the store is still opened, and its `Problem` decides below.
            if (profileLock is null && inUse)
            {
                errors.WriteLine("twinkeeps: " + lockProblem);
                return GameLauncher.UsageError;
            }
        }
        // Declared outside the try, so the lock is released only after the finally block has
        // saved; another process can't take the folder between the battle and the save. A null
        // lock is fine for `using`.
        using var held = profileLock;
        // Writes happen in the background, which is why `Save` below also has to flush.
        var file = folder is null ? null : new FilePreferenceStore(folder, errors.WriteLine, writeInBackground: true);
        // No message is written here; the store was handed `errors.WriteLine` for its own reports.
        if (file?.Problem is not null) return GameLauncher.UsageError;
        IPreferenceStore store = file is null ? new MemoryPreferenceStore() : file;
        using var stop = new StopSignal();
        try
        {
            Deployment deployment;
            if (fileArmy is not null) deployment = fileArmy;
            else
            {
                // Levels are typed from 1 but indexed from 0, so --level 1 plans for index 0. The
                // trials run on copies of the store, so only the battle below plays on the profile
                // itself. When stopped, the planner returns its best army so far, or an empty one.
                var plan = DeploymentPlanner.Choose(level - 1, store, seed, maxSeconds, step, content, stop.Token);
                deployment = plan.Deployment;
                if (explain) errors.WriteLine($"planner: {plan.Name} after {plan.Tried} trials, budget {DeploymentPlanner.Budget(content, level - 1)}");
            }
            // A stop during planning skips the battle and leaves the result null. `StopSignal`
            // sets `Signal` before it cancels the token, so a null result always ends in the
            // signal branch below, and the later `result!` uses hold. A thread count of 0 is
            // passed when --threads is not given.
            var result = stop.Token.IsCancellationRequested ? null : BattleSimulator.Run(level - 1, deployment, seed, maxSeconds, store, step, cancel: stop.Token,
                threads: parsed.GetValue(CommonOptions.Threads) ?? 0);
            // Asked even when the battle ran to its end: a signal that came in late still wins,
            // and no result line is printed.
            if (stop.Signal is { } signal)
            {
                // Saved before the message says so; the finally block saves once more on the way
                // out.
                Save(store);
                errors.WriteLine($"twinkeeps: simulate stopped by {signal}; {(folder is null ? "nothing was saved" : "the profile is saved")}.");
                // The shell convention of 128 plus the signal number: SIGINT is 2, giving 130, and
                // SIGTERM is 15, giving 143.
                return signal == PosixSignal.SIGINT ? 130 : 143;
            }
            // Groups the army by card: cards 0, 0 and 1 print as a count of 2 with the first key
            // and 1 with the second. The number placed comes from the battle and the total from
            // the plan, so the two can differ.
            if (explain)
                errors.WriteLine($"army: {result!.Placed} of {deployment.Units.Count} placed: " +
                    string.Join(", ", deployment.Units.GroupBy(u => content.PlayerUnits[u.Card].Key).Select(g => g.Count() + " " + g.Key)));
            if (parsed.GetValue(Report)) output.WriteLine(result!.Report);
            output.WriteLine(result!.ToJson());
            return KeepReplay(parsed, result, errors);
        }
        finally
        {
            // Runs on each way out of the try, a lost battle or an exception included, so progress
            // made in the battle is kept.
            Save(store);
        }
    }

    // a battle file: its own seed (unless --seed) and step (unless --frame-seconds), no deployment, no profile
    private static int SimulateBattle(ParseResult parsed, string path, GameContent content, TextWriter output, TextWriter errors)
    {
        // An implicit result is only the "auto" default, which must not count as a conflict.
        if (parsed.GetResult(Deploy) is { Implicit: false })
        {
            errors.WriteLine("twinkeeps: --deploy places an army on a level; a battle file brings both armies.");
            return GameLauncher.UsageError;
        }
        BattleSetup setup;
        // Only `ContentException` is turned into a usage error; any other exception passes through
        // to the caller.
        try { setup = BattleSetupFile.Load(path, content); }
        catch (ContentException e)
        {
            errors.WriteLine("twinkeeps: battle file: " + e.Message);
            return GameLauncher.UsageError;
        }
        var maxSeconds = parsed.GetValue(MaxSeconds) ?? 600f;
        // Null means "use the file's own step", so no default is put in here; a given step is
        // capped at 0.25. The seed is passed on the same way, null unless typed.
        var step = parsed.GetValue(FrameSeconds) is float f ? Math.Min(f, 0.25f) : (float?)null;
        using var stop = new StopSignal();
        var result = BattleSimulator.RunSetup(setup, Path.GetFileName(path), maxSeconds, parsed.GetValue(CommonOptions.Seed), step, stop.Token,
            parsed.GetValue(CommonOptions.Threads) ?? 0);
        if (stop.Signal is { } signal)
        {
            errors.WriteLine($"twinkeeps: simulate stopped by {signal}; nothing was saved.");
            return signal == PosixSignal.SIGINT ? 130 : 143;
        }
        // Repeats the fallbacks for seed and step so that the line shows the values in force, not
        // just those typed.
        if (parsed.GetValue(Explain))
            errors.WriteLine($"battle: {setup.Name}: {setup.Player.Units.Sum(u => u.Count)} against {setup.Enemy.Units.Sum(u => u.Count)} on " +
                (setup.Field == 0 ? "an empty field" : "the field of level " + setup.Field) + $", seed {parsed.GetValue(CommonOptions.Seed) ?? setup.Seed}, step {ContentFile.Show(step ?? setup.Step)} s");
        if (parsed.GetValue(Report)) output.WriteLine(result.Report);
        output.WriteLine(result.ToJson());
        return KeepReplay(parsed, result, errors);
    }

    // --record: the replay of the battle just played
    private static int KeepReplay(ParseResult parsed, SimulationResult result, TextWriter errors)
    {
        // Without --record there is nothing to keep, and the run counts as a success.
        if (parsed.GetValue(Record) is not { } path) return 0;
        if (result.Replay is null)
        {
            errors.WriteLine("twinkeeps: the battle left no replay to write.");
            return 1;
        }
        // The result line is already printed by now, so a failed write leaves a valid JSON line
        // together with exit code 1. Exceptions other than file and access errors are not caught.
        try { Game.Lab.ReplayFile.Save(result.Replay, path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"twinkeeps: the replay could not be written to '{path}': {e.Message}");
            return 1;
        }
        return 0;
    }

    // a replay to write must go to a file in a folder that exists, not over a folder or a device
    private static bool CanWrite(string path, TextWriter errors)
    {
        string problem;
        var full = Path.GetFullPath(path);
        // Folders are tested first, which also covers a root such as "/", whose parent is null. An
        // existing regular file passes. The parent folder must already exist, as it isn't created
        // here.
        if (Directory.Exists(full)) problem = "is a folder";
        else if (!Directory.Exists(Path.GetDirectoryName(full))) problem = "is in a folder that does not exist";
        else if (File.Exists(full) && !RegularFile.Check(full, long.MaxValue, out _)) problem = "is not a regular file";
        else return true;
        errors.WriteLine($"twinkeeps: --record '{path}' {problem}.");
        return false;
    }

    // a replay: the battle played again from its recording on a throwaway profile; the line is the battle's,
    // and a battle that went another way than recorded says where and exits 1
    private static int SimulateReplay(ParseResult parsed, string path, GameContent content, TextWriter output, TextWriter errors)
    {
        // These would contradict what the recording fixes, so typing any of them is an error
        // instead of being silently ignored. --threads stays allowed, since the battle plays the
        // same on any count.
        foreach (var (option, name) in new (Option, string)[] { (Deploy, "--deploy"), (Record, "--record"), (MaxSeconds, "--max-seconds"), (FrameSeconds, "--frame-seconds"), (CommonOptions.Seed, "--seed"), (CommonOptions.Profile, "--profile") })
            if (parsed.GetResult(option) is { Implicit: false })
            {
                errors.WriteLine($"twinkeeps: {name} does not go with --replay: a replay brings its battle, seed, step and profile.");
                return GameLauncher.UsageError;
            }
        Game.Lab.Replay replay;
        try { replay = Game.Lab.ReplayFile.Load(path, content); }
        catch (ContentException e)
        {
            errors.WriteLine("twinkeeps: replay file: " + e.Message);
            return GameLauncher.UsageError;
        }
        using var stop = new StopSignal();
        var outcome = BattleSimulator.RunReplay(replay, stop.Token, parsed.GetValue(CommonOptions.Threads) ?? 0);
        if (stop.Signal is { } signal)
        {
            errors.WriteLine($"twinkeeps: simulate stopped by {signal}; nothing was saved.");
            return signal == PosixSignal.SIGINT ? 130 : 143;
        }
        // The JSON line is printed for a diverged replay too; only the exit code and the error
        // line tell the two cases apart.
        if (parsed.GetValue(Report)) output.WriteLine(outcome.Result.Report);
        output.WriteLine(outcome.Result.ToJson());
        if (outcome.Divergence is null) return 0;
        errors.WriteLine($"twinkeeps: the replay diverged {outcome.Divergence}.");
        return 1;
    }

    /// <summary>
    /// A file store writes in the background, so `Save` alone may return before the data is on
    /// disk; `Flush` is called so that the process doesn't end too early. A memory store has
    /// nothing to wait for.
    /// </summary>
    private static void Save(IPreferenceStore store)
    {
        store.Save();
        if (store is FilePreferenceStore file) file.Flush();
    }

    // Ctrl+C or a polite kill stops the battle at its next frame, so what it saved stays whole and the
    // profile is saved on the way out; a second signal ends the process at once.
    private sealed class StopSignal : IDisposable
    {
        private readonly CancellationTokenSource source = new();
        private readonly PosixSignalRegistration interrupt;
        private readonly PosixSignalRegistration terminate;
        /// <summary>
        /// Signal handlers may run on different threads, so this is only changed through
        /// `Interlocked`.
        /// </summary>
        private int count;

        public StopSignal()
        {
            interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Handle);
            terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Handle);
        }

        public CancellationToken Token => source.Token;

        /// <summary>
        /// Null until the first signal and never changed afterwards, so callers use it both to ask
        /// whether they were stopped and to choose the exit code.
        /// </summary>
        public PosixSignal? Signal { get; private set; }

        private void Handle(PosixSignalContext context)
        {
            // The second signal returns with `context.Cancel` still false, so the platform's
            // default handling ends the process. The first sets it to true, which suppresses that
            // and leaves the battle time to wind down.
            if (Interlocked.Increment(ref count) > 1) return;
            context.Cancel = true;
            // Must come before `source.Cancel()`: code that sees the token cancelled relies on
            // finding the signal already set.
            Signal = context.Signal;
            source.Cancel();
        }

        public void Dispose()
        {
            // The registrations go before the source, so a later signal no longer reaches `Handle`
            // and its call to a disposed source.
            interrupt.Dispose();
            terminate.Dispose();
            source.Dispose();
        }
    }

    /// <summary>
    /// Reads a deployment file: {"units": [{"card": 0, "x": -4, "z": -40}, ...]}; the problem names the
    /// file and the entry at fault.
    /// </summary>
    internal static bool TryReadDeployment(string path, GameContent content, out Deployment deployment, out string problem)
    {
        // On failure the caller gets this empty army together with false; `problem` is then filled
        // in.
        deployment = new Deployment(Array.Empty<Placement>());
        problem = "";
        // only a regular file of a sensible size: a pipe or a device would hang or fill the memory
        if (!RegularFile.TryReadAllText(path, ContentFile.MaxBytes, out var text, out var unreadable))
        {
            // "is missing" is reworded to read well after the path; other reasons are already
            // phrased to follow it.
            problem = $"deployment file '{path}' {(unreadable == "is missing" ? "does not exist" : unreadable)}";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            // The kind is tested first because `TryGetProperty` throws on anything but an object.
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("units", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                problem = $"deployment file '{path}': expected an object with a \"units\" list";
                return false;
            }
            var units = new List<Placement>();
            var i = 0;
            foreach (var e in list.EnumerateArray())
            {
                // The order matters: each value's presence is tested before it is read, and x and
                // z must be numbers before `GetSingle`. A card of 1.5 fails `TryGetInt32`, and an
                // x of 1e39 is too large for a float, becomes infinite and is caught by
                // `IsFinite`.
                if (e.ValueKind != JsonValueKind.Object ||
                    !e.TryGetProperty("card", out var c) || !c.TryGetInt32(out var card) ||
                    !e.TryGetProperty("x", out var x) || x.ValueKind != JsonValueKind.Number ||
                    !e.TryGetProperty("z", out var z) || z.ValueKind != JsonValueKind.Number ||
                    !float.IsFinite(x.GetSingle()) || !float.IsFinite(z.GetSingle()))
                {
                    problem = $"deployment file '{path}': units[{i}] needs a whole \"card\" and finite numbers \"x\" and \"z\"";
                    return false;
                }
                // A card id is an index into `PlayerUnits`, so with 10 units 0 to 9 pass. Checking
                // here keeps later lookups, such as the one behind --explain, within the list.
                if (card < 0 || card >= content.PlayerUnits.Count)
                {
                    problem = $"deployment file '{path}': units[{i}].card {card} is not a card id (0 to {content.PlayerUnits.Count - 1})";
                    return false;
                }
                units.Add(new Placement(card, x.GetSingle(), z.GetSingle()));
                // Counts from 0 to match JSON indexing: a fault in the third entry is reported as
                // units[2].
                i++;
            }
            // Assigned only once each entry has passed, so a faulty file never yields half an
            // army. An empty list is accepted and gives an army without units. Positions aren't
            // compared with the level's placement area here.
            deployment = new Deployment(units);
            return true;
        }
        catch (JsonException e)
        {
            problem = $"deployment file '{path}' is not valid JSON: {e.Message}";
            return false;
        }
        catch (IOException e)
        {
            problem = $"deployment file '{path}' cannot be read: {e.Message}";
            return false;
        }
    }
}
