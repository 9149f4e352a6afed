/*
 * Checks when the static AdPlacements calls lead to an interstitial, a banner, a video or only a
 * log line. The calls take no game, so each test first creates a fixture or host and then reads
 * the outcome from its display, video, log and store. The first pause and the first play are
 * remembered in the store under ProfileKeys and show nothing, so later rules can be tested only
 * after that first call or with the key already set.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class AdPlacementsTests
{
    /// <summary>
    /// A fixture whose interstitial has finished loading, so that a test finding nothing on display
    /// cannot blame an ad that was not ready.
    /// </summary>
    private static AdsFixture Loaded()
    {
        var f = new AdsFixture();
        f.Settle();
        Assert.True(f.Ads.CurrentInterstitial!.IsLoaded);
        return f;
    }

    [Fact]
    public void The_first_pause_ever_shows_nothing_and_later_pauses_flip_between_an_interstitial_and_the_log_line()
    {
        var f = Loaded();
        AdPlacements.BattlePaused();
        Assert.Null(f.Display.Showing);
        Assert.Equal(1, f.Game.Store.GetInt(ProfileKeys.PauseBtnAd, 0));
        Assert.DoesNotContain(AdPlacements.Passed, f.Log);

        int shown = 0, passed = 0;
        for (var i = 0; i < 12; i++)
        {
            // The log only grows, so each round compares counts from before and after the call.
            var opened = f.LogCount("HandleAdOpened event received");
            var chartboost = f.LogCount(AdPlacements.Passed);
            AdPlacements.BattlePaused();
            var didShow = f.LogCount("HandleAdOpened event received") > opened;
            var didPass = f.LogCount(AdPlacements.Passed) > chartboost;
            // Exactly one of the two must happen on each pause: never both, never neither.
            Assert.NotEqual(didShow, didPass);
            // The shown ad is closed and the fixture settled, so the next round starts with a
            // clear display and time to load another ad.
            if (didShow) { shown++; f.Display.Showing!.Close(); f.Settle(); }
            if (didPass) passed++;
        }
        Assert.True(shown > 0 && passed > 0);
    }

    [Fact]
    public void The_first_play_ever_shows_nothing_then_only_even_level_indexes_ask_for_an_interstitial()
    {
        var f = Loaded();
        // Level index 2 is even and would ask for an ad, so showing nothing here comes from the
        // first-play rule alone.
        AdPlacements.LevelPlay(2);
        Assert.Null(f.Display.Showing);
        Assert.Equal(1, f.Game.Store.GetInt(ProfileKeys.LevelSelection, 0));

        AdPlacements.LevelPlay(3);
        Assert.Null(f.Display.Showing);
        // A count of one also proves that the first play did not write the line.
        Assert.Equal(1, f.LogCount(AdPlacements.Passed));

        AdPlacements.LevelPlay(2);
        Assert.NotNull(f.Display.Showing);
    }

    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(0, true)]
    public void Play_on_a_level_index_after_the_first_press_requests_an_interstitial_only_when_even(int level, bool requests)
    {
        var f = new AdsFixture();
        // Marks the first press as already made, so the even and odd rule applies at once. Index 0
        // counts as even.
        f.Game.Store.SetInt(ProfileKeys.LevelSelection, 1);
        var before = f.Ads.CurrentInterstitial; // still loading: a request replaces it
        AdPlacements.LevelPlay(level);
        Assert.Equal(requests, !ReferenceEquals(before, f.Ads.CurrentInterstitial));
        Assert.Equal(requests ? 0 : 1, f.LogCount(AdPlacements.Passed));
    }

    [Fact]
    public void Leaving_a_battle_takes_the_banner_away_and_the_way_back_to_the_menu_plays_a_video()
    {
        var f = Loaded();
        AdPlacements.FightBegins();
        f.Settle();
        Assert.Single(f.Display.Banners);
        AdPlacements.BattleToMainMenu();
        Assert.Empty(f.Display.Banners);
        Assert.NotNull(f.Video.Playing);
        // Ends the video before the other two ways out of a battle are tried.
        f.Video.Skip();

        AdPlacements.FightBegins();
        AdPlacements.BattleEnded();
        Assert.Empty(f.Display.Banners);
        AdPlacements.FightBegins();
        AdPlacements.BattleRestart();
        Assert.Empty(f.Display.Banners);
    }

    [Fact]
    public void Placements_without_an_advertising_object_do_nothing_but_keep_their_rules()
    {
        // A bare host without the fixture's advertising object; the placements still find its game
        // and store.
        var host = new HeadlessHost(seed: 4);
        AdPlacements.FightBegins();
        AdPlacements.BattlePaused();
        AdPlacements.LevelPlay(1);
        // The first play is only remembered; the second has an odd index and writes the single log
        // line counted below. The one pause, being the first, writes none.
        AdPlacements.LevelPlay(1);
        AdPlacements.BattleToMainMenu();
        Assert.Equal(1, host.Game.Store.GetInt(ProfileKeys.PauseBtnAd, 0));
        Assert.Equal(1, host.Game.Log.Count(AdPlacements.Passed));
    }
}
