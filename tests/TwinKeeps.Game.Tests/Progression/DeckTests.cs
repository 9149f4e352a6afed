/*
 * Covers the deck screen, where a player swaps the card in a slot for one from the collection. A
 * swap takes two calls: Change picks the slot and turns on the select buttons, then Select stores
 * the card and returns the screen to its resting state. The stored slot keys decide what the deck
 * shows, with the slot's own number as the fallback card.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class DeckTests
{
    /// <summary>
    /// Shows the screen and steps more frames for more slots, so that the tiles are in place before
    /// a test reads them.
    /// </summary>
    private static DeckManager Open(ProgressionFixture f, int slots = 8)
    {
        var m = DeckScreenBuilder.Build(f.Game, slots: slots);
        m.Object.SetActive(true);
        f.Host.Frames(slots + 3);
        return m;
    }

    /// <summary>
    /// Lists the cards the collection shows at present; cards in the deck have their tile hidden.
    /// </summary>
    private static int[] Visible(DeckManager m) =>
        m.cards.Where(c => c.Object.ActiveSelf).Select(c => c.CardId).ToArray();

    [Fact]
    public void A_fresh_deck_holds_the_starters_and_the_collection_the_rest()
    {
        var f = new ProgressionFixture();
        var m = Open(f);
        Assert.Equal(Enumerable.Range(0, 8), m.Deck_cards.Select(d => d.CardId));
        Assert.Equal("Unit5", m.Deck_cards[5].cardNameText!.Value);
        Assert.Equal(Enumerable.Range(8, 8), Visible(m));
        // The starters cost 2, 3, 4, 5, 6, 2, 3 and 4, together 29, and 29 / 8 gives 3 in whole
        // numbers.
        var prices = Enumerable.Range(0, 8).Select(i => 2 + i % 5).Sum();
        Assert.Equal((prices / 8).ToString(), m.AvgCostText!.Value);
        // -1 means that no slot is being changed.
        Assert.Equal(-1, m.ID);
    }

    [Fact]
    public void Choosing_card_12_for_slot_3_saves_it_and_gives_back_the_old_card()
    {
        var f = new ProgressionFixture();
        // Only unlocked cards can be chosen. Card 13 stays locked for comparison.
        f.Store.SetInt("uCard12", 1);
        var m = Open(f);
        m.Select(12); // before any change: nothing
        Assert.False(f.Store.HasKey("DeckCard3"));

        m.Change(3);
        Assert.Equal(3, m.ID);
        Assert.True(m.selectBtns[12].ActiveSelf);
        Assert.False(m.selectBtns[13].ActiveSelf); // locked: no select button
        Assert.All(m.changeBtns, c => Assert.False(c.ActiveSelf));
        Assert.True(m.ChooseText!.Object.ActiveSelf);
        Assert.Equal(CardTileBuilder.Selected, m.Deck_cards[3].Object.GetComponent<Outline>()!.Color);

        var saves = f.Store.SaveCount;
        m.Select(12);
        Assert.Equal(12, f.Store.GetInt("DeckCard3"));
        Assert.True(f.Store.SaveCount > saves);
        Assert.Equal(12, m.Deck_cards[3].CardId);
        // A card is in the deck or in the collection, not both: 12 leaves the collection and the
        // displaced 3 comes back.
        Assert.False(m.cards[12].Object.ActiveSelf);
        Assert.True(m.cards[3].Object.ActiveSelf);
        Assert.All(m.selectBtns, s => Assert.False(s.ActiveSelf));
        Assert.All(m.changeBtns, c => Assert.True(c.ActiveSelf));
        Assert.False(m.ChooseText.Object.ActiveSelf);
        Assert.Equal(CardTileBuilder.Cyan, m.Deck_cards[3].Object.GetComponent<Outline>()!.Color);
    }

    [Fact]
    public void The_average_price_rounds_toward_zero()
    {
        // The three slots cost 2 + 3 + 3 = 8, and 8 / 3 is cut to 2 where rounding to nearest
        // would give 3. The nines fill up the catalogue and would raise the result if cards
        // outside the deck were counted.
        var prices = new[] { 2, 3, 3 }.Concat(Enumerable.Repeat(9, 13)).ToArray();
        var f = new ProgressionFixture(prices: prices);
        var m = Open(f, slots: 3);
        Assert.Equal("2", m.AvgCostText!.Value);
    }

    [Fact]
    public void A_damaged_slot_value_falls_back_to_the_slot_default()
    {
        var f = new ProgressionFixture();
        // 999 lies outside the 16 cards, so slot 2 shows card 2.
        f.Store.SetInt("DeckCard2", 999);
        var m = Open(f);
        Assert.Equal(2, m.Deck_cards[2].CardId);
    }
}
