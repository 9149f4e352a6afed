/*
 * Drives AdsManager through AdsFixture, whose simulated services finish a load after 0.5 s of
 * stepped time. A test calls a Show or Close method, steps the host, then reads the services'
 * state and the log lines that the manager's handlers write. Nothing loads until frames are
 * stepped, so the place of Settle in a test decides whether an advertisement is still loading or
 * ready.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class AdsManagerTests
{
    [Fact]
    public void Start_starts_both_services_with_the_configured_ids_and_requests_an_interstitial()
    {
        var f = new AdsFixture();
        Assert.Equal(BuildConfig.Current.AppId, f.Display.ApplicationId);
        Assert.Equal(DisplayAdService.TestApplicationId, f.Display.ApplicationId);
        Assert.Equal(VideoAdService.TestGameId, f.Video.GameId);
        Assert.Null(f.Ads.CurrentBanner);
        f.Settle();
        Assert.Equal(1, f.LogCount("HandleAdLoaded event received"));
        Assert.True(f.Ads.CurrentInterstitial!.IsLoaded);
    }

    /// <summary>
    /// Scene 1 creates its own AdsManager on loading. The two frames give the scene change and the
    /// copy's removal time to happen before the objects are counted.
    /// </summary>
    [Fact]
    public void A_second_AdsManager_removes_itself_and_the_first_stays_in_charge_across_scenes()
    {
        var f = new AdsFixture();
        var first = f.Ads;
        f.Game.LoadScene(1);
        f.Host.Frames(2);
        Assert.Same(first, AdsManager.instance);
        Assert.False(first.IsRemoved);
        Assert.Single(f.Game.Scene.Objects, o => o.GetComponent<AdsManager>() is not null);
        f.Settle();
        // the copy started nothing of its own
        Assert.Equal(1, f.LogCount("HandleAdLoaded event received"));

        f.Game.LoadScene(2);
        f.Host.Frame();
        Assert.Same(first, AdsManager.instance);
    }

    [Fact]
    public void An_interstitial_not_loaded_is_not_shown_and_a_new_one_is_requested_and_closing_one_requests_the_next()
    {
        var f = new AdsFixture();
        var requested = f.Ads.CurrentInterstitial;
        // The fixture has stepped a single 0.1 s frame, so the 0.5 s load is still in flight and
        // ShowInter has to discard that request and start another.
        f.Ads.ShowInter(); // still loading
        Assert.Null(f.Display.Showing);
        Assert.NotSame(requested, f.Ads.CurrentInterstitial);
        Assert.True(requested!.IsDiscarded);

        f.Settle();
        // One line and not two: the discarded request must not report after its replacement has
        // been made.
        Assert.Equal(1, f.LogCount("HandleAdLoaded event received"));
        var loaded = f.Ads.CurrentInterstitial!;
        f.Ads.ShowInter();
        Assert.Same(loaded, f.Display.Showing);
        Assert.Equal(1, f.LogCount("HandleAdOpened event received"));

        loaded.ClickThrough();
        Assert.Equal(1, f.LogCount("HandleAdLeavingApplication event received"));

        loaded.Close();
        Assert.Equal(1, f.LogCount("HandleAdClosed event received"));
        // Closing replaces CurrentInterstitial at once, before any frame is stepped, so the next
        // one is already loading here and becomes ready after Settle.
        var next = f.Ads.CurrentInterstitial!;
        Assert.NotSame(loaded, next);
        Assert.True(next.IsLoading);
        f.Settle();
        Assert.True(next.IsLoaded);
        Assert.Equal(2, f.LogCount("HandleAdLoaded event received"));
    }

    [Fact]
    public void A_failed_load_is_only_logged_with_the_service_message()
    {
        // A fill rate of 0 makes the load fail. The length check below proves that some service
        // text follows the prefix, without fixing its wording.
        var f = new AdsFixture(fill: 0f);
        f.Settle();
        var line = Assert.Single(f.Log, l => l.StartsWith("HandleFailedToReceiveAd event received with message: ", StringComparison.Ordinal));
        Assert.True(line.Length > "HandleFailedToReceiveAd event received with message: ".Length);
        f.Ads.ShowInter();
        Assert.Null(f.Display.Showing);
    }

    [Fact]
    public void ShowBanner_keeps_one_banner_at_the_scene_position_and_CloseBanner_takes_it_away()
    {
        var f = new AdsFixture();
        f.Ads.ShowBanner();
        f.Ads.ShowBanner(); // a second request replaces the first instead of stacking a banner nobody can close
        f.Settle();
        var banner = Assert.Single(f.Display.Banners);
        Assert.True(banner.IsVisible);
        Assert.Equal(BannerPosition.Top, banner.Position);
        Assert.Equal(BuildConfig.Current.BannerAdId, banner.AdUnitId);

        f.Ads.CloseBanner();
        Assert.Empty(f.Display.Banners);
        Assert.False(banner.IsVisible);
        f.Ads.CloseBanner(); // nothing left: nothing happens

        // With bHasBanner false, ShowBanner must leave the display service without a banner even
        // after time for a load has passed.
        f.Ads.bHasBanner = false;
        f.Ads.ShowBanner();
        f.Settle();
        Assert.Empty(f.Display.Banners);
    }

    [Fact]
    public void ShowVidmo_plays_the_default_video_placement()
    {
        var f = new AdsFixture();
        f.Settle();
        f.Ads.ShowVidmo();
        Assert.Equal(VideoAdService.DefaultPlacement, f.Video.Playing?.Placement);
        // The simulated video lasts 2 s, so 2.1 s steps one 0.1 s frame past its end.
        f.Host.Seconds(2.1f);
        Assert.Null(f.Video.Playing);
    }

    [Fact]
    public void With_ads_switched_off_every_operation_only_logs()
    {
        // Advertisements can be switched off by a game option or by a stored profile key. The
        // option is set before scene 0 loads, so the manager finds it when it starts. The key is
        // written after the fixture has run its first frame, when the manager has already started.
        foreach (var bySetting in new[] { false, true })
        {
            var f = bySetting ? new AdsFixture() : new AdsFixture(noAds: true);
            if (bySetting) f.Game.Store.SetInt(ProfileKeys.NoAds, 1);
            f.Ads.ShowBanner();
            f.Ads.ShowInter();
            f.Ads.ShowVidmo();
            f.Settle();
            Assert.Empty(f.Display.Banners);
            Assert.Null(f.Display.Showing);
            Assert.Null(f.Video.Playing);
            Assert.Contains("Advertisements are off: ShowInter does nothing.", f.Log);
            Assert.Contains("Advertisements are off: ShowVidmo does nothing.", f.Log);
            // These two checks hold for the option alone. With the key set late, the services are
            // already running and the first interstitial may still report that it loaded.
            if (!bySetting)
            {
                Assert.False(f.Display.Started);
                Assert.DoesNotContain("HandleAdLoaded event received", f.Log);
            }
        }
    }
}
