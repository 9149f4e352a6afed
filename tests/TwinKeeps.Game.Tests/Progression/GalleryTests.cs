/*
 * Runs the card gallery as a player meets it: browsing, buying locked cards, reading upgrade
 * progress, leaving, and opening the collection's panel pages. Tests load the real gallery scene
 * into the fixture's game, so stored coins, copies and options must be set before that. ShowInfo
 * then selects a card, and the price, buttons and bar that follow belong to that card.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Progression;

public class GalleryTests
{
    // The sentence a message says under its title.
    internal static string Body(SceneObject message) => message.FindChild("Message")!.FindChild("Body")!.GetComponent<Text>()!.Value;

    /// <summary>
    /// Loads the scene and gives it half a second of frames before handing out its view.
    /// </summary>
    private static CharacterView Open(ProgressionFixture f)
    {
        f.Game.LoadScene(BuildIndex.Gallery);
        f.Host.Seconds(0.5f);
        var view = f.Game.Scene.FindByName("Gallery canvas")!.GetComponent<CharacterView>()!;
        return view;
    }

    [Fact]
    public void A_locked_card_of_price_5_costs_2000_and_exactly_2000_buys_it()
    {
        // A card costs 400 coins per point of price, so 5 gives 2000. Only card 10 has that price.
        var prices = Enumerable.Range(0, 16).Select(i => i == 10 ? 5 : 3).ToArray();
        var f = new ProgressionFixture(prices: prices);
        // Exactly the cost, to show that a purchase may take the balance down to zero.
        f.Store.SetInt("Coins", 2000);
        var view = Open(f);
        view.ShowInfo(10);
        Assert.True(view.BuyBtn!.ActiveSelf);
        Assert.Equal("2000", view.priceText!.Value);
        Assert.True(view.Characters[10].ActiveSelf);
        Assert.False(view.Characters[0].ActiveSelf);

        view.BuyBtn.GetComponent<Button>()!.Click();
        // The default of -1 makes sure that the zero was written and is not a missing key.
        Assert.Equal(0, f.Store.GetInt("Coins", -1));
        Assert.Equal(1, f.Store.GetInt("uCard10"));
        Assert.False(view.BuyBtn.ActiveSelf);
        Assert.True(view.CardUnlocked!.ActiveSelf);
        Assert.Equal("Unit10 joins your collection. Put it in your deck from the main menu.", Body(view.CardUnlocked));
        Assert.Equal("0", view.coinText!.Value);
        Assert.False(view.cards[10].xLock!.ActiveSelf);
    }

    [Fact]
    public void Too_few_coins_buy_nothing()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("Coins", 10);
        var view = Open(f);
        view.ShowInfo(12);
        // Called directly, without the button. Card 12 has price 2 + 12 % 5 = 4 and costs 1600, so
        // the 10 coins stay and a message explains why.
        view.UnLock();
        Assert.True(view.InsufficentCoins!.ActiveSelf);
        Assert.Equal("Unit12 costs " + 4 * 400 + " coins; you have 10.", Body(view.InsufficentCoins));
        Assert.Equal(10, f.Store.GetInt("Coins"));
        Assert.Equal(0, f.Store.GetInt("uCard12"));
    }

    /// <summary>
    /// 0 and 7 are the first and last of the starter cards, which are owned from the start.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    public void Starter_cards_are_not_for_sale(int card)
    {
        var f = new ProgressionFixture();
        var view = Open(f);
        view.ShowInfo(card);
        Assert.False(view.BuyBtn!.ActiveSelf);
        Assert.Equal("0", view.priceText!.Value);
    }

    [Fact]
    public void Browsing_stops_at_both_ends_and_moves_the_row()
    {
        var f = new ProgressionFixture();
        var view = Open(f);
        view.PreCard();
        Assert.Equal(0, view.Id);
        view.ShowInfo(15);
        view.NextCard();
        Assert.Equal(15, view.Id);
        // The row's position is the card's index over the card count, so the last of 16 stands at
        // 0.9375 and not at 1.
        Assert.Equal(15f / 16f, view.sc!.NormalizedPosition, 5);
        Assert.Equal(CardTileBuilder.Selected, view.cards[15].Object.GetComponent<Outline>()!.Color);
        Assert.Equal(CardTileBuilder.Cyan, view.cards[14].Object.GetComponent<Outline>()!.Color);
    }

    [Fact]
    public void A_locked_card_with_enough_copies_fills_the_bar_without_the_hint()
    {
        var f = new ProgressionFixture();
        // Both cards have 9 copies where level 1 needs 2, so the bar is full for both. Card 3 is a
        // starter and gets the hint; card 11 is locked and must not.
        f.Store.SetInt("CardsFound11", 9);
        f.Store.SetInt("CardsFound3", 9);
        var view = Open(f);
        view.ShowInfo(11);
        f.Host.Seconds(2.5f);
        Assert.Equal(1f, view.FillBar!.FillAmount);
        Assert.False(view.Hint!.ActiveSelf);
        view.ShowInfo(3);
        f.Host.Seconds(2.5f);
        Assert.True(view.Hint.ActiveSelf);
        Assert.Equal("9/2", view.RemainingCardsText!.Value);
    }

    [Fact]
    public void Back_goes_to_the_main_menu_behind_the_loading_overlay()
    {
        var f = new ProgressionFixture();
        var view = Open(f);
        view.Back();
        // The overlay is up as soon as Back returns, while the scene itself changes within the
        // next two frames.
        Assert.True(view.Loading!.ActiveSelf);
        f.Host.Frames(2);
        Assert.Equal(BuildIndex.MainMenu, f.Game.Scene.BuildIndex);
    }

    /// <summary>
    /// Page numbers start at 1 and follow the list of pages, so a page added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<int> PageNumbers() => new(Enumerable.Range(1, CollectionPages.Pages.Length));

    [Theory]
    [MemberData(nameof(PageNumbers))]
    public void Every_panel_page_opens_over_the_gallery_and_runs(int page)
    {
        var f = new ProgressionFixture();
        // Set before the scene loads, since the choice of page has to be there when the gallery
        // starts.
        f.Game.Options["page"] = page.ToString();
        f.Game.LoadScene(BuildIndex.Gallery);
        f.Host.Seconds(3f);
        Assert.NotNull(f.Game.Scene.FindByName("Popup canvas"));
    }
}
