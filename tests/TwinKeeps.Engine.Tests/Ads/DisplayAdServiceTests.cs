using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ads;

public class DisplayAdServiceTests
{
    private static (HeadlessHost host, DisplayAdService ads) Make(float loadSeconds = 0.5f, float fill = 1f, int seed = 1)
    {
        var scenes = new SceneTable().Add(0, "first", _ => { }).Add(1, "second", _ => { });
        var host = new HeadlessHost(scenes, seed: 3, frameSeconds: 0.1f);
        host.Game.LoadScene(0);
        var ads = new DisplayAdService(host.Game, new SimulatedAdSettings { LoadSeconds = loadSeconds, FillRate = fill, Seed = seed });
        host.Game.SetService(ads);
        ads.Start(DisplayAdService.TestApplicationId);
        return (host, ads);
    }

    private static Button ButtonNamed(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>().Single(b => b.Object.Name == name);

    [Fact]
    public void Interstitial_loads_after_the_load_time_even_while_the_game_is_paused_then_opens_and_closes_with_its_button()
    {
        var (host, ads) = Make(loadSeconds: 0.5f);
        host.Game.Time.TimeScale = 0f; // loading runs on real time
        var events = new List<string>();
        var ad = ads.CreateInterstitial("unit");
        ad.Loaded += () => events.Add("loaded");
        ad.Opened += () => events.Add("opened");
        ad.Closed += () => events.Add("closed");
        ad.Load();

        ad.Show(); // not loaded yet: nothing happens
        host.Frames(4);
        Assert.False(ad.IsLoaded);
        Assert.Null(ads.Showing);
        host.Frames(1);
        Assert.True(ad.IsLoaded);

        ad.Show();
        Assert.True(ad.IsShowing);
        Assert.Same(ad, ads.Showing);
        var overlay = ad.Overlay!;
        Assert.True(overlay.ActiveInHierarchy);
        Assert.Contains(overlay.GetComponentsInChildren<Text>(), t => t.Value.Contains("Test interstitial advertisement"));
        Assert.True(overlay.GetComponent<Canvas>()!.SortOrder >= 1000);

        // an interstitial shown over a scene change stays on screen
        host.Game.LoadScene(1);
        Assert.False(overlay.IsRemoved);

        ButtonNamed(overlay, "Close").Click();
        Assert.Equal(new[] { "loaded", "opened", "closed" }, events);
        Assert.True(overlay.IsRemoved);
        Assert.Null(ads.Showing);

        // shown once: it cannot be shown or loaded again
        ad.Load();
        host.Frames(10);
        ad.Show();
        Assert.False(ad.IsShowing);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Fills_follow_the_seed_and_the_fill_rate()
    {
        List<bool> Run(int seed, float fill)
        {
            var (host, ads) = Make(loadSeconds: 0f, fill: fill, seed: seed);
            var outcomes = new List<bool>();
            for (var i = 0; i < 40; i++)
            {
                var ad = ads.CreateInterstitial("unit");
                ad.Loaded += () => outcomes.Add(true);
                ad.LoadFailed += msg => { Assert.False(string.IsNullOrWhiteSpace(msg)); outcomes.Add(false); };
                ad.Load();
            }
            host.Frame();
            return outcomes;
        }

        var a = Run(7, 0.5f);
        Assert.Equal(40, a.Count);
        Assert.Equal(a, Run(7, 0.5f));
        Assert.NotEqual(a, Run(8, 0.5f));
        Assert.Contains(true, a);
        Assert.Contains(false, a);
        Assert.All(Run(7, 0f), Assert.False);
        Assert.All(Run(7, 1f), Assert.True);
    }

    [Fact]
    public void Loads_before_the_service_is_started_fail_and_a_discarded_interstitial_raises_nothing()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var ads = new DisplayAdService(host.Game, new SimulatedAdSettings { LoadSeconds = 0f });
        host.Game.SetService(ads);
        string? failure = null;
        var early = ads.CreateInterstitial("unit");
        early.LoadFailed += m => failure = m;
        early.Load();
        var banner = ads.CreateBanner("unit", BannerPosition.Bottom);
        banner.Load();
        host.Frame();
        Assert.Contains("not been started", failure);
        Assert.False(banner.IsVisible);

        ads.Start("app");
        var dropped = ads.CreateInterstitial("unit");
        var raised = false;
        dropped.Loaded += () => raised = true;
        dropped.LoadFailed += _ => raised = true;
        dropped.Load();
        dropped.Discard();
        host.Frames(3);
        Assert.False(raised);
        Assert.False(dropped.IsLoaded);
    }

    [Fact]
    public void Banner_appears_only_once_filled_at_its_position_and_goes_for_good_when_destroyed()
    {
        var (host, ads) = Make(loadSeconds: 0.2f);
        var banner = ads.CreateBanner("banner-unit", BannerPosition.Bottom);
        banner.Load();
        Assert.False(banner.IsVisible);
        host.Frames(2);
        Assert.True(banner.IsVisible);
        var strip = banner.Strip!.GetComponentsInChildren<Image>().First(i => i.Object.Name == "Banner");
        Assert.Equal(0f, strip.AnchorMin.Y);
        Assert.Equal(0f, strip.Pivot.Y);
        Assert.Contains(banner.Strip!.GetComponentsInChildren<Text>(), t => t.Value == "Test advertisement");

        host.Game.LoadScene(1);
        Assert.True(banner.IsVisible);
        banner.Destroy();
        Assert.False(banner.IsVisible);
        Assert.Empty(ads.Banners);

        // destroyed while loading, or never filled: never shows
        var early = ads.CreateBanner("banner-unit", BannerPosition.Top);
        early.Load();
        early.Destroy();
        ads.Settings.FillRate = 0f;
        var unfilled = ads.CreateBanner("banner-unit", BannerPosition.Top);
        unfilled.Load();
        host.Frames(5);
        Assert.False(early.IsVisible);
        Assert.False(unfilled.IsVisible);
        Assert.False(unfilled.IsLoaded);
    }
}
