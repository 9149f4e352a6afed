using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Builds what the simulated advertisements put on screen: a banner strip, a full-screen
/// interstitial with a close button and a video player that counts down with a skip button. Every
/// overlay says plainly that it is a test advertisement. Overlays are root canvases above the game's
/// own and survive scene changes, as an advertisement shown over a scene switch would.
/// </summary>
internal static class AdOverlays
{
    /// <summary>Canvas order of banners (above the game's interface).</summary>
    public const int BannerOrder = 900;
    /// <summary>Canvas order of full-screen advertisements (above everything).</summary>
    public const int FullScreenOrder = 1000;

    /// <summary>A standard banner (320 x 50 device units) in reference pixels, at two pixels per unit.</summary>
    public static readonly Vector2 BannerSize = new(640, 100);

    private static readonly Color Paper = Color.Hex("#F2F4F7");
    private static readonly Color Ink = Color.Hex("#1F2A36");

    /// <summary>The banner strip for an ad unit at a position.</summary>
    public static SceneObject Banner(GameInstance game, BannerPosition position)
    {
        using var hold = game.HoldActivation();
        var canvas = Root(game, "Test banner advertisement", BannerOrder);
        var anchor = position switch
        {
            BannerPosition.Top => UiAnchor.TopCenter,
            BannerPosition.Bottom => UiAnchor.BottomCenter,
            BannerPosition.TopLeft => UiAnchor.TopLeft,
            BannerPosition.TopRight => UiAnchor.TopRight,
            BannerPosition.BottomLeft => UiAnchor.BottomLeft,
            BannerPosition.BottomRight => UiAnchor.BottomRight,
            _ => UiAnchor.Center,
        };
        var strip = UiKit.Box(canvas, Paper, UiPlace.At(anchor, 0, 0, BannerSize.X, BannerSize.Y), 6, "Banner");
        strip.RaycastTarget = true; // taps on the banner do not reach the game under it
        strip.BorderWidth = 3;
        strip.BorderColor = UiTheme.Current.Notice;
        AdBadge(strip, 14, -14);
        UiKit.Label(strip, "Test advertisement", 30, TextAlign.MiddleLeft, Ink, UiPlace.Fill(94, 48, 14, 6), "Title").Bold = true;
        UiKit.Label(strip, "Simulated by the game - no real advertisement", 20, TextAlign.MiddleLeft,
            Color.Hex("#4A5868"), UiPlace.Fill(94, 8, 14, 54), "Details");
        return canvas.Object;
    }

    /// <summary>The full-screen interstitial for an ad unit; <paramref name="close"/> runs when its close button is pressed.</summary>
    public static SceneObject Interstitial(GameInstance game, string adUnitId, Action close)
    {
        using var hold = game.HoldActivation();
        var canvas = Root(game, "Test interstitial advertisement", FullScreenOrder);
        UiKit.Backdrop(canvas, "Backdrop", 0.97f).Color = UiTheme.Current.Track.WithAlpha(0.97f);

        var card = UiKit.Panel(canvas, "Card", UiPlace.Center(1280, 720));
        AdBadge(card, 32, -32);
        UiKit.Label(card, "Test interstitial advertisement", TextSize.Title, TextAlign.MiddleCenter, null,
            UiPlace.At(UiAnchor.StretchTop, 0, -150, -200, 100), "Title").Bold = true;
        UiKit.Label(card, "This full-screen advertisement is simulated by the game. Nothing is downloaded, tracked or sold. Close it to carry on.",
            30, TextAlign.MiddleCenter, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.StretchMiddle, 0, 0, -260, 160), "Body");
        UiKit.Label(card, "Ad unit: " + adUnitId, TextSize.Small, TextAlign.MiddleCenter, UiTheme.Current.TextDisabled,
            UiPlace.At(UiAnchor.StretchBottom, 0, 140, -160, 40), "Ad unit");

        UiKit.Button(card, "Close", "Close", ButtonStyle.Primary, UiPlace.At(UiAnchor.TopRight, -24, -24, 180, 64), "cross").OnClick.Add(close);
        UiKit.Button(card, "Continue", "Continue to the game", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomCenter, 0, 40, 420, 64)).OnClick.Add(close);
        return canvas.Object;
    }

    /// <summary>The parts of a video overlay the video service updates each frame.</summary>
    public sealed record VideoParts(SceneObject Root, Text Countdown, Image Progress, Image Picture);

    /// <summary>The full-screen video player for a placement; <paramref name="skip"/> runs when its skip button is pressed.</summary>
    public static VideoParts Video(GameInstance game, string placement, bool rewarded, Action skip)
    {
        using var hold = game.HoldActivation();
        var canvas = Root(game, "Test video advertisement", FullScreenOrder);
        UiKit.Backdrop(canvas, "Backdrop", 1f);

        var screen = UiKit.Box(canvas, UiTheme.Current.Backdrop, UiPlace.Center(1440, 810, 0, 20), 8, "Screen");
        screen.GradientBottom = Color.Hex("#0F151C");
        // a soft band of light sweeps across the screen so the "film" visibly plays
        var picture = UiKit.Box(screen, UiTheme.Current.Accent.WithAlpha(0.12f), UiPlace.At(UiAnchor.StretchLeft, 0, 0, 240, 0), 0, "Moving picture");
        picture.Pivot = new Vector2(0.5f, 0.5f);
        AdBadge(screen, 32, -32);
        UiKit.Label(screen, rewarded ? "Test rewarded video" : "Test video advertisement", TextSize.Title, TextAlign.MiddleCenter, null,
            UiPlace.At(UiAnchor.StretchMiddle, 0, 70, -200, 100), "Title").Bold = true;
        UiKit.Label(screen, rewarded ? "A simulated video. Watch it to the end for the reward, or skip it and go without."
                                     : "A simulated video. No real advertisement is played.",
            30, TextAlign.MiddleCenter, UiTheme.Current.TextSecondary, UiPlace.At(UiAnchor.StretchMiddle, 0, -40, -300, 80), "Body");
        UiKit.Label(screen, "Placement: " + placement, TextSize.Small, TextAlign.MiddleCenter, UiTheme.Current.TextDisabled,
            UiPlace.At(UiAnchor.StretchBottom, 0, 70, -200, 40), "Placement");

        var countdown = UiKit.Counter(canvas, "", UiPlace.At(UiAnchor.TopLeft, 240, -30, 480, 64), UiTheme.Current.Text, TextAlign.MiddleLeft, "Countdown");
        UiKit.Button(canvas, "Skip", "Skip", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -240, -30, 200, 64), "arrow-right").OnClick.Add(skip);
        var progress = UiKit.Bar(canvas, UiTheme.Current.Notice, UiPlace.At(UiAnchor.StretchBottom, 0, 40, -480, 16), "Progress", 0f);
        return new VideoParts(canvas.Object, countdown, progress, picture);
    }

    private static Canvas Root(GameInstance game, string name, int order)
    {
        var canvas = UiKit.Canvas(game, name, order);
        canvas.Object.KeepAcrossScenes();
        return canvas;
    }

    private static void AdBadge(UiElement parent, float x, float y)
    {
        var badge = UiKit.Box(parent, UiTheme.Current.Notice, UiPlace.At(UiAnchor.TopLeft, x, y, 64, 40), 6, "Ad badge");
        UiKit.Label(badge, "AD", 24, TextAlign.MiddleCenter, Ink, UiPlace.Fill(), "Ad").Bold = true;
    }
}
