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
    /// <summary>How tall a unit in the middle of the placement area stands in the setup view, in pixels of a 720 pixel high window.</summary>
    public const float SetupUnitPixels = 46f;
    /// <summary>Where the middle of the placement area sits in the setup view (share of the height from the top).</summary>
    public const float SetupAreaOnScreen = 0.62f;
    /// <summary>Where the nearest enemies sit in the setup view, just under the top bar.</summary>
    public const float SetupEnemiesOnScreen = 0.3f;

    /// <summary>
    /// The setup view: low behind the placement area, near enough that a unit placed in its middle
    /// stands <see cref="SetupUnitPixels"/> tall at 720 pixels, tilted so the nearest enemies show
    /// just under the top bar. The opening ends here, and Home brings it back.
    /// </summary>
    public static (Vector3 position, Vector3 lookAt) SetupView(LevelDefinition d)
    {
        var p = d.Placement;
        var cx = (p.MinX + p.MaxX) / 2;
        var cz = (p.MinZ + p.MaxZ) / 2;
        var nearest = float.MaxValue;
        foreach (var s in d.Army) if (s.Z > cz) nearest = MathF.Min(nearest, s.Z);
        foreach (var c in d.EnemyCastles) if (c.Z > cz) nearest = MathF.Min(nearest, c.Z);
        var gap = nearest == float.MaxValue ? d.Field.Length / 2 : MathF.Max(10, nearest - cz);

        // the camera stays in front of the player's castles, which stand behind the area
        var behind = float.MinValue;
        foreach (var c in d.PlayerCastles) if (c.Z < cz) behind = MathF.Max(behind, c.Z + 3 + 4);
        var maxBack = behind == float.MinValue ? float.MaxValue : cz - behind;

        var half = MathF.Tan(BattleFieldOfView * 0.5f * MathF.PI / 180);
        var pixelsPerUnitAtOne = 720 / (2 * half); // pixels per world unit at distance 1
        // the pitch and the area's place on screen whose enemies land nearest their place; the
        // distance follows from the unit's size
        var best = (score: float.MaxValue, pitch: 30f, toArea: 40f * MathF.PI / 180, dist: 20f);
        for (var areaY = SetupAreaOnScreen; areaY <= 0.75f; areaY += 0.01f)
        {
            var below = MathF.Atan((areaY - 0.5f) * 2 * half);
            for (var deg = 10f; deg <= 60f; deg += 0.5f)
            {
                var pitch = deg * MathF.PI / 180;
                var toArea = pitch + below;
                var dist = pixelsPerUnitAtOne * UnitHeight * MathF.Cos(toArea) / SetupUnitPixels;
                var back = dist * MathF.Cos(toArea);
                if (back > maxBack) { dist = maxBack / MathF.Cos(toArea); back = maxBack; }
                var h = dist * MathF.Sin(toArea);
                var toEnemy = MathF.Atan(h / (back + gap));
                var y = 0.5f - MathF.Tan(pitch - toEnemy) / (2 * half);
                var score = MathF.Abs(y - SetupEnemiesOnScreen) + MathF.Abs(areaY - SetupAreaOnScreen) * 0.5f;
                if (score < best.score) best = (score, pitch, toArea, dist);
            }
        }
        var pos = new Vector3(cx, best.dist * MathF.Sin(best.toArea), cz - best.dist * MathF.Cos(best.toArea));
        return (pos, new Vector3(cx, 0, pos.Z + pos.Y / MathF.Tan(best.pitch)));
    }

    /// <summary>Builds every camera of the battle, the sun and the surroundings, and hands the controller its cameras.</summary>
    public static void Build(BattleScene b)
    {
        var game = b.Game;
        var d = b.Definition;
        var f = d.Field;
        var (pos, _) = BattleView(d);
        var (setup, setupLook) = SetupView(d);

        var main = game.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        var mainCam = main.AddComponent<Camera>();
        mainCam.FieldOfView = BattleFieldOfView;
        mainCam.Far = FarPlane;
        main.Transform.Position = setup;
        main.Transform.LookAt(setupLook);
        main.AddComponent<CameraRig>().BlendSeconds = 1.5f;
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
        control.zLimit = new Vector2(pos.Z - 15, pos.Z + f.Length * 0.75f);
        control.heightLimit = new Vector2(MathF.Min(8, setup.Y), pos.Y * 1.15f);
        control.fieldMin = new Vector2(-f.Width / 2, -f.Length / 2);
        control.fieldMax = new Vector2(f.Width / 2, f.Length / 2);
        b.BattleCamera = battleCam;

        var opening = game.CreateObject("Opening shots");
        var shotCam = opening.AddComponent<VirtualCamera>();
        shotCam.Priority = 15;
        shotCam.FieldOfView = BattleFieldOfView;
        var shots = opening.AddComponent<OpeningShots>();
        shots.from = d.Camera.Select(s => new Vector3(s.From[0], s.From[1], s.From[2])).ToArray();
        shots.to = d.Camera.Select(s => new Vector3(s.To[0], s.To[1], s.To[2])).ToArray();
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
