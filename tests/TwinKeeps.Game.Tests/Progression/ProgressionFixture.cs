using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Progression;

/// <summary>
/// A headless game with a small unit catalogue (16 cards by default, prices 2 to 6, base health
/// 100 + 10 x id) and the usual cards-needed table, on a fresh profile and a hand-set clock.
/// </summary>
internal sealed class ProgressionFixture
{
    public static readonly int[] Table = [2, 4, 10, 20, 50, 100, 200, 400, 800, 1000];

    public HeadlessHost Host { get; }
    public GameInstance Game => Host.Game;
    public MemoryPreferenceStore Store { get; } = new();
    public ManualClock Clock { get; } = new(new DateTime(2026, 3, 1, 10, 0, 0));
    public GameCharacters Catalogue { get; }

    public ProgressionFixture(int cards = 16, int seed = 1, int[]? prices = null, int[]? table = null)
    {
        Host = new HeadlessHost(TwinKeeps.Game.Scenes.GameScenes.Create(), seed: seed, store: Store);
        Game.Clock = Clock;
        using (Game.HoldActivation())
        {
            var templates = new SceneObject[cards];
            for (var i = 0; i < cards; i++)
            {
                var t = Game.CreateTemplate("Unit " + i);
                var s = t.AddComponent<Stats>();
                s.id = i;
                s.Name = "Unit" + i;
                s.price = prices is not null ? prices[i] : 2 + i % 5;
                s.b_health = 100 + 10 * i;
                s.b_dmg = 10 + i;
                s.b_range = 2 + i % 3;
                s.b_movSpeed = 1.5f;
                s.avatar = "unit" + i;
                s.isPlayer = true;
                templates[i] = t;
            }
            var o = Game.CreateObject("Game characters");
            Catalogue = o.AddComponent<GameCharacters>();
            Catalogue.PlayerCharacters = templates;
            Catalogue.cardxLevel = table ?? Table;
        }
    }

    /// <summary>Steps frames until the condition holds (fails the test after the limit).</summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 30f) =>
        Assert.True(Host.Until(condition, maxSeconds), "the condition did not come true in time");

    /// <summary>Steps frames until the object is active, noting every new value a text shows on the way.</summary>
    public List<string> RecordUntilShown(Text text, SceneObject shown, float maxSeconds = 30f)
    {
        var seen = new List<string>();
        var limit = (int)(maxSeconds * 60);
        for (var i = 0; i < limit && !shown.ActiveSelf; i++)
        {
            Host.Frame();
            if (text.Value.Length > 0 && (seen.Count == 0 || seen[^1] != text.Value)) seen.Add(text.Value);
        }
        Assert.True(shown.ActiveSelf, "the panel never finished");
        return seen;
    }
}
