using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// A battle set up by hand (<see cref="BattleSetup"/>) in the battle scene: the scene builds the setup's
/// level (<see cref="BattleSetupFile.ToLevel"/>, the enemy army included) and this places the
/// player's army on it, each unit at its setup level. Give the setup to a game with
/// <c>game.SetService(setup)</c> before the battle scene loads.
/// </summary>
public static class SandboxLayout
{
    /// <summary>The level index whose layout a setup uses (its field's level, or the first for an empty field).</summary>
    public static int LevelIndex(BattleSetup setup, GameContent content) =>
        setup.Field >= 1 && setup.Field <= content.Levels.Count ? setup.Field - 1 : 0;

    /// <summary>
    /// Places the setup's player army under a layout: each unit a copy of its kind's player-side
    /// template at the setup's level (not the card level of the profile, and nothing is counted in it).
    /// </summary>
    public static int PlacePlayerArmy(GameInstance game, GameContent content, BattleSetup setup, SceneObject layout)
    {
        var templates = new Dictionary<(string, int), SceneObject>();
        var shared = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var placed = 0;
        foreach (var u in setup.Player.Units)
        {
            if (!templates.TryGetValue((u.Kind, u.Level), out var t))
            {
                t = UnitTemplates.Build(game, content, content.UnitsByKey[u.Kind], true, u.Level, shared);
                if (t.GetComponent<Stats>() is { } stats) stats.isPlayer = false;
                templates[(u.Kind, u.Level)] = t;
            }
            foreach (var (x, z) in BattleSetupFile.Formation(u))
            {
                game.Instantiate(t, new Vector3(x, 0, z), Quaternion.Identity, layout.Transform);
                placed++;
            }
        }
        return placed;
    }
}
