using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The character gallery: a row of card tiles, the selected unit's figure turning on its stand, its
/// level, stats, copies and deployment price, and the purchase of a locked card for its price x 400
/// coins. Built by the gallery scene (<see cref="Scenes.GalleryScene.Build"/>).
/// </summary>
public sealed class CharacterView : Component
{
    /// <summary>Coins a locked card costs per gold of its deployment price.</summary>
    public const int PricePerGold = 400;

    /// <summary>The tiles; tile i shows card id i.</summary>
    public Card[] cards = Array.Empty<Card>();
    /// <summary>The unit figures; figure i belongs to card i, only the selected one is shown.</summary>
    public SceneObject[] Characters = Array.Empty<SceneObject>();
    /// <summary>The selected tile.</summary>
    public int Id;
    /// <summary>The tile row's scroll position.</summary>
    public ScrollView? sc;
    /// <summary>Picture of the selected card.</summary>
    public Image? AvatarImg;
    /// <summary>Name of the selected card.</summary>
    public Text? CardNameText;
    /// <summary>Level of the selected card (a bare number).</summary>
    public Text? LevelText;
    /// <summary>Damage.</summary>
    public Text? DamageText;
    /// <summary>Health.</summary>
    public Text? HealthText;
    /// <summary>Range.</summary>
    public Text? RangeText;
    /// <summary>Speed.</summary>
    public Text? SpeedText;
    /// <summary>Damage bar.</summary>
    public Image? DmgFillBar;
    /// <summary>Health bar.</summary>
    public Image? HealthFillBar;
    /// <summary>Range bar.</summary>
    public Image? RangeFillBar;
    /// <summary>Speed bar.</summary>
    public Image? SpeedFillBar;
    /// <summary>The deployment price in gold.</summary>
    public Text? CostText;
    /// <summary>Copies collected against copies needed.</summary>
    public Image? FillBar;
    /// <summary>Copies collected, "/", copies needed.</summary>
    public Text? RemainingCardsText;
    /// <summary>Shown when an unlocked card has enough copies for an upgrade.</summary>
    public SceneObject? Hint;
    /// <summary>Copies the selected card needs.</summary>
    public int CardsNeeded = 1;
    /// <summary>The buy button; shown only for a locked card beyond the starters.</summary>
    public SceneObject? BuyBtn;
    /// <summary>The purchase price in coins, or 0.</summary>
    public Text? priceText;
    /// <summary>The price with its caption, shown for a card that is for sale.</summary>
    public SceneObject? PriceGroup;
    /// <summary>Says that an owned card is in the collection (no price for it).</summary>
    public SceneObject? OwnedNote;
    /// <summary>The coin balance.</summary>
    public Text? coinText;
    /// <summary>Shown when the coins do not suffice.</summary>
    public SceneObject? InsufficentCoins;
    /// <summary>Shown after a purchase.</summary>
    public SceneObject? CardUnlocked;
    /// <summary>Loading overlay shown when leaving.</summary>
    public SceneObject? Loading;

    private SequenceHandle? bar;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var n = Math.Min(cards.Length, CardCatalogue.Count);
        for (var i = 0; i < n; i++)
        {
            if (cards[i].Object.GetComponent<Stats>() is { } s && CardCatalogue.StatsOf(i) is { } src) s.copyStats(src);
            cards[i].UpdateInfo();
        }
        StartSequence(Opening());
        UpdateCoins();
    }

    private IEnumerator Opening()
    {
        Id = 0;
        yield return Wait.Seconds(0.2f);
        UpdateInfo();
    }

    private Stats? Selected => Id >= 0 && Id < cards.Length ? cards[Id].Object.GetComponent<Stats>() : null;

    /// <summary>Shows the coin balance.</summary>
    public void UpdateCoins()
    {
        if (coinText is not null) coinText.Value = Wallet.Coins(Store).ToString();
    }

    /// <summary>Selects tile <paramref name="id"/>.</summary>
    public void ShowInfo(int id)
    {
        Id = Math.Clamp(id, 0, Math.Max(0, cards.Length - 1));
        BGM.Click();
        UpdateInfo();
    }

    /// <summary>The next tile (stays on the last).</summary>
    public void NextCard() => Browse(+1);

    /// <summary>The previous tile (stays on the first).</summary>
    public void PreCard() => Browse(-1);

    private void Browse(int by)
    {
        Id = Math.Clamp(Id + by, 0, Math.Max(0, cards.Length - 1));
        if (sc is not null && cards.Length > 0) sc.NormalizedPosition = (float)Id / cards.Length;
        UpdateInfo();
        BGM.Click();
    }

    /// <summary>Refreshes the detail view for the selected tile.</summary>
    public void UpdateInfo()
    {
        var s = Selected;
        if (s is null) return;
        PanelWidgets.Show(Hint, false);
        if (FillBar is not null) FillBar.FillAmount = 0f;
        for (var i = 0; i < cards.Length; i++)
            CardTileBuilder.SetOutline(cards[i], i == Id ? CardTileBuilder.Selected : CardTileBuilder.Cyan);

        var tile = cards[Id];
        if (tile.locked && s.id >= ProfileKeys.StarterCards)
        {
            PanelWidgets.Show(BuyBtn, true);
            PanelWidgets.Show(PriceGroup, true);
            PanelWidgets.Show(OwnedNote, false);
            if (priceText is not null) priceText.Value = ((long)s.price * PricePerGold).ToString();
        }
        else
        {
            PanelWidgets.Show(BuyBtn, false);
            PanelWidgets.Show(PriceGroup, false);
            PanelWidgets.Show(OwnedNote, true);
            if (priceText is not null) priceText.Value = "0";
        }

        foreach (var c in Characters) PanelWidgets.Show(c, false);
        if (Id < Characters.Length) PanelWidgets.Show(Characters[Id], true);

        if (LevelText is not null) LevelText.Value = s.level.ToString();
        if (AvatarImg is not null) AvatarImg.Picture = s.avatar;
        if (CardNameText is not null) CardNameText.Value = s.Name;
        SetStat(DamageText, DmgFillBar, s.dmg, StatFormat.DamageScale);
        SetStat(HealthText, HealthFillBar, s.health, StatFormat.HealthScale);
        SetStat(RangeText, RangeFillBar, s.range, StatFormat.RangeScale);
        SetStat(SpeedText, SpeedFillBar, s.movSpeed, StatFormat.SpeedScale);
        if (CostText is not null) CostText.Value = s.price.ToString();
        StopSequence(bar);
        bar = StartSequence(Copies(s, tile.locked));
    }

    private static void SetStat(Text? text, Image? fill, float value, float scale)
    {
        if (text is not null) text.Value = StatFormat.Num(value);
        if (fill is not null) fill.FillAmount = StatFormat.Fill(value, scale);
    }

    private IEnumerator Copies(Stats s, bool locked)
    {
        float x = Store.GetInt(ProfileKeys.CardsFound(s.id), 1);
        CardsNeeded = CardCatalogue.CardsNeeded(s.level);
        Log(CardsNeeded.ToString());
        if (RemainingCardsText is not null) RemainingCardsText.Value = x + "/" + CardsNeeded;
        var t = Math.Clamp(x / CardsNeeded, 0f, 1f);
        if (!locked && x >= CardsNeeded) PanelWidgets.Show(Hint, true);
        while (FillBar is not null && FillBar.FillAmount < t)
        {
            FillBar.FillAmount = Math.Min(1f, FillBar.FillAmount + 0.01f);
            yield return null;
        }
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Buys the selected locked card for its price x 400 coins.</summary>
    public void UnLock()
    {
        BGM.Click();
        var s = Selected;
        if (s is null) return;
        // Only a locked card beyond the starters is for sale, whatever the screen shows.
        if (ProfileKeys.IsUnlocked(Store, s.id)) { UpdateInfo(); return; }
        var p = (long)s.price * PricePerGold;
        var coins = Wallet.Coins(Store);
        if (coins < p)
        {
            ModalPanels.Say(InsufficentCoins, s.Name + " costs " + p + " coins; you have " + coins + ".");
            return;
        }
        Store.SetInt(ProfileKeys.Coins, (int)(coins - p));
        Store.SetInt(ProfileKeys.UCard(s.id), 1);
        Store.Save();
        cards[Id].UpdateInfo();
        UpdateInfo();
        UpdateCoins();
        ModalPanels.Say(CardUnlocked, s.Name + " joins your collection. Put it in your deck from the main menu.");
    }

    /// <summary>Back to the main menu.</summary>
    public void Back()
    {
        BGM.instance?.BtnClickSFX2();
        PanelWidgets.Show(Loading, true);
        if (Game.Scenes.Has(BuildIndex.MainMenu)) Game.LoadScene(BuildIndex.MainMenu);
    }
}
