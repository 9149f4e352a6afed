/*
 * Plays a battle file in the game's normal battle scene and times its drawn frames. Run reads the
 * options, scales the unit counts, puts the setup and level in place, and only then loads the
 * scene, which depends on both. The AfterFrame callback then works as a small state machine: wait
 * for the deployment screen, start the fight, let it warm up, collect frames, and quit. Raster
 * time comes from two places, the SceneRasterClock service for the scene and RasterWait in the
 * callback for the interface. The sums are averaged and printed once the window has closed.
 */
using System.Diagnostics;
using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Game;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Lab;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Bench;

/// <summary>
/// "render setup FILE [--scale F] [--speed X] [--size WxH] [--seconds S] [--after S] [--shot FILE]": a battle
/// file played in the game's own battle scene in the window (its cameras, field, interface and speed
/// control), its unit counts scaled by F. Past the opening the fight starts at the speed X; after S seconds
/// of warm-up (--after) the drawn frames are timed for --seconds. One line "render setup: ..." with the
/// median, 95th percentile and longest frame.
/// </summary>
internal static class RenderSetup
{
    /// <summary>
    /// Returns 1 without a display, without a battle file or when no frame was timed, and passes on
    /// a non-zero result of the window host. The file must come first; an argument starting with
    /// "-" in its place is refused.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("render setup: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        if (args.Length == 0 || args[0].StartsWith('-'))
        {
            Console.Error.WriteLine("render setup: give a battle file (content/battles/*.json)");
            return 1;
        }
        var file = args[0];
        float scale = 1, speed = 1, seconds = 6, after = 4;
        int width = 1280, height = 720;
        string? shot = null;
        // Stops one before the end because args[i + 1] is read on each pass; a matched option then
        // skips its value. The flags --raster, --show-at-once and --alloc take no value and are
        // looked up with Contains below.
        for (var i = 1; i < args.Length - 1; i++)
        {
            var v = args[i + 1];
            switch (args[i])
            {
                case "--scale": scale = float.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--speed": speed = float.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--seconds": seconds = float.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--after": after = float.Parse(v, CultureInfo.InvariantCulture); i++; break;
                case "--shot": shot = v; i++; break;
                case "--size":
                    var wh = v.Split('x');
                    width = int.Parse(wh[0], CultureInfo.InvariantCulture);
                    height = int.Parse(wh[1], CultureInfo.InvariantCulture);
                    i++;
                    break;
            }
        }

        var content = GameContent.Shared;
        var setup = BattleSetupFile.Load(file, content);
        // Changes the loaded setup in place, so it has to come before the scene uses it. Each
        // group keeps at least one unit: 10 at scale 0.25 is 2.5, which MathF.Round takes to the
        // even 2, while 1 at 0.25 rounds to 0 and is raised to 1.
        foreach (var u in setup.Player.Units.Concat(setup.Enemy.Units)) u.Count = Math.Max(1, (int)MathF.Round(u.Count * scale));
        var game = new GameInstance(new MemoryPreferenceStore(), setup.Seed, GameScenes.Create());
        game.Options["no-ads"] = "true";
        game.SetService(setup);
        game.MakeCurrent();
        EngineServices.Install(game, window: true);
        // Level and setup must both be set before LoadScene below, as the battle scene is built
        // for them.
        LevelManager.LevelId = SandboxLayout.LevelIndex(setup, content);
        game.LoadScene(BuildIndex.Battle);
        RenderBattle.WaitForRaster = args.Contains("--raster");
        RenderBattle.ShowAtOnce = args.Contains("--show-at-once");
        var sceneRaster = new RenderBattle.SceneRasterClock();
        // Registered in each run, but it does nothing unless --raster has set WaitForRaster.
        game.SetService(sceneRaster);
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        var split = new FrameSplit(game) { Sampler = sampler };

        // Below zero means the fight has not been started; afterwards it holds the clock's second
        // at which it was.
        var started = -1.0;
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        var units = 0;
        double gather = 0, submit = 0, raster = 0, ui = 0;
        long vertices = 0, models = 0;
        var result = WindowHost.Run(game, new WindowOptions
        {
            Width = width,
            Height = height,
            TargetFps = 0,
            ShowWhileStepping = !RenderBattle.ShowAtOnce,
            AfterFrame = g =>
            {
                split.Frame(g);
                // Taken on each callback, also on those that return early, so that the first
                // counted frame is measured from the one just before it and not from the start of
                // the run.
                var now = clock.Elapsed.TotalSeconds;
                var frameMs = (now - last) * 1000;
                last = now;
                var manager = g.Scene.FindByName("Manager")?.GetComponent<Manager>();
                if (manager is null) return;
                if (started < 0)
                {
                    // past the opening: the tutorial skipped and the fight started, as a player does
                    var deploy = manager.Object.GetComponent<CharacterManager>();
                    // Until the character list is active the deployment screen is not ready, and
                    // the same check is made again on the next frame.
                    if (deploy?.characterList is not { ActiveSelf: true }) return;
                    if (g.Scene.FindByName("Tutorial") is { ActiveInHierarchy: true } tutorial &&
                        tutorial.FindChild("Skip")?.GetComponent<Button>() is { } skip) skip.OnClick.Invoke();
                    // the Start button, as a player presses it (the camera goes over to the battle view)
                    if (g.Scene.FindByName("Start")?.GetComponent<Button>() is { } start) start.OnClick.Invoke();
                    else manager.StartFight();
                    manager.Object.GetComponent<BattleSpeed>()?.SetSpeed(speed);
                    started = now;
                    return;
                }
                // With the default 4 and 6 seconds, a fight started at second 3 is left alone
                // until 7 and timed until 13.
                if (now - started < after) return;
                sceneRaster.Counting = true;
                split.Counting = true;
                if (sampler is not null) sampler.On = true;
                // This last frame is not added to the list. The picture and the unit count are
                // taken before Quit, while the scene still holds the battle.
                if (now - started >= after + seconds)
                {
                    if (sampler is not null) sampler.On = false;
                    if (shot is not null) Shoot(shot);
                    units = g.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count + g.Scene.TaggedRaw(UnitTemplates.EnemyTag).Count;
                    g.Quit();
                    return;
                }
                frames.Add(frameMs);
                if (g.GetService<SceneRenderer>() is { } r)
                {
                    gather += r.GatherMilliseconds;
                    submit += r.SubmitMilliseconds;
                    vertices += r.VerticesDrawn;
                    models += r.Batcher.ModelsDrawn;
                }
                if (g.GetService<UiRenderer>() is { } u) ui += u.LastMilliseconds;
                // The scene's pixels were already waited for by SceneRasterClock during the frame,
                // so what is left here is mainly the interface.
                if (RenderBattle.WaitForRaster) raster += RenderBattle.RasterWait();
            },
        });
        if (result != 0) return result;
        // Happens when the window ends before the warm-up is over; returning here also keeps the
        // index and the divisions below valid.
        if (frames.Count == 0)
        {
            Console.Error.WriteLine("render setup: the fight never started");
            return 1;
        }
        frames.Sort();
        var median = frames[frames.Count / 2];
        // Of 250 frames this picks index 237; the Math.Min keeps the index inside the list.
        var p95 = frames[Math.Min(frames.Count - 1, (int)(frames.Count * 0.95))];
        // Times are averaged as fractions, while models and vertices are whole numbers and their
        // averages drop the remainder: 1999 models over 10 frames print as 199.
        Console.WriteLine($"render setup: {Path.GetFileName(file)} x{scale.ToString(CultureInfo.InvariantCulture)} at {speed.ToString(CultureInfo.InvariantCulture)}x, " +
                          $"{width}x{height}: {frames.Count} frames, median {median:0.0} ms, 95th percentile {p95:0.0} ms, longest {frames[^1]:0.0} ms; " +
                          $"{units} units standing at the end, {Manager.enemiesKilled + Manager.playersKilled} killed; per frame: gather {gather / frames.Count:0.0}, " +
                          $"submit {submit / frames.Count:0.0}, raster {sceneRaster.Milliseconds / frames.Count:0.0} (scene) + {raster / frames.Count:0.0} (interface), interface {ui / frames.Count:0.0} ms, {models / frames.Count} models, {vertices / frames.Count} vertices " +
                          $"(figures full/reduced/far/speck in the last frame {string.Join("/", game.GetService<SceneRenderer>()?.Batcher.FiguresByDetail ?? [])})");
        Console.WriteLine($"  {split.Describe()}");
        sampler?.Print(frames.Count);
        return 0;
    }

    /// <summary>
    /// Saves what has been drawn so far. The batch is flushed first so that draws Raylib still
    /// holds back are in the picture, and the image, which lives in unmanaged memory, has to be
    /// unloaded by hand.
    /// </summary>
    private static void Shoot(string path)
    {
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        Raylib_cs.Raylib.ExportImage(image, path);
        Raylib_cs.Raylib.UnloadImage(image);
    }
}
