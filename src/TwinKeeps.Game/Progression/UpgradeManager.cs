using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The upgrade screen: a grid of card tiles and an info panel with the selected card's stats, its
/// gains at the next level, the cost and the upgrade button. Build it with
/// <see cref="UpgradeScreenBuilder.Build"/>; open it by showing its object.
/// </summary>
public sealed class UpgradeManager : Component
{
    /// <summary>Coins an upgrade costs for each copy the card's level needs.</summary>
    public const int CoinsPerCopyNeeded = 200;

    /// <summary>The tiles; tile i shows card id i.</summary>
    public Card[] cards = Array.Empty<Card>();
    /// <summary>The selected tile (= card id).</summary>
    public int Id;
    /// <summary>The info panel.</summary>
    public SceneObject? InfoPanel;
    /// <summary>Picture of the selected card.</summary>
    public Image? AvatarImg;
    /// <summary>Name of the selected card.</summary>
    public Text? CardNameText;
    /// <summary>"Level " and the level of the selected card.</summary>
    public Text? LevelText;
    /// <summary>Current damage.</summary>
    public Text? DamageText;
    /// <summary>Current health.</summary>
    public Text? HealthText;
    /// <summary>Current range.</summary>
    public Text? RangeText;
    /// <summary>Current speed.</summary>
    public Text? SpeedText;
    /// <summary>Current damage bar.</summary>
    public Image? DmgFillBar;
    /// <summary>Current health bar.</summary>
    public Image? HealthFillBar;
    /// <summary>Current range bar.</summary>
    public Image? RangeFillBar;
    /// <summary>Current speed bar.</summary>
    public Image? SpeedFillBar;
    /// <summary>Damage gain at the next level.</summary>
    public Text? DamageText2;
    /// <summary>Health gain at the next level.</summary>
    public Text? HealthText2;
    /// <summary>Range gain at the next level.</summary>
    public Text? RangeText2;
    /// <summary>Speed gain at the next level.</summary>
    public Text? SpeedText2;
    /// <summary>Damage bar at the next level.</summary>
    public Image? DmgFillBar2;
    /// <summary>Health bar at the next level.</summary>
    public Image? HealthFillBar2;
    /// <summary>Range bar at the next level.</summary>
    public Image? RangeFillBar2;
    /// <summary>Speed bar at the next level.</summary>
    public Image? SpeedFillBar2;
    /// <summary>The unit's deployment price in gold.</summary>
    public Text? CostText;
    /// <summary>The upgrade cost in coins.</summary>
    public Text? tCost;
    /// <summary>The coin balance.</summary>
    public Text? tCash;
    /// <summary>Copies of the selected card against its requirement.</summary>
    public Image? FillBar;
    /// <summary>Copies collected, "/", copies needed.</summary>
    public Text? RemainingCardsText;
    /// <summary>Shown when the copies suffice.</summary>
    public SceneObject? Hint;
    /// <summary>The upgrade button; interactable only when the copies suffice.</summary>
    public Button? UpgradeBtn;
    /// <summary>Copies the selected card needs.</summary>
    public int CardsNeeded = 1;
    /// <summary>Message shown when the coins do not suffice.</summary>
    public SceneObject? InsufficentCoins;
    /// <summary>Confirmation shown after an upgrade.</summary>
    public SceneObject? CardUpgraded;
    /// <summary>The confirmation's card, level and stats (when the confirmation has them).</summary>
    public UpgradedMessage? Upgraded;
    /// <summary>Shown in place of the info panel until a card is chosen.</summary>
    public SceneObject? EmptyHint;

    [Configuration] private int CostToUpgrade;
    private bool filled;
    private SequenceHandle? bar;

    /// <summary>Coins the selected card's upgrade costs.</summary>
    public int UpgradeCost => CostToUpgrade;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (tCash is not null) tCash.Value = Wallet.Coins(Store).ToString();
        if (!filled) FillTiles();
        if (cards.Any(c => !c.Object.ActiveSelf)) StartSequence(Reveal());
    }

    private void FillTiles()
    {
        filled = true;
        var n = Math.Min(cards.Length, CardCatalogue.Count);
        for (var i = 0; i < n; i++)
        {
            if (cards[i].Object.GetComponent<Stats>() is { } s && CardCatalogue.StatsOf(i) is { } src) s.copyStats(src);
            cards[i].UpdateInfo();
        }
    }

    private IEnumerator Reveal()
    {
        yield return Wait.Seconds(0.05f);
        foreach (var c in cards)
        {
            if (c.Object.ActiveSelf) continue;
            yield return Wait.Seconds(0.05f);
            c.Object.SetActive(true);
        }
    }

    /// <summary>Selects tile <paramref name="id"/> and opens the info panel.</summary>
    public void ShowInfo(int id)
    {
        BGM.Click();
        Id = id;
        PanelWidgets.Show(InfoPanel, true);
        PanelWidgets.Show(EmptyHint, false);
        UpdateInfo();
    }

    private Stats? Selected => Id >= 0 && Id < cards.Length ? cards[Id].Object.GetComponent<Stats>() : null;

    /// <summary>Refreshes the info panel for the selected tile.</summary>
    public void UpdateInfo()
    {
        var s = Selected;
        if (s is null) return;
        s.UpdateInfo();
        PanelWidgets.Show(Hint, false);
        if (UpgradeBtn is not null) UpgradeBtn.Interactable = false;
        if (FillBar is not null) FillBar.FillAmount = 0f;
        if (tCash is not null) tCash.Value = Wallet.Coins(Store).ToString();
        var level = s.level;
        if (LevelText is not null) LevelText.Value = "Level " + level;
        if (AvatarImg is not null) AvatarImg.Picture = s.avatar;
        if (CardNameText is not null) CardNameText.Value = s.Name;

        SetStat(DamageText, DmgFillBar, s.dmg, StatFormat.DamageScale);
        SetStat(HealthText, HealthFillBar, s.health, StatFormat.HealthScale);
        SetStat(RangeText, RangeFillBar, s.range, StatFormat.RangeScale);
        SetStat(SpeedText, SpeedFillBar, s.movSpeed, StatFormat.SpeedScale);

        var next = s.AtLevel(level + 1);
        SetGain(DamageText2, DmgFillBar2, next.Damage, s.dmg, StatFormat.DamageScale);
        SetGain(HealthText2, HealthFillBar2, next.Health, s.health, StatFormat.HealthScale);
        SetGain(RangeText2, RangeFillBar2, next.Range, s.range, StatFormat.RangeScale);
        SetGain(SpeedText2, SpeedFillBar2, next.Speed, s.movSpeed, StatFormat.SpeedScale);

        if (CostText is not null) CostText.Value = s.price.ToString();
        StopSequence(bar);
        bar = StartSequence(PanelBar(s));
    }

    private static void SetStat(Text? text, Image? fill, float value, float scale)
    {
        if (text is not null) text.Value = StatFormat.Num(value);
        if (fill is not null) fill.FillAmount = StatFormat.Fill(value, scale);
    }

    private static void SetGain(Text? text, Image? fill, float next, float now, float scale)
    {
        if (text is not null) text.Value = "+" + StatFormat.Num(next - now);
        if (fill is not null) fill.FillAmount = StatFormat.Fill(next, scale);
    }

    private IEnumerator PanelBar(Stats s)
    {
        float x = Store.GetInt(ProfileKeys.CardsFound(s.id), 1);
        CardsNeeded = CardCatalogue.CardsNeeded(s.level);
        CostToUpgrade = CardsNeeded * CoinsPerCopyNeeded;
        if (tCost is not null) tCost.Value = CostToUpgrade.ToString();
        if (RemainingCardsText is not null) RemainingCardsText.Value = x + "/" + CardsNeeded;
        var t = Math.Clamp(x / CardsNeeded, 0f, 1f);
        if (x >= CardsNeeded)
        {
            if (UpgradeBtn is not null) UpgradeBtn.Interactable = true;
            PanelWidgets.Show(Hint, true);
        }
        while (FillBar is not null && FillBar.FillAmount < t)
        {
            FillBar.FillAmount = Math.Min(1f, FillBar.FillAmount + 0.01f);
            yield return null;
        }
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>
    /// Upgrades the selected card: spends its copies and the coins and raises its level. Copies,
    /// coins and level are read again from the profile first, so a screen left stale by a payment
    /// elsewhere can never drive a count below zero.
    /// </summary>
    public void Upgrade()
    {
        BGM.Click();
        var s = Selected;
        if (s is null) return;
        var level = Store.GetInt(ProfileKeys.P(s.id), 1);
        var needed = CardCatalogue.CardsNeeded(level);
        var cost = needed * CoinsPerCopyNeeded;
        var copies = Store.GetInt(ProfileKeys.CardsFound(s.id), 1);
        var coins = Wallet.Coins(Store);
        if (copies < needed)
        {
            UpdateInfo();
            return;
        }
        if (coins < cost)
        {
            ModalPanels.Say(InsufficentCoins, "This upgrade costs " + cost + " coins; you have " + coins + ".");
            return;
        }
        Store.SetInt(ProfileKeys.CardsFound(s.id), copies - needed);
        Store.SetInt(ProfileKeys.Coins, coins - cost);
        Store.SetInt(ProfileKeys.P(s.id), level + 1);
        Store.Save();
        cards[Id].UpdateInfo();
        UpdateInfo();
        if (Upgraded is not null) Upgraded.Show(s, level);
        else PanelWidgets.Show(CardUpgraded, true);
    }
}
