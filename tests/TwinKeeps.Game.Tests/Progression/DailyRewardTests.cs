/*
 * Exercises the daily gifts: which day is offered, when it falls due, when a streak breaks and how
 * the gift reaches the reward box. The state lives in two stored keys, the zero-based day last
 * claimed and the time of that claim, with -1 for no claim. Tests write those keys and move the
 * clock before opening the screen, since opening already judges the streak and may rewrite the
 * day. The countdown arithmetic is also tested by itself, without a screen.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class DailyRewardTests
{
    /// <summary>
    /// Builds the screen, shows it and steps three frames so that it has worked out the offer
    /// before a test reads it.
    /// </summary>
    private static DailyRewardManager Open(ProgressionFixture f)
    {
        var content = ProgressionContent.Load(TwinKeeps.Game.Content.GameContent.FindRoot(), f.Catalogue.PlayerCharacters.Length);
        var m = DailyRewardsBuilder.Build(f.Game, content: content);
        m.Object.SetActive(true);
        f.Host.Frames(3);
        return m;
    }

    /// <summary>
    /// Puts a past claim into the store in the text form the manager itself writes. The invariant
    /// culture keeps the slashes and colons the same on every machine.
    /// </summary>
    private static void Claimed(ProgressionFixture f, int day, DateTime at)
    {
        f.Store.SetInt("lastReward", day);
        f.Store.SetString("lastRewardTime", at.ToString("yyyy/MM/dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void The_first_claim_offers_day_1_and_then_counts_down_a_day()
    {
        var f = new ProgressionFixture();
        var m = Open(f);
        // The default of 99 shows that opening the screen really stored -1, and did not just leave
        // the key missing.
        Assert.Equal(-1, f.Store.GetInt("lastReward", 99));
        Assert.True(m.ClaimBtn!.ActiveSelf);
        Assert.Equal(0, m.availableReward);
        Assert.True(m._dailyRewards[0].hint!.ActiveSelf);
        Assert.True(m._dailyRewards[1].xlock!.ActiveSelf);

        m.Claim();
        Assert.Equal(0, f.Store.GetInt("lastReward", 99));
        Assert.Equal("2026/03/01 10:00:00", f.Store.GetString("lastRewardTime"));
        f.Host.Frames(3);
        Assert.False(m.ClaimBtn.ActiveSelf);
        Assert.Equal("24h 00m 00s", m.TimeRemainingText!.Value);
        Assert.True(m._dailyRewards[0].tickmark!.ActiveSelf);
        Assert.True(m._dailyRewards[1].hint!.ActiveSelf); // the next day is already marked
        f.Clock.Advance(TimeSpan.FromSeconds(1));
        f.Host.Frames(3);
        Assert.Equal("23h 59m 59s", m.TimeRemainingText.Value);
    }

    /// <summary>
    /// Due from 24 hours and broken from 48, both inclusive. After day index 0, 47h 59m still
    /// offers index 1, while 48h offers index 0 again and stores -1. Index 6 is the last of the
    /// seven, so the next offer wraps to 0 with the stored day left at 6. A clock set back an hour
    /// keeps the streak but makes nothing due.
    /// </summary>
    [Theory]
    [InlineData(0, 23 * 60 + 59, false, 1, 0)]
    [InlineData(0, 24 * 60, true, 1, 0)]
    [InlineData(0, 47 * 60 + 59, true, 1, 0)]
    [InlineData(0, 48 * 60, true, 0, -1)]
    [InlineData(6, 24 * 60, true, 0, 6)]
    [InlineData(3, -60, false, 4, 3)]
    public void The_24_and_48_hour_rules(int lastDay, int minutesLater, bool due, int offered, int storedAfter)
    {
        var f = new ProgressionFixture();
        Claimed(f, lastDay, f.Clock.Now);
        f.Clock.Advance(TimeSpan.FromMinutes(minutesLater));
        var m = Open(f);
        Assert.Equal(due, m.ClaimBtn!.ActiveSelf);
        Assert.Equal(offered, m.availableReward);
        Assert.Equal(storedAfter, f.Store.GetInt("lastReward"));
        // 24h less 23h 59m leaves one minute.
        if (minutesLater == 23 * 60 + 59) Assert.Equal("0h 01m 00s", m.TimeRemainingText!.Value);
        if (minutesLater < 0) Assert.Equal("24h 00m 00s", m.TimeRemainingText!.Value); // never more than a day
    }

    /// <summary>
    /// A second is 10,000,000 ticks. The remainder of 24 hours is held between 0 and 24 hours, and
    /// its fraction of a second is cut off: one tick after the claim, 23:59:59.9999999 is left and
    /// shows as 23h 59m 59s.
    /// </summary>
    [Theory]
    [InlineData(0L, "24h 00m 00s")]
    [InlineData(1L, "23h 59m 59s")]
    [InlineData(10_000_000L * 3600 * 23 + 1, "0h 59m 59s")]   // a tick past 23 hours: the second is not yet over
    [InlineData(10_000_000L * 86399 + 9_999_999, "0h 00m 00s")]
    [InlineData(10_000_000L * 3600 * 25, "0h 00m 00s")]       // overdue: never negative
    [InlineData(-10_000_000L * 3600 * 30, "24h 00m 00s")]     // the clock was set back more than a day
    public void The_countdown_comes_from_the_exact_time_since_the_claim(long ticksSinceClaim, string shown)
    {
        Assert.Equal(shown, TwinKeeps.Game.App.TimeText.Of(DailyRewardManager.TimeToNextGift(TimeSpan.FromTicks(ticksSinceClaim))));
    }

    [Fact]
    public void A_coin_day_and_a_card_day_hand_their_gift_to_the_reward_box()
    {
        var f = new ProgressionFixture();
        var m = Open(f);
        var box = m._Rewardbox!;
        var coinDay = m._dailyRewards.First(d => d._rewardtype == DailyReward.RewardType.cash);
        var cardDay = m._dailyRewards.First(d => d._rewardtype == DailyReward.RewardType.card);
        foreach (var d in new[] { coinDay, cardDay })
        {
            // Marks the day before as claimed exactly 24 hours ago, which makes this gift the one
            // due. For the first day that stores -1, the mark for no claim.
            Claimed(f, d.id - 1, f.Clock.Now.AddDays(-1));
            m.Claim();
            Assert.True(box.Object.ActiveSelf);
            if (d == coinDay)
            {
                Assert.Equal(RewardBox.RewardType.coins, box.mRewardType);
                Assert.Equal(d.rewardCount, box.Cashtogive);
            }
            else
            {
                Assert.Equal(RewardBox.RewardType.card, box.mRewardType);
                Assert.Equal(d.rewardId, box.cardId);
                Assert.Equal(d.rewardCount, box.numCards);
            }
            Assert.Equal(d.id, f.Store.GetInt("lastReward"));
            // The button appears when the box has finished paying; both gifts go through this same
            // box, so the first must end before the second is claimed.
            f.RunUntil(() => box.OkBtn!.ActiveSelf);
            box.OK();
        }
    }

    [Fact]
    public void A_damaged_claim_time_counts_as_never_claimed()
    {
        var f = new ProgressionFixture();
        // The stored day looks valid, but without a readable time it is dropped and the offer
        // starts again at index 0.
        f.Store.SetInt("lastReward", 4);
        f.Store.SetString("lastRewardTime", "yesterday-ish");
        var m = Open(f);
        Assert.True(m.ClaimBtn!.ActiveSelf);
        Assert.Equal(0, m.availableReward);
        m.Claim(); // and the game goes on
        Assert.Equal(0, f.Store.GetInt("lastReward"));
    }

    [Fact]
    public void A_broken_streak_is_saved_once_not_at_every_physics_step()
    {
        var f = new ProgressionFixture();
        Claimed(f, 2, f.Clock.Now.AddDays(-3));
        var m = Open(f);
        // Taken after opening, when the broken streak has already been stored. A further second of
        // steps must add no save.
        var saves = f.Store.SaveCount;
        f.Host.Seconds(1f);
        Assert.Equal(saves, f.Store.SaveCount);
        Assert.Equal(-1, f.Store.GetInt("lastReward"));
        Assert.Equal(0, m.availableReward);
    }
}
