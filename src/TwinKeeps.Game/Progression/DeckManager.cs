using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The deck screen: the deck slots above the collection. The player presses a slot's change button,
/// then the select button of an unlocked card, and the card moves into that slot; the battle's card
/// bar is built from these slots. Build it with <see cref="DeckScreenBuilder.Build"/>.
/// </summary>
public sealed class DeckManager : Component
{
    /// <summary>Animation trigger fired on a slot that just got a new card.</summary>
    public const string ZoomTrigger = "zoom";

    /// <summary>The deck slot tiles in slot order.</summary>
    public Card[] Deck_cards = Array.Empty<Card>();
    /// <summary>The collection tiles; tile i shows card id i.</summary>
    public Card[] cards = Array.Empty<Card>();
    /// <summary>Select button of each collection tile.</summary>
    public SceneObject[] selectBtns = Array.Empty<SceneObject>();
    /// <summary>Change button of each deck slot.</summary>
    public SceneObject[] changeBtns = Array.Empty<SceneObject>();
    /// <summary>The deck slot being changed; −1 none.</summary>
    public int ID = -1;
    /// <summary>Average deployment price of the deck.</summary>
    public Text? AvgCostText;
    /// <summary>Line shown in place of the change buttons while a slot is being changed.</summary>
    public Text? ChooseText;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        ID = -1;
        PanelWidgets.Show(ChooseText?.Object, false);
        foreach (var d in Deck_cards)
        {
            CardTileBuilder.SetOutline(d, CardTileBuilder.Cyan);
            d.Object.SetActive(false);
        }
        StartSequence(Open());
    }

    private IEnumerator Open()
    {
        foreach (var d in Deck_cards)
        {
            d.Object.SetActive(true);
            yield return null;
        }
        yield return null;
        var n = Math.Min(cards.Length, CardCatalogue.Count);
        for (var i = 0; i < n; i++)
        {
            if (cards[i].Object.GetComponent<Stats>() is { } s && CardCatalogue.StatsOf(i) is { } src) s.copyStats(src);
            cards[i].UpdateInfo();
        }
        UpdateCards();
    }

    /// <summary>The card id in slot <paramref name="slot"/>; a stored id outside the collection reads as the slot's default.</summary>
    public int CardInSlot(int slot)
    {
        var c = Store.GetInt(ProfileKeys.DeckCard(slot), slot);
        return c >= 0 && c < cards.Length ? c : Math.Clamp(slot, 0, Math.Max(0, cards.Length - 1));
    }

    /// <summary>Rebuilds the deck slots from the profile and shows the average price.</summary>
    public void UpdateCards()
    {
        foreach (var c in cards) c.Object.SetActive(true);
        var sum = 0;
        for (var s = 0; s < Deck_cards.Length; s++)
        {
            var c = CardInSlot(s);
            if (c >= cards.Length) continue;
            CopyCard(Deck_cards[s], cards[c]);
            sum += cards[c].Object.GetComponent<Stats>()?.price ?? 0;
        }
        if (AvgCostText is not null) AvgCostText.Value = (Deck_cards.Length == 0 ? 0 : sum / Deck_cards.Length).ToString();
    }

    /// <summary>Shows card <paramref name="b"/> in slot tile <paramref name="a"/> and hides b's tile from the collection.</summary>
    public void CopyCard(Card a, Card b)
    {
        if (a.Object.GetComponent<Stats>() is { } sa && b.Object.GetComponent<Stats>() is { } sb) sa.copyStats(sb);
        b.Object.SetActive(false);
        a.UpdateInfo();
    }

    /// <summary>Starts changing slot <paramref name="x"/>: the unlocked cards offer their select buttons.</summary>
    public void Change(int x)
    {
        App.BGM.Click();
        ID = x;
        foreach (var c in cards) if (c.Btn is { } b) b.Enabled = true;
        foreach (var c in changeBtns) c.SetActive(false);
        var offered = 0;
        for (var i = 0; i < selectBtns.Length; i++)
        {
            var on = i < cards.Length && !cards[i].locked;
            selectBtns[i].SetActive(on);
            if (on && cards[i].Object.ActiveSelf) offered++;
        }
        if (ChooseText is not null)
        {
            ChooseText.Value = offered > 0 ? "Choose a card from your collection for this slot" : "No other unlocked cards yet: win levels, open chests or buy cards in the gallery";
            ChooseText.Object.SetActive(true);
        }
        for (var s = 0; s < Deck_cards.Length; s++)
        {
            CardTileBuilder.SetOutline(Deck_cards[s], s == x ? CardTileBuilder.Selected : CardTileBuilder.Cyan);
            if (Deck_cards[s].Btn is { } b) b.Enabled = false;
        }
    }

    /// <summary>Puts card <paramref name="i"/> into the slot being changed and saves the deck.</summary>
    public void Select(int i)
    {
        if (ID < 0 || ID >= Deck_cards.Length || i < 0 || i >= cards.Length) return;
        App.BGM.Click();
        foreach (var c in cards) if (c.Btn is { } b) b.Enabled = false;
        foreach (var s in selectBtns) s.SetActive(false);
        foreach (var c in changeBtns) c.SetActive(true);
        PanelWidgets.Show(ChooseText?.Object, false);
        foreach (var d in Deck_cards)
        {
            CardTileBuilder.SetOutline(d, CardTileBuilder.Cyan);
            if (d.Btn is { } b) b.Enabled = true;
        }
        CopyCard(Deck_cards[ID], cards[i]);
        Store.SetInt(ProfileKeys.DeckCard(ID), i);
        Store.Save();
        Deck_cards[ID].Object.GetComponent<AnimationController>()?.SetTrigger(ZoomTrigger);
        UpdateCards();
    }
}
