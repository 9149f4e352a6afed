using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ads;

public class AdOverlayPointerTests
{
    [Fact]
    public void A_full_screen_interstitial_keeps_taps_off_the_game_until_its_close_button_is_pressed()
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var game = host.Game;
        UiSystem.Of(game);
        var ads = new DisplayAdService(game, new SimulatedAdSettings { LoadSeconds = 0f });
        game.SetService(ads);
        ads.Start("app");

        var gameClicks = 0;
        using (game.HoldActivation())
        {
            var canvas = UiKit.Canvas(game, "Game screen");
            UiKit.Button(canvas, "Play", "Play", place: UiPlace.Center(600, 300)).OnClick.Add(() => gameClicks++);
        }
        host.Frame();
        var play = game.Scene.FindByName("Play")!.GetComponent<Button>()!;
        host.Click(play.ScreenRect.Center);
        Assert.Equal(1, gameClicks);

        var ad = ads.CreateInterstitial("unit");
        ad.Load();
        host.Frame();
        ad.Show();
        host.Frame();
        host.Click(play.ScreenRect.Center);
        Assert.Equal(1, gameClicks);
        Assert.True(ad.IsShowing);

        var close = ad.Overlay!.GetComponentsInChildren<Button>().Single(b => b.Object.Name == "Close");
        host.Click(close.ScreenRect.Center);
        Assert.False(ad.IsShowing);
        host.Frame();
        host.Click(play.ScreenRect.Center);
        Assert.Equal(2, gameClicks);
    }
}
