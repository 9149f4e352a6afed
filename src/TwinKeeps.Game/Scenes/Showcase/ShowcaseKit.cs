/*
 * Holds the shared helpers that the showcase pages call from Build to fill a scene. Each creates
 * its objects in the given game, and most return the new component so that the page can adjust it
 * further. Some only prepare work for other components: WorldLabel leaves placement to WorldPin,
 * and Shot leaves the choice of live camera to whoever raises a priority.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>The pieces the showcase pages are built from: camera, sun, models, ground, labels, effects, shots.</summary>
internal static class ShowcaseKit
{
    internal static Camera MainCamera(GameInstance game, Vector3 position, Vector3 target, float fov = 40f)
    {
        var o = game.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        cam.Background = Palette.Sky;
        o.Transform.Position = position;
        // The position must be set first, since the direction to the target is taken from where
        // the object stands.
        o.Transform.LookAt(target);
        return cam;
    }

    internal static void Sun(GameInstance game)
    {
        var o = game.CreateObject("Sun");
        // from behind the showcase cameras' right shoulder (they look toward -Z)
        o.Transform.Rotation = MathUtil.FromEuler(new Vector3(50, 155, 0));
        o.AddComponent<Light>().Kind = LightKind.Sun;
    }

    internal static ModelRenderer Model(GameInstance game, string id, Vector3 at, float yaw = 0, Color? tint = null, Color? accent = null, Transform? parent = null)
    {
        var o = game.CreateObject(id, parent);
        // Position and yaw are relative to the parent, so a model placed under a spinning object
        // is carried round with it; without a parent they are world values.
        o.Transform.LocalPosition = at;
        o.Transform.LocalRotation = MathUtil.FromEuler(new Vector3(0, yaw, 0));
        var m = o.AddComponent<ModelRenderer>();
        m.Model = id;
        m.Tint = tint ?? Color.White;
        m.Accent = accent ?? Color.Gray;
        return m;
    }

    internal static void Ground(GameInstance game, bool road = true, float scale = 1f)
    {
        var g = Model(game, "ground", Vector3.Zero);
        g.Variant = road ? "" : "plain";
        g.CastsShadow = false;
        g.Transform.LocalScale = new Vector3(60 * scale, 1, 60 * scale);
    }

    internal static AnimationController Animate(SceneObject o, string state, float clip)
    {
        var anim = o.AddComponent<AnimationController>();
        // Only a death state plays once and holds; UnitsPage adds a ReplayState to start it again.
        anim.States.Add(new AnimationState { Name = state, ClipLength = clip, Loop = state != "death" });
        return anim;
    }

    internal static void WorldLabel(Canvas canvas, string text, Vector3 world, float size = TextSize.Tiny)
    {
        // The zero offset is only a start, as WorldPin sets the position on each drawn frame. The
        // bottom-left anchor must stay, because WorldPin measures from that corner.
        var label = UiKit.Label(canvas, text, size, TextAlign.MiddleCenter, Palette.Text,
            UiPlace.At(UiAnchor.BottomLeft, 0, 0, 300, 40), "Label " + text);
        var pin = label.Object.AddComponent<WorldPin>();
        pin.World = world;
    }

    internal static ParticleEffect Effect(GameInstance game, string kind, Vector3 at, bool loop, float size = 1f, Color? color = null)
    {
        var o = game.CreateObject("Effect " + kind);
        o.Transform.Position = at;
        var e = o.AddComponent<ParticleEffect>();
        e.Kind = kind;
        e.Loop = loop;
        e.Size = size;
        e.Duration = 0.5f;
        // Kinds not listed, such as dust, spawn and death, get 1.2 seconds.
        e.ParticleLifetime = kind switch { "smoke" => 2.4f, "explosion" => 1.1f, "sparks" => 0.6f, _ => 1.2f };
        e.Color = color ?? Color.White;
        return e;
    }

    internal static VirtualCamera Shot(GameInstance game, string name, Vector3 at, Vector3 target, float fov)
    {
        var o = game.CreateObject("Shot " + name);
        o.Transform.Position = at;
        o.Transform.LookAt(target);
        var v = o.AddComponent<VirtualCamera>();
        v.FieldOfView = fov;
        // Shots start level; ShotCycle gives the chosen one 20 and puts the others back to 10, so
        // a higher value here would upset its turns.
        v.Priority = 10;
        return v;
    }

    /// <summary>The canvas the world labels of a page go on.</summary>
    internal static Canvas LabelCanvas(GameInstance game) => UiKit.Canvas(game, "Labels", sortOrder: 10);
}
