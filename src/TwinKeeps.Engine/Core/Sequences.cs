using System.Collections;

namespace TwinKeeps.Engine;

/// <summary>What a timed sequence waits for; yield one of these (or null for one frame).</summary>
public abstract class Wait
{
    /// <summary>Wait until the next frame (same as yielding null).</summary>
    public static readonly Wait NextFrame = new FrameWait();

    /// <summary>Wait until the end of the current frame, after rendering.</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Wait until after the next physics step.</summary>
    public static readonly Wait PhysicsStep = new PhysicsWait();

    /// <summary>Wait a number of game seconds (does not advance while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => new SecondsWait(seconds, false);

    /// <summary>Wait a number of real seconds, whatever the time scale.</summary>
    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, true);

    /// <summary>Wait until a condition holds, checked once per frame.</summary>
    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    internal sealed class FrameWait : Wait { }
    internal sealed class EndOfFrameWait : Wait { }
    internal sealed class PhysicsWait : Wait { }
    internal sealed class SecondsWait(float seconds, bool real) : Wait
    {
        public readonly float Duration = seconds;
        public readonly bool Real = real;
    }
    internal sealed class UntilWait(Func<bool> condition) : Wait
    {
        public readonly Func<bool> Condition = condition;
    }
}

/// <summary>What a sequence is waiting for since its last yield.</summary>
internal enum WaitPhase
{
    NextFrame,
    EndOfFrame,
    PhysicsStep,
    GameSeconds,
    RealSeconds,
    Until,
}

/// <summary>The points of the frame where waiting sequences are resumed.</summary>
internal enum ResumePoint
{
    /// <summary>After the frame steps: next-frame, seconds and condition waits.</summary>
    AfterFrameSteps,
    /// <summary>After rendering.</summary>
    EndOfFrame,
    /// <summary>After each physics step.</summary>
    AfterPhysicsStep,
}

/// <summary>A handle to a running timed sequence.</summary>
public sealed class SequenceHandle
{
    internal SequenceHandle(object owner, IEnumerator routine)
    {
        Owner = owner;
        Drawn = owner is Component { EveryDrawnFrame: true };
        Stack.Push(routine);
    }

    internal readonly object Owner;
    // a sequence of a component stepped once per drawn frame goes on in the drawn frame's pass; any other with the game
    internal readonly bool Drawn;
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitPhase Phase;
    internal double ResumeAt;
    internal Func<bool>? Condition;
    internal long ReadyFrame;

    /// <summary>True while the sequence has not ended or been stopped.</summary>
    public bool Running { get; internal set; } = true;
}

/// <summary>
/// Runs timed sequences (C# iterators) for the game instance at the points of the frame. A sequence goes on at
/// the pace of its owner: in the game steps, or (owned by an <see cref="EveryDrawnFrameAttribute"/> component) in the
/// drawn frame's pass; "next frame" is the owner's next step. Real-time waits and the end-of-frame wait go by the
/// drawn frames for all.
/// </summary>
public sealed class SequenceRunner
{
    private readonly GameInstance game;
    private readonly List<SequenceHandle> running = new();
    private readonly List<SequenceHandle> batch = new();

    internal SequenceRunner(GameInstance game) => this.game = game;

    /// <summary>Number of running sequences.</summary>
    public int Count => running.Count;

    internal SequenceHandle Start(object owner, IEnumerator routine)
    {
        var h = new SequenceHandle(owner, routine);
        running.Add(h);
        Advance(h);
        return h;
    }

    internal void Stop(SequenceHandle? h)
    {
        if (h is null || !h.Running) return;
        h.Running = false;
        running.Remove(h);
    }

    internal void StopAllOwnedBy(object owner)
    {
        for (var i = running.Count - 1; i >= 0; i--)
        {
            var h = running[i];
            var match = h.Owner == owner || (owner is SceneObject so && h.Owner is Component c && c.Object == so);
            if (!match) continue;
            h.Running = false;
            running.RemoveAt(i);
        }
    }

    internal void StopAll()
    {
        foreach (var h in running) h.Running = false;
        running.Clear();
    }

    /// <summary>Resumes the sequences of a pace waiting for the given point of the frame (the end of the frame: all).</summary>
    internal void Resume(ResumePoint point, bool drawn)
    {
        batch.Clear();
        foreach (var h in running)
        {
            if (!h.Running) continue;
            // real time waits go on in the drawn frame's pass for every sequence (they run while the game stands still)
            var realWait = h.Phase == WaitPhase.RealSeconds;
            if (point != ResumePoint.EndOfFrame && (realWait ? !drawn : h.Drawn != drawn)) continue;
            bool ready = point switch
            {
                ResumePoint.AfterFrameSteps => h.Phase switch
                {
                    WaitPhase.NextFrame => h.ReadyFrame <= (h.Drawn ? game.Time.FrameCount : game.Time.StepCount),
                    WaitPhase.GameSeconds => game.Time.GameSeconds >= h.ResumeAt - 1e-9,
                    WaitPhase.RealSeconds => game.Time.RealSecondsSinceStart >= h.ResumeAt - 1e-9,
                    WaitPhase.Until => SafeCheck(h),
                    _ => false,
                },
                ResumePoint.EndOfFrame => h.Phase == WaitPhase.EndOfFrame,
                ResumePoint.AfterPhysicsStep => h.Phase == WaitPhase.PhysicsStep,
                _ => false,
            };
            if (ready) batch.Add(h);
        }
        foreach (var h in batch)
            if (h.Running) Advance(h);
    }

    private bool SafeCheck(SequenceHandle h)
    {
        try { return h.Condition!(); }
        catch (Exception e)
        {
            game.ReportError(e);
            Stop(h);
            return false;
        }
    }

    private void Advance(SequenceHandle h)
    {
        var previous = GameInstance.Current;
        GameInstance.Current = game;
        try
        {
            while (h.Running)
            {
                var top = h.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception e)
                {
                    game.ReportError(e);
                    Stop(h);
                    return;
                }
                if (!h.Running) return;
                if (!moved)
                {
                    h.Stack.Pop();
                    if (h.Stack.Count == 0) { Stop(h); return; }
                    continue;
                }
                switch (top.Current)
                {
                    case IEnumerator nested:
                        h.Stack.Push(nested);
                        continue;
                    case SequenceHandle other:
                        h.Phase = WaitPhase.Until;
                        h.Condition = () => !other.Running;
                        return;
                    case Wait.SecondsWait s:
                        h.Phase = s.Real ? WaitPhase.RealSeconds : WaitPhase.GameSeconds;
                        h.ResumeAt = (s.Real ? game.Time.RealSecondsSinceStart : game.Time.GameSeconds) + s.Duration;
                        return;
                    case Wait.EndOfFrameWait:
                        h.Phase = WaitPhase.EndOfFrame;
                        return;
                    case Wait.PhysicsWait:
                        h.Phase = WaitPhase.PhysicsStep;
                        return;
                    case Wait.UntilWait u:
                        h.Phase = WaitPhase.Until;
                        h.Condition = u.Condition;
                        return;
                    default:
                        h.Phase = WaitPhase.NextFrame;
                        // the next drawn frame; or the next game step (the one running now counts as taken)
                        h.ReadyFrame = h.Drawn ? game.Time.FrameCount + 1 : game.Time.StepCount + (game.Time.InGameStep ? 1 : 0);
                        return;
                }
            }
        }
        finally
        {
            GameInstance.Current = previous;
        }
    }
}
