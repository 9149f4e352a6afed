/*
 * Sets out a standing castle, a castle that keeps falling, a ruin and a row of labelled props. The
 * fall is run by a CastleFall on the middle castle: Build gives it a ruin at the same spot and
 * three effects, and it then switches the models' visibility and plays the effects on its own
 * clock. The rest of the page is placed once, with the props starting from shared defaults that
 * the checks in the loop adjust by name.
 */
using System.Numerics;
using TwinKeeps.Engine;

using static TwinKeeps.Game.Scenes.ShowcaseKit;

namespace TwinKeeps.Game.Scenes;

/// <summary>A castle standing, one falling to ruin over and over, a ruin, and the props of the field.</summary>
internal sealed class CastlePage() : ShowcasePage("Castle falling to ruin, and props")
{
    /// <inheritdoc />
    public override void Build(GameInstance game)
    {
        Ground(game, road: true, scale: 1.2f);
        Sun(game);
        MainCamera(game, new Vector3(0, 15, 25), new Vector3(0, 2.5f, -2), 44f);
        var labels = LabelCanvas(game);
        Model(game, "castle", new Vector3(-12, 0, -6), 25, Palette.Player, Palette.PlayerLight);
        var falling = Model(game, "castle", new Vector3(0, 0, -8), 0, Palette.Enemy, Palette.EnemyLight);
        var ruin = Model(game, "ruin", new Vector3(0, 0, -8), 0, Palette.Enemy, Palette.EnemyLight);
        var fall = falling.Object.AddComponent<CastleFall>();
        // Both models stand at (0, 0, -8). CastleFall hides the ruin while the castle stands and
        // shows it once the sinking is 55 % done, about 2.1 seconds into its 5.4 second cycle.
        fall.Ruin = ruin;
        // Smoke and dust loop, so CastleFall has to stop them at the start and again when the
        // castle is down. The blast does not loop and is played once per fall.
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
            // Nine props at steps of 3.5 run from -14 to 14, centred on the page; another prop
            // needs a new start or step to stay centred.
            var x = -14f + i * 3.5f;
            var m = Model(game, props[i], new Vector3(x, 0, 6), i * 25f, props[i] is "arrow" or "box" ? Palette.Player : Color.White);
            if (props[i] == "arrow")
            {
                // Replaces the position and yaw given to Model, which can only turn a model about
                // the vertical axis. With no parent, local values are world values.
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
                // Must exceed the light's height of 7 for the beam to reach the ground.
                l.Range = 12;
                l.Color = Palette.Torchlight;
                l.Intensity = 1.4f;
            }
            WorldLabel(labels, props[i], new Vector3(x, -0.4f, 8.2f));
        }
        // The backdrop runs from x = -24 to 23.7 in two staggered rows, z = -18 and -21, with a
        // rock at i = 0, 3, 6 and 9 and trees between.
        for (var i = 0; i < 10; i++)
            Model(game, i % 3 == 0 ? "rock" : "tree", new Vector3(-24 + i * 5.3f, 0, -18 - (i % 2) * 3), i * 40f);
    }
}
