using System.Diagnostics;
using System.Diagnostics.Tracing;
using TwinKeeps.Engine;

namespace TwinKeeps.Bench;

/// <summary>
/// Splits a window's drawn frames into the game steps they take and the rest (drawing, interface, the
/// window's own loop), in real time and in bytes the game's thread allocates: it notes the start of a
/// frame's first game step and the end of its last. <see cref="Frame"/> is called once a drawn frame after it ends.
/// </summary>
internal sealed class FrameSplit
{
    private long stepsBegan, stepsEnded, frameEnded;
    private long bytesAtSteps, bytesAfterSteps, bytesAtFrameEnd;
    private bool stepping;

    public bool Counting;
    public int Frames, Steps, StepsLetGo;
    public double StepMs, OtherMs;
    public long StepBytes, OtherBytes;
    public readonly List<double> StepsPerFrame = new();

    /// <summary>Told where the steps begin and end, to say which of them an allocation belongs to.</summary>
    public AllocationSampler? Sampler;

    public FrameSplit(GameInstance game)
    {
        game.GameStepStarting += StepStarting;
        game.DrawnPassStarting += StepsDone;
    }

    private void StepStarting(GameInstance game)
    {
        if (stepping) return;
        stepping = true;
        Sampler?.Mark(steps: true);
        stepsBegan = Stopwatch.GetTimestamp();
        bytesAtSteps = GC.GetAllocatedBytesForCurrentThread();
    }

    private void StepsDone(GameInstance game)
    {
        if (!stepping) return;
        stepping = false;
        Sampler?.Mark(steps: false);
        stepsEnded = Stopwatch.GetTimestamp();
        bytesAfterSteps = GC.GetAllocatedBytesForCurrentThread();
        if (!Counting) return;
        StepMs += Stopwatch.GetElapsedTime(stepsBegan, stepsEnded).TotalMilliseconds;
        StepBytes += bytesAfterSteps - bytesAtSteps;
    }

    /// <summary>Closes a drawn frame (from the window's after-frame call).</summary>
    public void Frame(GameInstance game)
    {
        var now = Stopwatch.GetTimestamp();
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        if (Counting && frameEnded != 0)
        {
            // the frame less its steps: from the end of the last frame, or of this frame's steps
            var tookSteps = stepsEnded > frameEnded;
            var stepMs = tookSteps ? Stopwatch.GetElapsedTime(stepsBegan, stepsEnded).TotalMilliseconds : 0;
            OtherMs += Stopwatch.GetElapsedTime(frameEnded, now).TotalMilliseconds - stepMs;
            OtherBytes += bytes - bytesAtFrameEnd - (tookSteps ? bytesAfterSteps - bytesAtSteps : 0);
            Frames++;
            Steps += game.Time.StepsThisFrame;
            StepsLetGo += game.Time.StepsLetGo;
        }
        frameEnded = now;
        bytesAtFrameEnd = bytes;
    }

    public string Describe() =>
        $"game steps {StepMs / Math.Max(1, Frames):0.0} ms a frame ({Steps / (double)Math.Max(1, Frames):0.0} steps, {StepsLetGo / (double)Math.Max(1, Frames):0.0} let go), " +
        $"the rest {OtherMs / Math.Max(1, Frames):0.0} ms; game thread allocates {StepBytes / (double)Math.Max(1, Frames):0} bytes a frame in steps, " +
        $"{OtherBytes / (double)Math.Max(1, Frames):0} in the rest";
}

/// <summary>
/// The types allocated while on, sampled by the runtime about every 100 KB ("--alloc"): which code
/// allocates in a frame that should not.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly List<(DateTime at, string type, long bytes)> ticks = new();
    // the times the game steps began and ended, in turn
    private readonly List<DateTime> marks = new();
    public bool On;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // the runtime's own events, garbage collection at the verbose level (allocation ticks)
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Mark(bool steps)
    {
        lock (marks)
            if (marks.Count % 2 == (steps ? 0 : 1)) marks.Add(DateTime.UtcNow);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" || e.Payload is null) return;
        var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
        var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j]) : 100_000;
        lock (ticks) ticks.Add((e.TimeStamp.ToUniversalTime(), name, amount));
    }

    public void Print(int frames)
    {
        var bytes = new Dictionary<(string, bool), long>();
        lock (ticks)
        lock (marks)
            foreach (var (at, type, amount) in ticks)
            {
                var k = marks.BinarySearch(at);
                if (k < 0) k = ~k;
                // an odd count of marks before it: inside the steps
                var inSteps = k % 2 == 1;
                bytes[(type, inSteps)] = bytes.GetValueOrDefault((type, inSteps)) + amount;
            }
        foreach (var ((type, inSteps), b) in bytes.OrderByDescending(kv => kv.Value).Take(16))
            Console.WriteLine($"    {b / (double)Math.Max(1, frames),8:0} bytes a frame {(inSteps ? "in steps" : "drawing ")}  {type}");
    }
}
