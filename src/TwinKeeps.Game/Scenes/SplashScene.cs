/*
 * Builds the splash screen and wires it to the component that runs it. The title card is laid out
 * first, then a loading overlay is made on the same canvas, and its root, bar and percent text are
 * handed to a Splash component. Menu music and the ads manager are also started here.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Scenes;

/// <summary>Builds the splash: the game's title card, then the loading bar toward the main menu.</summary>
public static class SplashScene
{
    /// <summary>Makes the splash scene's objects.</summary>
    public static void Build(GameInstance game)
    {
        var camObj = game.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        camObj.AddComponent<Camera>().Background = Palette.Backdrop;
        var canvas = UiKit.Canvas(game, "Splash canvas");
        canvas.FitInside = true;
        var bg = UiKit.Box(canvas, Palette.PanelSolid, UiPlace.Fill(), 0, "Picture");
        bg.GradientBottom = Palette.Track;
        // The crest is 300 high around y = 120, so its lower edge is at -30, just where the 160
        // high title centred on -110 begins. Changing either height or offset makes them overlap
        // or part.
        var crest = UiKit.Group(bg, "Crest", UiPlace.Center(700, 300, 0, 120));
        UiKit.Icon(crest, "sword", UiPlace.Center(180, 180, -250, 40), Palette.Player);
        UiKit.Icon(crest, "sword", UiPlace.Center(180, 180, 250, 40), Palette.Enemy);
        UiKit.Icon(crest, "trophy", UiPlace.Center(150, 150, 0, 60), Palette.Gold);
        var title = UiKit.Label(bg, "Twin Keeps", 120, TextAlign.MiddleCenter, Palette.Text, UiPlace.Center(1400, 160, 0, -110), "Title");
        title.Bold = true;
        UiKit.Label(bg, "Two armies. Two castles. One battlefield.", TextSize.Heading, TextAlign.MiddleCenter, Palette.TextSecondary,
            UiPlace.Center(1400, 70, 0, -210), "Subtitle");
        var overlay = MenuWidgets.LoadingOverlay(canvas);
        var splash = game.CreateObject("Splash").AddComponent<Splash>();
        // The wait comes from the shared menu content, so its length is changed there and not
        // here.
        splash.waitTime = MenuContent.Shared.SplashSeconds;
        splash.sliderBar = overlay.Bar;
        splash.Loading = overlay.Root;
        splash.loadingProgressText = overlay.Percent;
        MenuWidgets.Music(game, "menu");
        Ads.AdsManager.Create(game);
    }
}
