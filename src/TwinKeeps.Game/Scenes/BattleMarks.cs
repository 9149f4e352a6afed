/*
 * Each method creates one object in the given game, configures it, switches it off and returns it
 * without keeping a reference, so the caller must store the result to show it later.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>The field's marks both battles build: the gold move marker and the bomb's spot light, hidden until used.</summary>
internal static class BattleMarks
{
    public static SceneObject MoveMarker(GameInstance game, string name)
    {
        var marker = game.CreateObject(name);
        var mm = marker.AddComponent<ModelRenderer>();
        mm.Model = "marker";
        mm.Tint = Palette.Gold;
        mm.CastsShadow = false;
        marker.SetActive(false);
        return marker;
    }

    /// <summary>
    /// BattleScene passes the tuning's BombRange as spotAngle, so that number sets the cone's
    /// angle, not a ground radius.
    /// </summary>
    public static SceneObject BombRange(GameInstance game, float spotAngle)
    {
        var bomb = game.CreateObject("Bomb range");
        var light = bomb.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = Palette.Warning;
        light.Intensity = 2f;
        light.Range = 120;
        light.SpotAngle = spotAngle;
        // The target is relative to the light's own position, so the direction is (0, -1, 0),
        // straight down, wherever it stands.
        bomb.Transform.LookAt(bomb.Transform.Position - Vector3.UnitY);
        bomb.SetActive(false);
        return bomb;
    }
}
