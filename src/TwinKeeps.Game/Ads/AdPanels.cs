using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// Builds the advertising panels a scene may hold: the cross-promotion panel and the dialogs of a
/// rewarded-video offer. Scene builders call these and wire their own buttons to the results.
/// </summary>
public static class AdPanels
{
    /// <summary>
    /// Builds the cross-promotion panel under a canvas (or on its own canvas) with the promoted games
    /// of the content file unless others are given. Built open, it counts as an opening at once.
    /// </summary>
    public static CustomAdsPanel CrossPromotion(GameInstance game, Transform? canvas = null, CustomAd[]? ads = null, bool open = true)
    {
        using var hold = game.HoldActivation();
        canvas ??= AdWidgets.Canvas(game, "Cross promotion canvas", 500);
        var root = game.CreateObject("Cross promotion", canvas);
        var rect = root.AddComponent<UiElement>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.RaycastTarget = false;
        AdWidgets.Dim(game, root.Transform);
        var window = AdWidgets.Window(game, "Panel", root.Transform, new Vector2(1040, 600), "More games from our studio");

        var frame = AdWidgets.Element<Image>(game, "Picture frame", window.Transform, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f),
            new Vector2(56, 10), new Vector2(280, 280));
        frame.Color = Color.Hex("#16202B");
        frame.CornerRadius = 16;
        var picture = AdWidgets.Element<Image>(game, "Picture", frame.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(-64, -64));
        picture.Color = AdWidgets.Gold;

        var title = AdWidgets.Element<Text>(game, "Title", window.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f),
            new Vector2(380, 90), new Vector2(-430, 64));
        title.FontSize = 48;
        title.Bold = true;
        title.Color = AdWidgets.Ink;
        title.Align = TextAlign.MiddleLeft;
        var tagLine = AdWidgets.Element<Text>(game, "Tag line", window.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 0.5f),
            new Vector2(380, -10), new Vector2(-430, 110));
        tagLine.FontSize = 28;
        tagLine.Color = AdWidgets.Secondary;
        tagLine.Align = TextAlign.UpperLeft;

        var panel = root.AddComponent<CustomAdsPanel>();
        panel.AllAds = ads ?? PromotedGames.LoadDefault();
        panel.AdImage = picture;
        panel.TitleText = title;
        panel.TagLineText = tagLine;
        panel._mainPanel = root;
        AdWidgets.BottomButton(game, "Open store page", window.Transform, 150, 380, "See it in the store", true, panel.OpenLink);
        AdWidgets.BottomButton(game, "Close", window.Transform, -200, 220, "Close", false, panel.CloseAD);
        root.SetActive(open);
        return panel;
    }

    /// <summary>
    /// Builds a rewarded-video offer: the confirmation, skipped and failed dialogs (hidden) around the
    /// scene's reward panel. The scene's offer button calls <see cref="RewardedVideo.AskPermission"/>.
    /// </summary>
    public static RewardedVideo RewardedOffer(GameInstance game, SceneObject? reward, Transform? canvas = null,
        string question = "Watch a short video to get this reward?")
    {
        using var hold = game.HoldActivation();
        canvas ??= AdWidgets.Canvas(game, "Rewarded video canvas", 600);
        var holder = game.CreateObject("Rewarded video", canvas);
        var rv = holder.AddComponent<RewardedVideo>();
        rv.Reward = reward;
        rv.AreYouSure = Dialog(game, canvas, "Are you sure", "Free reward", question, ("Watch video", true, rv.ShowRewardedVideo), ("No, thanks", false, null));
        rv.Skipped = Dialog(game, canvas, "Skipped", "No reward this time", "You skipped the video, so there is no reward. Watch one to the end to earn it.", ("OK", true, null));
        rv.Failed = Dialog(game, canvas, "Failed", "Video not available", "The video could not be played. Please try again later.", ("OK", true, null));
        return rv;
    }

    private static SceneObject Dialog(GameInstance game, Transform canvas, string name, string title, string body,
        params (string caption, bool primary, Action? action)[] buttons)
    {
        var root = game.CreateObject(name, canvas);
        var rect = root.AddComponent<UiElement>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.RaycastTarget = false;
        AdWidgets.Dim(game, root.Transform);
        var window = AdWidgets.Window(game, "Panel", root.Transform, new Vector2(860, 420), title);
        AdWidgets.Label(game, "Body", window.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 10), new Vector2(-96, 150),
            body, 28, AdWidgets.Secondary, TextAlign.MiddleCenter);
        var width = buttons.Length == 1 ? 240f : 300f;
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, primary, action) = buttons[i];
            var x = buttons.Length == 1 ? 0 : (i == 0 ? 170 : -170);
            AdWidgets.BottomButton(game, caption, window.Transform, x, width, caption, primary, () =>
            {
                root.SetActive(false);
                action?.Invoke();
            });
        }
        root.SetActive(false);
        return root;
    }
}
