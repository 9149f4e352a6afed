/*
 * Drives the built advertising panels through their buttons, found by object name and clicked in
 * code. AdsFixture supplies the game together with recorders for opened links and video playback,
 * and the tests read those and the panels' active flags to see where each click led.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class AdPanelsTests
{
    /// <summary>
    /// Hidden dialogs are searched as well. Single makes the lookup throw when the name is missing
    /// or used twice under the root, so renaming a button's object breaks these tests.
    /// </summary>
    private static Button ButtonNamed(SceneObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.Object.Name == name);

    [Fact]
    public void The_built_cross_promotion_panel_shows_a_promoted_game_and_its_buttons_open_the_store_and_close_it()
    {
        var f = new AdsFixture();
        var panel = AdPanels.CrossPromotion(f.Game);
        f.Host.Frame();
        Assert.True(panel.Object.ActiveSelf);
        Assert.Equal(1, CustomAdsPanel.AdShown);
        // The expected title is looked up through CurrentAd, so the test holds whichever promoted
        // game the panel picked.
        Assert.Equal(PromotedGames.LoadDefault()[panel.CurrentAd].Title, panel.TitleText!.Value);

        ButtonNamed(panel.Object, "Open store page").Click();
        // Assert.Single also proves that one click opened exactly one link; only the start of the
        // address is compared.
        Assert.StartsWith(BuildConfig.Current.StoreDetailsAddress, Assert.Single(f.Links.Opened));
        ButtonNamed(panel.Object, "Close").Click();
        Assert.False(panel.Object.ActiveSelf);
    }

    [Fact]
    public void The_rewarded_offer_dialogs_lead_from_the_question_to_the_video_and_to_the_skipped_dialog()
    {
        var f = new AdsFixture();
        var reward = f.Game.CreateObject("Reward panel");
        // Starts hidden, so that the check after the skipped video can tell that no reward was
        // shown.
        reward.SetActive(false);
        var rv = AdPanels.RewardedOffer(f.Game, reward);
        f.Settle();

        rv.AskPermission();
        ButtonNamed(rv.AreYouSure!, "No, thanks").Click();
        Assert.False(rv.AreYouSure!.ActiveSelf);
        Assert.Null(f.Video.Playing);

        // Asking again after a refusal must open the question anew.
        rv.AskPermission();
        ButtonNamed(rv.AreYouSure!, "Watch video").Click();
        Assert.False(rv.AreYouSure!.ActiveSelf);
        Assert.NotNull(f.Video.Playing);
        f.Video.Skip();
        Assert.True(rv.Skipped!.ActiveSelf);
        Assert.False(reward.ActiveSelf);
        ButtonNamed(rv.Skipped!, "OK").Click();
        Assert.False(rv.Skipped!.ActiveSelf);
    }
}
