using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace TwinKeeps.Game.Content;

/// <summary>
/// A battle set up by hand rather than taken from the campaign: the field (a level's or an empty
/// one), both armies with each unit's kind, level and place, an optional gold budget and castles
/// on or off for each side, the seed and the game seconds of one step. Kept as a readable, versioned
/// JSON file (see <see cref="BattleSetupFile"/>).
/// </summary>
public sealed class BattleSetup
{
    /// <summary>The newest file version this game reads and writes.</summary>
    public const int CurrentVersion = 1;

    /// <summary>The file version; a file of a newer version is refused as such.</summary>
    public int Version { get; set; } = CurrentVersion;

    /// <summary>A title for lists, or empty.</summary>
    public string Name { get; set; } = "";

    /// <summary>The field: 0 for an empty field, or the number of a level (from 1) whose ground, obstacles and castle places are used.</summary>
    public int Field { get; set; }

    /// <summary>Seed of the battle's random source (any whole number).</summary>
    [ContentLimit(int.MaxValue)]
    public int Seed { get; set; } = 1;

    /// <summary>Game seconds of one step of the battle.</summary>
    public float Step { get; set; } = Engine.GameTime.DefaultStepSeconds;

    /// <summary>The player's side (the near half, marching up the field).</summary>
    public ArmySetup Player { get; set; } = new();

    /// <summary>The enemy's side (the far half).</summary>
    public ArmySetup Enemy { get; set; } = new();
}

/// <summary>One side of a set-up battle.</summary>
public sealed class ArmySetup
{
    /// <summary>The side's castles stand (a level's castles, or one castle at its end of an empty field); without them the side loses when its army is gone.</summary>
    public bool Castles { get; set; } = true;

    /// <summary>Gold the army may cost at most, or null for no budget.</summary>
    public int? Budget { get; set; }

    /// <summary>The units: single units or blocks of one kind and level.</summary>
    public List<UnitSetup> Units { get; set; } = new();
}

/// <summary>A unit, or a block of units of one kind and level in rows (like a level's squads).</summary>
public sealed class UnitSetup
{
    /// <summary>Unit kind key ("archer"), any kind including enemy-only ones.</summary>
    public string Kind { get; set; } = "";

    /// <summary>Unit level, 1 to 10.</summary>
    public int Level { get; set; } = 1;

    /// <summary>Position across the field (the block's centre).</summary>
    public float X { get; set; }

    /// <summary>Position along the field (the block's centre).</summary>
    public float Z { get; set; }

    /// <summary>Number of units in the block (1 = a single unit).</summary>
    public int Count { get; set; } = 1;

    /// <summary>Units per row (0 = all in one row).</summary>
    public int Columns { get; set; }

    /// <summary>Distance between neighbours in a block.</summary>
    public float Spacing { get; set; } = 2f;
}
