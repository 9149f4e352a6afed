using System.Globalization;
using System.Runtime.InteropServices;
using TwinKeeps.Engine;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game;

/// <summary>
/// Starts one run of the game from its launch options: opens the profile, creates the game instance,
/// installs the engine services, loads the start scene and runs it headless or in a window. The
/// profile is saved when the run ends.
/// </summary>
public static class GameLauncher
{
    /// <summary>Frame time of a headless run.</summary>
    public const float HeadlessFrameSeconds = 1f / 60f;

    /// <summary>Exit code of every command for a request that cannot be carried out: a command line that
    /// cannot be understood, an unknown scene or level, a content file that cannot be used.</summary>
    public const int UsageError = 2;

    /// <summary>Runs the game; returns the process exit code.</summary>
    public static int Run(LaunchOptions options, TextWriter? errors = null)
    {
        errors ??= Console.Error;
        if (options.Headless && options.ScreenshotPath is not null)
        {
            errors.WriteLine("twinkeeps: --screenshot needs a window; leave out --headless.");
            return UsageError;
        }

        if (!TryLoadContent(out var content, out var problem) || !TryCheckLevel(options.Level, content!, out problem))
        {
            errors.WriteLine("twinkeeps: " + problem);
            return UsageError;
        }
        if (!TryResolveScene(GameScenes.Create(), options.Scene, out var start, out problem) || !TryCheckPage(start, options.Page, out problem))
        {
            errors.WriteLine("twinkeeps: " + problem);
            return UsageError;
        }
        Lab.Replay? replay = null;
        if (options.Replay is { } replayPath)
        {
            if (options.Scene is not null || options.Level is not null || options.Page is not null || options.Host is not null || options.Join is not null)
            {
                errors.WriteLine("twinkeeps: --replay brings its own battle; leave out --scene, --level, --page, --host and --join.");
                return UsageError;
            }
            try { replay = Lab.ReplayFile.Load(replayPath, content!); }
            catch (ContentException e)
            {
                errors.WriteLine("twinkeeps: replay file: " + e.Message);
                return UsageError;
            }
        }
        // one game per profile: a headless run refuses a profile in use, a window offers a throwaway one
        using var profileLock = ProfileLock.TryTake(options.ProfileFolder ?? FilePreferenceStore.DefaultFolder(), out var inUse, out _, out var lockProblem);
        if (profileLock is null && inUse && options.Headless)
        {
            errors.WriteLine("twinkeeps: " + lockProblem);
            return UsageError;
        }
        var game = Create(options, errors, throwawayProfile: profileLock is null && inUse);
        if (profileLock is null && inUse) ProfileProblemOffer.Show(game, lockProblem);
        else if (!options.Headless && game.Store is FilePreferenceStore { Problem: { } unusable }) ProfileProblemOffer.Show(game, unusable, "PROFILE CANNOT BE USED");
        // the two-player battle: --host / --join start scene 5 at once
        var networked = Multiplayer.NetworkRun.Wanted(game);
        if (Multiplayer.NetworkRun.Problem(game.Options, options.Scene is null ? null : start) is { } netProblem)
        {
            errors.WriteLine("twinkeeps: " + netProblem);
            return UsageError;
        }
        if (networked) start = BuildIndex.NetworkBattle;

        // Ctrl+C or a polite kill asks the game to quit, so the profile is saved on the way out;
        // a second one ends the process at once.
        var stops = 0;
        void Stop(PosixSignalContext ctx)
        {
            if (Interlocked.Increment(ref stops) > 1) return;
            ctx.Cancel = true;
            game.Quit();
        }
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        try
        {
            game.MakeCurrent();
            // a battle started from the command line plays the level asked for, numbered as level selection shows it
            if (options.Level is int level) App.LevelManager.LevelId = level - 1;
            if (replay is not null) Lab.ReplayMode.Watch(game, replay);
            else game.LoadScene(start);
            if (options.Headless)
            {
                Console.Out.WriteLine($"Twin Keeps running headless: scene {start} ({game.Scenes.NameOf(start)}), seed {game.Random.Seed}, profile {game.Options.GetValueOrDefault("profile-folder")}.");
                Console.Out.Flush();
                if (networked) return Multiplayer.NetworkRun.RunHeadless(game, options.AfterSeconds, Console.Out, Console.Error);
                return RunHeadless(game, options.AfterSeconds);
            }
            if (options.AfterSeconds is float end && options.ScreenshotPath is null) game.SetService(new EndOfRun(end));
            return WindowHost.Run(game, new WindowOptions
            {
                ScreenshotPath = options.ScreenshotPath,
                ScreenshotAfterSeconds = options.AfterSeconds ?? 0f,
                Touch = options.Touch,
                Width = options.WindowSize?.Width ?? 1280,
                Height = options.WindowSize?.Height ?? 720,
            });
        }
        finally
        {
            game.Store.Save();
            if (game.Store is FilePreferenceStore file) file.Flush();
            if (profileLock is null && inUse && game.Store is FilePreferenceStore throwaway)
                try { Directory.Delete(throwaway.Folder, true); } catch (IOException) { }
        }
    }

    /// <summary>Creates the game instance for the options: file store in the profile folder, seed, scene table, options.</summary>
    public static GameInstance Create(LaunchOptions options, TextWriter? errors = null, bool throwawayProfile = false)
    {
        errors ??= Console.Error;
        var folder = options.ProfileFolder ?? FilePreferenceStore.DefaultFolder();
        var early = new List<string>();
        // the game saves its counters often (every unit that enters a battle or dies): a writer thread
        // takes those saves off the frame, and the run waits for it before it ends
        var store = new FilePreferenceStore(throwawayProfile ? Directory.CreateTempSubdirectory("twinkeeps-throwaway-").FullName : folder,
            line => { early.Add(line); errors.WriteLine(line); }, writeInBackground: true);
        var seed = options.Seed ?? System.Random.Shared.Next();
        var game = new GameInstance(store, seed, GameScenes.Create()) { Headless = options.Headless };
        foreach (var (k, v) in options.ToGameOptions()) game.Options[k] = v;
        game.Options["seed"] = seed.ToString(CultureInfo.InvariantCulture);
        game.Options["profile-folder"] = store.Folder;
        foreach (var line in early) game.Log.Write(line);
        store.Report = line => { game.Log.Write(line); errors.WriteLine(line); };
        game.MakeCurrent();
        EngineServices.Install(game, window: !options.Headless);
        return game;
    }

    /// <summary>
    /// Loads and checks every content file before anything runs, so a broken one ends the run with one
    /// line naming the file, the entry and the field instead of failing inside a scene.
    /// </summary>
    public static bool TryLoadContent(out GameContent? content, out string problem)
    {
        content = null;
        problem = "";
        try
        {
            content = GameContent.Shared;
            _ = Progression.ProgressionContent.Shared;
            _ = App.MenuContent.Shared;
            _ = Ads.PromotedGames.LoadDefault();
            return true;
        }
        catch (ContentException e)
        {
            problem = "content: " + e.Message;
            return false;
        }
    }

    /// <summary>A level asked for on the command line must be one of the game's (1 to the number of levels).</summary>
    public static bool TryCheckLevel(int? level, GameContent content, out string problem)
    {
        problem = "";
        if (level is not int n || (n >= 1 && n <= content.Levels.Count)) return true;
        problem = $"--level must be from 1 to {content.Levels.Count}, not {n}.";
        return false;
    }

    /// <summary>A page asked for must exist in the start scene: the showcase's pages from 0, the gallery's panels from 1.</summary>
    public static bool TryCheckPage(int start, int? page, out string problem)
    {
        problem = "";
        if (page is not int p) return true;
        var (first, last) = start switch
        {
            BuildIndex.Showcase => (0, ShowcaseScene.Pages.Count - 1),
            BuildIndex.Gallery => (1, Progression.CollectionPages.Pages.Length),
            _ => (1, 0),
        };
        if (last < first) problem = "--page opens a page of the showcase or of the gallery; give --scene showcase or --scene 4 with it.";
        else if (p < first || p > last) problem = $"--page must be from {first} to {last} in that scene, not {p}.";
        else return true;
        return false;
    }

    /// <summary>Finds the build index of the start scene: a number or a scene name; null means the splash.</summary>
    public static bool TryResolveScene(SceneTable scenes, string? scene, out int index, out string problem)
    {
        problem = "";
        index = BuildIndex.Splash;
        var text = scene?.Trim();
        if (!string.IsNullOrEmpty(text))
        {
            if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n)) index = n;
            else if (scenes.IndexOf(text) is int named) index = named;
            else
            {
                problem = $"there is no scene named '{text}'{Known(scenes)}.";
                return false;
            }
        }
        if (scenes.Has(index)) return true;
        problem = $"there is no scene with build index {index}{Known(scenes)}.";
        return false;
    }

    private static string Known(SceneTable scenes)
    {
        var list = scenes.Indexes.Select(i => $"{i} {scenes.NameOf(i)}").ToList();
        return list.Count == 0 ? " (no scenes are registered yet)" : " (scenes: " + string.Join(", ", list) + ")";
    }

    private static int RunHeadless(GameInstance game, float? afterSeconds)
    {
        const int shown = 20;
        var host = new HeadlessHost(game, HeadlessFrameSeconds) { ThrowOnError = false };
        var reported = 0;
        while (!game.QuitRequested)
        {
            // Stops on the game's own clock (frames x frame time), so a paused game still ends.
            if (afterSeconds is float after && game.Time.RealSecondsSinceStart >= after - 1e-6) break;
            host.Frame();
            for (; reported < game.Errors.Count; reported++)
            {
                if (reported < shown)
                    Console.Error.WriteLine("twinkeeps: error in frame " + game.Time.FrameCount + ": " + game.Errors[reported].Message);
                else if (reported == shown)
                    Console.Error.WriteLine("twinkeeps: more errors follow; only their count is shown at the end.");
            }
        }
        if (game.Errors.Count == 0) return 0;
        // a run in which the game failed is not reported as a success
        Console.Error.WriteLine($"twinkeeps: {game.Errors.Count} error(s) in {game.Time.FrameCount} frames.");
        return 1;
    }

    // Ends a windowed run after --after seconds of the game's clock (a screenshot run ends itself).
    private sealed class EndOfRun(float seconds) : IFrameService
    {
        public void FrameStep(GameInstance game)
        {
            if (game.Time.RealSecondsSinceStart >= seconds - 1e-6) game.Quit();
        }
    }
}
