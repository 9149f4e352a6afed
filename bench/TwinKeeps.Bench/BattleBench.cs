using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Bench;

/// <summary>
/// battle: two armies of the game's own unit templates on a large field, once with every unit choosing
/// its targets by walking all enemies in scene order and once through the target index, same seed.
/// Prints the frame time, the time spent choosing, the ratio, the allocation per unit per frame and
/// whether both battles ended alike; the last line is "battle: N x faster, identical: yes|no" for 2000 a side.
/// A 4000 a side battle follows, through the index only.
/// </summary>
internal static class BattleBench
{
    private const float FrameSeconds = 1f / 30f;

    public static int Run(string[] args)
    {
        var frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : 240;
        if (args.Contains("--index-only"))
        {
            // for profiling: one indexed battle only
            // a short battle first, so the measured ones run compiled code as a long game would
            Play(GameContent.Shared, 1000, 60, literalScan: false);
            foreach (var n in new[] { 2000, 4000 })
            {
                var only = Play(GameContent.Shared, n, frames, literalScan: false);
                Console.WriteLine($"{n} v {n} indexed: {only.FrameMs:0.00} ms per frame, choosing {only.ChoosingMs / frames:0.000} ms per frame, " +
                                  $"{only.BytesPerUnitFrame:0.0} bytes per unit per frame, fingerprint {only.Fingerprint}");
            }
            return 0;
        }
        var content = GameContent.Shared;
        string last = "";
        foreach (var side in new[] { 1000, 2000 })
        {
            var literal = Play(content, side, frames, literalScan: true);
            var indexed = Play(content, side, frames, literalScan: false);
            var ratio = literal.ChoosingMs / Math.Max(1e-9, indexed.ChoosingMs);
            var same = literal.Fingerprint == indexed.Fingerprint;
            Console.WriteLine($"{side} v {side}, {frames} frames:");
            Console.WriteLine($"  literal scan: {literal.FrameMs:0.00} ms per frame, choosing {literal.ChoosingMs / frames:0.000} ms per frame");
            Console.WriteLine($"  target index: {indexed.FrameMs:0.00} ms per frame, choosing {indexed.ChoosingMs / frames:0.000} ms per frame, " +
                              $"{indexed.BytesPerUnitFrame:0.0} bytes allocated per unit per frame");
            Console.WriteLine($"  choosing {ratio:0.0} x faster; battles ended identically: {(same ? "yes" : "no")} " +
                              $"({indexed.Alive} units standing, {indexed.Killed} killed)");
            last = $"battle: {ratio:0.0} x faster, identical: {(same ? "yes" : "no")}";
        }
        // a larger battle through the index only (scanning every enemy literally would take minutes)
        var large = Play(content, 4000, frames, literalScan: false);
        Console.WriteLine($"4000 v 4000, {frames} frames:");
        Console.WriteLine($"  target index: {large.FrameMs:0.00} ms per frame, choosing {large.ChoosingMs / frames:0.000} ms per frame, " +
                          $"{large.BytesPerUnitFrame:0.0} bytes allocated per unit per frame ({large.Alive} units standing, {large.Killed} killed)");
        Console.WriteLine(last);
        return 0;
    }

    internal sealed record Outcome(double FrameMs, double ChoosingMs, double BytesPerUnitFrame, string Fingerprint, int Alive, int Killed);

    internal static Outcome Play(GameContent content, int side, int frames, bool literalScan, IPreferenceStore? store = null)
    {
        var scenes = new SceneTable().Add(0, "bench", _ => { });
        var game = new GameInstance(store ?? new MemoryPreferenceStore(), 7, scenes);
        var host = new HeadlessHost(game, FrameSeconds);
        EngineServices.Install(game, false);
        game.LoadScene(0);
        var choice = TargetChoice.Of(game);
        choice.UseLiteralScan = literalScan;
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
        choice.Measure = true;
        choice.Ticks = 0;
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var nav = NavigationWorld.Of(game);
        var navMs = 0.0;
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++) { host.Frame(); navMs += nav.LastStepMilliseconds; }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        choice.Measure = false;

        var alive = game.Scene.TaggedRaw(UnitTemplates.PlayerTag).Count + game.Scene.TaggedRaw(UnitTemplates.EnemyTag).Count;
        Console.WriteLine($"  ({(literalScan ? "literal" : "index")}: navigation {navMs / frames:0.00} ms per frame)");
        return new Outcome(sw.Elapsed.TotalMilliseconds / frames, choice.Milliseconds, (double)bytes / frames / (2 * side),
            Fingerprint(game), alive, Manager.enemiesKilled + Manager.playersKilled);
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

    private static void Army(GameInstance game, SceneObject[] kinds, int count, float z0, float dir, float width)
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

    // Every unit's place, lives and target, in scene order, plus the counters.
    private static string Fingerprint(GameInstance game)
    {
        var h = new HashCode();
        foreach (var o in game.Scene.Objects)
        {
            if (o.GetComponent<Character>() is not { } c) continue;
            h.Add(o.Serial);
            h.Add(o.Transform.Position);
            h.Add(c.lives);
            h.Add(c.dead);
            h.Add(c.currentTarget?.Object.Serial ?? -1);
        }
        h.Add(Manager.enemiesKilled);
        h.Add(Manager.playersKilled);
        return h.ToHashCode().ToString("x8");
    }
}
