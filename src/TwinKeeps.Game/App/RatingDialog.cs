using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>The rating dialog shared by the main menu and the battle: five star buttons, a message line, thanks and a close button.</summary>
public static class RatingDialog
{
    /// <summary>Builds the hidden rating dialog (the object "Rate us" with its <see cref="RateUs"/>) on a canvas; returns it.</summary>
    public static SceneObject Build(GameInstance game, Canvas canvas)
    {
        var modal = UiKit.Backdrop(canvas, "Rate us", 0.6f);
        var panel = UiKit.TitledPanel(modal, "Rate us panel", "Enjoying Twin Keeps?", UiPlace.Center(900, 480));
        var message = UiKit.Label(panel, "Tell us how many stars the game deserves.", TextSize.Body, TextAlign.MiddleCenter, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopCenter, 0, -110, 800, 90), "Message");
        var rate = modal.Object.AddComponent<RateUs>();
        rate.messageText = message;
        var lit = new SceneObject[5];
        for (var i = 0; i < 5; i++)
        {
            var stars = i + 1;
            var x = (i - 2) * 130f;
            var b = UiKit.IconButton(panel, "Star button " + stars, "star-empty", ButtonStyle.Secondary, UiPlace.At(UiAnchor.Center, x, -10, 110, 110));
            b.OnClick.Add(() => { BGM.Click(); rate.StarRating(stars); });
            lit[i] = UiKit.Icon(b, "star", UiPlace.Fill(12), Palette.Gold, "Lit").Object;
            lit[i].SetActive(false);
        }
        rate.Stars = lit;
        var thanks = UiKit.Label(panel, "Thank you for rating Twin Keeps!", TextSize.Heading, TextAlign.MiddleCenter, Palette.Good,
            UiPlace.At(UiAnchor.BottomCenter, 0, 110, 800, 60), "Thanks");
        thanks.Object.SetActive(false);
        rate.ThanksDialogue = thanks.Object;
        panel.Color = Palette.PanelSolid;
        var close = UiKit.Button(panel, "Close", "Close", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 24, 260, 64));
        close.OnClick.Add(() => { BGM.Click(); UiKit.Close(modal.Object); });
        Dialog.On(modal.Object, close, close);
        modal.Object.SetActive(false);
        return modal.Object;
    }
}
