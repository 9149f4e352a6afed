/*
 * Follows one panel through UiKit.Open and UiKit.Close with the game's time scale at 0, so
 * whatever moves does so on real time. It looks at the panel at the start, partway and after the
 * end of each transition, then opens it once more.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ui;

public class PanelTransitionTests
{
    [Fact]
    public void PanelsOpenAndCloseOnRealTimeEvenWhilePaused()
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1920, 1080);
        var canvas = UiKit.Canvas(host.Game, "Canvas");
        var panel = UiKit.Panel(canvas, "Pause menu", UiPlace.Center(600, 400));
        panel.Object.SetActive(false);
        host.Game.Time.TimeScale = 0;

        UiKit.Open(panel.Object);
        Assert.True(panel.Object.ActiveSelf);
        var alpha = panel.Object.GetComponent<GroupAlpha>()!;
        Assert.Equal(0f, alpha.Alpha);
        // while it is fully transparent it takes no taps
        Assert.False(UiSystem.Of(host.Game).IsOver(new Vector2(960, 540)));
        // Three frames fall inside the transition: the lower bound shows that it has begun, the
        // upper one that it has not finished.
        host.Frames(3);
        Assert.InRange(alpha.Alpha, 0.1f, 0.99f);
        Assert.True(panel.Transform.LocalScale.X < 1f);
        host.Seconds(0.2f);
        Assert.Equal(1f, alpha.Alpha);
        Assert.Equal(1f, panel.Transform.LocalScale.X);

        var closed = false;
        UiKit.Close(panel.Object, () => closed = true);
        host.Frames(2);
        // While closing, the panel stays active so that it can be seen fading, but it already
        // refuses use.
        Assert.True(panel.Object.ActiveSelf);
        Assert.False(alpha.Interactable);
        host.Seconds(0.15f);
        Assert.False(panel.Object.ActiveSelf);
        Assert.True(closed);
        // opened again it starts from the beginning, not from the closed look
        UiKit.Open(panel.Object);
        // Interactable is checked as well, because closing had switched it off.
        host.Seconds(0.2f);
        Assert.Equal((1f, 1f, true), (alpha.Alpha, panel.Transform.LocalScale.X, alpha.Interactable));
    }
}
