namespace TwinKeeps.Game.Content;

/// <summary>One level file: field, castles, enemy army, obstacles, placement area, waves and camera shots.</summary>
public sealed class LevelDefinition
{
    /// <summary>The level's title.</summary>
    public string Name { get; set; } = "";
    /// <summary>The level's kill target.</summary>
    public int TargetKills { get; set; } = 1;
    /// <summary>Size of the ground.</summary>
    public FieldDefinition Field { get; set; } = new();
    /// <summary>The player's castles.</summary>
    public List<CastleDefinition> PlayerCastles { get; set; } = new();
    /// <summary>The enemy's castles.</summary>
    public List<CastleDefinition> EnemyCastles { get; set; } = new();
    /// <summary>Where the player may place units.</summary>
    public AreaDefinition Placement { get; set; } = new();
    /// <summary>Rocks, trees and walls on the field.</summary>
    public List<ObstacleDefinition> Obstacles { get; set; } = new();
    /// <summary>The enemy army standing on the field.</summary>
    public List<SquadDefinition> Army { get; set; } = new();
    /// <summary>Endless enemy waves, if any.</summary>
    public SpawnerDefinition? Spawner { get; set; }
    /// <summary>The opening camera shots.</summary>
    public List<ShotDefinition> Camera { get; set; } = new();
    /// <summary>Mission settings.</summary>
    public MissionDefinition Mission { get; set; } = new();
}

/// <summary>Size of the ground (x across, z along the battle).</summary>
public sealed class FieldDefinition
{
    /// <summary>Extent along x.</summary>
    public float Width { get; set; } = 80;
    /// <summary>Extent along z.</summary>
    public float Length { get; set; } = 120;
}

/// <summary>A castle on the field.</summary>
public sealed class CastleDefinition
{
    /// <summary>Position across.</summary>
    public float X { get; set; }
    /// <summary>Position along.</summary>
    public float Z { get; set; }
    /// <summary>Lives.</summary>
    public float Lives { get; set; } = 100;
    /// <summary>Added to an attacker's reach.</summary>
    public float Size { get; set; } = 5;
}

/// <summary>A rectangle of the field.</summary>
public sealed class AreaDefinition
{
    /// <summary>Left edge.</summary>
    public float MinX { get; set; }
    /// <summary>Right edge.</summary>
    public float MaxX { get; set; }
    /// <summary>Near edge.</summary>
    public float MinZ { get; set; }
    /// <summary>Far edge.</summary>
    public float MaxZ { get; set; }
}

/// <summary>An obstacle.</summary>
public sealed class ObstacleDefinition
{
    /// <summary>Model kit id ("rock", "tree", "wall").</summary>
    public string Kind { get; set; } = "rock";
    /// <summary>Position across.</summary>
    public float X { get; set; }
    /// <summary>Position along.</summary>
    public float Z { get; set; }
    /// <summary>Footprint radius.</summary>
    public float Radius { get; set; } = 1.5f;
}

/// <summary>A block of enemy units of one kind and level.</summary>
public sealed class SquadDefinition
{
    /// <summary>Unit kind key.</summary>
    public string Unit { get; set; } = "";
    /// <summary>Unit level.</summary>
    public int Level { get; set; } = 1;
    /// <summary>Centre across.</summary>
    public float X { get; set; }
    /// <summary>Centre along.</summary>
    public float Z { get; set; }
    /// <summary>Number of units.</summary>
    public int Count { get; set; } = 1;
    /// <summary>Units per row (defaults to the count).</summary>
    public int Columns { get; set; }
    /// <summary>Distance between neighbours.</summary>
    public float Spacing { get; set; } = 2.5f;
}

/// <summary>Endless waves of enemy units.</summary>
public sealed class SpawnerDefinition
{
    /// <summary>Unit kind keys to draw from.</summary>
    public List<string> Units { get; set; } = new();
    /// <summary>Level of the spawned units.</summary>
    public int Level { get; set; } = 1;
    /// <summary>Units in the first wave.</summary>
    public int StartEnemyCount { get; set; } = 3;
    /// <summary>Growth of a wave after each wave.</summary>
    public int ExtraEnemiesPerWave { get; set; } = 1;
    /// <summary>Seconds between two units of a wave.</summary>
    public float SpawnWait { get; set; } = 1;
    /// <summary>Seconds between waves.</summary>
    public int WaveWait { get; set; } = 15;
    /// <summary>Seconds before the first wave.</summary>
    public int StartWait { get; set; } = 10;
    /// <summary>Draw positions at random instead of rotating through them.</summary>
    public bool Random { get; set; }
    /// <summary>Spawn positions as [x, z].</summary>
    public List<float[]> Positions { get; set; } = new();
}

/// <summary>An opening camera shot.</summary>
public sealed class ShotDefinition
{
    /// <summary>Camera position [x, y, z].</summary>
    public float[] From { get; set; } = Array.Empty<float>();
    /// <summary>Point looked at [x, y, z].</summary>
    public float[] To { get; set; } = Array.Empty<float>();
}

/// <summary>Mission settings of a level.</summary>
public sealed class MissionDefinition
{
    /// <summary>Destroying the enemy castles wins.</summary>
    public bool DestroyCastle { get; set; } = true;
    /// <summary>Mission time in seconds (0 = none).</summary>
    public int TimeSeconds { get; set; }
}
