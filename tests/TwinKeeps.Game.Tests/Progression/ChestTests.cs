/*
 * Drives the free chest, which waits on a clock, and the victory chest, which waits on a count of
 * wins, frame by frame without a display. Each test builds a new fixture, writes the stored keys
 * first, builds the chest on them and steps a frame before reading the button and texts. Time
 * moves when a test advances the fixture's clock, so the hours-long wait runs at once.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class ChestTests
{
    /// <summary>
    /// Loads the game's own content files, with the fixture's card count as the number of known
    /// cards.
    /// </summary>
    private static ProgressionContent Content(ProgressionFixture f) =>
        ProgressionContent.Load(TwinKeeps.Game.Content.GameContent.FindRoot(), f.Catalogue.PlayerCharacters.Length);

    [Fact]
    public void The_free_chest_counts_down_from_4_hours_and_opens_again_after_them()
    {
        var f = new ProgressionFixture();
        var chest = ChestBuilder.FreeChest(f.Game, content: Content(f));
        f.Host.Frame();
        Assert.True(chest.ChestBtn!.Interactable); // never opened: ready at once
        Assert.Equal("UNLOCK FREE CHEST", chest.timeText!.Value);
        Assert.True(chest.Highlight!.ActiveSelf);

        // The opening time is stored at once, but the countdown text and the locked button are
        // read after the next frame.
        chest.OpenChest();
        Assert.True(chest.RewardPanel!.ActiveSelf);
        Assert.Equal(f.Clock.Now.Ticks.ToString(), f.Store.GetString("LastChestOpened"));
        f.Host.Frame();
        Assert.Equal("4h 00m 00s", chest.timeText.Value);
        Assert.False(chest.ChestBtn.Interactable);
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Frame();
        Assert.Equal("3h 59m 59s", chest.timeText.Value);
        // With the second already passed, this brings the wait to 4 hours exactly, the last moment
        // at which the chest is still locked.
        f.Clock.Advance(TimeSpan.FromHours(4) - TimeSpan.FromSeconds(1));
        f.Host.Frame();
        Assert.False(chest.ChestBtn.Interactable); // exactly 4 hours: not yet
        f.Clock.Advance(TimeSpan.FromMilliseconds(1));
        f.Host.Frame();
        Assert.True(chest.ChestBtn.Interactable);
        Assert.Equal("UNLOCK FREE CHEST", chest.timeText.Value);
    }

    [Theory]
    [InlineData("not a number")]
    [InlineData("-5")]
    [InlineData("")]
    public void A_damaged_last_opening_counts_as_never_opened(string stored)
    {
        var f = new ProgressionFixture();
        f.Store.SetString("LastChestOpened", stored);
        var chest = ChestBuilder.FreeChest(f.Game, content: Content(f));
        f.Host.Frame();
        Assert.Equal(0UL, chest.LastOpened);
        Assert.True(chest.ChestBtn!.Interactable);
    }

    [Fact]
    public void A_clock_set_back_before_the_last_opening_makes_the_chest_ready()
    {
        var f = new ProgressionFixture();
        f.Store.SetString("LastChestOpened", f.Clock.Now.Ticks.ToString());
        // The stored opening is now ten minutes in the future. The chest opens rather than making
        // the player wait 4 hours and 10 minutes.
        f.Clock.Advance(TimeSpan.FromMinutes(-10));
        var chest = ChestBuilder.FreeChest(f.Game, content: Content(f));
        f.Host.Frame();
        Assert.True(chest.ChestBtn!.Interactable);
    }

    /// <summary>
    /// The bar shows victories divided by 5, so 3 gives 0.6, while 7 is shown as 5 and a full bar.
    /// </summary>
    [Theory]
    [InlineData(3, "3 / 5", 0.6f, false)]
    [InlineData(5, "5 / 5", 1f, true)]
    [InlineData(7, "5 / 5", 1f, true)]
    public void The_victory_chest_shows_its_victories_clamped_to_the_threshold(int victories, string shown, float fill, bool ready)
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("VictoryChests", victories);
        var chest = ChestBuilder.VictoryChest(f.Game, content: Content(f));
        f.Host.Seconds(2f);
        Assert.Equal(shown, chest.victoryProgressText!.Value);
        Assert.Equal(fill, chest.victoryFillBar!.FillAmount, 3);
        Assert.Equal(ready, chest.ChestBtn!.Interactable);
        Assert.Equal(ready, chest.ChestBtn.Object.GetComponent<AnimationController>()!.GetBool("available"));
        if (!ready) return;

        chest.ChestBtn.Click();
        // The default of -1 tells a stored zero from a missing key. Opening spends the whole
        // count: of 7 victories, the 2 above the threshold are not carried over.
        Assert.Equal(0, f.Store.GetInt("VictoryChests", -1));
        Assert.Equal("0 / 5", chest.victoryProgressText.Value);
        Assert.False(chest.ChestBtn.Interactable);
        Assert.True(chest.RewardPanel!.ActiveSelf);
        f.Host.Frames(2);
        Assert.Equal(0f, chest.victoryFillBar.FillAmount);
        var panel = chest.RewardPanel.GetComponent<CardChest>()!;
        Assert.Equal(Content(f).Chests.VictoryChest.ChestType, panel.Chesttype);
    }
}
