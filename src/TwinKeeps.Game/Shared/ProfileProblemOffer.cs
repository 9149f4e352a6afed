using TwinKeeps.Engine;

namespace TwinKeeps.Game;

/// <summary>
/// Shown over every screen when the game in a window cannot use its profile (another game holds it,
/// or it cannot be read): the player may play without saving or quit. It stays across scene changes
/// until one of its two buttons is pressed.
/// </summary>
public static class ProfileProblemOffer
{
    /// <summary>Name of the overlay's root object.</summary>
    public const string Name = "Profile problem";

    /// <summary>Builds the overlay for the one-line <paramref name="problem"/> under <paramref name="title"/>.</summary>
    public static SceneObject Show(GameInstance game, string problem, string title = "PROFILE IN USE")
    {
        var canvas = UiKit.Canvas(game, Name, sortOrder: 1000);
        canvas.Object.KeepAcrossScenes();
        UiKit.Backdrop(canvas, opacity: 0.85f);
        var panel = UiKit.TitledPanel(canvas, "Panel", title, UiPlace.Center(820, 380));
        var text = char.ToUpperInvariant(problem[0]) + problem[1..] + ".\nPlay without saving? Nothing you win in this game is kept.";
        UiKit.Label(panel, text, TextSize.Body, TextAlign.MiddleCenter, null, UiPlace.Fill(40, 110, 40, 90));
        var play = UiKit.Button(panel, "Play without saving", "PLAY WITHOUT SAVING", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, -180, 30, 340, 64));
        var quit = UiKit.Button(panel, "Quit", "QUIT", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 180, 30, 240, 64));
        play.OnClick.Add(() => game.Remove(canvas.Object));
        quit.OnClick.Add(game.Quit);
        return canvas.Object;
    }
}
