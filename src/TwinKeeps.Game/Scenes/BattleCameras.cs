using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The battle's cameras: the main camera carries the camera rig (so the opening shots and the battle
/// view blend into each other), the player steers the battle view's virtual camera, the overview
/// camera cuts between two shots of random units, and a small top-down camera fills the minimap frame.
/// Also the sun and the land around the field that the views look over.
/// </summary>
public static class BattleCameras
{
    /// <summary>Field of view of the battle view in degrees.</summary>
    public const float BattleFieldOfView = 55f;
    /// <summary>Pitch of the battle view in degrees below the horizon.</summary>
    public const float BattlePitch = 35f;
    /// <summary>Where the near castle sits on screen, as a share of the height from the top (just above the card bar).</summary>
    public const float NearCastleOnScreen = 0.72f;
    /// <summary>Where the far castle sits on screen (just under the top bar).</summary>
    public const float FarCastleOnScreen = 0.30f;
    /// <summary>Seconds the camera takes from the opening's last shot to the setup view when the opening plays to its end.</summary>
    public const float OpeningBlendSeconds = 1.5f;
    /// <summary>How far the battle view draws.</summary>
    public const float FarPlane = 900f;

    /// <summary>
    /// The battle view: behind the player's castle, high enough that both castles and both armies
    /// stand between the top bar and the card bar.
    /// </summary>
    public static (Vector3 position, Vector3 lookAt) BattleView(LevelDefinition d)
    {
        var p = d.Placement;
        var near = d.PlayerCastles.Count > 0 ? d.PlayerCastles.Min(c => c.Z) : p.MinZ;
        var far = d.EnemyCastles.Count > 0 ? d.EnemyCastles.Max(c => c.Z) : d.Field.Length / 2;
        foreach (var s in d.Army) far = MathF.Max(far, s.Z);
        if (far - near < 10) far = near + 10;
        var cx = (p.MinX + p.MaxX) / 2;

        var half = MathF.Tan(BattleFieldOfView * 0.5f * MathF.PI / 180);
        var pitch = BattlePitch * MathF.PI / 180;
        // angles below the horizon at which the near and far points must appear
        var aNear = pitch + MathF.Atan((NearCastleOnScreen - 0.5f) * 2 * half);
        var aFar = pitch - MathF.Atan((0.5f - FarCastleOnScreen) * 2 * half);
        var h = (far - near) / (1 / MathF.Tan(aFar) - 1 / MathF.Tan(aNear));
        var z = near - h / MathF.Tan(aNear);
        var pos = new Vector3(cx, h, z);
        return (pos, new Vector3(cx, 0, z + h / MathF.Tan(pitch)));
    }

    /// <summary>Height of a unit of scale 1, for the setup view's framing.</summary>
    public const float UnitHeight = 1.8f;
    /// <summary>The least a unit in the middle of the placement area stands in the setup view, in pixels of a 720 pixel high window.</summary>
    public const float SetupUnitPixels = 40.5f;
    /// <summary>Where the nearest enemies sit in the setup view at best (share of the height from the top), just under the top bar.</summary>
    public const float SetupEnemiesOnScreen = 0.32f;

    /// <summary>Height of the screen under the top bar and over the card bar for a window (shares of the height from the top).</summary>
    public static (float top, float bottom) OpenBand(Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) screen = new Vector2(1280, 720);
        // the battle interface scales with the window as its canvas does (width and height mixed evenly)
        var scale = MathF.Sqrt(screen.X / 1920f * (screen.Y / 1080f));
        var top = (BattleHud.BannerStrip + 118) * scale / screen.Y;
        var bottom = 1 - (BattleScene.CardBarHeight + 8) * scale / screen.Y;
        return (top, bottom);
    }

    /// <summary>
    /// The setup view for a window of a given size: behind the placement area and a little above it,
    /// with the area's near edge over the card bar and its far edge and the nearest enemies under the
    /// top bar, near enough that a unit placed in its middle stands at least <see cref="SetupUnitPixels"/>
    /// tall at 720 pixels. Of the views that do that, the one that shows most of the area's width (all
    /// of it where the window is wide enough). The view may stand behind the player's castle as long as
    /// the castle hides nothing of the area. The opening ends here, and Home brings it back.
    /// </summary>
    public static (Vector3 position, Vector3 lookAt) SetupView(LevelDefinition d, Vector2 screen)
    {
        if (screen.X <= 0 || screen.Y <= 0) screen = new Vector2(1280, 720);
        // the search takes a few hundredths of a second: each level's view is kept per window size
        var views = SetupViews.GetOrCreateValue(d);
        lock (views)
        {
            if (views.TryGetValue(screen, out var known)) return known;
            return views[screen] = FrameSetup(d, screen);
        }
    }

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<LevelDefinition, Dictionary<Vector2, (Vector3, Vector3)>> SetupViews = new();

    private static (Vector3 position, Vector3 lookAt) FrameSetup(LevelDefinition d, Vector2 screen)
    {
        var p = d.Placement;
        var cx = (p.MinX + p.MaxX) / 2;
        var cz = (p.MinZ + p.MaxZ) / 2;
        var nearest = float.MaxValue;
        foreach (var s in d.Army) if (s.Z > p.MaxZ) nearest = MathF.Min(nearest, s.Z);
        foreach (var c in d.EnemyCastles) if (c.Z > p.MaxZ) nearest = MathF.Min(nearest, c.Z);
        if (nearest == float.MaxValue) nearest = MathF.Max(p.MaxZ + 10, d.Field.Length / 2 - 10);
        var framing = new SetupFraming(screen, cx, p.MinZ, cz, p.MaxZ, nearest, p.MaxX - p.MinX,
            d.PlayerCastles.Select(c => new Vector2(c.X, c.Z)).ToArray());

        // a coarse look over heights, distances and pitches, then a fine one around the best
        var best = (score: float.MaxValue, h: 12f, back: 20f, pitch: 30f);
        for (var h = 4f; h <= 44; h += 1)
            for (var back = 2f; back <= 70; back += 1)
                for (var pitch = 8f; pitch <= 70; pitch += 1)
                {
                    var s = framing.Score(h, back, pitch);
                    if (s < best.score) best = (s, h, back, pitch);
                }
        var coarse = best;
        for (var h = coarse.h - 1; h <= coarse.h + 1; h += 0.25f)
            for (var back = coarse.back - 1; back <= coarse.back + 1; back += 0.25f)
                for (var pitch = coarse.pitch - 1; pitch <= coarse.pitch + 1; pitch += 0.25f)
                {
                    var s = framing.Score(h, back, pitch);
                    if (s < best.score) best = (s, h, back, pitch);
                }
        var pos = new Vector3(cx, best.h, cz - best.back);
        var pr = best.pitch * MathF.PI / 180;
        return (pos, new Vector3(cx, 0, pos.Z + pos.Y / MathF.Tan(pr)));
    }

    // how well a camera on the area's middle line frames the setup: lower is better; a view that
    // breaks a rule (unit too small, near edge under the card bar, enemies off the open band, the
    // castle in the way) pays far more than any view that keeps them all
    private readonly struct SetupFraming(Vector2 screen, float cx, float nearZ, float midZ, float farZ, float enemyZ, float width, Vector2[] castles)
    {
        // the near edge of the area never sinks lower than this (share of the height from the top)
        private const float NearEdgeLowest = 0.93f;
        private static readonly float TanHalf = MathF.Tan(BattleFieldOfView * 0.5f * MathF.PI / 180);
        // the castle's outline seen from behind: its front towers' walls, their flags, the keep's flag, the back towers' flags (offset from its middle, height)
        private static readonly (float dz, float y)[] CastleTops = [(4.7f, 5.8f), (3.6f, 9.0f), (0f, 10.0f), (-3.6f, 9.0f)];

        public float Score(float h, float back, float pitchDeg)
        {
            var (top, bottom) = OpenBand(screen);
            var aspect = screen.X / screen.Y;
            var pitch = pitchDeg * MathF.PI / 180;
            var sin = MathF.Sin(pitch);
            var cos = MathF.Cos(pitch);
            var zc = midZ - back;

            // depth along the view and share of the height from the top of a point on the middle line
            (float depth, float y) At(float z, float height)
            {
                var rz = z - zc;
                var ry = height - h;
                var depth = -ry * sin + rz * cos;
                var up = ry * cos + rz * sin;
                return (depth, 0.5f - up / (depth * 2 * TanHalf));
            }

            var penalty = 0f;
            var near = At(nearZ, 0);
            var far = At(farZ, 0);
            var enemy = At(enemyZ, UnitHeight);
            if (near.depth < 1 || far.depth < 1 || enemy.depth < 1) return float.MaxValue;
            // a unit in the middle of the area
            var feet = At(midZ, 0);
            var head = At(midZ, UnitHeight);
            var unit = (feet.y - head.y) * 720;
            if (unit < SetupUnitPixels) penalty += 100 + (SetupUnitPixels - unit) * 10;
            if (near.y > NearEdgeLowest) penalty += 100 + (near.y - NearEdgeLowest) * 1000;
            if (far.y < top) penalty += 100 + (top - far.y) * 1000;
            // the player's castle must not stand in front of the area: its tops show under the near edge
            foreach (var c in castles)
            {
                if (MathF.Abs(c.X - cx) > width / 2 + 5) continue;
                // never right over the castle, where its roofs and flags would fill the foot of the view
                if (MathF.Abs(c.Y - zc) < 6 && h < 15) penalty += 1000;
                foreach (var (dz, top2) in CastleTops)
                {
                    var t = At(c.Y + dz, top2);
                    if (t.depth > 0.5f && t.y < near.y) penalty += 100 + (near.y - t.y) * 1000;
                }
            }

            // of the views that keep the rules: as much of the area's width as the near edge shows,
            // then a unit a little larger, the enemies and the area's middle near their best places
            var seen = MathF.Min(1, near.depth * 2 * TanHalf * aspect / width);
            var score = (1 - seen) * 4;
            // the near edge over the card bar where the view can have it there
            score += MathF.Max(0, near.y - bottom) * 20;
            score += MathF.Abs(MathF.Min(unit, 52) - 52) * 0.02f;
            // the enemies are far beyond the area's far edge: under the top bar where the view can
            // have them there, else as near to it as the rules let them come
            score += MathF.Abs(enemy.y - SetupEnemiesOnScreen) * 2 + MathF.Max(0, top - enemy.y) * 20;
            score += MathF.Abs(feet.y - (top + bottom) / 2 - 0.06f);
            return penalty + score;
        }
    }

    /// <summary>Builds every camera of the battle, the sun and the surroundings, and hands the controller its cameras.</summary>
    public static void Build(BattleScene b)
    {
        var game = b.Game;
        var d = b.Definition;
        var f = d.Field;
        var (pos, _) = BattleView(d);
        var (setup, setupLook) = SetupView(d, game.Input.ScreenSize);

        var main = game.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        var mainCam = main.AddComponent<Camera>();
        mainCam.FieldOfView = BattleFieldOfView;
        mainCam.Far = FarPlane;
        main.Transform.Position = setup;
        main.Transform.LookAt(setupLook);
        var rig = main.AddComponent<CameraRig>();
        rig.BlendSeconds = OpeningBlendSeconds;
        b.MainCamera = mainCam;

        var battle = game.CreateObject("Battle camera");
        var battleCam = battle.AddComponent<VirtualCamera>();
        battleCam.Priority = 10;
        battleCam.FieldOfView = BattleFieldOfView;
        battle.Transform.Position = setup;
        battle.Transform.LookAt(setupLook);
        // the player steers the battle view; the rig shows it once the opening is over
        var control = battle.AddComponent<CamController>();
        control.xLimit = new Vector2(-f.Width / 2, f.Width / 2);
        control.zLimit = new Vector2(MathF.Min(pos.Z - 15, setup.Z - 5), pos.Z + f.Length * 0.75f);
        control.heightLimit = new Vector2(MathF.Min(8, setup.Y), pos.Y * 1.15f);
        control.fieldMin = new Vector2(-f.Width / 2, -f.Length / 2);
        control.fieldMax = new Vector2(f.Width / 2, f.Length / 2);
        control.armyTag = UnitTemplates.PlayerTag;
        b.BattleCamera = battleCam;

        var opening = game.CreateObject("Opening shots");
        var shotCam = opening.AddComponent<VirtualCamera>();
        shotCam.Priority = 15;
        shotCam.FieldOfView = BattleFieldOfView;
        var shots = opening.AddComponent<OpeningShots>();
        // the shots end in the setup view just as the opening does, so the field is ready when the cards come in;
        // a short opening (Restart, Next) glides there from the level's first shot
        var level = b.Manager.openingSeconds < 7f ? d.Camera.Take(1) : d.Camera;
        shots.from = [.. level.Select(s => new Vector3(s.From[0], s.From[1], s.From[2])), setup];
        shots.to = [.. level.Select(s => new Vector3(s.To[0], s.To[1], s.To[2])), setupLook];
        // the last point is reached at the end of the last but one span: stretch the timeline so that is the opening's end
        shots.seconds = b.Manager.openingSeconds * shots.from.Length / Math.Max(1, shots.from.Length - 1);
        opening.SetActive(false);
        b.OpeningCamera = opening;

        var overview = game.CreateObject("Overview camera");
        overview.Tag = "MainCamera";
        var ov = overview.AddComponent<Camera>();
        ov.FieldOfView = 60;
        ov.Far = 800;
        overview.Transform.Position = new Vector3(0, MathF.Max(f.Width, f.Length) * 0.75f, -f.Length * 0.45f);
        overview.Transform.LookAt(Vector3.Zero);
        overview.AddComponent<CameraRig>().BlendSeconds = 1.2f;
        var pause = overview.AddComponent<PauseCamera>();
        // two shots over the field from either flank; each follows the unit it is given
        pause.vcam1 = OverviewShot(game, "Overview shot 1", new Vector3(-f.Width * 0.45f, 26, -f.Length * 0.2f), new Vector3(-18, 17, -20));
        pause.vcam2 = OverviewShot(game, "Overview shot 2", new Vector3(f.Width * 0.45f, 22, f.Length * 0.1f), new Vector3(19, 14, -22));
        overview.SetActive(false);
        b.OverviewCamera = overview;

        var sun = game.CreateObject("Sun");
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Sun;
        l.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        b.MinimapCamera = BuildMinimapView(game, f);
        BuildSurroundings(game, f);

        var m = b.Manager;
        var cut = main.AddComponent<OpeningCut>();
        cut.manager = m;
        cut.rig = rig;
        cut.battle = battleCam;
        m.vCam = battleCam;
        m.blendlist = opening;
        m.cam = main;
        m.pausecam = overview;
    }

    // land around the field, a shade darker, so the battle view never ends in the sky at its sides
    private static void BuildSurroundings(GameInstance game, FieldDefinition f)
    {
        var o = game.CreateObject("Surroundings");
        var m = o.AddComponent<ModelRenderer>();
        m.Model = "terrain";
        m.Variant = "plain";
        m.Tint = Palette.GrassDark;
        m.Accent = Palette.GrassShade;
        m.CastsShadow = false;
        o.Transform.Position = new Vector3(0, -0.06f, 0);
        o.Transform.LocalScale = new Vector3(f.Width * 14, 1, f.Length * 9);
    }

    private static VirtualCamera OverviewShot(GameInstance game, string name, Vector3 position, Vector3 offset)
    {
        var o = game.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LookAt(Vector3.Zero);
        var v = o.AddComponent<VirtualCamera>();
        v.Priority = 10;
        v.FieldOfView = 45;
        v.FollowOffset = offset;
        // the shots wait for the pause; until then they must not take the battle view's place
        o.SetActive(false);
        return v;
    }

    // the frame it draws into comes with the interface
    private static MinimapView BuildMinimapView(GameInstance game, FieldDefinition f)
    {
        var o = game.CreateObject("Minimap camera");
        var cam = o.AddComponent<Camera>();
        cam.Depth = 5;
        cam.FieldOfView = 40;
        cam.Far = FarPlane;
        cam.Background = Palette.Track;
        // straight down, far side of the field at the top of the frame
        var h = MathF.Max(f.Length, f.Width * 1.6f) * 0.5f / MathF.Tan(20 * MathF.PI / 180) * 1.05f;
        o.Transform.Position = new Vector3(0, h, 0);
        o.Transform.Rotation = MathUtil.FromEuler(new Vector3(90, 0, 0));
        return o.AddComponent<MinimapView>();
    }
}

/// <summary>
/// A skipped opening cuts straight to the setup view: the player asked to stop watching, so the field is
/// ready for a placement at once instead of after the camera's glide. An opening played to its end
/// still glides into the setup view.
/// </summary>
[EveryDrawnFrame]
public sealed class OpeningCut : Component
{
    /// <summary>The battle controller whose opening this watches.</summary>
    public Manager? manager;
    /// <summary>The main camera's rig.</summary>
    public CameraRig? rig;
    /// <summary>The battle view the opening hands over to.</summary>
    public VirtualCamera? battle;

    // runs before the rig's late step of the same frame, which starts the handover
    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (manager is null || rig is null) return;
        if (manager.OpeningOver && rig.LiveCamera is { } live && live == battle)
        {
            // the handover has begun: later shots blend as usual
            rig.BlendSeconds = BattleCameras.OpeningBlendSeconds;
            Enabled = false;
            return;
        }
        if (manager.skipOpening) rig.BlendSeconds = 0;
    }
}
