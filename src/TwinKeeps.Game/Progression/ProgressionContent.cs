using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Progression;

/// <summary>The free and victory chests' settings.</summary>
public sealed class ChestSettings
{
    /// <summary>The free chest.</summary>
    public FreeChestSettings FreeChest { get; set; } = new();
    /// <summary>The victory chest.</summary>
    public VictoryChestSettings VictoryChest { get; set; } = new();
}

/// <summary>The free chest's waiting time and the chest it opens.</summary>
public sealed class FreeChestSettings
{
    /// <summary>Hours between two openings.</summary>
    public double WaitHours { get; set; } = 4;
    /// <summary>Card chest type (0, 1 or 2).</summary>
    public int ChestType { get; set; } = 1;
}

/// <summary>The victory chest's threshold and the chest it opens.</summary>
public sealed class VictoryChestSettings
{
    /// <summary>Victories needed.</summary>
    public int Victories { get; set; } = 5;
    /// <summary>Card chest type (0, 1 or 2).</summary>
    public int ChestType { get; set; } = 2;
}

/// <summary>One daily gift.</summary>
public sealed class DailyGift
{
    /// <summary>"cash" or "card".</summary>
    public string Kind { get; set; } = "cash";
    /// <summary>Coins or copies.</summary>
    public int Count { get; set; } = 1;
    /// <summary>Card id of a card gift.</summary>
    public int Card { get; set; }
}

/// <summary>One entry of the experience rewards track.</summary>
public sealed class TrackLevel
{
    /// <summary>The experience level (entries are in order from 1).</summary>
    public int Level { get; set; }
    /// <summary>Card ids that reaching the level unlocks.</summary>
    public List<int> Cards { get; set; } = new();
}

/// <summary>One mission of the achievement catalogue.</summary>
public sealed class Mission
{
    /// <summary>"kill", "play" or "win".</summary>
    public string Kind { get; set; } = "win";
    /// <summary>Card id of the unit type to kill or deploy.</summary>
    public int Target { get; set; }
    /// <summary>Target count.</summary>
    public int Count { get; set; } = 1;
    /// <summary>"xp", "coins" or "card".</summary>
    public string Reward { get; set; } = "coins";
    /// <summary>Points, coins or copies paid.</summary>
    public int RewardCount { get; set; }
    /// <summary>Card id of a card reward.</summary>
    public int RewardCard { get; set; }
}

/// <summary>
/// The progression's data files under content/progression/: chests, daily gifts, the experience
/// rewards track and the achievement catalogue. Checked at load against the number of cards; an
/// error names file, entry and field.
/// </summary>
public sealed class ProgressionContent
{
    private static readonly object sharedLock = new();
    private static ProgressionContent? shared;

    /// <summary>Chest settings.</summary>
    public ChestSettings Chests { get; private init; } = new();
    /// <summary>The seven daily gifts, day 1 first.</summary>
    public IReadOnlyList<DailyGift> DailyGifts { get; private init; } = Array.Empty<DailyGift>();
    /// <summary>The experience rewards track, level 1 first.</summary>
    public IReadOnlyList<TrackLevel> Track { get; private init; } = Array.Empty<TrackLevel>();
    /// <summary>The missions; index = achievement id.</summary>
    public IReadOnlyList<Mission> Missions { get; private init; } = Array.Empty<Mission>();

    /// <summary>The game's progression content, loaded once per process beside the unit catalogue.</summary>
    public static ProgressionContent Shared
    {
        get
        {
            lock (sharedLock)
            {
                if (shared is not null) return shared;
                var units = GameContent.Shared;
                return shared = Load(units.Root.Length > 0 ? units.Root : GameContent.FindRoot(), units.PlayerUnits.Count);
            }
        }
    }

    private sealed class GiftFile { public List<DailyGift> Gifts { get; set; } = new(); }
    private sealed class TrackFile { public List<TrackLevel> Levels { get; set; } = new(); }
    private sealed class MissionFile { public List<Mission> Missions { get; set; } = new(); }

    /// <summary>Loads and checks the files under <paramref name="root"/>/progression for a catalogue of <paramref name="cards"/> cards.</summary>
    public static ProgressionContent Load(string root, int cards)
    {
        const string chestsFile = "progression/chests.json", giftsFile = "progression/daily-rewards.json",
            trackFile = "progression/experience-track.json", missionsFile = "progression/achievements.json";
        var chests = Read<ChestSettings>(root, chestsFile);
        if (!(chests.FreeChest.WaitHours > 0)) throw new ContentException(chestsFile, "freeChest", "waitHours", "must be above 0");
        CheckChestType(chestsFile, "freeChest", chests.FreeChest.ChestType);
        if (chests.VictoryChest.Victories < 1) throw new ContentException(chestsFile, "victoryChest", "victories", "must be at least 1");
        CheckChestType(chestsFile, "victoryChest", chests.VictoryChest.ChestType);

        var gifts = Read<GiftFile>(root, giftsFile).Gifts;
        if (gifts.Count != 7) throw new ContentException(giftsFile, "gifts", "gifts", $"needs exactly 7 gifts, has {gifts.Count}");
        for (var i = 0; i < gifts.Count; i++)
        {
            var g = gifts[i];
            var entry = $"day {i + 1}";
            if (g.Kind is not ("cash" or "card")) throw new ContentException(giftsFile, entry, "kind", $"'{g.Kind}' is not cash or card");
            if (g.Count < 1) throw new ContentException(giftsFile, entry, "count", "must be at least 1");
            if (g.Kind == "card") CheckCard(giftsFile, entry, "card", g.Card, cards);
        }

        var track = Read<TrackFile>(root, trackFile).Levels;
        if (track.Count == 0) throw new ContentException(trackFile, "levels", "levels", "needs at least one level");
        var listed = new HashSet<int>();
        for (var i = 0; i < track.Count; i++)
        {
            var l = track[i];
            var entry = $"level #{i + 1}";
            if (l.Level != i + 1) throw new ContentException(trackFile, entry, "level", $"must be {i + 1} (levels are in order from 1)");
            foreach (var c in l.Cards)
            {
                CheckCard(trackFile, entry, "cards", c, cards);
                if (!listed.Add(c)) throw new ContentException(trackFile, entry, "cards", $"card {c} is listed twice on the track");
            }
        }

        var missions = Read<MissionFile>(root, missionsFile).Missions;
        if (missions.Count < 1) throw new ContentException(missionsFile, "missions", "missions", "needs at least one mission");
        for (var i = 0; i < missions.Count; i++)
        {
            var m = missions[i];
            var entry = $"mission #{i + 1}";
            if (m.Kind is not ("kill" or "play" or "win")) throw new ContentException(missionsFile, entry, "kind", $"'{m.Kind}' is not kill, play or win");
            if (m.Kind != "win") CheckCard(missionsFile, entry, "target", m.Target, cards);
            if (m.Count < 1) throw new ContentException(missionsFile, entry, "count", "must be at least 1");
            if (m.Reward is not ("xp" or "coins" or "card")) throw new ContentException(missionsFile, entry, "reward", $"'{m.Reward}' is not xp, coins or card");
            if (m.RewardCount < 1) throw new ContentException(missionsFile, entry, "rewardCount", "must be at least 1");
            if (m.Reward == "card") CheckCard(missionsFile, entry, "rewardCard", m.RewardCard, cards);
        }

        return new ProgressionContent { Chests = chests, DailyGifts = gifts, Track = track, Missions = missions };
    }

    private static void CheckChestType(string file, string entry, int type)
    {
        if (type is < 0 or > 2) throw new ContentException(file, entry, "chestType", $"{type} is not a chest type (0, 1 or 2)");
    }

    private static void CheckCard(string file, string entry, string field, int card, int cards)
    {
        if (card < 0 || card >= cards) throw new ContentException(file, entry, field, $"card {card} is not in the catalogue (0 to {cards - 1})");
    }

    private static T Read<T>(string root, string rel) where T : class => ContentFile.Read<T>(root, rel);
}
