using TwinKeeps.Engine;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The catalogue of player unit types for the whole run of the game: index = card id. The first
/// catalogue that becomes active is the one; later copies remove themselves.
/// </summary>
public sealed class GameCharacters : Component
{
    private sealed class State
    {
        public GameCharacters? instance;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>The live catalogue, or null before one became active.</summary>
    public static GameCharacters? instance
    {
        get => GameInstance.Current is null ? null : S.instance is { IsRemoved: false } g ? g : null;
        private set => S.instance = value;
    }

    /// <summary>Every player unit template; index = card id. Ids 0 to 7 are the starter cards.</summary>
    public SceneObject[] PlayerCharacters = Array.Empty<SceneObject>();
    /// <summary>Copies a card of level k needs for its next upgrade, at index clamp(k - 1, 0, length - 1).</summary>
    public int[] cardxLevel = Array.Empty<int>();
    /// <summary>Enemy unit templates by content key, at their template level 1.</summary>
    public Dictionary<string, SceneObject> EnemyCharacters = new(StringComparer.Ordinal);
    /// <summary>The content the catalogue was built from.</summary>
    public GameContent? Content;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (instance is not null && instance != this)
        {
            Game.RemoveNow(Object);
            return;
        }
        instance = this;
        Object.KeepAcrossScenes();
    }

    /// <summary>Copies card level k needs for its next upgrade (the table's last value beyond its end).</summary>
    public int CardsNeeded(int level) =>
        cardxLevel.Length == 0 ? 1 : cardxLevel[Math.Clamp(level - 1, 0, cardxLevel.Length - 1)];

    /// <summary>
    /// The catalogue of the running game, built from the content files the first time it is asked
    /// for. Scenes that need the catalogue call this in their builders.
    /// </summary>
    public static GameCharacters Ensure(GameInstance game, GameContent? content = null)
    {
        var previous = GameInstance.Current;
        game.MakeCurrent();
        try
        {
            if (instance is { } live) return live;
            content ??= GameContent.Shared;
            var obj = game.CreateObject("Game characters");
            var gc = new GameCharacters
            {
                Content = content,
                PlayerCharacters = UnitTemplates.BuildPlayerCatalogue(game, content),
                cardxLevel = content.Tuning.CardsNeeded.ToArray(),
                EnemyCharacters = UnitTemplates.BuildEnemyCatalogue(game, content),
            };
            // Register at once, even inside a builder's activation hold, so later components find it.
            instance = gc;
            obj.AddComponent(gc);
            obj.KeepAcrossScenes();
            return gc;
        }
        finally
        {
            if (previous is not null) previous.MakeCurrent();
        }
    }
}
