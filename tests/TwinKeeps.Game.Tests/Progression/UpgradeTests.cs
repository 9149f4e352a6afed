/*
 * Drives the upgrade screen, its card tiles and the menu badge on a headless host, and checks both
 * what they show and what they write to the store. A test fills the store first, because Open then
 * builds the screen and selects one card; after that it calls Upgrade or lets host time pass and
 * reads the widgets again. Store keys end in the card index, as in CardsFound3 for copies and P3
 * for the level, while Coins is one balance for the whole screen.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class UpgradeTests
{
    /// <summary>
    /// The order counts: the screen is activated, two seconds reveal the tiles, and only then is a
    /// card selected. The last 1.5 seconds let the panel settle before a test reads it.
    /// </summary>
    private static UpgradeManager Open(ProgressionFixture f, int card)
    {
        var m = UpgradeScreenBuilder.Build(f.Game);
        m.Object.SetActive(true);
        f.Host.Seconds(2f); // tiles revealed
        m.ShowInfo(card);
        f.Host.Seconds(1.5f);
        return m;
    }

    /// <summary>
    /// Host time has to pass before the count is read; the caller waits 0.2 seconds again after
    /// changing the store.
    /// </summary>
    private static UpgradeNotification Badge(ProgressionFixture f)
    {
        var b = MenuBadgeBuilder.UpgradeBadge(f.Game, null);
        f.Host.Seconds(0.2f);
        return b;
    }

    [Fact]
    public void Exactly_the_copies_needed_allow_the_upgrade_but_the_badge_wants_more()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("CardsFound3", 2); // level 1 needs 2
        var m = Open(f, 3);
        Assert.True(m.UpgradeBtn!.Interactable);
        Assert.True(m.Hint!.ActiveSelf);
        Assert.True(m.cards[3].Hint!.ActiveSelf);
        Assert.Equal("2/2", m.RemainingCardsText!.Value);
        Assert.Equal("400", m.tCost!.Value);

        // The same 2 copies that enable the button leave the badge at 0. A third copy, one more
        // than needed, makes it count the card.
        var badge = Badge(f);
        Assert.Equal(0, badge.Count);
        Assert.False(badge.hint!.ActiveSelf);
        f.Store.SetInt("CardsFound3", 3);
        f.Host.Seconds(0.2f);
        Assert.Equal(1, badge.Count);
        Assert.True(badge.hint!.ActiveSelf);
        Assert.Equal("1", badge.notificationText!.Value);
    }

    [Fact]
    public void Health_preview_and_upgrade_of_a_base_100_unit_with_coins_equal_to_the_cost()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("CardsFound0", 2);
        f.Store.SetInt("Coins", 400);
        var m = Open(f, 0);
        Assert.Equal("100", m.HealthText!.Value);
        Assert.Equal("+20", m.HealthText2!.Value);
        // The bars are fractions of 2000: 100 / 2000 = 0.05 for the current health and 120 / 2000
        // = 0.06 for the preview.
        Assert.Equal(120f / 2000f, m.HealthFillBar2!.FillAmount, 5);
        Assert.Equal(0.05f, m.HealthFillBar!.FillAmount, 5);

        m.Upgrade();
        // The default of -1 makes a missing key fail here, so a real 0 must have been stored for
        // coins and copies.
        Assert.Equal(0, f.Store.GetInt("Coins", -1));
        Assert.Equal(0, f.Store.GetInt("CardsFound0", -1));
        Assert.Equal(2, f.Store.GetInt("P0"));
        Assert.True(m.CardUpgraded!.ActiveSelf);
        // the message says which card went up, from what to what
        var msg = m.Upgraded!;
        Assert.Equal("Unit0", msg.CardNameText!.Value);
        Assert.Equal("unit0", msg.AvatarImg!.Picture);
        Assert.Equal("LEVEL 1  >  2", msg.LevelText!.Value);
        // Health is the second of the four values. The first grows by 25% (10 to 12.5), health by
        // 20%, and the last two by 10% (2 to 2.2, 1.5 to 1.65).
        Assert.Equal(["10", "100", "2", "1.5"], msg.Before.Select(t => t.Value));
        Assert.Equal(["12.5", "120", "2.2", "1.65"], msg.After.Select(t => t.Value));
        // ActiveInHierarchy also depends on the parents, so a text inside a hidden panel fails
        // even if it is active itself.
        Assert.All(msg.Before.Concat(msg.After).Append(msg.LevelText).Append(msg.CardNameText), t => Assert.True(t.Object.ActiveInHierarchy));
        Assert.Equal("120", m.HealthText.Value);
        Assert.Equal("Level 2", m.LevelText!.Value);
        Assert.Equal("LEVEL 2", m.cards[0].levelText!.Value);
        f.Host.Seconds(0.5f);
        Assert.False(m.UpgradeBtn!.Interactable); // 0 copies of the 4 level 2 needs
    }

    /// <summary>
    /// Level 9 needs 800 copies, and 10, 11 and 40 all need 1000. A copy costs 200 coins, so level
    /// 9 costs 160000.
    /// </summary>
    [Theory]
    [InlineData(9, 800)]
    [InlineData(10, 1000)]
    [InlineData(11, 1000)]
    [InlineData(40, 1000)]
    public void Levels_past_the_table_need_its_last_value(int level, int needed)
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("P5", level);
        f.Store.SetInt("CardsFound5", needed);
        // The 7 spare coins must be left over, which shows that exactly the cost is taken.
        f.Store.SetInt("Coins", needed * 200 + 7);
        var m = Open(f, 5);
        Assert.Equal(needed * 200, m.UpgradeCost);
        m.Upgrade();
        Assert.Equal(level + 1, f.Store.GetInt("P5"));
        Assert.Equal(7, f.Store.GetInt("Coins"));
        Assert.Equal(0, f.Store.GetInt("CardsFound5", -1));
    }

    [Fact]
    public void Too_few_coins_show_the_message_and_change_nothing()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("CardsFound1", 5);
        // One coin short of 400, with more than the 2 copies needed, so only the coins can stop
        // the upgrade.
        f.Store.SetInt("Coins", 399);
        var m = Open(f, 1);
        m.Upgrade();
        Assert.True(m.InsufficentCoins!.ActiveSelf);
        Assert.Equal("This upgrade costs 400 coins; you have 399.", GalleryTests.Body(m.InsufficentCoins));
        Assert.Equal(399, f.Store.GetInt("Coins"));
        Assert.Equal(5, f.Store.GetInt("CardsFound1"));
        // The default of 1 accepts a level that was never written, which is how this test starts.
        Assert.Equal(1, f.Store.GetInt("P1", 1));
    }

    [Fact]
    public void A_stale_screen_cannot_spend_copies_that_are_gone()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("CardsFound2", 2);
        f.Store.SetInt("Coins", 5000);
        var m = Open(f, 2);
        Assert.True(m.UpgradeBtn!.Interactable);
        // No host time passes between this write and Upgrade, so the button is still enabled from
        // 2 copies. Upgrade therefore has to check the store itself.
        f.Store.SetInt("CardsFound2", 1); // spent elsewhere since the panel was drawn
        m.Upgrade();
        Assert.Equal(1, f.Store.GetInt("CardsFound2"));
        Assert.Equal(5000, f.Store.GetInt("Coins"));
        Assert.Equal(1, f.Store.GetInt("P2", 1));
        f.Host.Seconds(0.5f);
        Assert.False(m.UpgradeBtn.Interactable);
    }

    [Fact]
    public void A_locked_tile_shows_its_lock_and_cannot_be_pressed_but_deck_slots_keep_theirs()
    {
        var f = new ProgressionFixture();
        // Tile 9 is opened by this flag; tile 8, for which nothing is written here, stays locked.
        f.Store.SetInt("uCard9", 1);
        var m = Open(f, 0);
        var locked = m.cards[8];
        Assert.True(locked.locked);
        Assert.True(locked.xLock!.ActiveSelf);
        Assert.False(locked.Btn!.Interactable);
        Assert.False(m.cards[9].locked);
        Assert.False(m.cards[9].xLock!.ActiveSelf);
        Assert.False(m.cards[7].xLock!.ActiveSelf);

        // In a deck slot, locked stays true while the lock picture is hidden and the button works,
        // so locked alone does not tell whether a slot can be pressed.
        var slot = CardTileBuilder.Build(PanelWidgets.PopupCanvas(f.Game), "Slot", default, 10, isDeckCard: true);
        f.Host.Frame();
        Assert.True(slot.locked); // untouched: a deck slot's lock is never evaluated
        Assert.False(slot.xLock!.ActiveSelf);
        Assert.True(slot.Btn!.Interactable);
    }

    [Fact]
    public void The_screens_load_the_unit_catalogue_when_none_runs_yet()
    {
        // A bare host replaces the fixture, so building the screen must itself bring in the
        // catalogue that sets the number of tiles.
        var host = new HeadlessHost(seed: 2);
        var m = UpgradeScreenBuilder.Build(host.Game);
        Assert.Equal(TwinKeeps.Game.Content.GameContent.Shared.PlayerUnits.Count, m.cards.Length);
    }
}
