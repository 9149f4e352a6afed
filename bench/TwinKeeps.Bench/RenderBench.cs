using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game;

namespace TwinKeeps.Bench;

/// <summary>
/// Frames per second of the window at 1280x720. Needs a display (run it under xvfb-run).
/// "render [figures] [seconds]": animated figures of the model kit on the ground with a battle-like
/// interface on top. "render battle [N...] [--seconds S] [--shot FILE]": a fought battle of the game's
/// own unit templates, N a side (default 500 and 2000), seen whole from the overview camera, with
/// the hurt units' health bars; one line per size "N v N: X fps ...", the last "render battle: X fps".
/// Options: --size WxH, --speed X (game speed), --max-steps N (game steps a drawn frame at most),
/// --warm-up S (real seconds before timing, default 3), --compare, --alloc (the types allocated),
/// --raster (wait for the rasteriser after the scene and the interface to time it, which keeps it from
/// working while the game steps), --show-at-once (each frame shown as soon as drawn, as the window did before).
/// "render setup FILE ...": a battle file in the game's own battle scene (see <see cref="RenderSetup"/>).
/// </summary>
internal static class RenderBench
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == "battle") return RenderBattle.Run(args[1..]);
        if (args.Length > 0 && args[0] == "setup") return RenderSetup.Run(args[1..]);
        var figures = args.Length > 0 && int.TryParse(args[0], CultureInfo.InvariantCulture, out var f) ? f : 1000;
        var seconds = args.Length > 1 && float.TryParse(args[1], CultureInfo.InvariantCulture, out var s) ? s : 6f;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("render: needs a display (run under xvfb-run -a -s \"-screen 0 1280x720x24\")");
            return 1;
        }

        var game = new GameInstance(seed: 7);
        game.Options["no-ads"] = "true";
        game.MakeCurrent();
        EngineServices.Install(game, window: true);
        int parts;
        using (game.HoldActivation()) parts = BuildField(game, figures);
        BuildHud(game);

        const float warmUp = 1.5f;
        var frames = 0;
        double gather = 0, submit = 0;
        var clock = new Stopwatch();
        var result = WindowHost.Run(game, new WindowOptions
        {
            TargetFps = 0,
            AfterFrame = g =>
            {
                var t = g.Time.RealSecondsSinceStart;
                if (t < warmUp) return;
                if (!clock.IsRunning) { clock.Start(); return; }
                frames++;
                if (g.GetService<SceneRenderer>() is { } r) { gather += r.GatherMilliseconds; submit += r.SubmitMilliseconds; }
                if (clock.Elapsed.TotalSeconds >= seconds) g.Quit();
            },
        });
        if (result != 0) return result;
        var renderer = game.GetService<SceneRenderer>();
        var fps = frames / Math.Max(1e-6, clock.Elapsed.TotalSeconds);
        Console.WriteLine($"figures: {figures}");
        Console.WriteLine($"card portraits rendered at start in {renderer?.PortraitMilliseconds:0} ms");
        Console.WriteLine($"solid parts: {parts}");
        Console.WriteLine($"models drawn last frame: {renderer?.Batcher.ModelsDrawn}");
        Console.WriteLine($"vertices last frame: {renderer?.VerticesDrawn}");
        Console.WriteLine($"frames measured: {frames} in {clock.Elapsed.TotalSeconds:0.00} s");
        Console.WriteLine($"per frame: gather {gather / Math.Max(1, frames):0.0} ms, submit {submit / Math.Max(1, frames):0.0} ms, frame {1000.0 * clock.Elapsed.TotalSeconds / Math.Max(1, frames):0.0} ms");
        Console.WriteLine($"render: {fps.ToString("0.0", CultureInfo.InvariantCulture)} fps");
        return 0;
    }

    private static int BuildField(GameInstance game, int figures)
    {
        var cam = game.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 50;
        cam.Transform.Position = new Vector3(0, 34, -40);
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        var sun = game.CreateObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, -30, 0));
        sun.AddComponent<Light>();
        var ground = game.CreateObject("Ground").AddComponent<ModelRenderer>();
        ground.Model = "ground";
        ground.Object.Transform.LocalScale = new Vector3(120, 1, 120);

        // the infantry, archers and monsters of a battle: the kit's ordinary figures
        string[] ids = ["swordsman", "archer", "spearman", "shieldbearer", "axeman", "crossbowman", "militia", "skeleton", "knight", "berserker", "paladin", "wizard"];
        string[] states = ["walk", "walk", "attack", "idle", "walk", "attack"];
        var columns = (int)MathF.Ceiling(MathF.Sqrt(figures * 1.6f));
        var parts = 0;
        for (var i = 0; i < figures; i++)
        {
            var col = i % columns;
            var row = i / columns;
            var enemy = row % 2 == 1 ^ col >= columns / 2;
            var o = game.CreateObject("Unit " + i);
            o.Transform.Position = new Vector3((col - columns / 2f) * 1.55f + game.Random.Range(-0.2f, 0.2f), 0,
                (row - figures / (float)columns / 2f) * 1.8f + game.Random.Range(-0.2f, 0.2f));
            o.Transform.EulerAngles = new Vector3(0, enemy ? 180 : 0, 0);
            var m = o.AddComponent<ModelRenderer>();
            m.Model = ids[i % ids.Length];
            m.Tint = enemy ? Color.Hex("#D0463B") : Color.Hex("#3B7DD8");
            m.Accent = enemy ? Color.Hex("#F08D84") : Color.Hex("#8DB8F0");
            parts += ModelKit.Get(m.Model).Parts.Length;
            var anim = o.AddComponent<AnimationController>();
            var state = states[i % states.Length];
            anim.States.Add(new AnimationState { Name = state, ClipLength = state == "walk" ? 0.9f : 1.3f });
            anim.Speed = game.Random.Range(0.85f, 1.15f);
        }
        return parts;
    }

    private static void BuildHud(GameInstance game)
    {
        using var hold = game.HoldActivation();
        var canvas = UiKit.Canvas(game, "HUD");
        UiKit.Bar(canvas, Color.Hex("#3B7DD8"), UiPlace.At(UiAnchor.TopLeft, 40, -30, 640, 24), "Player castles", 0.8f);
        UiKit.Bar(canvas, Color.Hex("#D0463B"), UiPlace.At(UiAnchor.TopRight, -40, -30, 640, 24), "Enemy castles", 0.55f);
        UiKit.Label(canvas, "02:41", TextSize.Heading, TextAlign.MiddleCenter, null, UiPlace.At(UiAnchor.TopCenter, 0, -20, 300, 60), "Clock");
        UiKit.Counter(canvas, "1 250", UiPlace.At(UiAnchor.BottomLeft, 40, 220, 300, 60));
        var bar = UiKit.Panel(canvas, "Card bar", UiPlace.BottomStrip(190, 10, 300));
        for (var i = 0; i < 6; i++)
        {
            var id = GameModels.UnitIds[i];
            UiKit.Picture(bar, Portraits.PicturePrefix + id, UiPlace.At(UiAnchor.BottomLeft, 24 + i * 220, 16, 200, 160), null, "Card " + id);
        }
    }
}
