using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// One battle as it was played, enough to play it again step for step: how it began (the level or the
/// battle set up by hand, the seed, the step, what the profile held that the battle reads) and every
/// action of the player with the game step it was taken in, then the result line the battle came to.
/// Kept as a readable JSON file (see <see cref="ReplayFile"/>); a replay plays only on the version of
/// the game that recorded it.
/// </summary>
public sealed class Replay
{
    /// <summary>The newest file layout this game reads and writes.</summary>
    public const int CurrentFormat = 1;

    /// <summary>The file layout.</summary>
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The version of the game that recorded the battle (<see cref="ReplayFile.GameVersion"/>).</summary>
    public string Game { get; set; } = "";

    /// <summary>When the battle was recorded (UTC, ISO 8601), or empty.</summary>
    public string Recorded { get; set; } = "";

    /// <summary>The level played, from 1; 0 for a battle set up by hand.</summary>
    public int Level { get; set; }

    /// <summary>The battle file's name of a battle set up by hand played headless (its result line names it), or null.</summary>
    public string? Battle { get; set; }

    /// <summary>The battle set up by hand as the battle scene was built from it, or null for a level.</summary>
    public BattleSetup? Setup { get; set; }

    /// <summary>Seed of the battle's random source.</summary>
    [ContentLimit(int.MaxValue)]
    public int Seed { get; set; }

    /// <summary>Game seconds of one game step.</summary>
    public float Step { get; set; } = 1f / 60f;

    /// <summary>Game seconds of the opening shots (shorter when a level is played again straight away).</summary>
    public float Opening { get; set; } = 7f;

    /// <summary>What the profile held before the battle that the battle reads.</summary>
    public ReplayProfile Profile { get; set; } = new();

    /// <summary>The player's units standing when the fight began.</summary>
    public List<ReplayUnit> Army { get; set; } = new();

    /// <summary>The player's actions in the order they were taken.</summary>
    public List<ReplayAction> Actions { get; set; } = new();

    /// <summary>How the battle stood now and then (the first differing one says where a replay went its own way).</summary>
    public List<ReplayCheck> Checks { get; set; } = new();

    /// <summary>The last game step of the battle.</summary>
    [ContentLimit(int.MaxValue)]
    public int End { get; set; }

    /// <summary>The battle's result as one line of JSON (as simulate prints it).</summary>
    public string Result { get; set; } = "";
}

/// <summary>The profile values a battle reads, as they were before it.</summary>
public sealed class ReplayProfile
{
    /// <summary>Stars the profile held for the level.</summary>
    public int Stars { get; set; }

    /// <summary>The level's first-victory card was paid before.</summary>
    public bool Rewarded { get; set; }

    /// <summary>The rating the player gave the game (0 = none).</summary>
    public int StarRating { get; set; }

    /// <summary>Coins before the battle.</summary>
    [ContentLimit(int.MaxValue)]
    public int Coins { get; set; } = 500;

    /// <summary>Experience before the battle.</summary>
    [ContentLimit(int.MaxValue)]
    public int Xp { get; set; }

    /// <summary>The card id in each deck slot.</summary>
    public List<int> Deck { get; set; } = new();

    /// <summary>Each card's level and whether it is unlocked.</summary>
    public List<ReplayCard> Cards { get; set; } = new();
}

/// <summary>A card of the profile.</summary>
public sealed class ReplayCard
{
    /// <summary>Card id.</summary>
    public int Card { get; set; }

    /// <summary>Card level.</summary>
    public int Level { get; set; } = 1;

    /// <summary>The card is unlocked.</summary>
    public bool Unlocked { get; set; }
}

/// <summary>A unit of the player's army when the fight began.</summary>
public sealed class ReplayUnit
{
    /// <summary>The unit's number in the battle.</summary>
    public int Unit { get; set; }

    /// <summary>Its card id, or -1 for a unit that is no card's.</summary>
    public int Card { get; set; }

    /// <summary>Its level.</summary>
    public int Level { get; set; }

    /// <summary>Where it stood across the field.</summary>
    public float X { get; set; }

    /// <summary>Where it stood along the field.</summary>
    public float Z { get; set; }
}

/// <summary>
/// One action of the player at a game step. Kinds: "place" (card, point, unit), "refund" (unit),
/// "bomb" (point), "block" (a sandbox's block of units for a side), "skip" (the opening cut short), "opening" (the opening over: the cards show), "start" (the fight), "mode" (selection mode on or off),
/// "select" (units), "move" (point, units), "pause" / "resume" (the pause dialogue), "stop" / "run" (the
/// fight stopped by the speed control), "speed" (value), "surrender", "reward" (the reward box taken), "leave" (the player left the battle
/// before its end: always the last action, at the step after the last one played).
/// </summary>
public sealed class ReplayAction
{
    /// <summary>The game step of the battle it was taken in (from 1).</summary>
    [ContentLimit(int.MaxValue)]
    public int Step { get; set; }

    /// <summary>What was done.</summary>
    public string Kind { get; set; } = "";

    /// <summary>The card placed.</summary>
    public int? Card { get; set; }

    /// <summary>The unit placed or taken back.</summary>
    public int? Unit { get; set; }

    /// <summary>The point on the ground: across the field.</summary>
    public float? X { get; set; }

    /// <summary>The point: height.</summary>
    public float? Y { get; set; }

    /// <summary>The point: along the field.</summary>
    public float? Z { get; set; }

    /// <summary>The units selected, or that took a move order.</summary>
    public List<int>? Units { get; set; }

    /// <summary>Selection mode after a "mode" action.</summary>
    public bool? On { get; set; }

    /// <summary>The fight's speed after a "speed" action.</summary>
    public float? Value { get; set; }

    /// <summary>The block of units a "block" action placed in a sandbox (for the enemy side with <see cref="On"/> true).</summary>
    public UnitSetup? Block { get; set; }

    /// <summary>The action as a short text for messages.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(Kind);
        if (Card is int c) sb.Append(" card ").Append(c);
        if (Unit is int u) sb.Append(" unit ").Append(u);
        if (X is float x && Z is float z) sb.Append(" at (").Append(ContentFile.Show(x)).Append(", ").Append(ContentFile.Show(z)).Append(')');
        if (Units is { } list) sb.Append(list.Count == 1 ? " unit " : " units ").Append(Ids(list));
        if (On is bool on) sb.Append(on ? " on" : " off");
        if (Value is float v) sb.Append(' ').Append(ContentFile.Show(v));
        if (Block is { } b) sb.Append($" {b.Count} {b.Kind} level {b.Level} at ({ContentFile.Show(b.X)}, {ContentFile.Show(b.Z)})");
        return sb.ToString();
    }

    private static BattleSetup WithBlock(UnitSetup u) => new() { Player = new ArmySetup { Units = [u] } };

    private static string Ids(List<int> list) =>
        list.Count <= 8 ? string.Join(",", list) : string.Join(",", list.Take(8)) + $",... ({list.Count})";

    /// <summary>True when both are the same action at the same step.</summary>
    public bool SameAs(ReplayAction o) =>
        Step == o.Step && Kind == o.Kind && Card == o.Card && Unit == o.Unit && X == o.X && Y == o.Y && Z == o.Z &&
        On == o.On && Value == o.Value &&
        (Block is null ? o.Block is null : o.Block is not null && BattleSetupFile.ToJson(WithBlock(Block)) == BattleSetupFile.ToJson(WithBlock(o.Block))) && (Units is null ? o.Units is null : o.Units is not null && Units.SequenceEqual(o.Units));
}

/// <summary>How the battle stood at a game step: units standing per side, kills, gold and a digest of every unit's place and lives.</summary>
public sealed class ReplayCheck
{
    /// <summary>The game step (the state before it ran).</summary>
    [ContentLimit(int.MaxValue)]
    public int Step { get; set; }

    /// <summary>Player units standing.</summary>
    public int Players { get; set; }

    /// <summary>Enemy units standing.</summary>
    public int Enemies { get; set; }

    /// <summary>Enemies killed so far.</summary>
    public int Kills { get; set; }

    /// <summary>The player's gold.</summary>
    [ContentLimit(int.MaxValue)]
    public int Gold { get; set; }

    /// <summary>Digest of every unit's place and lives and both sides' castle lives (hexadecimal).</summary>
    public string Digest { get; set; } = "";

    /// <summary>What differs from another check, in words, or empty.</summary>
    public string Difference(ReplayCheck o)
    {
        var parts = new List<string>();
        if (Players != o.Players) parts.Add($"{o.Players} player units stand, the recording had {Players}");
        if (Enemies != o.Enemies) parts.Add($"{o.Enemies} enemy units stand, the recording had {Enemies}");
        if (Kills != o.Kills) parts.Add($"{o.Kills} enemies killed, the recording had {Kills}");
        if (Gold != o.Gold) parts.Add($"gold {o.Gold}, the recording had {Gold}");
        if (parts.Count == 0 && Digest != o.Digest) parts.Add("the units stand elsewhere or have other lives");
        return string.Join("; ", parts);
    }
}

/// <summary>
/// Reads and writes replay files: read like every content file (unknown fields, nulls and numbers out of
/// range refused, errors naming the file, the entry and the field), then checked. A replay recorded by
/// another version of the game is refused, since that version may play the same actions differently.
/// </summary>
public static class ReplayFile
{
    /// <summary>The folder of kept replays in a profile folder.</summary>
    public const string FolderName = "replays";

    /// <summary>How many replays a profile keeps (the oldest go).</summary>
    public const int Kept = 20;

    /// <summary>
    /// Largest replay file read. A replay grows with its battle: a sandbox of 5000 a side writes its units'
    /// numbers with every selection and move order (some 30 KB each), so a long battle commanded
    /// throughout may pass the other content files' limit many times over.
    /// </summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>The version of this game as a replay records it.</summary>
    public static string GameVersion { get; } =
        typeof(Replay).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ??
        typeof(Replay).Assembly.GetName().Version?.ToString() ?? "unknown";

    private static readonly JsonSerializerOptions lineOptions = new(ContentFile.Options)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = false,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    private static readonly JsonSerializerOptions indented = new(ContentFile.Options)
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        WriteIndented = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>Reads and checks a replay file; errors name it by its file name.</summary>
    public static Replay Load(string path, GameContent content)
    {
        var name = Path.GetFileName(path);
        return Parse(ContentFile.ReadText(path, name, MaxBytes), name, content);
    }

    /// <summary>Reads and checks a replay from the text of a file named <paramref name="fileName"/>.</summary>
    public static Replay Parse(string text, string fileName, GameContent content)
    {
        // the version first: another version's file may hold fields this one does not know
        ContentFile.LookFirst(text, root =>
        {
            if (root.TryGetProperty("format", out var f) && f.TryGetInt32(out var format) && format > Replay.CurrentFormat)
                throw new ContentException(fileName, "replay", "format",
                    $"is {format}: the file was written by a newer version of the game (this one reads replays up to format {Replay.CurrentFormat})");
            if (root.TryGetProperty("game", out var g) && g.ValueKind == JsonValueKind.String && g.GetString() is { } version && version != GameVersion)
                throw new ContentException(fileName, "replay", "game",
                    $"is \"{version}\": the battle was recorded by another version of the game, which may play it differently (this is version \"{GameVersion}\")");
        });
        var replay = ContentFile.Parse<Replay>(text, fileName);
        Check(replay, fileName, content);
        return replay;
    }

    /// <summary>Checks a replay's fields against each other and the game's content.</summary>
    public static void Check(Replay r, string file, GameContent content)
    {
        if (r.Format < 1) throw new ContentException(file, "replay", "format", $"must be from 1 to {Replay.CurrentFormat}");
        if (r.Game != GameVersion)
            throw new ContentException(file, "replay", "game", $"is \"{r.Game}\": the battle was recorded by another version of the game (this is version \"{GameVersion}\")");
        if (r.Setup is null ? r.Level < 1 || r.Level > content.Levels.Count : r.Level != 0)
            throw new ContentException(file, "replay", "level", r.Setup is null
                ? $"must be a level from 1 to {content.Levels.Count}, not {r.Level}"
                : "must be 0 for a battle set up by hand");
        if (r.Setup is { } setup)
        {
            // a sandbox may begin on an empty field: its units come with the actions
            if (setup.Player.Units.Count + setup.Enemy.Units.Count > 0) BattleSetupFile.Check(setup, file, content);
            else if (setup.Field < 0 || setup.Field > content.Levels.Count)
                throw new ContentException(file, "replay.setup", "field", $"must be 0 (an empty field) or a level from 1 to {content.Levels.Count}");
        }
        if (!(r.Step >= BattleSetupFile.MinStep && r.Step <= BattleSetupFile.MaxStep))
            throw new ContentException(file, "replay", "step", $"must be from {ContentFile.Show(BattleSetupFile.MinStep)} to {ContentFile.Show(BattleSetupFile.MaxStep)} seconds");
        if (r.End < 1) throw new ContentException(file, "replay", "end", "must be a game step from 1");
        if (!(r.Opening >= 0 && r.Opening <= 60)) throw new ContentException(file, "replay", "opening", "must be from 0 to 60 seconds");
        var cards = content.PlayerUnits.Count;
        var p = r.Profile;
        if (p.Stars is < 0 or > 3) throw new ContentException(file, "replay.profile", "stars", "must be from 0 to 3");
        for (var i = 0; i < p.Deck.Count; i++)
            if (p.Deck[i] < 0 || p.Deck[i] >= cards) throw new ContentException(file, "replay.profile", $"deck[{i}]", $"must be a card id from 0 to {cards - 1}");
        for (var i = 0; i < p.Cards.Count; i++)
        {
            var c = p.Cards[i];
            if (c.Card < 0 || c.Card >= cards) throw new ContentException(file, $"replay.profile.cards[{i}]", "card", $"must be a card id from 0 to {cards - 1}");
            if (c.Level < 1 || c.Level > 1000) throw new ContentException(file, $"replay.profile.cards[{i}]", "level", "must be from 1 to 1000");
        }
        var last = 0;
        for (var i = 0; i < r.Actions.Count; i++)
        {
            var a = r.Actions[i];
            var entry = $"replay.actions[{i}]";
            // the pause dialogue and the speed control stamp the step to come
            if (a.Step < 1 || a.Step > r.End + 1) throw new ContentException(file, entry, "step", $"must be from 1 to the step after the last, {r.End + 1}");
            if (a.Step < last) throw new ContentException(file, entry, "step", $"comes before the action ahead of it (step {last})");
            last = a.Step;
            switch (a.Kind)
            {
                case "place":
                    Need(a.Card is int card && card >= 0 && card < cards, file, entry, "card", $"must be a card id from 0 to {cards - 1}");
                    NeedPoint(a, file, entry);
                    Need(a.Unit is >= 1, file, entry, "unit", "must be a unit number from 1");
                    break;
                case "refund":
                    Need(a.Unit is >= 1, file, entry, "unit", "must be a unit number from 1");
                    break;
                case "bomb":
                    NeedPoint(a, file, entry);
                    break;
                case "move":
                    NeedPoint(a, file, entry);
                    NeedUnits(a, file, entry);
                    break;
                case "select":
                    NeedUnits(a, file, entry);
                    break;
                case "mode":
                    Need(a.On is not null, file, entry, "on", "must say whether selection mode is on (true or false)");
                    break;
                case "speed":
                    Need(a.Value is > 0 and <= 16, file, entry, "value", "must be a speed above 0 and at most 16");
                    break;
                case "block":
                    Need(a.Block is not null, file, entry, "block", "needs the block of units placed");
                    Need(a.Block!.Count >= 1 && a.Block.Count <= GameContent.MaxUnitsPerSide, file, entry + ".block", "count", $"must be from 1 to {GameContent.MaxUnitsPerSide}");
                    Need(content.UnitsByKey.ContainsKey(a.Block.Kind), file, entry + ".block", "kind", $"names no unit kind '{a.Block.Kind}'");
                    Need(a.Block.Level is >= 1 and <= BattleSetupFile.MaxUnitLevel, file, entry + ".block", "level", $"must be from 1 to {BattleSetupFile.MaxUnitLevel}");
                    Need(a.Block.Spacing is > 0 and <= 100, file, entry + ".block", "spacing", "must be above 0 and at most 100");
                    Need(a.Block.Columns >= 0, file, entry + ".block", "columns", "must not be negative");
                    break;
                case "leave":
                    Need(i == r.Actions.Count - 1, file, entry, "kind", "\"leave\" must be the last action (the player left the battle there)");
                    Need(a.Step == r.End + 1, file, entry, "step", $"must be the step after the last one played, {r.End + 1}");
                    break;
                case "skip" or "opening" or "start" or "pause" or "resume" or "stop" or "run" or "surrender" or "reward":
                    break;
                default:
                    throw new ContentException(file, entry, "kind",
                        $"\"{a.Kind}\" is no action (place, refund, bomb, block, skip, opening, start, mode, select, move, pause, resume, stop, run, speed, surrender, reward, leave)");
            }
        }
        for (var i = 0; i < r.Checks.Count; i++)
            if (r.Checks[i].Step < 1 || r.Checks[i].Step > r.End + 1 || (i > 0 && r.Checks[i].Step <= r.Checks[i - 1].Step))
                throw new ContentException(file, $"replay.checks[{i}]", "step", "must grow from 1 to the step after the last");
    }

    private static void Need(bool ok, string file, string entry, string field, string problem)
    {
        if (!ok) throw new ContentException(file, entry, field, problem);
    }

    private static void NeedPoint(ReplayAction a, string file, string entry)
    {
        Need(a.X is not null, file, entry, "x", "needs the point's x");
        Need(a.Y is not null, file, entry, "y", "needs the point's y");
        Need(a.Z is not null, file, entry, "z", "needs the point's z");
    }

    private static void NeedUnits(ReplayAction a, string file, string entry)
    {
        Need(a.Units is not null, file, entry, "units", "needs the list of unit numbers");
        for (var k = 0; k < a.Units!.Count; k++)
            Need(a.Units[k] >= 1, file, entry, $"units[{k}]", "must be a unit number from 1");
    }

    /// <summary>
    /// The replay as JSON: the start and the result readable on their own lines at the top, each action and check
    /// on one line of its own (a long battle stays a file one can read and compare).
    /// </summary>
    public static string ToJson(Replay r)
    {
        var sb = new StringBuilder();
        sb.Append("{\n");
        void Field(string name, string json, bool last = false) => sb.Append("  \"").Append(name).Append("\": ").Append(json).Append(last ? "\n" : ",\n");
        string S<T>(T v) => JsonSerializer.Serialize(v, lineOptions);
        Field("format", S(r.Format));
        Field("game", S(r.Game));
        Field("recorded", S(r.Recorded));
        Field("level", S(r.Level));
        if (r.Battle is not null) Field("battle", S(r.Battle));
        // how it ended near the top, where the replays list reads it without the rest of the file
        Field("end", S(r.End));
        Field("result", S(r.Result));
        if (r.Setup is not null) Field("setup", JsonSerializer.Serialize(r.Setup, indented).Replace("\n", "\n  "));
        Field("seed", S(r.Seed));
        Field("step", S(r.Step));
        Field("opening", S(r.Opening));
        Field("profile", S(r.Profile));
        Field("army", List(r.Army, S));
        Field("actions", List(r.Actions, S));
        Field("checks", List(r.Checks, S), last: true);
        sb.Append("}\n");
        return sb.ToString();
    }

    private static string List<T>(List<T> items, Func<T, string> line) =>
        items.Count == 0 ? "[]" : "[\n    " + string.Join(",\n    ", items.Select(line)) + "\n  ]";

    /// <summary>Writes a replay file whole or not at all (a new file beside it, then moved over).</summary>
    public static void Save(Replay replay, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllText(temp, ToJson(replay));
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The replays folder of a profile folder.</summary>
    public static string Folder(string profileFolder) => Path.Combine(profileFolder, FolderName);

    /// <summary>The kept replays of a profile, newest first.</summary>
    public static IReadOnlyList<string> List(string? profileFolder)
    {
        if (profileFolder is null) return Array.Empty<string>();
        var dir = Folder(profileFolder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        return Directory.GetFiles(dir, "*.json")
            .Select(f => (f, at: File.GetLastWriteTimeUtc(f)))
            .OrderByDescending(x => x.at).ThenByDescending(x => Path.GetFileName(x.f), StringComparer.Ordinal)
            .Select(x => x.f).ToList();
    }

    /// <summary>
    /// Keeps a just recorded replay in a profile folder as replay-DATE-TIME.json and removes the oldest
    /// beyond <see cref="Kept"/>. Returns the file written.
    /// </summary>
    public static string Keep(Replay replay, string profileFolder, DateTime utcNow)
    {
        var dir = Folder(profileFolder);
        Directory.CreateDirectory(dir);
        var stem = "replay-" + utcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(dir, stem + ".json");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(dir, $"{stem}-{n:00}.json");
        Save(replay, path);
        foreach (var old in List(profileFolder).Skip(Kept))
            try { File.Delete(old); } catch (IOException) { }
        return path;
    }
}
