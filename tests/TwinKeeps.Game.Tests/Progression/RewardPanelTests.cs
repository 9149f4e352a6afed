/*
 * Follows the two reward panels from showing to closing: the box that pays one reward of coins,
 * experience or card copies, and the chest that pays a run of cards with coins last. A panel
 * starts when its object is activated and counts up over frames; its OK button appears when that
 * reward is finished, which is what the tests wait for. Card copies are stored at the start of the
 * display, coins and experience at the end. The panels are reused, so several tests check that a
 * second reward shows nothing left over from the first.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class RewardPanelTests
{
    /// <summary>
    /// Builds and shows a box for a single reward. The caller steps the frames.
    /// </summary>
    private static RewardBox Show(ProgressionFixture f, RewardBox.RewardType kind, int amount, int card = 0)
    {
        var box = RewardBoxBuilder.Build(f.Game);
        box.Object.SetActive(true);
        // Filled in after showing, within the same frame: the box reads its fields a frame later.
        box.mRewardType = kind;
        // The amount goes into both fields because the kind of reward decides which one is paid.
        box.Cashtogive = amount;
        box.numCards = amount;
        box.cardId = card;
        return box;
    }

    /// <summary>
    /// The count for 150 in full: by 20 to 60, by 10 to 100, by 5 to 140 and then by 1. That makes
    /// 8 + 8 + 10 = 26 values.
    /// </summary>
    private static IEnumerable<int> Expected150()
    {
        foreach (var v in new[] { 0, 20, 40, 60, 70, 80, 90, 100 }) yield return v;
        for (var v = 105; v <= 140; v += 5) yield return v;
        for (var v = 141; v <= 150; v++) yield return v;
    }

    /// <summary>
    /// The last number is how many different values the text shows, the opening 0 included. An
    /// amount of 0 therefore gives 1. Steps shrink near the end, so 12345 starts in thousands and
    /// finishes in ones after 66 values.
    /// </summary>
    [Theory]
    [InlineData(RewardBox.RewardType.coins, 12345, 66)]
    [InlineData(RewardBox.RewardType.xp, 12345, 66)]
    [InlineData(RewardBox.RewardType.card, 150, 26)]
    [InlineData(RewardBox.RewardType.coins, 0, 1)]
    [InlineData(RewardBox.RewardType.card, 0, 1)]
    public void Count_up_shows_each_step_and_ends_on_the_amount(RewardBox.RewardType kind, int amount, int values)
    {
        var f = new ProgressionFixture();
        var box = Show(f, kind, amount);
        // Records a value whenever the text changes, so a number that stays for several frames
        // counts once.
        var seen = f.RecordUntilShown(box.cardsFoundText!, box.OkBtn!).Select(int.Parse).ToList();

        Assert.Equal(values, seen.Count);
        Assert.Equal(0, seen[0]);
        Assert.Equal(amount, seen[^1]);
        if (kind == RewardBox.RewardType.card && amount == 150) Assert.Equal(Expected150(), seen);
        if (amount == 12345)
        {
            Assert.Equal([0, 1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 8500], seen.Take(10));
            Assert.Equal([12320, 12330, 12340, 12341, 12342, 12343, 12344, 12345], seen.TakeLast(8));
        }
    }

    [Fact]
    public void A_payment_of_nothing_shows_plus_zero_and_leaves_the_balance()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("Coins", 70);
        var box = Show(f, RewardBox.RewardType.coins, 0);
        // The added amount is read at this point because the total is what the box shows at the
        // end.
        f.RunUntil(() => box.highlightCash!.ActiveSelf);
        Assert.Equal("+0", box.TotalCashText!.Value);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        Assert.Equal(70, f.Store.GetInt("Coins"));
        Assert.Equal("70", box.TotalCashText2!.Value);
    }

    [Theory]
    [InlineData(RewardBox.RewardType.coins, "Coins")]
    [InlineData(RewardBox.RewardType.xp, "Xp")]
    public void Balance_is_written_at_the_end_and_keeps_changes_made_meanwhile(RewardBox.RewardType kind, string key)
    {
        var f = new ProgressionFixture();
        f.Store.SetInt(key, 100);
        var box = Show(f, kind, 200);
        f.Host.Frames(5);
        Assert.Equal(100, f.Store.GetInt(key)); // nothing written while counting
        f.Store.SetInt(key, 40); // spent elsewhere during the animation
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        // 40 + 200: the balance is read again when paying. Adding to the 100 seen at the start
        // would give 300 and undo the spending.
        Assert.Equal(240, f.Store.GetInt(key));
        if (kind == RewardBox.RewardType.coins) Assert.Equal("240", box.TotalCashText2!.Value);
    }

    [Fact]
    public void Coins_on_a_fresh_profile_add_to_the_starting_500()
    {
        var f = new ProgressionFixture();
        var box = Show(f, RewardBox.RewardType.coins, 200);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        // With no coins stored the balance counts as 500. The default of -1 shows that the sum was
        // really written.
        Assert.Equal(700, f.Store.GetInt("Coins", -1));
        Assert.Equal(RewardPanel.CoinsCaption, box.counterCaption!.Value);
        Assert.True(box.CoinsCard!.ActiveSelf);
        Assert.False(box.CharacterCard!.ActiveSelf);
    }

    [Fact]
    public void Copies_of_a_locked_card_unlock_it_and_are_added_before_the_display()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("CardsFound9", 3);
        var box = Show(f, RewardBox.RewardType.card, 5, card: 9);
        // Two frames are enough: copies and unlock are stored before the count-up, unlike coins,
        // so they are kept even if the display is not watched to its end.
        f.Host.Frames(2);
        Assert.Equal(1, f.Store.GetInt("uCard9"));
        Assert.Equal(8, f.Store.GetInt("CardsFound9"));
        Assert.True(f.Store.SaveCount > 0);

        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        Assert.Equal("LEVEL 1", box.cardLevelText!.Value);
        Assert.Equal("Unit9", box.cardNameText!.Value);
        // 3 + 5 copies against the 2 that level 1 needs, the first entry of the fixture's table.
        Assert.Equal("8/2", box.cardNeededText!.Value);
        Assert.Equal("unit9", box.AvatarImg!.Picture);
        Assert.True(box.Hint!.ActiveSelf);
        Assert.Equal(1f, box.FillBar!.FillAmount); // clamped at full past the requirement
    }

    [Fact]
    public void Copies_below_the_requirement_fill_part_of_the_bar_without_the_hint()
    {
        var f = new ProgressionFixture();
        // The third entry of the fixture's table is 10. 4 of 10 copies fill the bar to 0.4, and
        // the range below allows it to stop slightly past that.
        f.Store.SetInt("P2", 3); // level 3 needs 10
        var box = Show(f, RewardBox.RewardType.card, 3, card: 2);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        Assert.Equal("4/10", box.cardNeededText!.Value); // default 1 plus 3
        Assert.False(box.Hint!.ActiveSelf);
        Assert.InRange(box.FillBar!.FillAmount, 0.4f, 0.43f);
    }

    [Fact]
    public void Ok_hides_the_box_and_raises_the_flag_the_battle_waits_for()
    {
        // The battle's first victory: a card reward, then waiting for Rewarded every 0.1 s.
        var f = new ProgressionFixture();
        var box = RewardBoxBuilder.Build(f.Game);
        // Here the fields are filled before the box is shown, the other order from Show; both must
        // work.
        box.mRewardType = RewardBox.RewardType.card;
        box.cardId = 4;
        box.numCards = 40;
        box.Object.SetActive(true);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        // Payment alone does not raise the flag; the player has to press OK.
        Assert.False(box.Rewarded);
        box.OkBtn!.GetComponent<Button>()!.Click();
        Assert.True(box.Rewarded);
        Assert.False(box.Object.ActiveSelf);
        // A card without a stored count has 1 copy, so 40 more make 41, and the second showing
        // makes 81.
        Assert.Equal(41, f.Store.GetInt("CardsFound4"));

        // Shown again, it pays again with what its fields hold.
        box.Object.SetActive(true);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        Assert.Equal(81, f.Store.GetInt("CardsFound4"));
    }

    /// <summary>
    /// A chest of type n pays n card draws and then coins, so type 2 has three rewards. The button
    /// says MORE until the last one. The upper coin limit is exclusive and amounts go in tens, so
    /// 50 to 250 pays at most 240.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "1 OF 1" }, new[] { "GREAT" }, 50, 250)]
    [InlineData(1, new[] { "1 OF 2", "2 OF 2" }, new[] { "MORE", "GREAT" }, 100, 500)]
    [InlineData(2, new[] { "1 OF 3", "2 OF 3", "3 OF 3" }, new[] { "MORE", "MORE", "GREAT" }, 100, 500)]
    public void Chest_pays_its_run_of_rewards_with_coins_last(int type, string[] labels, string[] buttons, int low, int high)
    {
        // Several seeds, because a single draw could fall inside the limits by luck.
        for (var seed = 1; seed <= 4; seed++)
        {
            var f = new ProgressionFixture(seed: seed);
            f.Store.SetInt("uCard12", 1); // the only unlocked card beyond the starters
            var chest = CardChestBuilder.Build(f.Game, type);
            chest.Object.SetActive(true);
            // Keeps the last ranges for the type: type 2 draws 30 to 499 copies and then 20 to 99,
            // type 1 just 20 to 99, and type 0 no cards at all.
            var copyRanges = new[] { (30, 500), (20, 100) }.Skip(2 - type).ToArray();
            for (var r = 0; r < labels.Length; r++)
            {
                f.RunUntil(() => chest.OkBtn!.ActiveSelf);
                Assert.Equal(labels[r], chest.reaminigRewardsText!.Value);
                Assert.Equal(buttons[r], chest.OkBtnText!.Value);
                if (r < labels.Length - 1)
                {
                    Assert.True(chest.CharacterCard!.ActiveSelf);
                    Assert.Equal(RewardPanel.CopiesCaption, chest.counterCaption!.Value);
                    // Draws come from unlocked cards: the starters 0 to 7, and 12 from the store.
                    Assert.True(chest.DrawnCard < 8 || chest.DrawnCard == 12, $"drew locked card {chest.DrawnCard}");
                    Assert.InRange(chest.DrawnCopies, copyRanges[r].Item1, copyRanges[r].Item2 - 1);
                }
                else
                {
                    Assert.True(chest.CoinsCard!.ActiveSelf);
                    Assert.InRange(chest.DrawnCoins, low, high - 10);
                    Assert.Equal(0, chest.DrawnCoins % 10);
                    Assert.Equal(Wallet.StartingCoins + chest.DrawnCoins, f.Store.GetInt("Coins"));
                    Assert.Equal(RewardPanel.CoinsCaption, chest.counterCaption!.Value);
                }
                // Moves on to the next reward, or closes the chest after the last one.
                chest.OkBtn!.GetComponent<Button>()!.Click();
            }
            Assert.False(chest.Object.ActiveSelf);
            Assert.Equal(type + 1, chest.count);
            Assert.Equal(0, f.Store.GetInt("uCard9")); // a chest never unlocks what it draws
        }
    }

    // What a shown text says on screen: its text when it and every parent are shown, else nothing.
    private static string Seen(Text? t) => t is { Object.ActiveInHierarchy: true } ? t.Value : "";

    [Fact]
    public void A_second_payment_never_shows_a_number_or_card_of_the_first()
    {
        var f = new ProgressionFixture();
        f.Store.SetInt("Coins", 700);
        var box = Show(f, RewardBox.RewardType.coins, 100);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        box.OK();
        f.Host.Frames(2);

        box.Object.SetActive(true);
        box.Cashtogive = 30;
        // Numbers of the first payment, 700 + 100 = 800. The 800 is also the balance before the
        // second payment, so the running total may show it, but no other text may.
        var stale = new[] { "100", "+100", "700", "800" };
        // first frame on: only the new balance and the new count
        for (var i = 0; !box.OkBtn!.ActiveSelf && i < 600; i++)
        {
            // Seen gives nothing for a hidden text, so an old number is allowed to remain where
            // the player can't see it.
            foreach (var t in new[] { box.cardsFoundText, box.TotalCashText, box.TotalCashText2 })
                Assert.DoesNotContain(Seen(t), stale.Where(v => v != "800" || t != box.TotalCashText));
            // the balance before the payment is never captioned as the new one
            if (box.newBalanceCaption!.ActiveInHierarchy) Assert.Equal("830", Seen(box.TotalCashText2));
            if (Seen(box.TotalCashText) == "800") Assert.Equal(RewardPanel.BalanceCaption, Seen(box.balanceCaption));
            f.Host.Frame();
        }
        Assert.Equal("830", box.TotalCashText2!.Value);
    }

    [Fact]
    public void A_chest_shows_each_drawn_card_with_its_own_name_and_level_from_its_first_frame()
    {
        var f = new ProgressionFixture(seed: 3);
        // Gives one starter a level other than the default 1, so that a level left over from
        // another card would show if card 5 is drawn.
        f.Store.SetInt("P5", 4);
        var chest = CardChestBuilder.Build(f.Game, 2);
        chest.Object.SetActive(true);
        // A chest of type 2 draws cards for its first two rewards; the third is coins and has no
        // name or level to check.
        for (var r = 0; r < 2; r++)
        {
            while (!chest.OkBtn!.ActiveSelf)
            {
                // Tested before the frame is stepped, so the state right after showing or clicking
                // is checked as well.
                if (chest.CharacterCard!.ActiveInHierarchy)
                {
                    Assert.Equal("Unit" + chest.DrawnCard, chest.cardNameText!.Value);
                    Assert.Equal("LEVEL " + f.Store.GetInt("P" + chest.DrawnCard, 1), chest.cardLevelText!.Value);
                }
                f.Host.Frame();
            }
            Assert.NotEqual("", Seen(chest.cardsFoundText));
            // No frame runs between this click and the check after it, so the click itself has to
            // clear the count.
            chest.OkBtn.GetComponent<Button>()!.Click();
            // the count of the reward before is gone before the next frame is drawn
            Assert.Equal("", Seen(chest.cardsFoundText));
        }
    }
}
