/*
 * Checks that frame services run by their Order and that one added in mid-frame waits for the next
 * frame.
 */
namespace TwinKeeps.Engine.Tests;

public class FrameServiceTests
{
    private class Recorder(string name, int order, List<string> log) : IFrameService
    {
        public int Order => order;
        public Action? OnFrameStep;
        /// <summary>
        /// The name is logged before the extra action runs, so what the action does cannot move
        /// this entry.
        /// </summary>
        public void FrameStep(GameInstance game) { log.Add(name); OnFrameStep?.Invoke(); }
    }

    private sealed class First(List<string> log) : Recorder("first", 1, log);

    private sealed class Second(List<string> log) : Recorder("second", 5, log);

    /// <summary>
    /// It sets no Order and so takes the interface's default.
    /// </summary>
    private sealed class Late : IFrameService
    {
        public int Steps;
        public void FrameStep(GameInstance game) => Steps++;
    }

    [Fact]
    public void Services_run_by_order_and_one_registered_during_a_frame_joins_the_next()
    {
        var log = new List<string>();
        var host = new HeadlessHost();
        var late = new Late();
        var second = new Second(log);
        // The action runs in each frame but adds the service only the first time; later calls find
        // the one already there.
        var first = new First(log) { OnFrameStep = () => host.Game.GetOrAddService(_ => late) };
        // The service with the higher order is registered first, so the log shows that Order
        // decides and not registration.
        host.Game.SetService(second);
        host.Game.SetService(first);

        host.Frame();
        Assert.Equal(["first", "second"], log);
        Assert.Empty(host.Game.Errors);
        Assert.Equal(0, late.Steps);
        host.Frames(2);
        Assert.Equal(2, late.Steps);
    }
}
