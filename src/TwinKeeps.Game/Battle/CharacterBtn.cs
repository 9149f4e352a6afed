using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>One deck card button of the battle: the unit's picture, level, price, name and current stats.</summary>
public sealed class CharacterBtn : Component
{
    /// <summary>Card level shown.</summary>
    public int level = 1;
    /// <summary>Gold cost shown.</summary>
    public int price = 10;
    /// <summary>The level text.</summary>
    public Text? LevelText;
    /// <summary>The price text.</summary>
    public Text? PriceText;
    /// <summary>The second price text.</summary>
    public Text? PriceText2;
    /// <summary>The card picture.</summary>
    public Image? avatar;
    /// <summary>The picture to show.</summary>
    public string sp = "";
    /// <summary>The unit's name.</summary>
    public Text? NameText;
    /// <summary>Current lives.</summary>
    public Text? HealthText;
    /// <summary>Current range.</summary>
    public Text? RangeText;
    /// <summary>Current damage.</summary>
    public Text? DmgText;
    /// <summary>Current speed.</summary>
    public Text? SpeedText;
    /// <summary>The button's own stats record, filled from the unit's template.</summary>
    public Stats? _mstat;
    /// <summary>Stats panel of the card, shown while the card is chosen.</summary>
    public SceneObject? StatsOBJ;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _mstat ??= Object.GetComponent<Stats>();
        UpdateInfo();
    }

    /// <summary>Refreshes the card's texts from its level, price, picture and stats record.</summary>
    public void UpdateInfo()
    {
        if (LevelText is not null) LevelText.Value = level.ToString();
        if (PriceText is not null) PriceText.Value = price.ToString();
        if (PriceText2 is not null) PriceText2.Value = price.ToString();
        if (avatar is not null) avatar.Picture = sp;
        if (_mstat is null) return;
        if (NameText is not null) NameText.Value = _mstat.Name;
        if (HealthText is not null) HealthText.Value = General(_mstat.health);
        if (RangeText is not null) RangeText.Value = General(_mstat.range);
        if (SpeedText is not null) SpeedText.Value = General(_mstat.movSpeed);
        if (DmgText is not null) DmgText.Value = General(_mstat.dmg);
    }

    /// <summary>A number in the general format: shortest form, up to seven significant digits (12, 1.5).</summary>
    public static string General(float v) => v.ToString("G7", System.Globalization.CultureInfo.InvariantCulture);
}
