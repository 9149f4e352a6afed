namespace TwinKeeps.Game.Content;

/// <summary>What a unit kind's content entry says: its identity, look, base values and distances.</summary>
public sealed class UnitDefinition
{
    /// <summary>Card id for player kinds; the kill-count id for enemy-only kinds.</summary>
    public int Id { get; set; } = -1;
    /// <summary>Key used by level files ("swordsman").</summary>
    public string Key { get; set; } = "";
    /// <summary>Display name ("Dragon" is removed from the field after it dies).</summary>
    public string Name { get; set; } = "";
    /// <summary>Model kit id.</summary>
    public string Model { get; set; } = "";
    /// <summary>Trim colour of the model (#RRGGBB).</summary>
    public string Accent { get; set; } = "#C9CED6";
    /// <summary>Extra model scale.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Base lives at level 1.</summary>
    public float Health { get; set; }
    /// <summary>Base damage per second at level 1.</summary>
    public float Damage { get; set; }
    /// <summary>Base range shown on cards.</summary>
    public float Range { get; set; }
    /// <summary>Walking speed in units per second.</summary>
    public float Speed { get; set; }
    /// <summary>Gold cost and worth.</summary>
    public int Price { get; set; }
    /// <summary>An enemy closer than this is chased and attacked.</summary>
    public float Engage { get; set; }
    /// <summary>Stopping distance of the agent and reach at a castle (long for ranged kinds).</summary>
    public float Stopping { get; set; }
    /// <summary>Gold paid to the player when such a unit dies.</summary>
    public int Gold { get; set; }
    /// <summary>Body radius for the collider and the agent.</summary>
    public float Radius { get; set; } = 0.5f;
    /// <summary>Looses arrows (for the eye; damage stays continuous).</summary>
    public bool Ranged { get; set; }
    /// <summary>Projectile model of a ranged kind.</summary>
    public string Projectile { get; set; } = "arrow";
    /// <summary>Summoning, for wizards.</summary>
    public WizardDefinition? Wizard { get; set; }
}

/// <summary>A wizard's summoning.</summary>
public sealed class WizardDefinition
{
    /// <summary>Key of the unit kind summoned.</summary>
    public string Summons { get; set; } = "skeleton";
    /// <summary>Units per summoning.</summary>
    public int Amount { get; set; } = 3;
    /// <summary>Seconds between checks for a new summoning.</summary>
    public float Wait { get; set; } = 10f;
}
