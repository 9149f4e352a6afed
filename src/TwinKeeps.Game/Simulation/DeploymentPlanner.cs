using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Simulation;

/// <summary>
/// Plans an army for a level with the level's own budget and the player's deck: a handful of
/// sensible armies (a battle line with archers behind, a shield wall, cavalry, a mass of footmen) in a
/// handful of places (the centre, held back, either flank, split), each tried in a simulated battle on
/// a copy of the profile; the first that wins is kept (else the one that came closest).
/// </summary>
public static class DeploymentPlanner
{
    /// <summary>What the planner chose and how its trial ended.</summary>
    /// <param name="Deployment">The army and its places.</param>
    /// <param name="Trial">The trial battle of that army.</param>
    /// <param name="Name">A short description ("line/centre").</param>
    /// <param name="Tried">How many armies were tried.</param>
    public sealed record Plan(Deployment Deployment, SimulationResult Trial, string Name, int Tried);

    // the order the armies are tried in: those that win most often first
    private static readonly (string composition, string formation)[] Trials =
    {
        ("line", "centre"), ("mass", "left"), ("mass", "right"), ("line", "left"), ("line", "right"), ("line", "split"),
        ("mass", "back"), ("line", "back"), ("mass", "centre"), ("mass", "split"), ("wall", "centre"), ("wall", "left"),
        ("wall", "right"), ("cavalry", "left"), ("cavalry", "right"), ("cavalry", "centre"),
    };

    /// <summary>The level's budget: the summed price of its standing enemy army.</summary>
    public static int Budget(GameContent content, int levelIndex) =>
        content.Levels[levelIndex].Army.Sum(s => content.UnitsByKey[s.Unit].Price * s.Count);

    /// <summary>Searches for a winning army; returns the best one tried (a victory when one was found).</summary>
    public static Plan Choose(int levelIndex, IPreferenceStore profile, int seed, float maxFightSeconds, float frameSeconds,
        GameContent? content = null, CancellationToken cancel = default)
    {
        content ??= GameContent.Shared;
        var deck = new List<int>();
        for (var s = 0; s < content.Tuning.DeckSlots; s++)
        {
            var c = profile.GetInt(ProfileKeys.DeckCard(s), s);
            if (c >= 0 && c < content.PlayerUnits.Count && !deck.Contains(c)) deck.Add(c);
        }
        Plan? best = null;
        var tried = 0;
        foreach (var (comp, form) in Trials)
            {
                var d = Build(content, levelIndex, deck, comp, form);
                if (d.Units.Count == 0) continue;
                tried++;
                if (cancel.IsCancellationRequested) break;
                var trial = BattleSimulator.Run(levelIndex, d, seed, maxFightSeconds, CopyForTrial(profile, content), frameSeconds, trial: true, cancel: cancel);
                var plan = new Plan(d, trial, comp + "/" + form, tried);
                if (best is null || Better(trial, best.Trial)) best = plan;
                if (trial.Result == "victory") return best with { Tried = tried };
            }

        return (best ?? new Plan(new Deployment(Array.Empty<Placement>()), new SimulationResult(levelIndex + 1, "defeat", 0, 0, 0, 0, 0, 0, 0, 0), "none", 0)) with { Tried = tried };
    }

    private static bool Better(SimulationResult a, SimulationResult b)
    {
        static int Rank(SimulationResult r) => r.Result == "victory" ? 2 : r.Result == "timeout" ? 1 : 0;
        if (Rank(a) != Rank(b)) return Rank(a) > Rank(b);
        if (a.Stars != b.Stars) return a.Stars > b.Stars;
        return a.Result == "victory" ? a.FightSeconds < b.FightSeconds : a.EnemiesKilled > b.EnemiesKilled;
    }

    // The keys a battle reads from the profile: card levels and the deck.
    private static IPreferenceStore CopyForTrial(IPreferenceStore profile, GameContent content)
    {
        var copy = new MemoryPreferenceStore();
        for (var n = 0; n < content.PlayerUnits.Count; n++)
            if (profile.HasKey(ProfileKeys.P(n))) copy.SetInt(ProfileKeys.P(n), profile.GetInt(ProfileKeys.P(n), 1));
        for (var s = 0; s < content.Tuning.DeckSlots; s++)
            if (profile.HasKey(ProfileKeys.DeckCard(s))) copy.SetInt(ProfileKeys.DeckCard(s), profile.GetInt(ProfileKeys.DeckCard(s), s));
        return copy;
    }

    /// <summary>Builds one army of a composition in a formation within the level's placement area.</summary>
    public static Deployment Build(GameContent content, int levelIndex, IReadOnlyList<int> deck, string composition, string formation)
    {
        var budget = Budget(content, levelIndex);
        var units = content.PlayerUnits;
        bool Has(string key) => deck.Any(c => units[c].Key == key);
        int Card(string key) => deck.First(c => units[c].Key == key);
        var melee = deck.Where(c => !units[c].Ranged).ToList();
        var ranged = deck.Where(c => units[c].Ranged).ToList();
        if (melee.Count == 0 && ranged.Count == 0) return new Deployment(Array.Empty<Placement>());
        float Value(int c) => units[c].Health * units[c].Damage / (units[c].Price * (float)units[c].Price);
        var bestMelee = melee.OrderByDescending(Value).ThenBy(c => c).ToList();
        var bestRanged = ranged.OrderByDescending(Value).ThenBy(c => c).ToList();

        // shares of the budget: (card, fraction); the rest goes to the cheapest card
        var shares = new List<(int card, float share)>();
        switch (composition)
        {
            case "line":
                if (bestMelee.Count > 0) shares.Add((bestMelee[0], bestRanged.Count > 0 ? 0.65f : 1f));
                if (bestRanged.Count > 0) shares.Add((bestRanged[0], bestMelee.Count > 0 ? 0.35f : 1f));
                break;
            case "wall":
                if (Has("shieldbearer")) shares.Add((Card("shieldbearer"), 0.35f));
                if (Has("axeman")) shares.Add((Card("axeman"), 0.3f));
                else if (bestMelee.Count > 0) shares.Add((bestMelee[0], 0.3f));
                if (bestRanged.Count > 0) shares.Add((bestRanged[^1], 0.35f));
                break;
            case "mass":
                foreach (var c in bestMelee.Take(2)) shares.Add((c, 0.5f));
                break;
            case "cavalry":
                if (Has("horseman")) shares.Add((Card("horseman"), 0.8f));
                if (bestRanged.Count > 0) shares.Add((bestRanged[0], 0.2f));
                break;
        }
        if (shares.Count == 0) shares.Add(((bestMelee.Count > 0 ? bestMelee : bestRanged)[0], 1f));
        var total = shares.Sum(s => s.share);
        var picks = new List<int>();
        var left = budget;
        foreach (var (card, share) in shares)
        {
            var n = (int)(budget * (share / total) / units[card].Price);
            for (var i = 0; i < n && left >= units[card].Price; i++) { picks.Add(card); left -= units[card].Price; }
        }
        var cheapest = deck.OrderBy(c => units[c].Price).ThenBy(c => c).First();
        var filler = shares.Select(s => s.card).OrderBy(c => units[c].Price).First();
        while (left >= units[filler].Price) { picks.Add(filler); left -= units[filler].Price; }
        while (left >= units[cheapest].Price) { picks.Add(cheapest); left -= units[cheapest].Price; }

        // melee in front, ranged behind
        var front = picks.Where(c => !units[c].Ranged).ToList();
        var back = picks.Where(c => units[c].Ranged).ToList();
        var area = content.Levels[levelIndex].Placement;
        var placements = new List<Placement>();
        const float gap = 2.2f;
        var perRow = Math.Max(1, Math.Min(12, (int)((area.MaxX - area.MinX - 4) / gap)));
        int Rows(int n) => (n + perRow - 1) / perRow;
        // rows are placed from the far edge toward the camera, so no placed body hides the next point
        void Block(List<int> list, float cx, float z0)
        {
            // keep the whole block inside the area so no two units share a point
            var half = (Math.Min(perRow, list.Count) - 1) * gap / 2;
            cx = Math.Clamp(cx, area.MinX + 1.5f + half, MathF.Max(area.MinX + 1.5f + half, area.MaxX - 1.5f - half));
            for (var i = 0; i < list.Count; i++)
            {
                var row = i / perRow;
                var inRow = Math.Min(perRow, list.Count - row * perRow);
                var x = cx + (i % perRow - (inRow - 1) / 2f) * gap;
                var z = z0 - row * gap;
                x = Math.Clamp(x, area.MinX + 1.5f, area.MaxX - 1.5f);
                z = Math.Clamp(z, area.MinZ + 1.5f, area.MaxZ - 1.5f);
                placements.Add(new Placement(list[i], MathF.Round(x, 2), MathF.Round(z, 2)));
            }
        }
        var mid = (area.MinX + area.MaxX) / 2;
        var flank = (area.MaxX - area.MinX) / 2 - 8;
        var halves = formation == "split";
        var frontRows = halves ? Rows((front.Count + 1) / 2) : Rows(front.Count);
        var backRows = halves ? Rows((back.Count + 1) / 2) : Rows(back.Count);
        var frontZ = formation == "back" ? area.MinZ + 1.5f + (frontRows + backRows) * gap + 1 : area.MaxZ - 1.5f;
        var backZ = frontZ - frontRows * gap - 1;
        switch (formation)
        {
            case "left":
            case "right":
                var x0 = formation == "left" ? mid - flank : mid + flank;
                Block(front, x0, frontZ);
                Block(back, x0, backZ);
                break;
            case "split":
                Block(front.Where((_, i) => i % 2 == 0).ToList(), mid - flank, frontZ);
                Block(front.Where((_, i) => i % 2 == 1).ToList(), mid + flank, frontZ);
                Block(back.Where((_, i) => i % 2 == 0).ToList(), mid - flank, backZ);
                Block(back.Where((_, i) => i % 2 == 1).ToList(), mid + flank, backZ);
                break;
            default:
                Block(front, mid, frontZ);
                Block(back, mid, backZ);
                break;
        }
        return new Deployment(placements);
    }
}
