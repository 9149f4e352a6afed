/*
 * Drives the achievements screen and its badge through the preference store. A test writes a
 * progress counter or a claimed flag under its key, has the entry or badge read it, and checks the
 * texts, the button, the reward box and what was paid back into the store. Screen builds the
 * entries from the game's mission content, and First picks the one a test works on.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class AchievementTests
{
    private static ProgressionContent Content(ProgressionFixture f) =>
        ProgressionContent.Load(TwinKeeps.Game.Content.GameContent.FindRoot(), f.Catalogue.PlayerCharacters.Length);

    private static (Achievement[] entries, SceneObject screen) Screen(ProgressionFixture f)
    {
        var screen = AchievementsBuilder.BuildScreen(f.Game, Content(f), out var entries);
        screen.SetActive(true);
        // The entries get three seconds of running time after opening, so tests look at them only
        // once their first frames are over.
        f.Host.Seconds(3f);
        return (entries, screen);
    }

    /// <summary>
    /// Without a reward type, any reward matches and the order of the entries decides. A kind that
    /// the content lacks makes First throw.
    /// </summary>
    private static Achievement First(Achievement[] e, Achievement.AchievementType kind, Achievement.RewardType? reward = null) =>
        e.First(a => a.mAchievementType == kind && (reward is null || a.mRewardType == reward));

    [Fact]
    public void A_kill_mission_shows_its_progress_and_becomes_claimable_at_the_target()
    {
        var f = new ProgressionFixture();
        var (entries, screen) = Screen(f);
        var a = First(entries, Achievement.AchievementType.kill);
        var m = a.maxAchievements;
        Assert.Equal($"Kill {Words.Count(m, "Unit" + a.TargetId)} in Battle", a.MissionObjectiveText!.Value);
        Assert.Equal($"0 / {m}", a.RemainingText!.Value);
        Assert.Equal(0f, a.FillBar!.FillAmount);
        Assert.False(a.ClaimBtn!.GetComponent<Button>()!.Interactable);
        Assert.Equal("KILL", a.TargetText!.Value);

        // Five kills more than needed: the text must still stop at the target, and the bar at 1.
        f.Store.SetInt("Killed" + a.TargetId, m + 5);
        // The counter changed while the screen was open, and opening it again makes the entry read
        // the store afresh.
        screen.SetActive(false);
        screen.SetActive(true);
        f.Host.Seconds(4f);
        Assert.Equal($"{m} / {m}", a.RemainingText.Value);
        Assert.Equal(1f, a.FillBar.FillAmount);
        Assert.True(a.ClaimBtn.GetComponent<Button>()!.Interactable);
        Assert.Equal(a.highlightColor, a.Object.GetComponent<Outline>()!.Color);
    }

    [Theory]
    [InlineData(Achievement.AchievementType.win, Achievement.RewardType.coins)]
    [InlineData(Achievement.AchievementType.play, Achievement.RewardType.card)]
    [InlineData(Achievement.AchievementType.kill, Achievement.RewardType.xp)]
    public void A_claim_pays_through_the_reward_box_once_and_for_good(Achievement.AchievementType kind, Achievement.RewardType reward)
    {
        var f = new ProgressionFixture();
        var (entries, screen) = Screen(f);
        var a = First(entries, kind, reward);
        // Wins share one counter, while play and kill missions count separately for each target
        // id.
        var key = kind switch { Achievement.AchievementType.win => "Victories", Achievement.AchievementType.play => "Spawned" + a.TargetId, _ => "Killed" + a.TargetId };
        Assert.Equal(key, a.ProgressKey);
        f.Store.SetInt(key, a.maxAchievements);
        // The entry has to see the new count before Claim, since the store was written after the
        // screen opened.
        a.UpdateAchievement();
        a.Claim();
        var box = a._Rewardbox!;
        Assert.True(box.Object.ActiveSelf);
        // The entry and the box have separate reward enums that are matched by number, so the two
        // must keep the same order.
        Assert.Equal((int)reward, (int)box.mRewardType);
        // The claim is on record as soon as Claim returns, while the reward is checked only after
        // the box has run until its OK button shows.
        Assert.Equal(1, f.Store.GetInt("Achievement" + a.Achievmentid));
        Assert.True(a.tick!.ActiveSelf);
        Assert.False(a.ClaimBtn!.ActiveSelf);
        f.RunUntil(() => box.OkBtn!.ActiveSelf);
        if (reward == Achievement.RewardType.coins) Assert.Equal(Wallet.StartingCoins + a.rewardCount, f.Store.GetInt("Coins"));
        if (reward == Achievement.RewardType.xp) Assert.Equal(a.rewardCount, f.Store.GetInt("Xp"));
        if (reward == Achievement.RewardType.card)
        {
            // The count of found cards ends one above the reward, so a reward of 5 would leave 6.
            Assert.Equal(1 + a.rewardCount, f.Store.GetInt("CardsFound" + a.rewardId));
            Assert.Equal(1, f.Store.GetInt("uCard" + a.rewardId));
        }
        // The box is closed first, so an active box after the second Claim could only mean another
        // payment.
        box.OK();

        a.Claim(); // done is final: nothing more is paid
        Assert.False(box.Object.ActiveSelf);
        // Reopening shows that the tick comes back from the stored flag.
        screen.SetActive(false);
        screen.SetActive(true);
        f.Host.Frame();
        Assert.True(a.tick.ActiveSelf);
    }

    [Fact]
    public void The_badge_counts_claimed_missions_not_claimable_ones()
    {
        var f = new ProgressionFixture();
        var content = Content(f);
        var badge = AchievementsBuilder.Build(f.Game, content: content);
        f.Store.SetInt("Victories", 1000); // every win mission claimable
        // Only these three flags may count: 1000 victories make the win missions claimable, yet
        // the badge must show 3.
        foreach (var id in new[] { 0, 4, 9 }) f.Store.SetInt("Achievement" + id, 1);
        f.Host.Seconds(0.2f);
        Assert.Equal(3, badge.Claimed);
        Assert.Equal($"3 / {content.Missions.Count}", badge.notificationText!.Value);
        badge.Object.GetComponent<Button>()!.Click();
        Assert.True(badge.AchievementBox!.ActiveSelf);
    }

    /// <summary>
    /// Only 1 keeps the singular, so 0 takes the plural. The nouns cover each ending: "man" turns
    /// into "men", "ss" takes "es", "y" turns into "ies", and "Militia" stays as it is.
    /// </summary>
    [Theory]
    [InlineData(1, "Battle", "1 Battle")]
    [InlineData(20, "Battle", "20 Battles")]
    [InlineData(20, "Swordsman", "20 Swordsmen")]
    [InlineData(1, "Spearman", "1 Spearman")]
    [InlineData(3, "Spearman", "3 Spearmen")]
    [InlineData(5, "Shield Bearer", "5 Shield Bearers")]
    [InlineData(5, "Militia", "5 Militia")]
    [InlineData(0, "Archer", "0 Archers")]
    [InlineData(2, "Cross", "2 Crosses")]
    [InlineData(2, "Harpy", "2 Harpies")]
    public void Mission_texts_count_in_plain_english(int n, string noun, string text) => Assert.Equal(text, Words.Count(n, noun));
}
