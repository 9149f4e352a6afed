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

    /// <summary>Builds every camera of the battle, the sun and the surroundings, and hands the controller its cameras.</summary>
    public static void Build(BattleScene b)
    {
        var game = b.Game;
        var d = b.Definition;
        var f = d.Field;
        var (pos, look) = BattleView(d);

        var main = game.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        var mainCam = main.AddComponent<Camera>();
        mainCam.FieldOfView = BattleFieldOfView;
        mainCam.Far = FarPlane;
        main.Transform.Position = pos;
        main.Transform.LookAt(look);
        main.AddComponent<CameraRig>().BlendSeconds = 1.5f;
        b.MainCamera = mainCam;

        var battle = game.CreateObject("Battle camera");
        var battleCam = battle.AddComponent<VirtualCamera>();
        battleCam.Priority = 10;
        battleCam.FieldOfView = BattleFieldOfView;
        battle.Transform.Position = pos;
        battle.Transform.LookAt(look);
        // the player steers the battle view; the rig shows it once the opening is over
        var control = battle.AddComponent<CamController>();
        control.xLimit = new Vector2(-f.Width / 2, f.Width / 2);
        control.zLimit = new Vector2(pos.Z - 15, pos.Z + f.Length * 0.75f);
        control.heightLimit = new Vector2(10, pos.Y * 1.15f);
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
