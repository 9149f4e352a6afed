/*
 * Runs the real splash and main menu scenes on one headless host and checks that the AdsManager
 * made by the splash is still the one in charge in the menu.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Ads;

public class AdsInScenesTests
{
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 0, false)]
    [InlineData(2, 1, true)]
    public void The_splash_brings_the_one_advertising_object_and_the_main_menu_opens_the_cross_promotion_for_returning_players(int firstTime, int firstReward, bool promoted)
    {
        // Both profile keys are stored before the splash loads, so the menu sees them from its
        // start. Of the three cases, FirstTime 2 with FirstTimeReward 1 opens the panel.
        var host = new HeadlessHost(GameScenes.Create(), seed: 5);
        host.Game.Store.SetInt(ProfileKeys.FirstTime, firstTime);
        host.Game.Store.SetInt(ProfileKeys.FirstTimeReward, firstReward);
        host.Game.LoadScene(BuildIndex.Splash);
        host.Frame();
        var ads = AdsManager.instance;
        Assert.NotNull(ads);

        host.Game.LoadScene(BuildIndex.MainMenu);
        host.Frames(2);
        Assert.Same(ads, AdsManager.instance);
        Assert.Single(host.Game.Scene.Objects, o => o.GetComponent<AdsManager>() is not null);
        // The search has to include inactive objects, because the panel is expected to be switched
        // off in two cases.
        var panel = host.Game.Scene.FindByNameIncludingInactive("Cross promotion")!.GetComponent<CustomAdsPanel>()!;
        Assert.Equal(promoted, panel.Object.ActiveSelf);
        Assert.Equal(promoted ? 1 : 0, CustomAdsPanel.AdShown);
    }
}
