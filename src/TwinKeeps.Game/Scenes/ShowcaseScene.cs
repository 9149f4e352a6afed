using System.Globalization;
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The showcase: a visual test browser of the engine's looks, one page at a time ("--page N", the
/// arrow keys switch): the unit models in every pose (two pages), a castle falling to ruin among the
/// props, the particle effects, the camera rig blending between shots, and the interface widgets.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The page titles, in page order.</summary>
    public static readonly IReadOnlyList<string> Pages =
        ["Units in every pose (1 of 2)", "Units in every pose (2 of 2)", "Castle falling to ruin, and props", "Particle effects", "Camera rig", "Widgets"];


    /// <summary>The page the options ask for ("page"), clamped to the pages there are.</summary>
    public static int RequestedPage(GameInstance game) =>
        game.Options.TryGetValue("page", out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)
            ? Math.Clamp(p, 0, Pages.Count - 1) : 0;

    /// <summary>Builds the scene: the requested page and the browser that switches pages.</summary>
    public static void Build(GameInstance game)
    {
        var page = RequestedPage(game);
        switch (page)
        {
            case 0: UnitsPage(game, GameModels.UnitIds.Take(9).ToArray()); break;
            case 1: UnitsPage(game, GameModels.UnitIds.Skip(9).ToArray()); break;
            case 2: CastlePage(game); break;
            case 3: ParticlesPage(game); break;
            case 4: CameraRigPage(game); break;
            default: WidgetShowcase.Build(game); break;
        }
        var canvas = UiKit.Canvas(game, "Showcase header", sortOrder: 50);
        var strip = UiKit.Box(canvas, Palette.PanelSolid.WithAlpha(0.88f), UiPlace.At(UiAnchor.TopRight, -24, -16, 760, 96), 12, "Page strip");
        UiKit.Label(strip, $"Page {page + 1} / {Pages.Count}:  {Pages[page]}", TextSize.Small, TextAlign.MiddleLeft, null,
            UiPlace.At(UiAnchor.TopLeft, 22, -8, 720, 44), "Page title");
        UiKit.Label(strip, "Left / Right arrow keys: other pages", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopLeft, 22, -50, 720, 36), "Page hint");
        var browser = game.CreateObject("Showcase browser").AddComponent<ShowcaseBrowser>();
        browser.Page = page;
        browser.PageCount = Pages.Count;
    }

    // ---- shared pieces ----

    private static Camera MainCamera(GameInstance game, Vector3 position, Vector3 target, float fov = 40f)
    {
        var o = game.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Background = Palette.Sky;
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        return cam;
    }

    private static void Sun(GameInstance game)
    {
        var o = game.CreateObject("Sun");
        // from behind the showcase cameras' right shoulder (they look toward -Z)
        o.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, 155, 0));
        o.AddComponent<Light>().Kind = LightKind.Sun;
    }

    private static ModelRenderer Model(GameInstance game, string id, Vector3 at, float yaw = 0, Color? tint = null, Color? accent = null, Transform? parent = null)
    {
        var o = game.CreateObject(id, parent);
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        var m = o.AddComponent<ModelRenderer>();
        m.Model = id;
        m.Tint = tint ?? Color.White;
        m.Accent = accent ?? Color.Gray;
        return m;
    }

    private static void Ground(GameInstance game, bool road = true, float scale = 1f)
    {
        var g = Model(game, "ground", Vector3.Zero);
        g.Variant = road ? "" : "plain";
        g.CastsShadow = false;
        g.Transform.LocalScale = new Vector3(60 * scale, 1, 60 * scale);
    }

    private static AnimationController Animate(SceneObject o, string state, float clip)
    {
        var anim = o.AddComponent<AnimationController>();
        anim.States.Add(new AnimationState { Name = state, ClipLength = clip, Loop = state != "death" });
        return anim;
    }

    private static Canvas LabelCanvas(GameInstance game) => UiKit.Canvas(game, "Labels", sortOrder: 10);

    private static void WorldLabel(Canvas canvas, string text, Vector3 world, float size = TextSize.Tiny)
    {
        var label = UiKit.Label(canvas, text, size, TextAlign.MiddleCenter, Palette.Text,
            UiPlace.At(UiAnchor.BottomLeft, 0, 0, 300, 40), "Label " + text);
        var pin = label.Object.AddComponent<WorldPin>();
        pin.World = world;
    }

    // ---- pages ----

    private static void UnitsPage(GameInstance game, string[] ids)
    {
        Ground(game, road: false, scale: 2f);
        Sun(game);
        var spacing = ids.Length > 8 ? 2.9f : 3.3f;
        var rowGap = 3.4f;
        var states = ModelKit.States;
        var width = (ids.Length - 1) * spacing;
        // back far enough for the widest row
        var back = MathF.Max(1f, (width + 8f) / 28f);
        MainCamera(game, new Vector3(0, 13.5f * back, -6.8f + 17.3f * back), new Vector3(0, -0.6f, -6.8f), 46f);
        var labels = LabelCanvas(game);
        for (var r = 0; r < states.Count; r++)
        {
            var z = -r * rowGap;
            // the camera looks toward -Z, so +X is on the left of the screen: the first column stands at +X
            WorldLabel(labels, states[r], new Vector3(width / 2 + 2.3f, 0.3f, z + 0.6f), TextSize.Small);
            for (var c = 0; c < ids.Length; c++)
            {
                var def = ModelKit.Get(ids[c]);
                var enemy = r % 2 == 1;
                var m = Model(game, ids[c], new Vector3(width / 2 - c * spacing, 0, z), -18,
                    enemy ? Palette.Enemy : Palette.Player, enemy ? Palette.EnemyLight : Palette.PlayerLight);
                m.Scale = MathF.Min(1f, MathF.Min(2.7f / def.Height, 3.0f / def.Width));
                var anim = Animate(m.Object, states[r], states[r] == "walk" ? 0.9f : states[r] == "death" ? 1.2f : 1.4f);
                anim.Speed = 0.9f + 0.04f * c;
                if (states[r] == "death") m.Object.AddComponent<ReplayState>().Every = 3.2f;
            }
        }

        // the card portraits rendered from the same models
        var strip = UiKit.Box(labels, Palette.PanelSolid.WithAlpha(0.88f), UiPlace.At(UiAnchor.BottomCenter, 0, 16, 130 * ids.Length + 24, 150), 12, "Portraits");
        for (var c = 0; c < ids.Length; c++)
        {
            UiKit.Picture(strip, Portraits.PicturePrefix + ids[c], UiPlace.At(UiAnchor.BottomLeft, 12 + c * 130, 30, 120, 108), null, "Portrait " + ids[c]);
            UiKit.Label(strip, ids[c], TextSize.Tiny, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.BottomLeft, 12 + c * 130, 4, 120, 26), "Portrait name " + ids[c]);
        }
    }

    private static void CastlePage(GameInstance game)
    {
        Ground(game, road: true, scale: 1.2f);
        Sun(game);
        MainCamera(game, new Vector3(0, 15, 25), new Vector3(0, 2.5f, -2), 44f);
        var labels = LabelCanvas(game);
        Model(game, "castle", new Vector3(-12, 0, -6), 25, Palette.Player, Palette.PlayerLight);
        var falling = Model(game, "castle", new Vector3(0, 0, -8), 0, Palette.Enemy, Palette.EnemyLight);
        var ruin = Model(game, "ruin", new Vector3(0, 0, -8), 0, Palette.Enemy, Palette.EnemyLight);
        var fall = falling.Object.AddComponent<CastleFall>();
        fall.Ruin = ruin;
        fall.Smoke = Effect(game, "smoke", new Vector3(0, 6.5f, -8), loop: true, size: 2.6f);
        fall.Blast = Effect(game, "explosion", new Vector3(0, 5.5f, -6), loop: false, size: 3f);
        fall.Dust = Effect(game, "dust", new Vector3(0, 0.3f, -3.4f), loop: true, size: 4f);
        Model(game, "ruin", new Vector3(12, 0, -6), -25, Palette.Enemy, Palette.EnemyLight);
        WorldLabel(labels, "castle", new Vector3(-12, -0.5f, -1), TextSize.Small);
        WorldLabel(labels, "castle falling", new Vector3(0, -0.5f, -3), TextSize.Small);
        WorldLabel(labels, "ruin", new Vector3(12, -0.5f, -1), TextSize.Small);

        // props along the front
        string[] props = ["tree", "rock", "wall", "arrow", "bomb", "box", "ring", "marker", "area"];
        for (var i = 0; i < props.Length; i++)
        {
            var x = -14f + i * 3.5f;
            var m = Model(game, props[i], new Vector3(x, 0, 6), i * 25f, props[i] is "arrow" or "box" ? Palette.Player : Color.White);
            if (props[i] == "arrow")
            {
                m.Transform.LocalPosition = new Vector3(x, 0.35f, 6);
                m.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(55, 30, 0));
                m.Scale = 2f;
            }
            if (props[i] == "box") m.Transform.LocalPosition = new Vector3(x, 0.5f, 6);
            if (props[i] is "ring" or "marker") { m.Tint = Palette.Gold; m.Scale = 1.6f; }
            if (props[i] == "area")
            {
                m.Tint = Palette.Player.WithAlpha(0.35f);
                m.Accent = Palette.PlayerLight;
                m.Transform.LocalScale = new Vector3(2.6f, 1, 2.6f);
            }
            if (props[i] == "bomb")
            {
                // the bomb's range preview: a spot light shining down around it
                var spot = game.CreateObject("Bomb range");
                spot.Transform.Position = new Vector3(x, 7, 6);
                spot.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
                var l = spot.AddComponent<Light>();
                l.Kind = LightKind.Spot;
                l.SpotAngle = 40;
                l.Range = 12;
                l.Color = Palette.Torchlight;
                l.Intensity = 1.4f;
            }
            WorldLabel(labels, props[i], new Vector3(x, -0.4f, 8.2f));
        }
        for (var i = 0; i < 10; i++)
            Model(game, i % 3 == 0 ? "rock" : "tree", new Vector3(-24 + i * 5.3f, 0, -18 - (i % 2) * 3), i * 40f);
    }

    private static ParticleEffect Effect(GameInstance game, string kind, Vector3 at, bool loop, float size = 1f, Color? color = null)
    {
        var o = game.CreateObject("Effect " + kind);
        o.Transform.Position = at;
        var e = o.AddComponent<ParticleEffect>();
        e.Kind = kind;
        e.Loop = loop;
        e.Size = size;
        e.Duration = 0.5f;
        e.ParticleLifetime = kind switch { "smoke" => 2.4f, "explosion" => 1.1f, "sparks" => 0.6f, _ => 1.2f };
        e.Color = color ?? Color.White;
        return e;
    }

    private static void ParticlesPage(GameInstance game)
    {
        Ground(game, road: false);
        Sun(game);
        MainCamera(game, new Vector3(0, 6.5f, 15), new Vector3(0, 1.6f, 0), 45f);
        var labels = LabelCanvas(game);
        string[] kinds = ["dust", "sparks", "death", "spawn", "explosion", "smoke"];
        for (var i = 0; i < kinds.Length; i++)
        {
            var x = 8.75f - i * 3.5f;
            var streaming = kinds[i] is "dust" or "spawn" or "smoke";
            var e = Effect(game, kinds[i], new Vector3(x, kinds[i] is "sparks" or "explosion" ? 1.2f : 0.2f, 0), streaming, 1.2f);
            if (!streaming) e.Object.AddComponent<ReplayEffect>().Every = kinds[i] switch { "explosion" => 1.6f, "sparks" => 0.7f, _ => 1.1f };
            Model(game, "rock", new Vector3(x, 0, -1.6f), i * 50f).Scale = 0.6f;
            WorldLabel(labels, kinds[i], new Vector3(x, -0.3f, 0.6f), TextSize.Small);
        }
        var walker = Model(game, "swordsman", new Vector3(8.75f, 0, -0.4f), -90, Palette.Player, Palette.PlayerLight);
        walker.Scale = 0.8f;
        Animate(walker.Object, "walk", 0.9f);
        var spawned = Model(game, "wizard", new Vector3(-1.75f, 0, -0.9f), 0, Palette.Enemy, Palette.EnemyLight);
        spawned.Scale = 0.8f;
        Animate(spawned.Object, "summon", 1.4f);
    }

    private static void CameraRigPage(GameInstance game)
    {
        Ground(game, road: true);
        Sun(game);
        var cam = MainCamera(game, new Vector3(0, 20, 20), Vector3.Zero, 50f);
        var rig = cam.Object.AddComponent<CameraRig>();
        rig.BlendSeconds = 1.6f;
        Model(game, "castle", new Vector3(0, 0, 16), 180, Palette.Enemy, Palette.EnemyLight);
        Model(game, "castle", new Vector3(0, 0, -16), 0, Palette.Player, Palette.PlayerLight);

        // two small squads marching round in circles
        Transform? lead = null;
        for (var s = 0; s < 2; s++)
        {
            var ring = game.CreateObject("Squad " + s);
            ring.Transform.Position = new Vector3(s == 0 ? -5 : 5, 0, 0);
            ring.AddComponent<Spin>().DegreesPerSecond = s == 0 ? 28 : -22;
            for (var i = 0; i < 8; i++)
            {
                var a = MathF.PI * 2 * i / 8;
                var id = GameModels.UnitIds[(i + s * 5) % 12];
                var m = Model(game, id, new Vector3(MathF.Cos(a) * 3.5f, 0, MathF.Sin(a) * 3.5f), -a * MathUtil.Rad2Deg + (s == 0 ? 0 : 180),
                    s == 0 ? Palette.Player : Palette.Enemy, s == 0 ? Palette.PlayerLight : Palette.EnemyLight, ring.Transform);
                Animate(m.Object, "walk", 0.9f);
                if (s == 0 && i == 0) lead = m.Transform;
            }
        }
        var shots = new List<VirtualCamera>
        {
            Shot(game, "Wide", new Vector3(0, 24, 22), Vector3.Zero, 50),
            Shot(game, "Low front", new Vector3(14, 3, 9), new Vector3(-2, 1, -2), 40),
            Shot(game, "Keep", new Vector3(-9, 9, -2), new Vector3(0, 3, -16), 45),
        };
        var follow = Shot(game, "Follow", new Vector3(-5, 5, 9), new Vector3(-5, 0, 0), 38);
        follow.Follow = lead;
        follow.LookAt = lead;
        follow.FollowOffset = new Vector3(0, 4.5f, 7f);
        shots.Add(follow);
        var director = game.CreateObject("Director").AddComponent<ShotCycle>();
        director.Shots = shots;
        director.Every = 2.6f;
        // a small top-down view in the corner, as the battle's minimap
        var map = game.CreateObject("Minimap camera");
        map.Transform.Position = new Vector3(0, 60, 0);
        map.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        var mapCam = map.AddComponent<Camera>();
        mapCam.FieldOfView = 32;
        mapCam.Depth = 1;
        mapCam.Viewport = new Vector4(0.78f, 0.66f, 0.2f, 0.3f);
        mapCam.Background = Palette.Track;

        var hud = UiKit.Canvas(game, "Rig HUD", sortOrder: 20);
        var panel = UiKit.Box(hud, Palette.PanelSolid.WithAlpha(0.85f), UiPlace.At(UiAnchor.BottomLeft, 24, 24, 620, 64), 12, "Rig panel");
        var label = UiKit.Label(panel, "", TextSize.Small, TextAlign.MiddleLeft, null, UiPlace.Fill(20, 0, 20, 0), "Rig state");
        director.Readout = label;
        director.Rig = rig;
    }

    private static VirtualCamera Shot(GameInstance game, string name, Vector3 at, Vector3 target, float fov)
    {
        var o = game.CreateObject("Shot " + name);
        o.Transform.Position = at;
        o.Transform.LookAt(target);
        var v = o.AddComponent<VirtualCamera>();
        v.FieldOfView = fov;
        v.Priority = 10;
        return v;
    }
}

/// <summary>Switches showcase pages with the arrow keys (reloading the scene on the new page).</summary>
public sealed class ShowcaseBrowser : Component
{
    /// <summary>The page shown.</summary>
    public int Page;
    /// <summary>How many pages there are.</summary>
    public int PageCount = 1;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var step = Input.GetKeyDown(Key.Right) || Input.GetKeyDown(Key.PageDown) ? 1
            : Input.GetKeyDown(Key.Left) || Input.GetKeyDown(Key.PageUp) ? -1 : 0;
        if (step == 0 || PageCount <= 0) return;
        var next = ((Page + step) % PageCount + PageCount) % PageCount;
        Game.Options["page"] = next.ToString(CultureInfo.InvariantCulture);
        Game.LoadScene(Game.Scene.BuildIndex);
    }
}

/// <summary>Keeps an interface label over a point of the world.</summary>
public sealed class WorldPin : Component
{
    /// <summary>The world point.</summary>
    public Vector3 World;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (Camera.Main is not { } cam || Object.GetComponent<UiElement>() is not { } e) return;
        var canvas = Object.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var screen = Input.ScreenSize;
        var p = cam.WorldToScreen(World);
        var s = UiLayout.CanvasScale(canvas, screen);
        e.Pivot = new Vector2(0.5f, 0.5f);
        if (p.Z <= 0 || s <= 0) { e.AnchoredPosition = new Vector2(-1000, -1000); return; }
        e.AnchoredPosition = new Vector2(p.X / s, (screen.Y - p.Y) / s);
    }
}

/// <summary>Plays its animation controller's state again from the start every few seconds (showcase death poses).</summary>
public sealed class ReplayState : Component
{
    /// <summary>Seconds between replays.</summary>
    public float Every = 3f;
    private float t;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        if (t < Every) return;
        t = 0;
        if (Object.GetComponent<AnimationController>() is { } a) a.Play(a.CurrentStateName);
    }
}

/// <summary>Plays its particle effect again every few seconds (showcase bursts).</summary>
public sealed class ReplayEffect : Component
{
    /// <summary>Seconds between plays.</summary>
    public float Every = 1.5f;
    private float t;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        if (t < Every) return;
        t = 0;
        Object.GetComponent<ParticleEffect>()?.Play();
    }
}

/// <summary>Turns its object steadily about the vertical axis.</summary>
public sealed class Spin : Component
{
    /// <summary>Turn rate.</summary>
    public float DegreesPerSecond = 30f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

/// <summary>A castle that stands, shakes and sinks in smoke, leaving its ruin, over and over (showcase).</summary>
public sealed class CastleFall : Component
{
    /// <summary>The ruin shown once the castle is down.</summary>
    public ModelRenderer? Ruin;
    /// <summary>Smoke while it falls.</summary>
    public ParticleEffect? Smoke;
    /// <summary>The blast as it starts to fall.</summary>
    public ParticleEffect? Blast;
    /// <summary>Dust at its foot.</summary>
    public ParticleEffect? Dust;
    /// <summary>Seconds standing, sinking and lying in ruin.</summary>
    public float Stand = 0.8f, Sink = 2.4f, Lie = 2.2f;
    private float t;
    private bool sinking;

    /// <inheritdoc />
    protected override void OnStart()
    {
        Smoke?.Stop();
        Dust?.Stop();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        var cycle = Stand + Sink + Lie;
        if (t >= cycle) t -= cycle;
        var model = Object.GetComponent<ModelRenderer>()!;
        var basePos = new Vector3(Transform.Position.X, 0, Transform.Position.Z);
        if (t < Stand)
        {
            model.Visible = true;
            if (Ruin is not null) Ruin.Visible = false;
            Transform.Position = basePos;
            sinking = false;
        }
        else if (t < Stand + Sink)
        {
            if (!sinking)
            {
                sinking = true;
                Blast?.Play();
                Smoke?.Play();
                Dust?.Play();
            }
            var k = (t - Stand) / Sink;
            var shake = MathF.Sin(t * 47f) * 0.12f * (1 - k);
            Transform.Position = basePos + new Vector3(shake, -k * k * 9.5f, 0);
            if (Ruin is not null) Ruin.Visible = k > 0.55f;
        }
        else
        {
            model.Visible = false;
            if (Ruin is not null) Ruin.Visible = true;
            if (sinking)
            {
                sinking = false;
                Smoke?.Stop();
                Dust?.Stop();
            }
        }
    }
}

/// <summary>Raises one shot after another to the top priority so the camera rig blends between them (showcase).</summary>
public sealed class ShotCycle : Component
{
    /// <summary>The virtual cameras to take turns.</summary>
    public List<VirtualCamera> Shots = new();
    /// <summary>Seconds per shot.</summary>
    public float Every = 3f;
    /// <summary>Shows which shot is live.</summary>
    public Text? Readout;
    /// <summary>The rig watched.</summary>
    public CameraRig? Rig;
    private float t;
    private int index;

    /// <inheritdoc />
    protected override void OnStart() => Raise(0);

    private void Raise(int i)
    {
        index = i;
        for (var k = 0; k < Shots.Count; k++) Shots[k].Priority = k == i ? 20 : 10;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.UnscaledDeltaTime;
        if (t >= Every && Shots.Count > 0)
        {
            t = 0;
            Raise((index + 1) % Shots.Count);
        }
        if (Readout is not null && Rig is not null)
        {
            var live = Rig.LiveCamera?.Name ?? "none";
            Readout.Value = Rig.IsBlending
                ? $"Camera rig: blending to {live}  {Rig.BlendProgress * 100:0} %"
                : $"Camera rig: live shot {live}";
        }
    }
}
