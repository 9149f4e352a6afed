/*
 * Shows a camera rig blending by itself between four shots of two circling squads. Build puts a
 * CameraRig on the main camera and hands the shots to a ShotCycle, which raises one priority above
 * the others in turn so that the rig moves to that shot. A Spin on each squad's parent object
 * carries its models round, so they only play a walk clip in place. A second camera adds the
 * minimap, and ShotCycle writes the rig's state into the label.
 */
using System.Numerics;
using TwinKeeps.Engine;

using static TwinKeeps.Game.Scenes.ShowcaseKit;

namespace TwinKeeps.Game.Scenes;

/// <summary>The camera rig blending between shots over two marching squads, with a minimap view.</summary>
internal sealed class CameraRigPage() : ShowcasePage("Camera rig")
{
    /// <inheritdoc />
    public override void Build(GameInstance game)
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
                // Squad 0 takes ids 0 to 7 and squad 1 takes 5 to 11 and then 0, so UnitIds must
                // hold at least 12 entries.
                var id = GameModels.UnitIds[(i + s * 5) % 12];
                // The yaw undoes the angle on the ring, so each model keeps the same angle to its
                // radius: i = 2 stands at (0, 0, 3.5) with yaw -90. The extra 180 turns squad 1
                // about, because its ring spins the other way.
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
        // With blends of 1.6 seconds this leaves about one second on each settled shot; a value
        // below BlendSeconds would raise the next shot in mid-blend.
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
}
