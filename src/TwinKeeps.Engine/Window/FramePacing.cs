namespace TwinKeeps.Engine;

/// <summary>
/// How much real time the window lets a drawn frame spend on game steps: what is left of
/// <see cref="FrameSeconds"/> once the frame's own work (drawing, the interface, showing it) is done,
/// judged from the frames before, between <see cref="MinStepSeconds"/> and <see cref="MaxStepSeconds"/>. A step
/// begins while the budget is not spent yet, so the last one may run past it: the budget is one step's
/// cost shorter.
/// A fast fight on a slow machine then runs slower than asked instead of dropping the frame rate below
/// what <see cref="FrameSeconds"/> stands for.
/// </summary>
public sealed class FramePacing
{
    /// <summary>The longest frame aimed at (1/30 s).</summary>
    public float FrameSeconds = 1f / 30f;

    /// <summary>Game steps get at least this much a frame, however long the drawing takes.</summary>
    public float MinStepSeconds = 1f / 120f;

    /// <summary>Game steps get at most this much a frame (the window stays responsive when drawing is quick).</summary>
    public float MaxStepSeconds = 1f / 40f;

    private double rest = -1;
    private double perStep;

    /// <summary>Real seconds of a frame's own work, smoothed over the last frames (negative before the first).</summary>
    public double RestSeconds => rest;

    /// <summary>Real seconds one game step takes, smoothed over the last frames.</summary>
    public double StepCostSeconds => perStep;

    /// <summary>The step budget for the next frame.</summary>
    public float StepSeconds => rest < 0 ? MaxStepSeconds : Math.Clamp((float)(FrameSeconds - rest - perStep), MinStepSeconds, MaxStepSeconds);

    /// <summary>Takes a frame of <paramref name="frameSeconds"/> real seconds, <paramref name="stepSeconds"/> of them in its <paramref name="steps"/> game steps.</summary>
    public void Frame(double frameSeconds, double stepSeconds, int steps)
    {
        var own = Math.Max(0, frameSeconds - stepSeconds);
        // a frame a stall made long (a window moved, a scene built) does not starve the steps for long
        if (!double.IsFinite(own) || own > 1) return;
        if (steps > 0 && stepSeconds < 1) perStep += (stepSeconds / steps - perStep) * 0.2;
        // a frame that costs more is believed sooner than one that costs less: the frames stay inside their time
        rest = rest < 0 ? own : rest + (own - rest) * (own > rest ? 0.5 : 0.2);
    }
}
