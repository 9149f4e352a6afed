using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// Builds the advertising panels a scene may hold: the cross-promotion panel and the dialogs of a
/// rewarded-video offer. Scene builders call these and wire their own buttons to the results.
/// </summary>
public static class AdPanels
{
    // these dialogs sit over busy screens: nearly opaque so nothing behind shows through the text
    private static Color Opaque => Palette.PanelSolid;

    /// <summary>
    /// Builds the cross-promotion panel under a canvas element (or on its own canvas) with the promoted
    /// games of the content file unless others are given. Built open, it counts as an opening at once.
    /// </summary>
    public static CustomAdsPanel CrossPromotion(GameInstance game, UiElement? canvas = null, CustomAd[]? ads = null, bool open = true)
    {
        using var hold = game.HoldActivation();
        canvas ??= UiKit.Canvas(game, "Cross promotion canvas", 500);
        var root = UiKit.Group(canvas, "Cross promotion");
        UiKit.Backdrop(root);
        var window = UiKit.TitledPanel(root, "Panel", "More games from our studio", UiPlace.Center(1040, 600));
        window.Color = Opaque;

        var frame = UiKit.Box(window, Palette.Backdrop, UiPlace.At(UiAnchor.MiddleLeft, 56, -10, 280, 280), 16, "Picture frame");
        frame.GradientBottom = Palette.Track;
        var picture = UiKit.Picture(frame, "", UiPlace.Fill(48), null, "Picture");

        var title = UiKit.Label(window, "", 48, TextAlign.MiddleLeft, null, UiPlace.At(UiAnchor.StretchMiddle, 190, 80, -480, 64), "Title");
        title.Bold = true;
        title.ShrinkToFit = true;
        var tagLine = UiKit.Label(window, "", TextSize.Body, TextAlign.UpperLeft, Palette.TextSecondary,
            UiPlace.At(UiAnchor.StretchMiddle, 190, -20, -480, 110), "Tag line");

        var panel = root.Object.AddComponent<CustomAdsPanel>();
        panel.AllAds = ads ?? PromotedGames.LoadDefault();
        panel.AdImage = picture;
        panel.TitleText = title;
        panel.TagLineText = tagLine;
        panel._mainPanel = root.Object;
        UiKit.Button(window, "Open store page", "See it in the store", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 150, 32, 380, 64))
            .OnClick.Add(panel.OpenLink);
        UiKit.Button(window, "Close", "Close", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, -200, 32, 220, 64))
            .OnClick.Add(panel.CloseAD);
        root.Object.SetActive(open);
        return panel;
    }

    /// <summary>
    /// Builds a rewarded-video offer: the confirmation, skipped and failed dialogs (hidden) around the
    /// scene's reward panel. The scene's offer button calls <see cref="RewardedVideo.AskPermission"/>.
    /// </summary>
    public static RewardedVideo RewardedOffer(GameInstance game, SceneObject? reward, UiElement? canvas = null,
        string question = "Watch a short video to get this reward?", string offerTitle = "Free reward")
    {
        using var hold = game.HoldActivation();
        canvas ??= UiKit.Canvas(game, "Rewarded video canvas", 600);
        var holder = UiKit.Group(canvas, "Rewarded video");
        var rv = holder.Object.AddComponent<RewardedVideo>();
        rv.Reward = reward;
        rv.AreYouSure = Dialog(holder, "Are you sure", offerTitle, question, ("Watch video", true, rv.ShowRewardedVideo), ("No, thanks", false, null));
        rv.Skipped = Dialog(holder, "Skipped", "No reward this time", "You skipped the video, so there is no reward. Watch one to the end to earn it.", ("OK", true, null));
        rv.Failed = Dialog(holder, "Failed", "Video not available", "The video could not be played. Please try again later.", ("OK", true, null));
        return rv;
    }

    /// <summary>A dialog with a title, a text and one or two buttons (the first primary one answers Enter); hidden.</summary>
    public static SceneObject Message(UiElement parent, string name, string title, string body, string button = "OK", Action? then = null) =>
        Dialog(parent, name, title, body, (button, true, then));

    private static SceneObject Dialog(UiElement parent, string name, string title, string body,
        params (string caption, bool primary, Action? action)[] buttons)
    {
        var root = UiKit.Group(parent, name);
        UiKit.Backdrop(root);
        var window = UiKit.TitledPanel(root, "Panel", title, UiPlace.Center(860, 420));
        window.Color = Opaque;
        UiKit.Label(window, body, TextSize.Body, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.StretchMiddle, 0, 0, -96, 150), "Body");
        var width = buttons.Length == 1 ? 240f : 300f;
        Button? confirm = null, cancel = null;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, primary, action) = buttons[i];
            var x = buttons.Length == 1 ? 0 : (i == 0 ? 170 : -170);
            var b = UiKit.Button(window, caption, caption, primary ? ButtonStyle.Primary : ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, x, 32, width, 64));
            b.OnClick.Add(() =>
            {
                root.Object.SetActive(false);
                action?.Invoke();
            });
            if (primary) confirm ??= b;
            else cancel ??= b;
        }
        // Enter takes the main answer, Escape the other one (or the only one)
        App.Dialog.On(root.Object, confirm, cancel ?? confirm);
        root.Object.SetActive(false);
        return root.Object;
    }
}
