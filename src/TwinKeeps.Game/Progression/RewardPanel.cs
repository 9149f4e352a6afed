using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// What the reward box and the card chest share: the card and coin displays, the count-up of the paid
/// amount, the card's copies bar and the coin payment that ends with the balance written.
/// </summary>
public abstract class RewardPanel : Component
{
    /// <summary>The card display (shown for card rewards).</summary>
    public SceneObject? CharacterCard;
    /// <summary>The coin display (shown for coin rewards).</summary>
    public SceneObject? CoinsCard;
    /// <summary>Picture of the paid card.</summary>
    public Image? AvatarImg;
    /// <summary>Name of the paid card.</summary>
    public Text? cardNameText;
    /// <summary>"LEVEL " and the paid card's level.</summary>
    public Text? cardLevelText;
    /// <summary>Copies held, "/", copies needed for the next upgrade.</summary>
    public Text? cardNeededText;
    /// <summary>The counter that counts the paid amount up.</summary>
    public Text? cardsFoundText;
    /// <summary>Says what the counter counts: copies, coins or experience.</summary>
    public Text? counterCaption;
    /// <summary>Progress of the card toward its next upgrade (0 to 1).</summary>
    public Image? FillBar;
    /// <summary>Shown when the card has enough copies for an upgrade.</summary>
    public SceneObject? Hint;
    /// <summary>Coin balance before the payment, then "+" and the amount.</summary>
    public Text? TotalCashText;
    /// <summary>Coin balance after the payment.</summary>
    public Text? TotalCashText2;
    /// <summary>Says what <see cref="TotalCashText"/> shows: the balance, then the coins added.</summary>
    public Text? balanceCaption;
    /// <summary>The "NEW BALANCE" caption, shown with the new balance only.</summary>
    public SceneObject? newBalanceCaption;
    /// <summary>Highlight shown while the plus sign and the amount are on screen.</summary>
    public SceneObject? highlightCash;
    /// <summary>The OK button; hidden until the payment animation has finished.</summary>
    public SceneObject? OkBtn;
    /// <summary>Copies the shown card needs for its next upgrade.</summary>
    public int CardsNeeded = 1;
    [Configuration] private int Level = 1;

    /// <summary>Level of the card last shown.</summary>
    public int ShownLevel => Level;

    /// <summary>Step of the card count-up for d copies still to count.</summary>
    public static int CardCountStep(int d) => d > 100 ? 20 : d > 50 ? 10 : d > 10 ? 5 : 1;

    /// <summary>Step of the coin and experience count-up for d still to count.</summary>
    public static int CashCountStep(int d) =>
        d > 5000 ? 1000 : d > 2000 ? 500 : d > 1000 ? 100 : d > 500 ? 50 : d > 100 ? 20 : d > 10 ? 10 : 1;

    /// <summary>Every value a count-up of <paramref name="amount"/> shows, in order (0 up to the amount itself).</summary>
    public static IEnumerable<int> CountUp(int amount, Func<int, int> step)
    {
        for (long k = 0; k <= amount; k += step((int)(amount - k))) yield return (int)k;
    }

    /// <summary>Plays the panel's opening motion (the callers simply show the panel's object).</summary>
    protected void PlayOpening()
    {
        if (Object.GetComponent<PanelTransition>() is { Moving: true }) return;
        PanelTransition.Open(Object);
    }

    /// <summary>Captions of the balance line: before the payment and once the amount is added.</summary>
    public const string BalanceCaption = "BALANCE", AddedCaption = "ADDED";

    /// <summary>Captions of the counter for each kind of reward.</summary>
    public const string CopiesCaption = "COPIES FOUND", CoinsCaption = "COINS EARNED", XpCaption = "EXPERIENCE EARNED";

    /// <summary>Says under the counter what it counts.</summary>
    protected void CaptionCounter(string caption)
    {
        if (counterCaption is not null) counterCaption.Value = caption;
    }

    /// <summary>
    /// Hides the displays and empties every text of the last payment before a new one starts, so
    /// no frame shows the previous amount, balance or card while the next payment gets ready.
    /// </summary>
    protected void ResetDisplays()
    {
        PanelWidgets.Show(OkBtn, false);
        PanelWidgets.Show(CharacterCard, false);
        PanelWidgets.Show(CoinsCard, false);
        PanelWidgets.Show(Hint, false);
        PanelWidgets.Show(highlightCash, false);
        PanelWidgets.Show(cardsFoundText?.Object, false);
        PanelWidgets.Show(newBalanceCaption, false);
        if (balanceCaption is not null) balanceCaption.Value = BalanceCaption;
        foreach (var text in new[] { cardsFoundText, TotalCashText, TotalCashText2, cardNameText, cardLevelText, cardNeededText })
            if (text is not null) text.Value = "";
        if (FillBar is not null) FillBar.FillAmount = 0f;
    }

    /// <summary>Empties the counter text.</summary>
    protected void ClearCounter()
    {
        if (cardsFoundText is not null) cardsFoundText.Value = "";
    }

    /// <summary>Shows the card's picture.</summary>
    protected void ShowAvatar(int cardId)
    {
        if (AvatarImg is not null) AvatarImg.Picture = CardCatalogue.StatsOf(cardId)?.avatar ?? "";
    }

    /// <summary>
    /// The card display: level, name, copies against the requirement, the count-up of the paid copies
    /// and the copies bar filling by <paramref name="barStep"/> every <paramref name="barInterval"/> s.
    /// </summary>
    protected IEnumerator CardDisplay(int cardId, int paid, float barStep, float barInterval)
    {
        PanelWidgets.Show(Hint, false);
        PanelWidgets.Show(cardsFoundText?.Object, false);
        CaptionCounter(CopiesCaption);
        if (FillBar is not null) FillBar.FillAmount = 0f;
        // the card shows its own name and level from its first frame, not the last card's
        if (cardNameText is not null) cardNameText.Value = CardCatalogue.StatsOf(cardId)?.Name ?? "";
        if (cardLevelText is not null) cardLevelText.Value = "LEVEL " + Store.GetInt(ProfileKeys.P(cardId), 1);
        if (cardNeededText is not null) cardNeededText.Value = "";
        yield return Wait.Seconds(0.1f);

        Level = Store.GetInt(ProfileKeys.P(cardId), 1);
        float x = Store.GetInt(ProfileKeys.CardsFound(cardId), 1);
        if (cardLevelText is not null) cardLevelText.Value = "LEVEL " + Level;
        if (cardNameText is not null) cardNameText.Value = CardCatalogue.StatsOf(cardId)?.Name ?? "";
        CardsNeeded = CardCatalogue.CardsNeeded(Level);
        if (cardNeededText is not null) cardNeededText.Value = (int)x + "/" + CardsNeeded;
        var target = Math.Clamp(x / CardsNeeded, 0f, 1f);
        if (x >= CardsNeeded) PanelWidgets.Show(Hint, true);
        yield return Wait.Seconds(0.5f);

        PanelWidgets.Show(cardsFoundText?.Object, true);
        foreach (var k in CountUp(paid, CardCountStep))
        {
            if (cardsFoundText is not null) cardsFoundText.Value = k.ToString();
            yield return Wait.Seconds(0.01f);
        }

        while (FillBar is not null && FillBar.FillAmount < target)
        {
            FillBar.FillAmount = Math.Min(1f, FillBar.FillAmount + barStep);
            yield return Wait.Seconds(barInterval);
        }
        yield return Wait.Seconds(0.1f);
        PanelWidgets.Show(OkBtn, true);
    }

    /// <summary>
    /// The coin payment: the balance, the count-up, "+" and the amount, then the new balance written
    /// and saved. The amount is added to the balance as it stands at the moment of writing, so coins
    /// spent or won elsewhere during the animation are kept.
    /// </summary>
    protected IEnumerator CoinPayment(int amount, float stepSeconds)
    {
        PanelWidgets.Show(CoinsCard, true);
        PanelWidgets.Show(cardsFoundText?.Object, false);
        CaptionCounter(CoinsCaption);
        var before = Wallet.Coins(Store);
        if (TotalCashText is not null) TotalCashText.Value = before.ToString();
        if (TotalCashText2 is not null) TotalCashText2.Value = "";
        yield return Wait.Seconds(0.1f);
        PanelWidgets.Show(cardsFoundText?.Object, true);
        yield return Wait.Seconds(0.1f);

        foreach (var k in CountUp(amount, CashCountStep))
        {
            if (cardsFoundText is not null) cardsFoundText.Value = k.ToString();
            yield return Wait.Seconds(stepSeconds);
        }

        PanelWidgets.Show(highlightCash, true);
        if (TotalCashText is not null) TotalCashText.Value = "+" + amount;
        if (balanceCaption is not null) balanceCaption.Value = AddedCaption;
        yield return Wait.Seconds(1.2f);

        var after = CardCatalogue.AddClamped(Wallet.Coins(Store), amount);
        if (TotalCashText2 is not null) TotalCashText2.Value = after.ToString();
        PanelWidgets.Show(newBalanceCaption, true);
        PanelWidgets.Show(highlightCash, false);
        Store.SetInt(ProfileKeys.Coins, after);
        Store.Save();
        yield return Wait.Seconds(0.1f);
        PanelWidgets.Show(OkBtn, true);
    }
}
