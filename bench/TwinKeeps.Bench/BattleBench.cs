using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Bench;

/// <summary>
/// battle: two armies of the game's own unit templates on a large field, from 500 to 8000 a side, each
/// through the target index (the game's own path); at 1000 and 2000 a side also with every unit
/// choosing its targets by walking all enemies in scene order, same seed, and beside each size an
/// idealised frame of the same armies kept in plain arrays. Prints the frame time, the time spent
/// choosing, the allocation and collections, the ratio to the ideal frame, and whether the battles
/// ended alike; each size also plays on worker threads (default: one fewer than the cores, at most 8) and must end as on
/// one. The last line is "battle: N x faster, identical: yes|no" for 2000 a side (no when any battle on threads ended otherwise).
/// After the sizes, the lab's 2000 against 2000 battle file runs headless for a stretch of fight (its header starts
/// with "sandbox battle"), showing how many times faster than real time it plays (--no-sandbox leaves it out).
/// Options: a frame count (default 240), --threads N, --sizes 500,1000,..., --index-only, --sandbox-only (with --wide-only: threaded run alone), --no-sandbox
/// </summary>
internal static class BattleBench
{
    private const float FrameSeconds = 1f / 30f;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        var threads = Option(args, "--threads", TargetChoice.DefaultThreads);
        var sizes = OptionList(args, "--sizes") ?? new[] { 500, 1000, 2000, 4000, 8000 };
        var content = GameContent.Shared;
        if (args.Contains("--sandbox-only"))
        {
            // --wide-only leaves out the 1-thread run (for profiling the threaded one alone)
            if (!args.Contains("--wide-only") || threads == 1) Sandbox(content, 1);
            if (threads > 1) Sandbox(content, threads);
            return 0;
        }
        if (args.Contains("--index-only"))
        {
            // for profiling: the game's own path only, 2000 and 4000 a side
            Play(content, 1000, 60, literalScan: false, threads);
            foreach (var n in new[] { 2000, 4000 })
            {
                var only = Play(content, n, frames, literalScan: false, threads);
                Console.WriteLine($"{n} v {n}, {frames} frames:");
                Console.WriteLine($"  target index: {only.FrameMs:0.00} ms per frame (cpu {only.CpuMs:0.00} ms), choosing {only.ChoosingMs / frames:0.000} ms per frame, " +
                                  $"{only.BytesPerUnitFrame:0.0} bytes per unit per frame, fingerprint {only.Fingerprint}");
            }
            return 0;
        }
        // a short battle first, so the measured ones run compiled code as a long game would
        Play(content, 500, 30, literalScan: false, threads);
        var last = "battle: no 2000 a side battle was played";
        var allSame = true;
        foreach (var side in sizes)
        {
            var indexed = Play(content, side, frames, literalScan: false, 1);
            var ideal = IdealBattle.Measure(side, frames, FrameSeconds);
            Console.WriteLine($"{side} v {side}, {frames} frames:");
            Console.WriteLine($"  target index: {indexed.FrameMs:0.00} ms per frame (cpu {indexed.CpuMs:0.00} ms), choosing {indexed.ChoosingMs / frames:0.000} ms, " +
                              $"navigation {indexed.NavigationMs:0.00} ms per frame, 1 thread; " +
                              $"{indexed.BytesPerFrame:0} bytes per frame ({indexed.BytesPerUnitFrame:0.0} per unit), " +
                              $"{indexed.CollectionsPer1000:0.0} collections per 1000 frames ({indexed.Alive} units standing, {indexed.Killed} killed)");
            var wideMs = indexed.FrameMs;
            if (threads > 1)
            {
                // the same battle on worker threads must end the same
                var wide = Play(content, side, frames, literalScan: false, threads);
                var same = wide.Fingerprint == indexed.Fingerprint;
                allSame &= same;
                wideMs = wide.FrameMs;
                Console.WriteLine($"  with {threads} threads: {wide.FrameMs:0.00} ms per frame (cpu {wide.CpuMs:0.00} ms), choosing {wide.ChoosingMs / frames:0.000} ms, " +
                                  $"navigation {wide.NavigationMs:0.00} ms per frame; {wide.BytesPerFrame:0} bytes per frame ({wide.BytesPerUnitFrame:0.0} per unit); ended as with 1: {(same ? "yes" : "no")}");
            }
            Console.WriteLine($"  ideal frame: {ideal.Ms:0.00} ms per frame (cpu {ideal.CpuMs:0.00} ms, 1 thread); the game's frame is {indexed.FrameMs / Math.Max(1e-9, ideal.Ms):0.0} x the ideal " +
                              $"on 1 thread (by cpu time {indexed.CpuMs / Math.Max(1e-9, ideal.CpuMs):0.0} x)" +
                              (threads > 1 ? $", {wideMs / Math.Max(1e-9, ideal.Ms):0.0} x on {threads}" : ""));
            if (side is not (1000 or 2000)) continue;
            var literal = Play(content, side, frames, literalScan: true, 1);
            var ratio = literal.ChoosingMs / Math.Max(1e-9, indexed.ChoosingMs);
            var alike = literal.Fingerprint == indexed.Fingerprint;
            Console.WriteLine($"  literal scan: {literal.FrameMs:0.00} ms per frame, choosing {literal.ChoosingMs / frames:0.000} ms per frame");
            Console.WriteLine($"  choosing {ratio:0.0} x faster; battles ended identically: {(alike ? "yes" : "no")}");
            if (side == 2000) last = $"battle: {ratio:0.0} x faster, identical: {(alike ? "yes" : "no")}";
        }
        if (!allSame) last = last.Replace("identical: yes", "identical: no");
        if (!args.Contains("--no-sandbox"))
        {
            Sandbox(content, 1);
            if (threads > 1) Sandbox(content, threads);
        }
        Console.WriteLine(last);
        return 0;
    }

    // The lab's 2000 against 2000 battle file played as the lab plays it, for its first stretch of fight:
    // how many times faster than real time the headless game gets through it. The simulator times its
    // own phases: the figure is the fight's game time (its steps times the file's step) over the real
    // time those steps took, from the step START took effect to the last; building the scene and the
    // short opening before START are shown beside it.
    private static void Sandbox(GameContent content, int threads)
    {
        const string file = "2000-v-2000.json";
        const float fightSeconds = 20f;
        var path = Path.Combine(content.Root, BattleSetupFile.FolderName, file);
        if (!File.Exists(path)) { Console.WriteLine($"sandbox battle {file}: not found"); return; }
        var setup = BattleSetupFile.Load(path, content);
        // a first short run, so the measured one runs compiled code as a long game would
        TwinKeeps.Game.Simulation.BattleSimulator.RunSetup(setup, file, 1f, threads: threads);
        GC.Collect();
        var bytes0 = GC.GetTotalAllocatedBytes(true);
        var gc0 = GC.CollectionCount(0);
        var r = TwinKeeps.Game.Simulation.BattleSimulator.RunSetup(setup, file, fightSeconds, threads: threads);
        var bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
        var t = r.Timing!;
        var steps = Math.Max(1, t.FightSteps);
        var gameSeconds = steps * setup.Step;
        Console.WriteLine($"sandbox battle {file} ({setup.Player.Units.Sum(u => u.Count)} v {setup.Enemy.Units.Sum(u => u.Count)}), " +
                          $"{gameSeconds:0.0} s of fight ({steps} steps of {setup.Step:0.000} s), {threads} thread{(threads == 1 ? "" : "s")}:");
        Console.WriteLine($"  the fight runs {gameSeconds / Math.Max(1e-6, t.FightSeconds):0.0} x faster than real time ({t.FightSeconds * 1000 / steps:0.00} ms per step, " +
                          $"{t.FightBytes / steps:0} bytes per step, {t.FightCollections} collections); building the battle takes {t.BuildSeconds:0.00} s, " +
                          $"its opening {t.OpeningSeconds:0.00} s; {bytes / 1024.0 / 1024.0:0.0} MB allocated in all, {GC.CollectionCount(0) - gc0} collections; " +
                          $"{r.Result}, {r.EnemiesKilled} + {r.PlayersKilled} fell");
        Console.WriteLine($"  ms per step by phase: {t.Phases}");
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) && v > 0 ? v : fallback;
    }

    private static int[]? OptionList(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        if (i < 0 || i + 1 >= args.Length) return null;
        return args[i + 1].Split(',').Select(int.Parse).ToArray();
    }

    internal sealed record Outcome(double FrameMs, double CpuMs, double ChoosingMs, double NavigationMs, double BytesPerFrame, double BytesPerUnitFrame,
        double CollectionsPer1000, string Fingerprint, int Alive, int Killed);

    internal static Outcome Play(GameContent content, int side, int frames, bool literalScan, IPreferenceStore? store = null) =>
        Play(content, side, frames, literalScan, 1, store);

    internal static Outcome Play(GameContent content, int side, int frames, bool literalScan, int threads, IPreferenceStore? store = null)
    {
        var scenes = new SceneTable().Add(0, "bench", _ => { });
        var game = new GameInstance(store ?? new MemoryPreferenceStore(), 7, scenes);
        var host = new HeadlessHost(game, FrameSeconds);
        EngineServices.Install(game, false);
        game.LoadScene(0);
        var choice = TargetChoice.Of(game);
        choice.UseLiteralScan = literalScan;
        choice.Threads = threads;
        var catalogue = GameCharacters.Ensure(game, content);

        var width = 8 + (int)MathF.Sqrt(side) * 6;
        var length = 260f;
        NavigationWorld.Of(game).BuildSurface(new Vector2(-width, -length / 2), new Vector2(width, length / 2), 1f, 0.3f);
        var cam = game.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 120, -length / 2 - 60);
        cam.Transform.LookAt(Vector3.Zero);
        Castle(game, UnitTemplates.PlayerCastleTag, -length / 2 + 10);
        Castle(game, UnitTemplates.EnemyCastleTag, length / 2 - 10);

        var playerKinds = new[] { "swordsman", "spearman", "archer", "axeman" };
        var enemyKinds = new[] { "militia", "swordsman", "crossbowman", "shieldbearer" };
        Army(game, playerKinds.Select(k => catalogue.PlayerCharacters[content.UnitsByKey[k].Id]).ToArray(), side, -8, -1, width);
        Army(game, enemyKinds.Select(k => catalogue.EnemyCharacters[k]).ToArray(), side, 8, 1, width);
        host.Frames(2);
        Manager.canStart = true;

        // warm up the code paths, then measure
        host.Frames(5);
        choice.Ticks = 0;
        GC.Collect();
        var bytes0 = GC.GetTotalAllocatedBytes(true);
        var gc0 = GC.CollectionCount(0);
        var nav = NavigationWorld.Of(game);
        var navMs = 0.0;
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        var sw = Stopwatch.StartNew();
        // the time spent choosing is taken on every fourth frame (timing each unit's choice costs time of its own)
        const int sampleEvery = 4;
        var sampled = 0;
        for (var i = 0; i < frames; i++)
        {
            choice.Measure = i % sampleEvery == 0;
            if (choice.Measure) sampled++;
            host.Frame();
            navMs += nav.LastStepMilliseconds;
        }
        sw.Stop();
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpu0).TotalMilliseconds;
        var bytes = GC.GetTotalAllocatedBytes(true) - bytes0;
        var collections = GC.CollectionCount(0) - gc0;
        choice.Measure = false;

        var alive = game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count + game.Scene.TaggedRaw(UnitTemplates.EnemyTag).Count;
        return new Outcome(sw.Elapsed.TotalMilliseconds / frames, cpu / frames, choice.Milliseconds * frames / Math.Max(1, sampled), navMs / frames, (double)bytes / frames,
            (double)bytes / frames / (2 * side), collections * 1000.0 / frames, Fingerprint(game), alive, Manager.enemiesKilled + Manager.playersKilled);
    }

    private static void Castle(GameInstance game, string tag, float z)
    {
        var o = game.CreateObject(tag);
        o.Tag = tag;
        o.Transform.Position = new Vector3(0, 0, z);
        var c = o.AddComponent<Castle>();
        c.lives = 1_000_000;
        c.size = 5;
    }

    /// <summary>An army in staggered rows across the field, kinds taken in turn (the render bench lays out its battles alike).</summary>
    internal static void Army(GameInstance game, SceneObject[] kinds, int count, float z0, float dir, float width)
    {
        var parent = game.CreateObject(dir < 0 ? "Characters" : "Enemies");
        var perRow = (int)(width * 2 / 2.2f) - 2;
        var facing = MathUtil.FromEuler(new Vector3(0, dir < 0 ? 0 : 180, 0));
        for (var i = 0; i < count; i++)
        {
            var row = i / perRow;
            var x = -width + 2 + (i % perRow) * 2.2f + (row % 2) * 1.1f;
            var z = z0 + dir * row * 2.2f;
            game.Instantiate(kinds[i % kinds.Length], new Vector3(x, 0, z), facing, parent.Transform);
        }
    }

    // Every unit's place, lives and target, in scene order, plus the counters, hashed the same in every run
    // (so figures of separate runs can be told apart or alike).
    private static string Fingerprint(GameInstance game)
    {
        var h = 14695981039346656037UL;
        void Add(long v) { h = (h ^ (ulong)v) * 1099511628211UL; }
        void AddF(float v) => Add(BitConverter.SingleToInt32Bits(v));
        foreach (var o in game.Scene.Objects)
        {
            if (o.GetComponent<Character>() is not { } c) continue;
            Add(o.Serial);
            var p = o.Transform.Position;
            AddF(p.X); AddF(p.Y); AddF(p.Z);
            AddF(c.lives);
            Add(c.dead ? 1 : 0);
            Add(c.currentTarget?.Object.Serial ?? -1);
        }
        Add(Manager.enemiesKilled);
        Add(Manager.playersKilled);
        return h.ToString("x16");
    }
}
