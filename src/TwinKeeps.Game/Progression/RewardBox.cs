using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The reward panel that pays one reward: experience points, coins or copies of one card. A caller
/// fills in what to pay and shows the panel's object; showing it starts the payment, and OK hides it
/// and raises <see cref="Rewarded"/>. Build one with <see cref="RewardBoxBuilder.Build"/>.
/// </summary>
public sealed class RewardBox : RewardPanel
{
    /// <summary>The kinds of reward.</summary>
    public enum RewardType
    {
        /// <summary>Experience points.</summary>
        xp = 0,
        /// <summary>Coins.</summary>
        coins = 1,
        /// <summary>Copies of one card.</summary>
        card = 2,
    }

    /// <summary>Kind of reward to pay.</summary>
    public RewardType mRewardType;
    /// <summary>Coins or experience points to pay.</summary>
    public int Cashtogive;
    /// <summary>Card id of the card to pay.</summary>
    public int cardId;
    /// <summary>Copies to pay.</summary>
    public int numCards;
    /// <summary>The caller has paid the card already (with the rest of its event): the box only shows it.</summary>
    public bool alreadyPaid;
    /// <summary>Set when the player pressed OK; never cleared by the box.</summary>
    [NotCopied] public bool Rewarded;
    /// <summary>The experience display (shown for experience rewards).</summary>
    public SceneObject? XpCard;

    /// <summary>True while a payment animation runs (OK not yet shown).</summary>
    public bool Paying => payment is { Running: true } || inner is { Running: true };

    private SequenceHandle? payment;
    private SequenceHandle? inner;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        PlayOpening();
        payment = StartSequence(Pay());
    }

    private IEnumerator Pay()
    {
        ResetDisplays();
        PanelWidgets.Show(XpCard, false);
        // Callers may fill in the reward right after showing the panel, within the same frame.
        yield return Wait.EndOfFrame;
        ClearCounter();
        switch (mRewardType)
        {
            case RewardType.card: UnlockCards(); break;
            case RewardType.coins: GiveCash(); break;
            default: GiveXP(); break;
        }
    }

    /// <summary>Pays the copies of <see cref="cardId"/>, unlocking the card, then shows its copies.</summary>
    public void UnlockCards()
    {
        PanelWidgets.Show(CharacterCard, true);
        ShowAvatar(cardId);
        if (!alreadyPaid)
        {
            if (Store.GetInt(ProfileKeys.UCard(cardId), 0) != 1) Store.SetInt(ProfileKeys.UCard(cardId), 1);
            var c = Store.GetInt(ProfileKeys.CardsFound(cardId), 1);
            Store.SetInt(ProfileKeys.CardsFound(cardId), CardCatalogue.AddClamped(c, numCards));
            Store.Save();
        }
        inner = StartSequence(CardDisplay(cardId, numCards, 0.02f, 0.01f));
    }

    /// <summary>Counts the coins up and adds them to the balance.</summary>
    public void GiveCash() => inner = StartSequence(CoinPayment(Cashtogive, 0.01f));

    /// <summary>Counts the experience points up and adds them to "Xp".</summary>
    public void GiveXP() => inner = StartSequence(XpPayment(Cashtogive));

    private IEnumerator XpPayment(int amount)
    {
        PanelWidgets.Show(XpCard, true);
        PanelWidgets.Show(cardsFoundText?.Object, false);
        CaptionCounter(XpCaption);
        yield return Wait.Seconds(0.1f);
        PanelWidgets.Show(cardsFoundText?.Object, true);
        yield return Wait.Seconds(0.1f);
        foreach (var k in CountUp(amount, CashCountStep))
        {
            if (cardsFoundText is not null) cardsFoundText.Value = k.ToString();
            yield return Wait.Seconds(0.01f);
        }
        // Added to the points as they stand now, so points won meanwhile are kept.
        Store.SetInt(ProfileKeys.Xp, CardCatalogue.AddClamped(Store.GetInt(ProfileKeys.Xp, 0), amount));
        Store.Save();
        yield return Wait.Seconds(0.1f);
        PanelWidgets.Show(OkBtn, true);
    }

    /// <summary>The OK button: marks the reward taken and hides the panel.</summary>
    public void OK()
    {
        BGM.Click();
        Rewarded = true;
        Object.SetActive(false);
    }
}
