using System.Globalization;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The showcase: a visual test browser of the engine's looks, one page at a time ("--page N", the
/// arrow keys switch): the unit models in every pose (two pages), a castle falling to ruin among the
/// props, the particle effects, the camera rig blending between shots, and the interface widgets.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>The pages, in page order.</summary>
    public static readonly IReadOnlyList<ShowcasePage> Pages =
    [
        new UnitsPage("Units in every pose (1 of 2)", 0, 9),
        new UnitsPage("Units in every pose (2 of 2)", 9, 8),
        new CastlePage(),
        new ParticlesPage(),
        new CameraRigPage(),
        new WidgetsPage(),
    ];


    /// <summary>The page the options ask for ("page"), clamped to the pages there are.</summary>
    public static int RequestedPage(GameInstance game) =>
        game.Options.TryGetValue("page", out var s) && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p)
            ? Math.Clamp(p, 0, Pages.Count - 1) : 0;

    /// <summary>Builds the scene: the requested page and the browser that switches pages.</summary>
    public static void Build(GameInstance game)
    {
        var page = RequestedPage(game);
        Pages[page].Build(game);
        var canvas = UiKit.Canvas(game, "Showcase header", sortOrder: 50);
        var strip = UiKit.Box(canvas, Palette.PanelSolid.WithAlpha(0.88f), UiPlace.At(UiAnchor.TopRight, -24, -16, 760, 96), 12, "Page strip");
        UiKit.Label(strip, $"Page {page + 1} / {Pages.Count}:  {Pages[page].Title}", TextSize.Small, TextAlign.MiddleLeft, null,
            UiPlace.At(UiAnchor.TopLeft, 22, -8, 720, 44), "Page title");
        UiKit.Label(strip, "Left / Right arrow keys: other pages", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopLeft, 22, -50, 720, 36), "Page hint");
        var browser = game.CreateObject("Showcase browser").AddComponent<ShowcaseBrowser>();
        browser.Page = page;
        browser.PageCount = Pages.Count;
    }
}
