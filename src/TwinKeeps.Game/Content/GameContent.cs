/*
 * Loads the unit kinds, battle tuning and levels from one folder and refuses the whole set at the
 * first value that breaks a rule. Shared finds the folder with FindRoot and passes it to Load,
 * which reads and indexes both unit files before the levels, since squads and spawners refer to
 * units by key. ContentFile parses each file and turns away nulls and numbers beyond the common
 * bounds; the checks here add the tighter ranges and the references between files. Load fills the
 * properties in one step after the last check, so its caller gets complete content or an
 * exception.
 */
namespace TwinKeeps.Game.Content;

/// <summary>
/// The game's data files: the unit catalogue (player kinds by card id, enemy-only kinds), the battle
/// tuning and the levels. Everything is checked at load; an error names the file, entry and field.
/// </summary>
public sealed class GameContent
{
    private static readonly object sharedLock = new();
    /// <summary>
    /// Stays null until a load succeeds. Nothing resets it afterwards, so edits to the content
    /// files show only after the program restarts.
    /// </summary>
    private static GameContent? shared;

    /// <summary>Most units one side's army may hold (so budgets and counts stay far from the integer limit).</summary>
    public const int MaxUnitsPerSide = 5000;

    /// <summary>Highest price of a unit kind.</summary>
    public const int MaxPrice = 100_000;

    /// <summary>Player unit kinds; index = card id.</summary>
    public IReadOnlyList<UnitDefinition> PlayerUnits { get; private init; } = Array.Empty<UnitDefinition>();

    /// <summary>Enemy-only unit kinds.</summary>
    public IReadOnlyList<UnitDefinition> EnemyOnlyUnits { get; private init; } = Array.Empty<UnitDefinition>();

    /// <summary>Battle tuning.</summary>
    public BattleTuning Tuning { get; private init; } = new();

    /// <summary>The levels; index = level index.</summary>
    public IReadOnlyList<LevelDefinition> Levels { get; private init; } = Array.Empty<LevelDefinition>();

    /// <summary>The folder the content came from.</summary>
    public string Root { get; private init; } = "";

    /// <summary>Every unit kind by key (player kinds and enemy-only kinds).</summary>
    public IReadOnlyDictionary<string, UnitDefinition> UnitsByKey { get; private init; } = new Dictionary<string, UnitDefinition>();

    /// <summary>The content of the game's content folder, loaded once per process.</summary>
    public static GameContent Shared
    {
        get
        {
            // The lock is held during the load itself, so threads that ask at the same time wait
            // and get the same instance. If Load throws, the field is not assigned and the next
            // access tries again.
            lock (sharedLock) return shared ??= Load(FindRoot());
        }
    }

    /// <summary>
    /// The content folder: the "content" folder beside the program, or the first one found walking
    /// up from it (so tests and benchmarks run from their build folders).
    /// </summary>
    public static string FindRoot()
    {
        // From /a/b/bin this tries /a/b/bin/content, then /a/b/content, /a/content and /content;
        // Parent is null above the root, which ends the loop.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            // a folder left empty by an interrupted or partial copy is passed over for the next one up
            if (File.Exists(Path.Combine(c, "units", "player.json"))) return c;
        }
        throw new ContentException("content", "folder", "path", "no content folder with units/ beside the program or above it");
    }

    /// <summary>Loads and checks every content file under a folder.</summary>
    public static GameContent Load(string root)
    {
        // Read has already refused infinite numbers and those beyond the common limit, so the
        // checks below need only compare against their own bounds.
        var players = Read<UnitFile>(root, "units/player.json").Units;
        var enemyOnly = Read<UnitFile>(root, "units/enemy.json").Units;
        var tuning = Read<BattleTuning>(root, "battle/tuning.json");

        // One map serves both unit files, so a key must be unique across them, not just within its
        // own file. Ordinal comparison keeps case significant: "archer" and "Archer" are two
        // different keys.
        var byKey = new Dictionary<string, UnitDefinition>(StringComparer.Ordinal);
        for (var i = 0; i < players.Count; i++)
        {
            var u = players[i];
            CheckUnit("units/player.json", u, i);
            // PlayerUnits is indexed by card id, so the third entry must carry id 2. Reordering
            // the list or removing an entry from the middle means renumbering those after it.
            if (u.Id != i) throw new ContentException("units/player.json", Entry(u, i), "id", $"must equal its position {i} in the list (card ids are positions)");
            if (!byKey.TryAdd(u.Key, u)) throw new ContentException("units/player.json", Entry(u, i), "key", "is used twice");
        }
        if (players.Count < 8) throw new ContentException("units/player.json", "units", "units", "needs at least the 8 starter cards");
        for (var i = 0; i < enemyOnly.Count; i++)
        {
            var u = enemyOnly[i];
            CheckUnit("units/enemy.json", u, i);
            // With 12 player kinds the card ids are 0 to 11, so enemy-only ids start at 12. Adding
            // a player kind raises this floor and can make an existing enemy id fail to load.
            if (u.Id < players.Count) throw new ContentException("units/enemy.json", Entry(u, i), "id", $"must be {players.Count} or more (below are card ids)");
            if (!byKey.TryAdd(u.Key, u)) throw new ContentException("units/enemy.json", Entry(u, i), "key", "is used twice");
        }
        // A second pass is needed because a wizard may summon a kind that stands later in its list
        // or in the other file; the map is complete only now. Units without a wizard entry are
        // skipped.
        foreach (var (file, list) in new[] { ("units/player.json", players), ("units/enemy.json", enemyOnly) })
            for (var i = 0; i < list.Count; i++)
                if (list[i].Wizard is { } w)
                {
                    if (!byKey.ContainsKey(w.Summons)) throw new ContentException(file, Entry(list[i], i), "wizard.summons", $"names no unit kind '{w.Summons}'");
                    if (w.Amount < 1) throw new ContentException(file, Entry(list[i], i), "wizard.amount", "must be at least 1");
                    if (w.Wait <= 0) throw new ContentException(file, Entry(list[i], i), "wizard.wait", "must be above 0");
                }

        // The list is empty by default, so a tuning file that leaves the field out is refused here
        // too.
        if (tuning.CardsNeeded.Count == 0) throw new ContentException("battle/tuning.json", "tuning", "cardsNeeded", "must list at least one number");
        for (var i = 0; i < tuning.CardsNeeded.Count; i++)
            if (tuning.CardsNeeded[i] < 1) throw new ContentException("battle/tuning.json", "tuning", $"cardsNeeded[{i}]", "must be at least 1");
        if (tuning.BombRange <= 0) throw new ContentException("battle/tuning.json", "tuning", "bombRange", "must be above 0");
        // A file that leaves deckSlots out gets the default of 8, which passes because at least 8
        // player kinds were required above.
        if (tuning.DeckSlots < 1 || tuning.DeckSlots > players.Count) throw new ContentException("battle/tuning.json", "tuning", "deckSlots", $"must be from 1 to {players.Count}");

        var levelDir = Path.Combine(root, "levels");
        // File names decide the level order, compared character by character: "level10.json" comes
        // before "level2.json" unless the numbers are padded with zeros. Battle setups refer to a
        // level by its place in this order, so a new file in the middle shifts the levels after
        // it. A missing folder gives an empty list and ends in the "no level files" error below.
        var files = Directory.Exists(levelDir)
            ? Directory.GetFiles(levelDir, "*.json").Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList()
            : new List<string?>();
        var levels = new List<LevelDefinition>();
        foreach (var f in files)
        {
            var rel = "levels/" + f;
            var level = Read<LevelDefinition>(root, rel);
            CheckLevel(rel, level, byKey);
            levels.Add(level);
        }
        if (levels.Count == 0) throw new ContentException("levels", "levels", "files", "no level files");

        return new GameContent
        {
            Root = root,
            PlayerUnits = players,
            EnemyOnlyUnits = enemyOnly,
            Tuning = tuning,
            Levels = levels,
            UnitsByKey = byKey,
        };
    }

    /// <summary>
    /// The position, counted from 0, stands in when the key is empty, because CheckUnit builds this
    /// name before it has checked the key.
    /// </summary>
    private static string Entry(UnitDefinition u, int i) => string.IsNullOrEmpty(u.Key) ? $"unit #{i}" : $"unit '{u.Key}'";

    /// <summary>
    /// Runs before the caller adds the unit to the key map, so a blank key never gets in.
    /// </summary>
    private static void CheckUnit(string file, UnitDefinition u, int i)
    {
        var e = Entry(u, i);
        if (string.IsNullOrWhiteSpace(u.Key)) throw new ContentException(file, e, "key", "is missing");
        if (string.IsNullOrWhiteSpace(u.Name)) throw new ContentException(file, e, "name", "is missing");
        if (string.IsNullOrWhiteSpace(u.Model)) throw new ContentException(file, e, "model", "is missing");
        if (!GameModels.UnitIds.Contains(u.Model)) throw new ContentException(file, e, "model", $"'{u.Model}' is not a unit model of the game");
        // The projectile is looked up for ranged units only; other units may hold any text there.
        if (u.Ranged && !GameModels.Has(u.Projectile)) throw new ContentException(file, e, "projectile", $"'{u.Projectile}' is not a model of the game");
        if (u.Health < 1) throw new ContentException(file, e, "health", "must be at least 1");
        if (u.Damage < 0) throw new ContentException(file, e, "damage", "must not be negative");
        if (u.Range <= 0) throw new ContentException(file, e, "range", "must be above 0");
        if (u.Speed <= 0) throw new ContentException(file, e, "speed", "must be above 0");
        // Together with MaxUnitsPerSide this caps an army's cost at 5,000 x 100,000 = 500 million
        // gold, well below the integer limit of about 2,147 million.
        if (u.Price < 1 || u.Price > MaxPrice) throw new ContentException(file, e, "price", $"must be from 1 to {MaxPrice}");
        if (u.Engage <= 0) throw new ContentException(file, e, "engage", "must be above 0");
        if (u.Stopping <= 0) throw new ContentException(file, e, "stopping", "must be above 0");
        if (u.Gold < 0) throw new ContentException(file, e, "gold", "must not be negative");
        if (u.Radius <= 0) throw new ContentException(file, e, "radius", "must be above 0");
        if (u.Scale <= 0) throw new ContentException(file, e, "scale", "must be above 0");
        // The parsed colour is dropped; the call is made only to see whether it throws. Any
        // exception becomes a ContentException that names the unit and keeps the cause as its
        // inner exception.
        try { Engine.Color.Hex(u.Accent); }
        catch (Exception ex) { throw new ContentException(file, e, "accent", "is not a #RRGGBB colour", ex); }
    }

    /// <summary>
    /// Expects the map with both files' unit kinds. Only levels read from files come through here:
    /// those built by BattleSetupFile.ToLevel do not, and may lack castles or an enemy army, which
    /// this method refuses.
    /// </summary>
    private static void CheckLevel(string file, LevelDefinition l, IReadOnlyDictionary<string, UnitDefinition> units)
    {
        const string e = "level";
        if (l.TargetKills < 0) throw new ContentException(file, e, "targetKills", "must not be negative");
        if (l.Field.Width < 10 || l.Field.Length < 10) throw new ContentException(file, e, "field", "width and length must be at least 10");
        if (l.PlayerCastles.Count == 0) throw new ContentException(file, e, "playerCastles", "needs at least one castle");
        if (l.EnemyCastles.Count == 0) throw new ContentException(file, e, "enemyCastles", "needs at least one castle");
        foreach (var (name, list) in new[] { ("playerCastles", l.PlayerCastles), ("enemyCastles", l.EnemyCastles) })
            for (var i = 0; i < list.Count; i++)
            {
                if (list[i].Lives <= 0) throw new ContentException(file, $"{name}[{i}]", "lives", "must be above 0");
                if (list[i].Size < 0) throw new ContentException(file, $"{name}[{i}]", "size", "must not be negative");
            }
        var p = l.Placement;
        // Equal bounds are refused as well, so the area has some extent on both axes.
        if (p.MaxX <= p.MinX || p.MaxZ <= p.MinZ) throw new ContentException(file, "placement", "maxX/maxZ", "must be above minX/minZ");
        if (l.Army.Count == 0) throw new ContentException(file, e, "army", "needs at least one squad");
        for (var i = 0; i < l.Army.Count; i++)
        {
            var s = l.Army[i];
            if (!units.ContainsKey(s.Unit)) throw new ContentException(file, $"army[{i}]", "unit", $"names no unit kind '{s.Unit}'");
            if (s.Level < 1) throw new ContentException(file, $"army[{i}]", "level", "must be at least 1");
            if (s.Count < 1 || s.Count > MaxUnitsPerSide) throw new ContentException(file, $"army[{i}]", "count", $"must be from 1 to {MaxUnitsPerSide}");
            if (s.Columns < 0) throw new ContentException(file, $"army[{i}]", "columns", "must not be negative");
            if (s.Spacing <= 0) throw new ContentException(file, $"army[{i}]", "spacing", "must be above 0");
        }
        // The limit on each squad does not bound the sum: two squads of 3,000 pass one by one but
        // make 6,000 together and fail here. Adding as long rules out integer overflow.
        if (l.Army.Sum(s => (long)s.Count) > MaxUnitsPerSide) throw new ContentException(file, e, "army", $"more than {MaxUnitsPerSide} units in all");
        for (var i = 0; i < l.Obstacles.Count; i++)
            if (l.Obstacles[i].Radius <= 0) throw new ContentException(file, $"obstacles[{i}]", "radius", "must be above 0");
        // The spawner is optional; a level without one skips these checks.
        if (l.Spawner is { } w)
        {
            if (w.Units.Count == 0) throw new ContentException(file, "spawner", "units", "needs at least one unit kind");
            foreach (var k in w.Units)
                if (!units.ContainsKey(k)) throw new ContentException(file, "spawner", "units", $"names no unit kind '{k}'");
            if (w.Positions.Count == 0) throw new ContentException(file, "spawner", "positions", "needs at least one position");
            // The pattern fails for null as well as for an array of another length, so code that
            // reads a position can index both numbers.
            for (var i = 0; i < w.Positions.Count; i++)
                if (w.Positions[i] is not { Length: 2 }) throw new ContentException(file, "spawner", $"positions[{i}]", "must be [x, z]");
            if (w.Level < 1) throw new ContentException(file, "spawner", "level", "must be at least 1");
            if (w.StartEnemyCount < 0 || w.ExtraEnemiesPerWave < 0) throw new ContentException(file, "spawner", "startEnemyCount", "counts must not be negative");
            if (w.SpawnWait < 0 || w.WaveWait < 0 || w.StartWait < 0) throw new ContentException(file, "spawner", "spawnWait", "waits must not be negative");
        }
        // An empty shot list passes; each shot that is given needs three numbers for both points.
        for (var i = 0; i < l.Camera.Count; i++)
        {
            if (l.Camera[i].From is not { Length: 3 }) throw new ContentException(file, $"camera[{i}]", "from", "must be [x, y, z]");
            if (l.Camera[i].To is not { Length: 3 }) throw new ContentException(file, $"camera[{i}]", "to", "must be [x, y, z]");
        }
        if (l.Mission.TimeSeconds < 0) throw new ContentException(file, "mission", "timeSeconds", "must not be negative");
    }

    private static T Read<T>(string root, string rel) where T : class => ContentFile.Read<T>(root, rel);

    /// <summary>
    /// The reader accepts only a JSON object at the top of a file, so each unit list sits under a
    /// "units" field instead of being a bare array.
    /// </summary>
    private sealed class UnitFile
    {
        /// <summary>
        /// If the field is left out the list stays empty: player.json then fails the minimum of 8
        /// kinds, while enemy.json is accepted and adds no enemy-only kinds.
        /// </summary>
        public List<UnitDefinition> Units { get; set; } = new();
    }
}
