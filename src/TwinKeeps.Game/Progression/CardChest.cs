using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The chest panel: pays a fixed run of rewards set by the chest's type (draws of an available card
/// with a number of copies, then always coins last), one per press of its button. Showing the panel
/// opens the chest. Build one with <see cref="CardChestBuilder.Build"/>.
/// </summary>
public sealed class CardChest : RewardPanel
{
    /// <summary>Chest type 0, 1 or 2: the number of card draws before the coins.</summary>
    public int Chesttype;
    /// <summary>Rewards still to pay.</summary>
    public int count = 1;
    /// <summary>Which reward of how many is on screen, for example 2 OF 3.</summary>
    public Text? reaminigRewardsText;
    /// <summary>Label of the button: "MORE" on card rewards, "GREAT" on the coins.</summary>
    public Text? OkBtnText;

    [Configuration] private int cardId;
    [Configuration] private int numCards;
    [Configuration] private int Cashtogive;

    /// <summary>Card id of the last card draw.</summary>
    public int DrawnCard => cardId;
    /// <summary>Copies of the last card draw.</summary>
    public int DrawnCopies => numCards;
    /// <summary>Coins of the last coin reward.</summary>
    public int DrawnCoins => Cashtogive;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        PlayOpening();
        count = Chesttype + 1;
        StartSequence(ChestStep());
    }

    private IEnumerator ChestStep()
    {
        ResetDisplays();
        if (reaminigRewardsText is not null)
            reaminigRewardsText.Value = (Chesttype + 2 - count) + " OF " + (Chesttype + 1);
        yield return Wait.EndOfFrame;
        ClearCounter();
        if (count > 1)
        {
            UnlockCards();
            if (OkBtnText is not null) OkBtnText.Value = "MORE";
        }
        else
        {
            if (OkBtnText is not null) OkBtnText.Value = "GREAT";
            GiveCash();
        }
        count--;
    }

    /// <summary>One card draw: an unlocked or starter card with a number of copies set by the rewards left.</summary>
    public void UnlockCards()
    {
        PanelWidgets.Show(CharacterCard, true);
        var size = Math.Max(1, CardCatalogue.Count);
        do cardId = Random.Range(0, size);
        while (!ProfileKeys.IsUnlocked(Store, cardId));
        ShowAvatar(cardId);
        numCards = count switch
        {
            2 => Random.Range(20, 100),
            3 => Random.Range(30, 500),
            _ => Random.Range(1, 50),
        };
        var c = Store.GetInt(ProfileKeys.CardsFound(cardId), 1);
        Store.SetInt(ProfileKeys.CardsFound(cardId), CardCatalogue.AddClamped(c, numCards));
        Store.Save();
        StartSequence(CardDisplay(cardId, numCards, 0.01f, 0.02f));
    }

    /// <summary>The coin reward that ends every chest.</summary>
    public void GiveCash()
    {
        Cashtogive = Chesttype switch
        {
            0 => Random.Range(50, 250),
            1 or 2 => Random.Range(100, 500),
            _ => Cashtogive,
        };
        Cashtogive = Cashtogive / 10 * 10;
        StartSequence(CoinPayment(Cashtogive, 0.02f));
    }

    /// <summary>The button: the next reward, or closes the chest after the coins.</summary>
    public void OK()
    {
        BGM.Click();
        if (count > 0)
        {
            StartSequence(ChestStep());
            return;
        }
        count = Chesttype + 1;
        Object.SetActive(false);
    }
}
