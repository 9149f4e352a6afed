using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The stats of a unit type at its level: base values set on the template, current values derived
/// from them. A player record takes its level from the card level in the profile.
/// </summary>
public sealed class Stats : Component
{
    /// <summary>Unit level, 1-based (the card level for player records).</summary>
    public int level = 1;
    /// <summary>Display name; "Dragon" is removed from the field after it dies.</summary>
    public new string Name = "";
    /// <summary>Base lives at level 1.</summary>
    public float b_health = 10;
    /// <summary>Base speed at level 1 (shown on cards).</summary>
    public float b_movSpeed = 1;
    /// <summary>Base range at level 1 (shown on cards).</summary>
    public float b_range = 1;
    /// <summary>Base damage per second at level 1.</summary>
    public float b_dmg = 1;
    /// <summary>Card picture id.</summary>
    public string avatar = "";
    /// <summary>Current lives.</summary>
    public float health = 1;
    /// <summary>Current damage per second.</summary>
    public float dmg = 1;
    /// <summary>Current range.</summary>
    public float range = 1;
    /// <summary>Current speed.</summary>
    public float movSpeed;
    /// <summary>Gold cost of deploying the unit, and its worth in a level's budget.</summary>
    public int price = 1;
    /// <summary>Card id (player units) or the id under which kills of this enemy are counted.</summary>
    public int id;
    /// <summary>True for player units and cards: the level comes from the profile.</summary>
    public bool isPlayer;

    /// <inheritdoc />
    protected override void OnActivated() => UpdateInfo();

    /// <summary>Recomputes the current values from the base values and the level.</summary>
    public void UpdateInfo()
    {
        if (isPlayer) level = Game.Store.GetInt(ProfileKeys.P(id), 1);
        ApplyLevel();
    }

    /// <summary>Recomputes the current values from the base values and <see cref="level"/> without reading the profile.</summary>
    public void ApplyLevel()
    {
        var now = AtLevel(level);
        health = now.Health;
        movSpeed = now.Speed;
        range = now.Range;
        dmg = now.Damage;
    }

    /// <summary>
    /// The card's values at a level: each level above the first adds a fifth of the base lives
    /// (whole lives only), a tenth of the base speed and range and a quarter of the base damage.
    /// </summary>
    public LevelValues AtLevel(int atLevel)
    {
        float a = atLevel - 1;
        return new LevelValues(
            MathF.Truncate(b_health + b_health * (a * 0.2f)),
            b_movSpeed + b_movSpeed * (a * 0.1f),
            b_range + b_range * (a * 0.1f),
            b_dmg + b_dmg * (a * 0.25f));
    }

    /// <summary>Copies the identity, price, base values and picture of another record (not the level, not recomputed).</summary>
    public void copyStats(Stats b)
    {
        id = b.id;
        Name = b.Name;
        price = b.price;
        b_health = b.b_health;
        b_dmg = b.b_dmg;
        b_range = b.b_range;
        b_movSpeed = b.b_movSpeed;
        avatar = b.avatar;
    }
}

/// <summary>A card's lives, speed, range and damage at one level.</summary>
/// <param name="Health">Lives.</param>
/// <param name="Speed">Speed.</param>
/// <param name="Range">Range.</param>
/// <param name="Damage">Damage per second.</param>
public readonly record struct LevelValues(float Health, float Speed, float Range, float Damage);
