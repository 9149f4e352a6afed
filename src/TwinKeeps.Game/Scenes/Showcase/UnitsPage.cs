using System.Numerics;
using TwinKeeps.Engine;

using static TwinKeeps.Game.Scenes.ShowcaseKit;

namespace TwinKeeps.Game.Scenes;

/// <summary>A page of unit models in every pose, one row per pose, both sides, with their card portraits below.</summary>
internal sealed class UnitsPage(string title, int first, int count) : ShowcasePage(title)
{
    /// <inheritdoc />
    public override void Build(GameInstance game)
    {
        var ids = GameModels.UnitIds.Skip(first).Take(count).ToArray();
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
}
