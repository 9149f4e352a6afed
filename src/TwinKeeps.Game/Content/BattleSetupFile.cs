using System.Text.Json;

namespace TwinKeeps.Game.Content;

/// <summary>
/// Reads and writes battle setup files (<see cref="BattleSetup"/>): JSON read like every content file
/// (unknown fields, nulls and numbers out of range refused), then checked against the unit kinds and
/// levels of the game; every error is a <see cref="ContentException"/> naming the file, the entry and
/// the field. A file written by a newer version of the game is refused as such.
/// </summary>
public static class BattleSetupFile
{
    /// <summary>Highest unit level in a setup.</summary>
    public const int MaxUnitLevel = 10;

    /// <summary>Shortest and longest step of a set-up battle, in game seconds.</summary>
    public const float MinStep = 0.005f, MaxStep = 0.25f;

    /// <summary>Size of the empty field.</summary>
    public const float EmptyWidth = 80, EmptyLength = 120;

    /// <summary>The folder of battle files, in a profile folder and in the content folder.</summary>
    public const string FolderName = "battles";

    /// <summary>Where the sandbox keeps its last setup in a profile folder.</summary>
    public static string LastPath(string profileFolder) => Path.Combine(profileFolder, FolderName, "last.json");

    /// <summary>
    /// The battle files to choose from: the profile's own (its battles/ folder) first, then the examples in
    /// the content folder's battles/, each by name. Only the list: a file is checked when it is loaded.
    /// </summary>
    public static IReadOnlyList<string> List(string? profileFolder, GameContent content)
    {
        var list = new List<string>();
        foreach (var dir in new[] { profileFolder is null ? null : Path.Combine(profileFolder, FolderName), Path.Combine(content.Root, FolderName) })
            if (dir is not null && Directory.Exists(dir))
                list.AddRange(Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal));
        return list;
    }

    private static readonly JsonSerializerOptions writeOptions = new(ContentFile.Options) { WriteIndented = true };

    /// <summary>Reads and checks a battle file; errors name it by its file name.</summary>
    public static BattleSetup Load(string path, GameContent content)
    {
        var name = Path.GetFileName(path);
        return Parse(ContentFile.ReadText(path, name), name, content);
    }

    /// <summary>Reads and checks a battle from the text of a file named <paramref name="fileName"/>.</summary>
    public static BattleSetup Parse(string text, string fileName, GameContent content)
    {
        // the version first: a newer file may hold fields this game does not know
        ContentFile.LookFirst(text, root =>
        {
            if (root.TryGetProperty("version", out var v) && v.TryGetInt32(out var version) && version > BattleSetup.CurrentVersion)
                throw new ContentException(fileName, "battle", "version",
                    $"is {version}: the file was written by a newer version of the game (this one reads battle files up to version {BattleSetup.CurrentVersion})");
        });
        var setup = ContentFile.Parse<BattleSetup>(text, fileName);
        Check(setup, fileName, content);
        return setup;
    }

    /// <summary>Checks a setup against the game's unit kinds and levels (for files and for setups made in the game).</summary>
    public static void Check(BattleSetup s, string file, GameContent content)
    {
        if (s.Version < 1) throw new ContentException(file, "battle", "version", $"must be from 1 to {BattleSetup.CurrentVersion}");
        if (s.Field < 0 || s.Field > content.Levels.Count)
            throw new ContentException(file, "battle", "field", $"must be 0 (an empty field) or a level from 1 to {content.Levels.Count}, not {s.Field}");
        if (!(s.Step >= MinStep && s.Step <= MaxStep))
            throw new ContentException(file, "battle", "step", $"must be from {ContentFile.Show(MinStep)} to {ContentFile.Show(MaxStep)} seconds");
        var (width, length) = FieldSize(s, content);
        var total = 0;
        foreach (var (side, army) in new[] { ("player", s.Player), ("enemy", s.Enemy) })
        {
            long count = 0, cost = 0;
            for (var i = 0; i < army.Units.Count; i++)
            {
                var u = army.Units[i];
                var entry = $"{side}.units[{i}]";
                if (!content.UnitsByKey.TryGetValue(u.Kind, out var kind))
                    throw new ContentException(file, entry, "kind", $"names no unit kind '{u.Kind}' (kinds: {string.Join(", ", content.UnitsByKey.Keys)})");
                if (u.Level < 1 || u.Level > MaxUnitLevel) throw new ContentException(file, entry, "level", $"must be from 1 to {MaxUnitLevel}, not {u.Level}");
                if (u.Count < 1 || u.Count > GameContent.MaxUnitsPerSide) throw new ContentException(file, entry, "count", $"must be from 1 to {GameContent.MaxUnitsPerSide}");
                if (u.Columns < 0) throw new ContentException(file, entry, "columns", "must not be negative");
                if (!(u.Spacing > 0) || u.Spacing > 100) throw new ContentException(file, entry, "spacing", "must be above 0 and at most 100");
                foreach (var (x, z) in Formation(u))
                    if (Math.Abs(x) > width / 2 || Math.Abs(z) > length / 2)
                        throw new ContentException(file, entry, "x/z", $"a unit at ({ContentFile.Show(x)}, {ContentFile.Show(z)}) stands off the field ({ContentFile.Show(width)} x {ContentFile.Show(length)}, centred on 0, 0)");
                count += u.Count;
                cost += (long)kind.Price * u.Count;
            }
            if (count > GameContent.MaxUnitsPerSide) throw new ContentException(file, side, "units", $"{count} units: a side holds at most {GameContent.MaxUnitsPerSide}");
            if (army.Budget is int budget)
            {
                if (budget < 0) throw new ContentException(file, side, "budget", "must not be negative (leave it out for no budget)");
                if (cost > budget) throw new ContentException(file, side, "budget", $"the army costs {cost} gold, more than its budget of {budget}");
            }
            total += (int)count;
        }
        if (total == 0) throw new ContentException(file, "battle", "units", "neither side has a unit");
    }

    /// <summary>Writes a setup as an indented JSON file (a new file beside the old one, then renamed over it).</summary>
    public static void Save(BattleSetup setup, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                JsonSerializer.Serialize(f, setup, writeOptions);
                f.WriteByte((byte)'\n');
                f.Flush(true);
            }
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }

    /// <summary>The setup as JSON text.</summary>
    public static string ToJson(BattleSetup setup) => JsonSerializer.Serialize(setup, writeOptions);

    /// <summary>Width and length of the setup's field.</summary>
    public static (float Width, float Length) FieldSize(BattleSetup s, GameContent content) =>
        s.Field >= 1 && s.Field <= content.Levels.Count
            ? (content.Levels[s.Field - 1].Field.Width, content.Levels[s.Field - 1].Field.Length)
            : (EmptyWidth, EmptyLength);

    /// <summary>
    /// Where the units of a block stand: rows of <see cref="UnitSetup.Columns"/> centred on the block's
    /// point, the first row furthest up the field, as a level's squads stand.
    /// </summary>
    public static IEnumerable<(float X, float Z)> Formation(UnitSetup u)
    {
        var count = Math.Max(u.Count, 1);
        var cols = u.Columns > 0 ? Math.Min(u.Columns, count) : count;
        var rows = (count + cols - 1) / cols;
        for (var k = 0; k < count; k++)
        {
            var r = k / cols;
            var inRow = Math.Min(cols, count - r * cols);
            yield return (u.X + (k % cols - (inRow - 1) / 2f) * u.Spacing, u.Z + ((rows - 1) / 2f - r) * u.Spacing);
        }
    }

    /// <summary>
    /// The setup as a level the battle scene builds: the field, obstacles, placement area and opening
    /// shots of its level (or of an empty field), the castles of the sides that keep them, the enemy
    /// army as squads; no waves, and the mission is to bring down the enemy (castles or army).
    /// </summary>
    public static LevelDefinition ToLevel(BattleSetup s, GameContent content)
    {
        var from = s.Field >= 1 && s.Field <= content.Levels.Count ? content.Levels[s.Field - 1] : EmptyField();
        return new LevelDefinition
        {
            Name = s.Name,
            TargetKills = 0,
            Field = from.Field,
            PlayerCastles = s.Player.Castles ? from.PlayerCastles : new List<CastleDefinition>(),
            EnemyCastles = s.Enemy.Castles ? from.EnemyCastles : new List<CastleDefinition>(),
            Placement = from.Placement,
            Obstacles = from.Obstacles,
            Army = s.Enemy.Units.Select(u => new SquadDefinition
            {
                Unit = u.Kind, Level = u.Level, X = u.X, Z = u.Z, Count = u.Count, Columns = u.Columns, Spacing = u.Spacing,
            }).ToList(),
            Spawner = null,
            Camera = from.Camera,
            Mission = new MissionDefinition { DestroyCastle = true, TimeSeconds = 0 },
        };
    }

    /// <summary>The empty field: grass, one castle at each end, the near half to place on.</summary>
    public static LevelDefinition EmptyField() => new()
    {
        Name = "Empty field",
        Field = new FieldDefinition { Width = EmptyWidth, Length = EmptyLength },
        PlayerCastles = [new CastleDefinition { X = 0, Z = -EmptyLength / 2 + 8, Lives = 500, Size = 5 }],
        EnemyCastles = [new CastleDefinition { X = 0, Z = EmptyLength / 2 - 8, Lives = 500, Size = 5 }],
        Placement = new AreaDefinition { MinX = -EmptyWidth / 2 + 4, MaxX = EmptyWidth / 2 - 4, MinZ = -EmptyLength / 2 + 14, MaxZ = -6 },
        Camera =
        [
            new ShotDefinition { From = [-40, 25, 60], To = [0, 0, 0] },
            new ShotDefinition { From = [40, 30, -20], To = [0, 0, 10] },
            new ShotDefinition { From = [0, 45, -75], To = [0, 0, -10] },
        ],
    };
}
