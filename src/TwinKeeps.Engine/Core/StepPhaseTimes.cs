using System.Diagnostics;

namespace TwinKeeps.Engine;

/// <summary>The phases of a game step, in the order they run.</summary>
public enum StepPhase
{
    /// <summary>The physics steps the game step owes (components' physics steps, then the services').</summary>
    Physics,
    /// <summary>Components that start this step.</summary>
    Starts,
    /// <summary>Frame steps taken ahead, side by side (the animation controllers).</summary>
    Ahead,
    /// <summary>Every component's frame step, in scene order.</summary>
    Frame,
    /// <summary>The services that step with the game (navigation and the like).</summary>
    Services,
    /// <summary>Delayed removals, sequences, late frame steps and the step's end.</summary>
    Late,
}

/// <summary>
/// Time spent in each phase of the game steps since the last <see cref="Clear"/>: a few clock reads a step,
/// always on, so a benchmark can show where a step's time goes without a profiler.
/// </summary>
public sealed class StepPhaseTimes
{
    private readonly long[] ticks = new long[Enum.GetValues<StepPhase>().Length];

    /// <summary>Game steps counted.</summary>
    public long Steps { get; internal set; }

    /// <summary>Adds the time from <paramref name="since"/> to now to a phase; returns now.</summary>
    internal long Mark(StepPhase phase, long since)
    {
        var now = Stopwatch.GetTimestamp();
        ticks[(int)phase] += now - since;
        return now;
    }

    /// <summary>Milliseconds per counted step spent in a phase.</summary>
    public double MillisecondsPerStep(StepPhase phase) =>
        Steps == 0 ? 0 : ticks[(int)phase] * 1000.0 / Stopwatch.Frequency / Steps;

    /// <summary>Starts counting afresh.</summary>
    public void Clear()
    {
        Array.Clear(ticks);
        Steps = 0;
    }

    /// <summary>One line: each phase's milliseconds per step.</summary>
    public override string ToString() =>
        string.Join(", ", Enum.GetValues<StepPhase>().Select(p => $"{p.ToString().ToLowerInvariant()} {MillisecondsPerStep(p):0.000}"));
}
