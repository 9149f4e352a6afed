/*
 * Checks the screen rectangles that UI elements report under a canvas scaled from a 1920x1080
 * reference layout. The tests build a headless host and canvas through Fixture, place elements
 * with UiKit and UiPlace, and compare ScreenRect with numbers worked out by hand. Placements are
 * in reference units with y up, while the rectangles are in screen pixels with y down, so each
 * expected value includes both the scale and the flip.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ui;

public class UiLayoutTests
{
    /// <summary>
    /// Sets the screen size before the canvas is made. The host is returned too, so that a test can
    /// change the window size later or reach the game.
    /// </summary>
    private static (HeadlessHost host, Canvas canvas) Fixture(float w, float h)
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(w, h);
        return (host, UiKit.Canvas(host.Game, "Canvas"));
    }

    /// <summary>
    /// The mix is a geometric one: 3840x1080 has ratios 2 and 1, and the square root of 2 x 1 is
    /// 1.4142, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    // screen size, then the expected canvas scale (width and height ratios mixed half and half)
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(3840, 1080, 1.4142f)]
    public void CanvasScaleMixesWidthAndHeight(float w, float h, float scale)
    {
        var (_, canvas) = Fixture(w, h);
        Assert.Equal(scale, UiLayout.CanvasScale(canvas, new Vector2(w, h)), 3);
    }

    /// <summary>
    /// Example for bottom centre at 1280x720, scale 2/3: 300x60 becomes 200x40 and the 30 offset
    /// becomes 20, so x = 640 - 100 = 540 and y = 720 - 20 - 40 = 660. Right-hand anchors take a
    /// negative x to move inwards: 1280 - 20 - 100 = 1160.
    /// </summary>
    [Theory]
    // anchors in the reference layout have y up: a top-left element 20 px below the top edge lands
    // near the top of the screen, a bottom-centre one near the bottom
    [InlineData(1920, 1080, UiAnchor.TopLeft, 10, -20, 200, 100, 10, 20, 200, 100)]
    [InlineData(1280, 720, UiAnchor.TopLeft, 30, -30, 300, 60, 20, 20, 200, 40)]
    [InlineData(1920, 1080, UiAnchor.BottomCenter, 0, 40, 400, 64, 760, 976, 400, 64)]
    [InlineData(1280, 720, UiAnchor.BottomCenter, 0, 30, 300, 60, 540, 660, 200, 40)]
    [InlineData(1920, 1080, UiAnchor.Center, 100, 50, 200, 100, 960, 440, 200, 100)]
    [InlineData(1280, 720, UiAnchor.TopRight, -30, 0, 150, 90, 1160, 0, 100, 60)]
    public void AnchoredElementsLandWhereTheyShould(float sw, float sh, UiAnchor anchor, float x, float y, float w, float h,
        float ex, float ey, float ew, float eh)
    {
        var (_, canvas) = Fixture(sw, sh);
        var box = UiKit.Box(canvas, Color.White, UiPlace.At(anchor, x, y, w, h));
        var r = box.ScreenRect;
        // One decimal place is enough here, as the scale of 2/3 leaves rounding error in the
        // floats.
        Assert.Equal(ex, r.X, 1);
        Assert.Equal(ey, r.Y, 1);
        Assert.Equal(ew, r.Width, 1);
        Assert.Equal(eh, r.Height, 1);
    }

    [Fact]
    public void StretchFollowsTheWindowAndNestsInsets()
    {
        var (host, canvas) = Fixture(1920, 1080);
        // The insets come off both sides: 1920 - 200 = 1720 wide and 1080 - 100 = 980 tall. The
        // strip is then measured from the panel, not the screen: x = 100 + 20, y = 50 + 10, width
        // = 1720 - 40.
        var panel = UiKit.Panel(canvas, "Panel", UiPlace.Fill(100, 50, 100, 50));
        var strip = UiKit.Box(panel, Color.White, UiPlace.TopStrip(80, 10, 20));
        Assert.Equal(new UiRect(100, 50, 1720, 980), panel.ScreenRect);
        Assert.Equal(new UiRect(120, 60, 1680, 80), strip.ScreenRect);

        // a wider window: the canvas grows in reference units, the insets keep their size in it
        host.Input.ScreenSize = new Vector2(2560, 1080);
        // The scale is now the square root of 2560/1920 x 1, about 1.155, so an inset of 100
        // covers about 115.5 pixels. The rectangles are read again without a refresh and must
        // already follow the new size.
        var s = UiLayout.CanvasScale(canvas, host.Input.ScreenSize);
        var r = panel.ScreenRect;
        Assert.Equal(100 * s, r.X, 2);
        Assert.Equal(2560 - 100 * s, r.Right, 2);
        Assert.Equal(50 * s, r.Y, 2);
        Assert.Equal(1080 - 50 * s, r.Bottom, 2);
    }

    [Fact]
    public void PivotAndScaleGrowAroundThePivot()
    {
        var (_, canvas) = Fixture(1920, 1080);
        var panel = UiKit.Panel(canvas, "Panel", UiPlace.Center(400, 200));
        var child = UiKit.Box(panel, Color.White, UiPlace.Fill());
        // Unscaled, the panel spans 760..1160 by 440..640. Halving it about its centre (960, 540)
        // leaves 200x100 at (860, 490), and the filling child must inherit that scale.
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new UiRect(860, 490, 200, 100), panel.ScreenRect);
        Assert.Equal(new UiRect(860, 490, 200, 100), child.ScreenRect);
    }

    [Fact]
    public void ElementOutsideACanvasHasNoRect()
    {
        var host = new HeadlessHost();
        var e = host.Game.CreateObject("Loose").AddComponent<Image>();
        // With no canvas above it the element has nothing to be laid out against, and reading its
        // rectangle gives the empty one instead of throwing.
        Assert.Equal(UiRect.Empty, e.ScreenRect);
    }

    [Fact]
    public void ScrollListStacksItemsAndMovesThemWithThePosition()
    {
        var (host, canvas) = Fixture(1920, 1080);
        var list = UiKit.ScrollList(canvas, "List", UiPlace.Center(400, 300), spacing: 10, padding: 10);
        var items = Enumerable.Range(0, 5).Select(i => UiKit.Box(list.Content!, Color.White, UiPlace.Center(0, 100), name: "Item" + i)).ToArray();
        // Runs the layout by hand, since no frame is run here; the content height and item
        // positions below are read after it.
        UiSystem.Of(host.Game).Refresh();
        // content: 10 + 5 x 100 + 4 x 10 + 10 = 560 tall, 260 more than the view
        Assert.Equal(560, list.Content!.SizeDelta.Y, 3);
        Assert.Equal(new Vector2(0, 260), UiLayout.ScrollRange(list));
        var top = list.ScreenRect.Y;
        Assert.Equal(top + 10, items[0].ScreenRect.Y, 2);
        // The second item starts after the padding, one item and one gap: 10 + 100 + 10 = 120.
        Assert.Equal(top + 120, items[1].ScreenRect.Y, 2);
        // Position 0 is the top and 1 the bottom. At 1 the content has moved up by the full range
        // of 260, so the last item ends at 560 - 10 - 260 = 290, which is the padding of 10 above
        // the bottom of the 300 tall view.
        list.NormalizedPosition = 1;
        Assert.Equal(top + 10 - 260, items[0].ScreenRect.Y, 2);
        Assert.Equal(list.ScreenRect.Bottom - 10, items[4].ScreenRect.Bottom, 2);
    }
}
