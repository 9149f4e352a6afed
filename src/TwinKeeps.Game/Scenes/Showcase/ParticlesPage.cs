/*
 * Lines up six particle effects, each with a rock behind it and a label. The looping ones stream
 * by themselves, while the others get a ReplayEffect that plays them again at their own interval.
 * Two animated units stand at the dust and spawn effects to show them in use.
 */
using System.Numerics;
using TwinKeeps.Engine;

using static TwinKeeps.Game.Scenes.ShowcaseKit;

namespace TwinKeeps.Game.Scenes;

/// <summary>Every particle effect, streaming or replayed.</summary>
internal sealed class ParticlesPage() : ShowcasePage("Particle effects")
{
    /// <inheritdoc />
    public override void Build(GameInstance game)
    {
        Ground(game, road: false);
        Sun(game);
        MainCamera(game, new Vector3(0, 6.5f, 15), new Vector3(0, 1.6f, 0), 45f);
        var labels = LabelCanvas(game);
        string[] kinds = ["dust", "sparks", "death", "spawn", "explosion", "smoke"];
        for (var i = 0; i < kinds.Length; i++)
        {
            // Starts at +X, the left of the screen for this camera, and ends at -8.75. The units
            // below repeat two of these positions by hand: 8.75 is dust (i = 0) and -1.75 is spawn
            // (i = 3), so reordering kinds means moving them too.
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
}
