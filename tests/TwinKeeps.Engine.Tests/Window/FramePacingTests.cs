using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Window;

public class FramePacingTests
{
    [Theory]
    [InlineData(0.004, 1f / 40)]        // quick drawing: the steps get the most a frame allows
    [InlineData(0.013, 1f / 30 - 0.013f)] // the rest of a 30th of a second
    [InlineData(0.030, 1f / 120)]       // slow drawing: never less than the least
    [InlineData(0.200, 1f / 120)]
    public void The_steps_get_what_the_drawing_leaves_of_a_frame(double drawing, float budget)
    {
        var pacing = new FramePacing();
        Assert.Equal(1f / 40, pacing.StepSeconds);
        for (var i = 0; i < 40; i++) pacing.Frame(drawing + 0.010, 0.010, 0);
        Assert.Equal(budget, pacing.StepSeconds, 4);
    }

    [Fact]
    public void The_last_step_may_run_past_the_budget_so_the_budget_is_a_step_shorter()
    {
        var pacing = new FramePacing();
        // 10 ms of drawing, steps of 4 ms each
        for (var i = 0; i < 60; i++) pacing.Frame(0.030, 0.020, 5);
        Assert.Equal(0.004, pacing.StepCostSeconds, 4);
        Assert.Equal(1f / 30 - 0.010f - 0.004f, pacing.StepSeconds, 4);
        // a frame that stood still (no step) says nothing of a step's cost
        pacing.Frame(0.012, 0, 0);
        Assert.Equal(0.004, pacing.StepCostSeconds, 4);
    }

    [Fact]
    public void Dearer_drawing_is_believed_sooner_than_cheaper_and_a_stall_is_left_out()
    {
        var pacing = new FramePacing();
        for (var i = 0; i < 40; i++) pacing.Frame(0.015, 0.005, 0);
        Assert.Equal(0.010, pacing.RestSeconds, 4);
        // a window dragged for two seconds says nothing of the drawing
        pacing.Frame(2.5, 0.005, 0);
        Assert.Equal(0.010, pacing.RestSeconds, 4);

        pacing.Frame(0.025, 0.005, 0);
        var up = pacing.RestSeconds - 0.010;
        pacing = new FramePacing();
        for (var i = 0; i < 40; i++) pacing.Frame(0.025, 0.005, 0);
        pacing.Frame(0.015, 0.005, 0);
        var down = 0.020 - pacing.RestSeconds;
        Assert.True(up > down * 2, $"rose {up}, fell {down}");
        // and it settles on the new cost
        for (var i = 0; i < 40; i++) pacing.Frame(0.015, 0.005, 0);
        Assert.Equal(0.010, pacing.RestSeconds, 4);
    }
}
