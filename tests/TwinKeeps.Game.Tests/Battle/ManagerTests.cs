/*
 * Plays battles through the Manager and checks the opening, the fight clock, the counters,
 * pausing, and what a victory or a defeat leaves in the store. Most tests build a BattleFixture
 * for a level, call StartFight, bring castles down with Fell and let FinishEnd play the ending
 * before they read the rewards. The kill counts and the gameOver and victory flags are static on
 * Manager, while texts, menus and the reward box belong to the fixture's own instance. A store
 * handed to a second fixture carries the profile into the next battle.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class ManagerTests
{
    [Theory]
    [InlineData(0, "00 : 00")]
    [InlineData(59, "00 : 59")]
    [InlineData(65, "01 : 05")]
    [InlineData(599, "09 : 59")]
    [InlineData(600, "10 : 00")]
    [InlineData(6000, "100 : 00")]
    public void The_clock_reads_minutes_and_seconds(int seconds, string text) => Assert.Equal(text, Manager.ClockText(seconds));

    [Fact]
    public void The_opening_sets_the_budget_and_the_clock_runs_only_during_the_fight()
    {
        var f = BattleFixture.Battle(0, skipOpening: false);
        var m = f.Manager;
        f.Host.Frame();
        // The gold must equal the summed prices of the enemies standing after the first frame, so
        // the expected value is worked out from the scene.
        var budget = f.Tagged("Enemy").Sum(e => e.GetComponent<Stats>()!.price);
        Assert.True(budget > 0);
        Assert.Equal(budget, CharacterManager.gold);
        Assert.Equal("1", m.LevelnumText!.Value);
        var before = m.timerText!.Value;
        f.Host.Seconds(3);
        Assert.False(f.Deploy.characterList!.ActiveSelf); // still the opening
        // With the 3 s above this makes about 7.2 s: the card list is still hidden at 3 s and must
        // be showing by now.
        f.Host.Seconds(4.2f);
        Assert.True(f.Deploy.characterList.ActiveSelf);
        Assert.Equal(20, m.vCam!.Priority);
        Assert.Equal(before, m.timerText.Value);
        // A million lives keep the player's castles standing through the 65 s below; a defeat
        // would stop the clock.
        foreach (var c in f.Tagged("Player Castle")) c.GetComponent<Castle>()!.lives = 1e6f;
        m.StartFight();
        f.Host.Seconds(65.1f);
        Assert.Equal("01 : 05", m.timerText.Value);
        // Setting the flag by hand is enough to stop the clock, so two more seconds must not move
        // the text.
        Manager.gameOver = true;
        f.Host.Seconds(2);
        Assert.Equal("01 : 05", m.timerText.Value);
    }

    [Fact]
    public void The_kill_counters_follow_the_counts_and_a_counter_written_over_is_put_right_at_the_next_step()
    {
        var f = BattleFixture.Battle(0);
        var m = f.Manager;
        f.Host.Frame();
        Manager.enemiesKilled = 7;
        Manager.playersKilled = 3;
        f.Host.Frame();
        Assert.Equal(("7", "3"), (m.enemiesKilledText!.Value, m.playersKilledText!.Value));
        // No count changes here, so the 7 can come back only if the Manager looks at the text
        // itself and not merely at changes of the count.
        m.enemiesKilledText.Value = "";
        f.Host.Frame();
        Assert.Equal("7", m.enemiesKilledText.Value);
        Manager.enemiesKilled = 12;
        Manager.playersKilled = 0;
        f.Host.Frame();
        Assert.Equal(("12", "0"), (m.enemiesKilledText.Value, m.playersKilledText.Value));
    }

    [Fact]
    public void A_victory_pays_unlocks_the_next_level_rewards_a_card_once_and_keeps_the_best_stars()
    {
        var store = new MemoryPreferenceStore();
        // Cards whose entry is 1 join the starters 0 to 7 in the draw, which is why the check of
        // cardId below also allows 12.
        store.SetInt("uCard12", 1);
        var f = BattleFixture.Battle(2, store);
        // Five units left standing go with the three stars checked below; the second battle has
        // none standing and earns none.
        for (var i = 0; i < 5; i++) f.Unit("swordsman", true, -20 + i * 2, -45);
        f.Manager.StartFight();
        f.Fell("Enemy Castle");
        f.Host.Frames(2);
        Assert.True(Manager.victory);
        var box = f.Manager._rewardBox!;
        Assert.True(f.Host.Until(() => box.Object.ActiveInHierarchy, 5));
        Assert.Equal(f.Manager.xpreward, box.numCards);
        Assert.True(box.cardId <= 7 || box.cardId == 12);
        f.FinishEnd();
        Assert.Equal(3, f.Manager.starsvalue);
        // The profile begins with 500 coins, and level 2 pays 1000 on top.
        Assert.Equal(500 + 1000, store.GetInt("Coins"));
        Assert.Equal(65, store.GetInt("Xp"));
        Assert.Equal(4, store.GetInt("ulevels"));
        Assert.Equal(3, store.GetInt("levelStars2"));
        Assert.Equal(1, store.GetInt("levelRewarded2"));
        Assert.Equal(1, store.GetInt("Victories"));
        Assert.Equal(1, store.GetInt("VictoryChests"));
        Assert.Equal("1000", f.Manager.coinsrewardText!.Value);
        Assert.Equal("65", f.Manager.xprewardText!.Value);
        Assert.True(f.Manager.VictoryBtns!.ActiveSelf);

        // the same level again with no unit standing: no box, no stars lost, ulevels kept
        store.SetInt("ulevels", 9);
        var g = BattleFixture.Battle(2, store);
        g.Manager.StartFight();
        g.Fell("Enemy Castle");
        g.Host.Frames(3);
        // levelRewarded2 is already 1 from the first victory, so a second box must not come up.
        Assert.False(g.Manager._rewardBox!.Object.ActiveInHierarchy);
        g.FinishEnd();
        Assert.Equal(0, g.Manager.starsvalue);
        Assert.Equal(3, store.GetInt("levelStars2"));
        // The first victory wrote 4 for this level; a replay must leave a higher value as it is.
        Assert.Equal(9, store.GetInt("ulevels"));
        // Unlike the box, the coins are paid on the replay too: 500 + 1000 + 1000.
        Assert.Equal(500 + 2000, store.GetInt("Coins"));
        Assert.Equal(2, store.GetInt("Victories"));
    }

    [Theory]
    [InlineData(6, 265, 5000)]  // more experience steps than coin steps
    [InlineData(0, 25, 200)]
    public void The_victory_count_up_ends_on_both_rewards(int level, int xp, int coins)
    {
        var store = new MemoryPreferenceStore();
        // Marks the level as rewarded beforehand, so the count-up is tested without a reward box.
        store.SetInt(ProfileKeys.LevelRewarded(level), 1);
        var f = BattleFixture.Battle(level, store);
        f.Manager.StartFight();
        f.Fell("Enemy Castle");
        f.FinishEnd();
        // The two counts can need different numbers of steps, so the one that finishes first must
        // hold its total while the other goes on.
        Assert.Equal(coins.ToString(), f.Manager.coinsrewardText!.Value);
        Assert.Equal(xp.ToString(), f.Manager.xprewardText!.Value);
    }

    [Fact]
    public void A_defeat_pays_its_consolation_once_and_a_later_fallen_enemy_castle_starts_no_victory()
    {
        var f = BattleFixture.Battle(0);
        f.Manager.StartFight();
        f.Fell("Player Castle");
        f.FinishEnd();
        Assert.True(f.Manager.GameOverMenu!.ActiveSelf);
        // The 500 of a new profile plus 50 of consolation.
        Assert.Equal(550, f.Store.GetInt("Coins"));
        Assert.Equal(10, f.Store.GetInt("Xp"));
        Assert.Equal(1, f.Store.GetInt("levelStars0"));
        Assert.Equal("50", f.Manager.coinsrewardText!.Value);
        Assert.Equal("10", f.Manager.xprewardText!.Value);
        f.Fell("Enemy Castle");
        // Two ways to a second ending are tried once the defeat is settled, a fallen enemy castle
        // and a surrender; ten seconds later the coins must still stand at 550.
        f.Manager.surrender();
        f.Host.Seconds(10);
        Assert.False(Manager.victory);
        Assert.False(f.Manager.VictoryMenu!.ActiveSelf);
        Assert.Equal(550, f.Store.GetInt("Coins"));
        Assert.Equal(0, f.Store.GetInt("Victories"));
    }

    [Fact]
    public void After_a_victory_a_fallen_player_castle_starts_no_defeat()
    {
        var store = new MemoryPreferenceStore();
        store.SetInt("levelRewarded0", 1);
        var f = BattleFixture.Battle(0, store);
        f.Manager.StartFight();
        f.Fell("Enemy Castle");
        // These frames let the victory be taken up before the player's castle falls. Without them
        // both sides would fall in one frame, which counts as a defeat.
        f.Host.Frames(2);
        f.Fell("Player Castle");
        f.FinishEnd();
        f.Host.Seconds(3);
        Assert.False(Manager.gameOver);
        Assert.False(f.Manager.GameOverMenu!.ActiveSelf);
        // 500 plus the 200 of level 0, with no 50 from a defeat added; likewise the experience is
        // 25 and not 35.
        Assert.Equal(700, store.GetInt("Coins"));
        Assert.Equal(25, store.GetInt("Xp"));
    }

    [Fact]
    public void Both_sides_falling_in_one_frame_is_a_defeat()
    {
        var f = BattleFixture.Battle(0);
        f.Manager.StartFight();
        f.Fell("Enemy Castle");
        // No frame runs between the two falls, so the Manager meets both at once, and the enemy
        // castle falling first gives the player no victory.
        f.Fell("Player Castle");
        f.FinishEnd();
        Assert.True(Manager.gameOver);
        Assert.False(Manager.victory);
        Assert.Equal(550, f.Store.GetInt("Coins"));
        Assert.Equal(0, f.Store.GetInt("ulevels", 0));
    }

    [Fact]
    public void With_both_armies_gone_the_balance_bar_rests_in_the_middle_and_the_overview_camera_shows()
    {
        var f = BattleFixture.Battle(0);
        var bar = f.Game.Scene.FindByName("Player castle strength bar")!.GetComponent<Image>()!;
        f.Host.Frame();
        Assert.Equal(0f, bar.FillAmount); // no unit of the player's yet
        f.Manager.StartFight();
        foreach (var e in f.Tagged("Enemy")) e.GetComponent<Character>()!.lives = 0;
        f.Host.Frames(2);
        // The player has no unit here either, so only the loss of the enemies moves the bar from
        // the 0 above to one half.
        Assert.Equal(0.5f, bar.FillAmount);
        Assert.True(f.Manager.pausecam!.ActiveSelf);
        Assert.False(f.Manager.cam!.ActiveSelf);
        Assert.False(Manager.victory); // the battle still ends only through the castles
    }

    [Fact]
    public void The_first_pause_ever_shows_no_advertisement_and_remembers_it()
    {
        var f = BattleFixture.Battle(0);
        // PauseBtnAd is unset in a new store; this pause sets it to 1 and must leave the
        // advertisement line out of the log.
        f.Manager.PauseGame();
        Assert.Equal(1, f.Store.GetInt("PauseBtnAd"));
        Assert.Equal(0f, f.Game.Time.TimeScale);
        Assert.True(f.Manager.pauseDialogue!.ActiveSelf);
        Assert.DoesNotContain("Chartboost", f.Game.Log.Lines);
        f.Manager.ResumeGame();
        Assert.Equal(1f, f.Game.Time.TimeScale);
        // later pauses draw: the log line, or an interstitial
        for (var i = 0; i < 8; i++) { f.Manager.PauseGame(); f.Manager.ResumeGame(); }
        // Only one of the two outcomes leaves this line, so the check needs at least one of the
        // eight draws to fall on it.
        Assert.Contains("Chartboost", f.Game.Log.Lines);
    }

    [Fact]
    public void The_first_victory_card_is_a_starter_or_an_unlocked_card()
    {
        var f = BattleFixture.Battle(0);
        f.Store.SetInt("uCard12", 1);
        f.Store.SetInt("uCard9", 2); // not 1: still locked
        var seen = new HashSet<int>();
        // The draw is random: 400 tries make it all but certain that 0 and 12 turn up if they can.
        // The first argument of Subset is the allowed set, so a locked card such as 9 fails the
        // test as soon as it is drawn once.
        for (var i = 0; i < 400; i++) seen.Add(f.Manager.DrawRewardCard(16));
        Assert.Subset(new HashSet<int> { 0, 1, 2, 3, 4, 5, 6, 7, 12 }, seen);
        Assert.Contains(12, seen);
        Assert.Contains(0, seen);
    }
}
