namespace TwinKeeps.Engine;

/// <summary>
/// How much real time the window lets a drawn frame spend on game steps: what is left of
/// <see cref="FrameSeconds"/> once the frame's own work (drawing, the interface, showing it) is done,
/// judged from the frames before, between <see cref="MinStepSeconds"/> and <see cref="MaxStepSeconds"/>.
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

    /// <summary>Real seconds of a frame's own work, smoothed over the last frames (negative before the first).</summary>
    public double RestSeconds => rest;

    /// <summary>The step budget for the next frame.</summary>
    public float StepSeconds => rest < 0 ? MaxStepSeconds : Math.Clamp((float)(FrameSeconds - rest), MinStepSeconds, MaxStepSeconds);

    /// <summary>Takes a frame of <paramref name="frameSeconds"/> real seconds, <paramref name="stepSeconds"/> of them in game steps.</summary>
    public void Frame(double frameSeconds, double stepSeconds)
    {
        var own = Math.Max(0, frameSeconds - stepSeconds);
        // a frame a stall made long (a window moved, a scene built) does not starve the steps for long
        if (!double.IsFinite(own) || own > 1) return;
        // a frame that costs more is believed sooner than one that costs less: the frames stay inside their time
        rest = rest < 0 ? own : rest + (own - rest) * (own > rest ? 0.5 : 0.2);
    }
}
