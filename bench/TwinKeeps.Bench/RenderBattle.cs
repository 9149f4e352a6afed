/*
 * Builds a synthetic battlefield in code, runs it in a real window and reports where the time of a
 * drawn frame goes. Run reads the options and calls Measure once per army size, or twice with
 * --compare, and stops at the first run whose window fails. Measure sets up a new game, then hands
 * control to WindowHost.Run, whose AfterFrame callback does the warm-up, the counting and, without
 * a screenshot, the quitting. The figures are worked out and printed after that call returns.
 * WaitForRaster and ShowAtOnce are static state shared with RenderSetup, so they must be set
 * before a window is run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Bench;

/// <summary>The window's frame rate while two armies of the game's templates fight, seen from above.</summary>
internal static class RenderBattle
{
    /// <summary>
    /// Returns 1 without a display or when a window run fails, else 0. The closing figure is that
    /// of the last size measured, and under --compare that of its far detail run.
    /// </summary>
    public static int Run(string[] args)
    {
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("render battle: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }
        var seconds = 6f;
        string? shot = null;
        (int w, int h) size = (1280, 720);
        var speed = 1f;
        var maxSteps = 0;
        var warmUp = 3f;
        var sides = new List<int>();
        for (var i = 0; i < args.Length; i++)
        {
            // An option with a value moves i on by one, so the value is not read again as an army
            // size. A bare whole number adds a size: "300 800 --speed 2" measures 300 and 800 a
            // side at double speed. Flags without a value match nothing here and are looked up
            // with Contains below.
            if (args[i] == "--seconds" && i + 1 < args.Length) seconds = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--shot" && i + 1 < args.Length) shot = args[++i];
            else if (args[i] == "--size" && i + 1 < args.Length && args[++i].Split('x') is [var w, var h])
                size = (int.Parse(w, CultureInfo.InvariantCulture), int.Parse(h, CultureInfo.InvariantCulture));
            else if (args[i] == "--speed" && i + 1 < args.Length) speed = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--warm-up" && i + 1 < args.Length) warmUp = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--max-steps" && i + 1 < args.Length) maxSteps = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (int.TryParse(args[i], CultureInfo.InvariantCulture, out var n)) sides.Add(n);
        }
        if (sides.Count == 0) sides.AddRange([500, 2000]);
        var compare = args.Contains("--compare");
        // waiting for the rasteriser to time it keeps it from working while the game steps
        WaitForRaster = args.Contains("--raster");
        ShowAtOnce = args.Contains("--show-at-once");
        // One sampler serves all the sizes and is disposed when Run ends; without --alloc it stays
        // null and each use below is guarded.
        using var sampler = args.Contains("--alloc") ? new AllocationSampler() : null;
        GameLook.Install();
        var last = 0.0;
        foreach (var side in sides)
        {
            // Full detail runs first, then far detail, with the same settings but no screenshot or
            // sampler. 60 fps against 90 fps prints a ratio of 1.50.
            if (compare)
            {
                // every figure in all its parts and every particle in full, for a ratio measured in the same run
                var full = Measure(side, seconds, null, size, speed, maxSteps, warmUp, farDetail: false);
                var near = Measure(side, seconds, null, size, speed, maxSteps, warmUp, farDetail: true);
                if (full is null || near is null) return 1;
                Console.WriteLine($"  {side} v {side}: far detail {near.Value.fps / full.Value.fps:0.00} x the frame rate of full detail");
                last = near.Value.fps;
                continue;
            }
            // The size goes in before the extension so that each army gets its own picture:
            // "out.png" becomes "out-500.png".
            var r = Measure(side, seconds, shot is null ? null : Path.ChangeExtension(shot, null) + "-" + side + Path.GetExtension(shot), size, speed, maxSteps, warmUp, sampler: sampler);
            if (r is null) return 1;
            last = r.Value.fps;
        }
        Console.WriteLine($"render battle: {last.ToString("0.0", CultureInfo.InvariantCulture)} fps");
        return 0;
    }

    /// <summary>
    /// RenderSetup sets these too, and SceneRasterClock reads WaitForRaster at each Render.
    /// </summary>
    internal static bool WaitForRaster, ShowAtOnce;

    /// <summary>
    /// Returns null when the window host reports a non-zero result, which makes Run return 1.
    /// farDetail false draws the figures and particles in full; a sampler, if given, is switched on
    /// only for the counted time.
    /// </summary>
    private static (double fps, double frameMs)? Measure(int side, float seconds, string? shot, (int w, int h) size, float speed, int maxSteps, float warmUp, bool farDetail = true, AllocationSampler? sampler = null)
    {
        var content = GameContent.Shared;
        // The scene's own build step is empty: loading it gives a blank scene, and the block under
        // HoldActivation fills it.
        var scenes = new SceneTable().Add(0, "render battle", _ => { });
        var game = new GameInstance(new MemoryPreferenceStore(), 7, scenes);
        game.Options["no-ads"] = "true";
        game.MakeCurrent();
        EngineServices.Install(game, window: true);
        game.LoadScene(0);
        var catalogue = GameCharacters.Ensure(game, content);
        // The field widens with the square root of the army, so four times the units need about
        // twice the added width: 500 a side gives about 63.7, 2000 about 117.3. Camera, ground,
        // navigation and armies all follow this value.
        var width = 10 + MathF.Sqrt(side) * 2.4f;
        var length = 120f;
        using (game.HoldActivation())
        {
            // The surface reaches 10 past the width on both sides and covers the full length, z
            // from -60 to 60, so both castles at z = -54 and 54 lie within it.
            NavigationWorld.Of(game).BuildSurface(new Vector2(-width - 10, -length / 2), new Vector2(width + 10, length / 2), 1f, 0.3f);
            var cam = game.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            var camera = cam.AddComponent<Camera>();
            camera.FieldOfView = 50;
            camera.Far = 900;
            // the overview: the whole front line from behind the player's side, high up
            cam.Transform.Position = new Vector3(0, width * 0.9f, -width * 0.95f);
            cam.Transform.LookAt(new Vector3(0, 0, width * 0.05f));
            var sun = game.CreateObject("Sun");
            sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
            sun.AddComponent<Light>();
            var ground = game.CreateObject("Ground").AddComponent<ModelRenderer>();
            ground.Model = "ground";
            ground.Tint = Palette.GrassLight;
            ground.Accent = Palette.GrassDark;
            ground.Object.Transform.LocalScale = new Vector3(width * 2 + 40, 1, length + 40);
            Castle(game, UnitTemplates.PlayerCastleTag, -length / 2 + 6);
            Castle(game, UnitTemplates.EnemyCastleTag, length / 2 - 6);
            string[] playerKinds = ["swordsman", "spearman", "archer", "axeman"];
            string[] enemyKinds = ["militia", "swordsman", "crossbowman", "shieldbearer"];
            // The two catalogues have different keys: the player's characters are found by the
            // unit's Id, taken from the content by its key, the enemy's by the key itself. The
            // signs of the last numbers mirror the armies across the middle.
            BattleBench.Army(game, playerKinds.Select(k => catalogue.PlayerCharacters[content.UnitsByKey[k].Id]).ToArray(), side, -3, -1, width);
            BattleBench.Army(game, enemyKinds.Select(k => catalogue.EnemyCharacters[k]).ToArray(), side, 3, 1, width);
        }
        // Set only after the hold has ended, when both armies, the castles and the navigation
        // surface exist.
        Manager.canStart = true;
        // a faster fight: more game time in each drawn frame
        game.Time.TimeScale = speed;
        // at most this many game steps in a drawn frame (0: the game's own cap): the fight falls behind real
        // time instead of the frame rate falling, which shows what drawing costs beside one step
        if (maxSteps > 0) game.Time.MaxStepsPerFrame = maxSteps;

        // The limits are changed on this game's own renderer. The next Measure creates a new
        // GameInstance and installs its services again, so full detail has to be chosen per run.
        if (!farDetail && game.GetService<SceneRenderer>() is { } full)
        {
            full.Batcher.FarPixels = 0;
            full.Batcher.SpeckPixels = 0;
            full.Batcher.ThinFarParticles = false;
        }
        var split = new FrameSplit(game) { Sampler = sampler };
        var frames = 0;
        double gather = 0, submit = 0, ui = 0, raster = 0;
        // Not started here: the callback starts it after the warm-up, so its zero is the start of
        // the counted time and lastFrame can begin at 0.
        var clock = new Stopwatch();
        var cpuStart = TimeSpan.Zero;
        long allocStart = 0;
        var gcStart = 0;
        var longest = 0.0;
        var frameTimes = new List<double>();
        var lastFrame = 0.0;
        // Blocks until the window ends. TargetFps is 0 so that no chosen rate caps the figures.
        // With a screenshot wanted, the callback below does not quit by time, and the picture is
        // asked for at warm-up plus the measured seconds.
        var result = WindowHost.Run(game, new WindowOptions
        {
            Width = size.w,
            Height = size.h,
            TargetFps = 0,
            ShowWhileStepping = !ShowAtOnce,
            ScreenshotPath = shot,
            ScreenshotAfterSeconds = shot is null ? 0 : warmUp + seconds,
            AfterFrame = g =>
            {
                split.Frame(g);
                var t = g.Time.RealSecondsSinceStart;
                if (t < warmUp) return;
                // The first frame past the warm-up only records the starting values for processor
                // time, allocation and collections. It is not counted itself, since most of it ran
                // before the clock started.
                if (!clock.IsRunning)
                {
                    split.Counting = true;
                    if (sampler is not null) sampler.On = true;
                    clock.Start();
                    cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
                    allocStart = GC.GetTotalAllocatedBytes();
                    gcStart = GC.CollectionCount(0);
                    return;
                }
                frames++;
                var at = clock.Elapsed.TotalMilliseconds;
                // A frame's time is the gap between two callbacks, so it holds everything in the
                // loop: stepping, drawing, showing and the callback itself.
                longest = Math.Max(longest, at - lastFrame);
                frameTimes.Add(at - lastFrame);
                lastFrame = at;
                if (g.GetService<SceneRenderer>() is { } r) { gather += r.GatherMilliseconds; submit += r.SubmitMilliseconds; }
                if (g.GetService<UiRenderer>() is { } u) ui += u.LastMilliseconds;
                // Measure registers no SceneRasterClock, so this single wait covers the pixels of
                // the scene and the interface together.
                if (WaitForRaster) raster += RasterWait();
                if (clock.Elapsed.TotalSeconds >= seconds && shot is null)
                {
                    // Switched off before quitting, so that what closing allocates is not sampled.
                    if (sampler is not null) sampler.On = false;
                    g.Quit();
                }
            },
        });
        if (result != 0) return null;
        // Processor time adds up over threads and can exceed the frame time: four threads busy for
        // 10 ms count as 40 ms. Math.Max(1, frames) keeps the division valid when no frame was
        // counted.
        var cpuMs = (Process.GetCurrentProcess().TotalProcessorTime - cpuStart).TotalMilliseconds / Math.Max(1, frames);
        var kbPerFrame = (GC.GetTotalAllocatedBytes() - allocStart) / 1024.0 / Math.Max(1, frames);
        // Generation 0 is also collected whenever an older generation is, so this counts
        // collections of every generation.
        var collections = GC.CollectionCount(0) - gcStart;
        var fps = frames / Math.Max(1e-6, clock.Elapsed.TotalSeconds);
        // 300 frames in 6 s give 50 fps above and 20 ms here.
        var frameMs = 1000.0 * clock.Elapsed.TotalSeconds / Math.Max(1, frames);
        var renderer = game.GetService<SceneRenderer>();
        var hurt = 0;
        // Counts the characters with an active health object once the window has ended, so it
        // shows the final state, not an average.
        foreach (var tag in new[] { UnitTemplates.PlayerTag, UnitTemplates.EnemyTag })
            foreach (var o in game.Scene.TaggedRaw(tag))
                if (o.GetComponent<Character>() is { health.ActiveSelf: true }) hurt++;
        // "Game and the rest" is what remains of the frame: 20 ms with gather 3, submit 4 and
        // interface 1 leaves 12. Without --raster the raster sum is 0, and time spent on pixels
        // falls into that remainder. The model and vertex numbers are read from the renderer after
        // the run and are not averaged.
        Console.WriteLine($"{side} v {side}{(farDetail ? "" : " (full detail)")}{(speed != 1 ? $" at {speed.ToString(CultureInfo.InvariantCulture)}x" : "")}{(size != (1280, 720) ? $" in {size.w}x{size.h}" : "")}{(maxSteps > 0 ? $", at most {maxSteps} step(s) a frame" : "")}: " +
                          $"{fps.ToString("0.0", CultureInfo.InvariantCulture)} fps, frame {frameMs:0.0} ms (longest {longest:0}) " +
                          $"(gather {gather / Math.Max(1, frames):0.0}, submit {submit / Math.Max(1, frames):0.0}, {(WaitForRaster ? $"raster {raster / Math.Max(1, frames):0.0}" : "raster not waited for")}, " +
                          $"interface {ui / Math.Max(1, frames):0.0}, game and the rest {frameMs - (gather + submit + raster + ui) / Math.Max(1, frames):0.0} ms; " +
                          $"{cpuMs:0} ms of processor time over all threads, {kbPerFrame:0.0} KB allocated a frame, {collections} collections), " +
                          $"{renderer?.Batcher.ModelsDrawn} models (figures full/reduced/far/speck {string.Join("/", renderer?.Batcher.FiguresByDetail ?? [])}) and {renderer?.VerticesDrawn} vertices drawn ({renderer?.Batcher.SolidVertexCount} solid), {hurt} health bars, " +
                          $"{Manager.enemiesKilled + Manager.playersKilled} killed");
        frameTimes.Sort();
        // Sorted first, since both figures are picked by position: of 250 frames the median is
        // index 125 and the 95th percentile index 237. An empty list gives 0.
        var median = frameTimes.Count > 0 ? frameTimes[frameTimes.Count / 2] : 0;
        var p95 = frameTimes.Count > 0 ? frameTimes[Math.Min(frameTimes.Count - 1, (int)(frameTimes.Count * 0.95))] : 0;
        Console.WriteLine($"  frame median {median:0.0} ms, 95th percentile {p95:0.0} ms; {split.Describe()}");
        sampler?.Print(frames);
        return (fps, frameMs);
    }

    /// <summary>Waits for the rasteriser between the scene and the interface (registered as a service between the two renderers).</summary>
    internal sealed class SceneRasterClock : IFrameService
    {
        /// <summary>
        /// Sum over the counted frames only; the reader divides it by its own frame count.
        /// </summary>
        public double Milliseconds;
        public bool Counting;
        public int Order => 60;
        public void Render(GameInstance game)
        {
            // Leaves the drawing untouched when waiting is off, so the service may be registered
            // in any run.
            if (!WaitForRaster) return;
            var ms = RasterWait();
            // The wait above happens during warm-up too, so those frames run under the same
            // conditions as the counted ones; only the adding is held back.
            if (Counting) Milliseconds += ms;
        }
    }

    /// <summary>
    /// glFinish returns only when all GL commands issued so far are complete.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glFinish();

    // the software rasteriser fills the frame's pixels on its own threads: wait for it here, so the
    // wait shows as its own figure instead of inside the swap of buffers
    internal static double RasterWait()
    {
        var t0 = Stopwatch.GetTimestamp();
        // Raylib gathers draws in a batch of its own. They must be issued first, or glFinish would
        // not wait for those still held back.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        glFinish();
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>
    /// The tag also serves as the object's name and decides the side's tint. The high number of
    /// lives keeps a castle standing through the measured fight.
    /// </summary>
    private static void Castle(GameInstance game, string tag, float z)
    {
        var o = game.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, z);
        var c = o.AddComponent<Castle>();
        c.lives = 1_000_000;
        c.size = 5;
        var m = o.AddComponent<ModelRenderer>();
        m.Model = "castle";
        m.Tint = Palette.Side(tag == UnitTemplates.PlayerCastleTag);
    }

}
