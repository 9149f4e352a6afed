/*
 * Exercises CustomAdsPanel on hand-built objects instead of the shipped menu. Activating the panel
 * is what makes it count an opening, choose a game and fill its texts and picture. The count is
 * the static AdShown, shared by all panels, while CurrentAd belongs to one panel.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class CrossPromotionTests
{
    private static readonly CustomAd[] Games =
    {
        new() { Title = "One", Link = "com.studio.one", TagLine = "First", AdSprite = "star" },
        new() { Title = "Two", Link = "com.studio.two", TagLine = "Second", AdSprite = "boot" },
    };

    private static CustomAdsPanel Panel(AdsFixture f, CustomAd[] ads)
    {
        // Activation is held and the object is switched off while the fields are filled, so the
        // panel's opening code first runs when a test calls SetActive(true), with its games and
        // widgets in place.
        using var hold = f.Game.HoldActivation();
        var o = f.Game.CreateObject("Cross promotion");
        o.SetActive(false);
        var p = o.AddComponent<CustomAdsPanel>();
        p.AllAds = ads;
        p._mainPanel = o;
        p.TitleText = f.Game.CreateObject("Title", o.Transform).AddComponent<Text>();
        p.TagLineText = f.Game.CreateObject("Tag line", o.Transform).AddComponent<Text>();
        p.AdImage = f.Game.CreateObject("Picture", o.Transform).AddComponent<Image>();
        return p;
    }

    [Fact]
    public void The_third_opening_closes_the_panel_while_the_counter_still_rises_and_the_contents_refresh()
    {
        var f = new AdsFixture();
        var p = Panel(f, Games);
        for (var opening = 1; opening <= 4; opening++)
        {
            // Clearing the title first means that a match below proves this opening wrote it, even
            // if the same game is chosen again.
            p.TitleText!.Value = "";
            p.Object.SetActive(true);
            Assert.Equal(opening, CustomAdsPanel.AdShown);
            // Openings 1 and 2 stay up; 3 and 4 close themselves during SetActive, yet AdShown
            // still reaches 3 and 4.
            Assert.Equal(opening <= 2, p.Object.ActiveSelf);
            var shown = Games[p.CurrentAd];
            Assert.Equal(shown.Title, p.TitleText.Value);
            Assert.Equal(shown.TagLine, p.TagLineText!.Value);
            Assert.Equal(shown.AdSprite, p.AdImage!.Picture);
            p.CloseAD();
            Assert.False(p.Object.ActiveSelf);
        }
    }

    [Fact]
    public void OpenLink_opens_the_store_details_page_of_the_game_on_show_and_refuses_a_malformed_identifier()
    {
        var f = new AdsFixture();
        var p = Panel(f, Games);
        p.Object.SetActive(true);
        p.OpenLink();
        Assert.Equal(BuildConfig.Current.StoreDetailsAddress + Games[p.CurrentAd].Link, Assert.Single(f.Links.Opened));

        var bad = Panel(f, new[] { new CustomAd { Title = "Bad", Link = "com.x&id=evil --new-window" } });
        bad.Object.SetActive(true);
        bad.OpenLink();
        // The single entry is the page opened by the first panel; the malformed identifier adds
        // none and is logged instead.
        Assert.Single(f.Links.Opened);
        Assert.Contains(f.Log, l => l.StartsWith("Not opening the store", StringComparison.Ordinal));
    }

    [Fact]
    public void A_panel_with_no_games_or_with_ads_off_closes_without_counting()
    {
        var f = new AdsFixture();
        var empty = Panel(f, Array.Empty<CustomAd>());
        empty.Object.SetActive(true);
        Assert.False(empty.Object.ActiveSelf);
        // With no games there is nothing to open, and the call must still return normally.
        empty.OpenLink();
        Assert.Equal(0, CustomAdsPanel.AdShown);

        var off = new AdsFixture(noAds: true);
        var p = Panel(off, Games);
        p.Object.SetActive(true);
        Assert.False(p.Object.ActiveSelf);
        Assert.Equal(0, CustomAdsPanel.AdShown);
    }
}
