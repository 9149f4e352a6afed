using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Builds what the simulated advertisements put on screen: a banner strip, a full-screen
/// interstitial with a close button and a video player that counts down with a skip button. Every
/// overlay says plainly that it is a test advertisement. Overlays are root objects on canvases above
/// the game's own and survive scene changes, as an advertisement shown over a scene switch would.
/// </summary>
internal static class AdOverlays
{
    /// <summary>Canvas order of banners (above the game's interface).</summary>
    public const int BannerOrder = 900;
    /// <summary>Canvas order of full-screen advertisements (above everything).</summary>
    public const int FullScreenOrder = 1000;

    /// <summary>A standard banner (320 x 50 device units) in reference pixels.</summary>
    public static readonly Vector2 BannerSize = new(768, 120);

    private static readonly Color Ink = Color.Hex("#1F2A36");
    private static readonly Color Paper = Color.Hex("#F2F4F7");
    private static readonly Color Badge = Color.Hex("#F29B38");
    private static readonly Color Slate = Color.Hex("#1F2A36");
    private static readonly Color Border = Color.Hex("#3C4D60");
    private static readonly Color Secondary = Color.Hex("#A9B4C2");

    /// <summary>The banner strip for an ad unit at a position.</summary>
    public static SceneObject Banner(GameInstance game, BannerPosition position, string adUnitId)
    {
        using var hold = game.HoldActivation();
        var root = Root(game, "Test banner advertisement", BannerOrder);
        var (anchor, offset) = position switch
        {
            BannerPosition.Top => (new Vector2(0.5f, 1f), new Vector2(0, 0)),
            BannerPosition.Bottom => (new Vector2(0.5f, 0f), new Vector2(0, 0)),
            BannerPosition.TopLeft => (new Vector2(0f, 1f), new Vector2(0, 0)),
            BannerPosition.TopRight => (new Vector2(1f, 1f), new Vector2(0, 0)),
            BannerPosition.BottomLeft => (new Vector2(0f, 0f), new Vector2(0, 0)),
            BannerPosition.BottomRight => (new Vector2(1f, 0f), new Vector2(0, 0)),
            _ => (new Vector2(0.5f, 0.5f), new Vector2(0, 0)),
        };
        var strip = Element<Image>(game, "Banner", root.Transform, anchor, anchor, anchor, offset, BannerSize);
        strip.Color = Paper;
        strip.CornerRadius = 6;
        var outline = strip.Object.AddComponent<Outline>();
        outline.Color = Badge;
        outline.Offset = new Vector2(3, 3);

        AdBadge(game, strip.Transform, new Vector2(16, -16));
        var title = Label(game, "Title", strip.Transform, new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(100, -4), new Vector2(-116, -8),
            "Test advertisement", 34, Ink, TextAlign.MiddleLeft);
        title.Bold = true;
        Label(game, "Details", strip.Transform, new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(100, 4), new Vector2(-116, -8),
            $"Simulated banner, no real advertisement - {adUnitId}", 20, Color.Hex("#4A5868"), TextAlign.MiddleLeft);
        return root;
    }

    /// <summary>The full-screen interstitial for an ad unit; <paramref name="close"/> runs when its close button is pressed.</summary>
    public static SceneObject Interstitial(GameInstance game, string adUnitId, Action close)
    {
        using var hold = game.HoldActivation();
        var root = Root(game, "Test interstitial advertisement", FullScreenOrder);
        Backdrop(game, root.Transform, Color.Hex("#0F151C").WithAlpha(0.97f));

        var card = Element<Image>(game, "Card", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            Vector2.Zero, new Vector2(1280, 720));
        card.Color = Slate;
        card.CornerRadius = 12;
        var edge = card.Object.AddComponent<Outline>();
        edge.Color = Border;
        edge.Offset = new Vector2(2, 2);

        AdBadge(game, card.Transform, new Vector2(32, -32));
        var title = Label(game, "Title", card.Transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -200), new Vector2(-160, 90),
            "Test interstitial advertisement", 64, Paper, TextAlign.MiddleCenter);
        title.Bold = true;
        Label(game, "Body", card.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -10), new Vector2(-240, 160),
            "This full-screen advertisement is simulated by the game. Nothing is downloaded, tracked or sold. Close it to carry on.",
            30, Secondary, TextAlign.MiddleCenter);
        Label(game, "Ad unit", card.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 150), new Vector2(-160, 40),
            "Ad unit: " + adUnitId, 22, Color.Hex("#6B7685"), TextAlign.MiddleCenter);

        var button = TextButton(game, "Close", card.Transform, new Vector2(1, 1), new Vector2(-24, -24), new Vector2(180, 64), "Close", Badge, Ink);
        button.OnClick.Add(close);
        var carryOn = TextButton(game, "Continue", card.Transform, new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(400, 64), "Continue to the game", Color.Hex("#2C3B4C"), Paper);
        carryOn.OnClick.Add(close);
        return root;
    }

    /// <summary>The parts of a video overlay the video service updates each frame.</summary>
    public sealed record VideoParts(SceneObject Root, Text Countdown, Image Progress, Image Picture);

    /// <summary>The full-screen video player for a placement; <paramref name="skip"/> runs when its skip button is pressed.</summary>
    public static VideoParts Video(GameInstance game, string placement, bool rewarded, Action skip)
    {
        using var hold = game.HoldActivation();
        var root = Root(game, "Test video advertisement", FullScreenOrder);
        Backdrop(game, root.Transform, Color.Black);

        var screen = Element<Image>(game, "Screen", root.Transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f),
            new Vector2(0, 20), new Vector2(1440, 810));
        screen.Color = Color.Hex("#16202B");
        screen.CornerRadius = 8;
        var picture = Element<Image>(game, "Moving picture", screen.Transform, new Vector2(0, 0), new Vector2(0, 1), new Vector2(0.5f, 0.5f),
            new Vector2(120, 0), new Vector2(240, -120));
        picture.Color = Color.Hex("#3B7DD8").WithAlpha(0.55f);
        picture.CornerRadius = 24;

        AdBadge(game, screen.Transform, new Vector2(32, -32));
        var title = Label(game, "Title", screen.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 60), new Vector2(-200, 90),
            rewarded ? "Test rewarded video" : "Test video advertisement", 64, Paper, TextAlign.MiddleCenter);
        title.Bold = true;
        Label(game, "Body", screen.Transform, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -40), new Vector2(-300, 80),
            rewarded ? "A simulated video. Watch it to the end for the reward, or skip it and go without."
                     : "A simulated video. No real advertisement is played.",
            30, Secondary, TextAlign.MiddleCenter);
        Label(game, "Placement", screen.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 80), new Vector2(-200, 40),
            "Placement: " + placement, 22, Color.Hex("#6B7685"), TextAlign.MiddleCenter);

        var countdown = Label(game, "Countdown", root.Transform, new Vector2(0, 1), new Vector2(0, 1), new Vector2(260, -60), new Vector2(440, 60),
            "", 32, Paper, TextAlign.MiddleLeft);
        var skipButton = TextButton(game, "Skip", root.Transform, new Vector2(1, 1), new Vector2(-40, -30), new Vector2(200, 64), "Skip", Color.Hex("#2C3B4C"), Paper);
        skipButton.OnClick.Add(skip);

        var track = Element<Image>(game, "Progress track", root.Transform, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0),
            new Vector2(0, 40), new Vector2(-480, 16));
        track.Color = Color.Hex("#0F151C");
        var fill = Element<Image>(game, "Progress", track.Transform, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        fill.Color = Badge;
        fill.Fill = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        return new VideoParts(root, countdown, fill, picture);
    }

    // ---- small widget helpers ----

    private static SceneObject Root(GameInstance game, string name, int order)
    {
        var root = game.CreateObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = order;
        canvas.AnchorMin = Vector2.Zero;
        canvas.AnchorMax = Vector2.One;
        canvas.SizeDelta = Vector2.Zero;
        canvas.RaycastTarget = false;
        root.KeepAcrossScenes();
        return root;
    }

    private static void Backdrop(GameInstance game, Transform parent, Color color)
    {
        var back = Element<Image>(game, "Backdrop", parent, Vector2.Zero, Vector2.One, new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        back.Color = color;
    }

    private static void AdBadge(GameInstance game, Transform parent, Vector2 topLeftOffset)
    {
        var badge = Element<Image>(game, "Ad badge", parent, new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), topLeftOffset, new Vector2(64, 40));
        badge.Color = Badge;
        badge.CornerRadius = 6;
        var t = Label(game, "Ad", badge.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, "AD", 24, Ink, TextAlign.MiddleCenter);
        t.Bold = true;
    }

    private static T Element<T>(GameInstance game, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 size) where T : UiElement, new()
    {
        var o = game.CreateObject(name, parent);
        var e = o.AddComponent<T>();
        e.AnchorMin = anchorMin;
        e.AnchorMax = anchorMax;
        e.Pivot = pivot;
        e.AnchoredPosition = position;
        e.SizeDelta = size;
        return e;
    }

    private static Text Label(GameInstance game, string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position,
        Vector2 size, string value, float fontSize, Color color, TextAlign align)
    {
        var t = Element<Text>(game, name, parent, anchorMin, anchorMax, new Vector2(0.5f, 0.5f), position, size);
        t.Value = value;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        return t;
    }

    private static Button TextButton(GameInstance game, string name, Transform parent, Vector2 corner, Vector2 position, Vector2 size,
        string caption, Color fill, Color ink)
    {
        var o = game.CreateObject(name, parent);
        var image = o.AddComponent<Image>();
        image.AnchorMin = image.AnchorMax = image.Pivot = corner;
        image.AnchoredPosition = position;
        image.SizeDelta = size;
        image.Color = fill;
        image.CornerRadius = 10;
        var button = o.AddComponent<Button>();
        button.AnchorMin = button.AnchorMax = button.Pivot = corner;
        button.AnchoredPosition = position;
        button.SizeDelta = size;
        button.Normal = fill;
        button.TargetImage = image;
        var t = Label(game, "Caption", o.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, caption, 28, ink, TextAlign.MiddleCenter);
        t.Bold = true;
        return button;
    }
}
