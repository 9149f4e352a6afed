/*
 * Pins down in which frame a sequence resumes for each kind of wait, and what ends it. The tests
 * start routines on a probe component, step a headless host at its default 1/60 s a frame, and
 * compare a shared journal. Entries often carry the frame number, so both the order and the exact
 * frame are checked. Creating a probe steps one frame, so a test with a single probe begins at
 * frame 1.
 */
using System.Collections;

namespace TwinKeeps.Engine.Tests;

public class SequenceTimingTests
{
    private readonly HeadlessHost host = new();
    private readonly List<string> journal = new();

    /// <summary>
    /// Steps one frame so that creation, activation and start are over, then clears the journal;
    /// the tests see just what their sequences add. The frame it uses counts in the stamps.
    /// </summary>
    private Probe NewProbe(string label = "p")
    {
        var p = (Probe)host.Game.CreateObject(label).AddComponent(new Probe(label, journal) { LogFrames = false });
        host.Frame();
        journal.Clear();
        return p;
    }

    private string Stamp(string what) => $"{what}@{host.Game.Time.FrameCount}";

    [Fact]
    public void A_sequence_runs_at_once_to_its_first_wait_and_resumes_one_frame_per_null()
    {
        var p = NewProbe();
        IEnumerator Steps()
        {
            journal.Add(Stamp("a"));
            yield return null;
            journal.Add(Stamp("b"));
            yield return Wait.NextFrame;
            journal.Add(Stamp("c"));
        }
        var h = p.Run(Steps());
        // Noted before any further frame is stepped: starting a sequence runs it on the spot.
        Assert.Equal(["a@1"], journal);
        host.Frames(3);
        Assert.Equal(["a@1", "b@2", "c@3"], journal);
        Assert.False(h.Running);
    }

    [Theory]
    [InlineData(0.5f, 1f, 30)]   // 30 frames of 1/60 s
    [InlineData(0.5f, 0.5f, 60)] // half speed: twice the frames
    [InlineData(0.1f, 2f, 3)]
    public void Waits_in_game_seconds_follow_the_time_scale(float seconds, float scale, int frames)
    {
        var p = NewProbe();
        host.Game.Time.TimeScale = scale;
        // The helper has already used a frame, so the wait is measured from here. For 0.1 s at
        // double speed each frame brings 2/60 s, which makes 3 frames.
        var start = host.Game.Time.FrameCount;
        IEnumerator Steps() { yield return Wait.Seconds(seconds); journal.Add("done"); }
        p.Run(Steps());
        // The 10 s limit keeps a wait that never ends from hanging the test.
        host.Until(() => journal.Count > 0, 10f);
        Assert.Equal(frames, host.Game.Time.FrameCount - start);
    }

    [Fact]
    public void At_time_scale_0_game_waits_and_physics_waits_stand_still_but_real_time_waits_run()
    {
        var p = NewProbe();
        host.Game.Time.TimeScale = 0;
        IEnumerator Game() { yield return Wait.Seconds(0.1f); journal.Add("game"); }
        IEnumerator Physics() { yield return Wait.PhysicsStep; journal.Add("physics"); }
        IEnumerator Real() { yield return Wait.RealSeconds(0.5f); journal.Add(Stamp("real")); }
        p.Run(Game());
        p.Run(Physics());
        p.Run(Real());
        host.Seconds(2f);
        // Half a real second is 30 frames; counted from frame 1, the wait ends in frame 31.
        Assert.Equal(["real@31"], journal);
        Assert.Equal(0, host.Game.Time.DeltaTime);

        host.Game.Time.TimeScale = 1;
        host.Seconds(0.2f);
        // Once time moves again, a physics step falls due after 0.02 s, well before the 0.1 s game
        // wait is over.
        Assert.Equal(["real@31", "physics", "game"], journal);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_late_steps_of_the_same_frame()
    {
        var p = NewProbe();
        p.LogFrames = true;
        var started = false;
        IEnumerator Steps()
        {
            journal.Add(Stamp("before"));
            yield return Wait.EndOfFrame;
            journal.Add(Stamp("end"));
            yield return Wait.EndOfFrame;
            journal.Add(Stamp("end again"));
        }
        // Starts the sequence from within the frame step, which puts "before" between the frame
        // and late notes. The flag is set first so that later frames do not start it again.
        p.EveryFrame = x => { if (!started) { started = true; x.Run(Steps()); } };
        host.Frames(2);
        // The second wait is made at the end of frame 2 and resumes at the end of frame 3, not in
        // the same frame again.
        Assert.Equal(["p:frame", "before@2", "p:late", "end@2", "p:frame", "p:late", "end again@3"], journal);
    }

    [Fact]
    public void Physics_waits_resume_after_each_physics_step_fifty_times_a_second()
    {
        var p = NewProbe();
        var resumed = 0;
        IEnumerator Steps()
        {
            while (true)
            {
                yield return Wait.PhysicsStep;
                Assert.True(host.Game.Time.PhysicsStepCount > 0);
                resumed++;
            }
        }
        var before = host.Game.Time.PhysicsStepCount;
        p.Run(Steps());
        host.Seconds(1f);
        // Sixty frames of 1/60 s hold fifty physics steps of 0.02 s, so some frames pass without
        // one; the sequence must resume once per step, not once per frame.
        Assert.Equal(50, host.Game.Time.PhysicsStepCount - before);
        Assert.Equal(50, resumed);
    }

    [Fact]
    public void Nested_sequences_and_waiting_on_a_handle()
    {
        var p = NewProbe();
        IEnumerator Inner() { journal.Add(Stamp("inner")); yield return null; journal.Add(Stamp("inner done")); }
        IEnumerator Other() { yield return Wait.Seconds(0.05f); journal.Add(Stamp("other done")); }
        IEnumerator Outer(SequenceHandle other)
        {
            yield return Inner();
            journal.Add(Stamp("after inner"));
            yield return other;
            journal.Add(Stamp("after other"));
            yield return Wait.Until(() => host.Game.Time.FrameCount >= 8);
            journal.Add(Stamp("until"));
        }
        var other = p.Run(Other());
        p.Run(Outer(other));
        host.Frames(10);
        // The outer sequence goes on in the same frame its inner one ends (2). The other one waits
        // 0.05 s, three frames, and ends in frame 4; a sequence waiting on its handle notices that
        // a frame later, in 5.
        Assert.Equal(["inner@1", "inner done@2", "after inner@2", "other done@4", "after other@5", "until@8"], journal);
    }

    [Fact]
    public void Stopping_deactivating_or_removing_the_owner_ends_its_sequences()
    {
        var a = NewProbe("a");
        var b = NewProbe("b");
        var c = NewProbe("c");
        var d = NewProbe("d");
        IEnumerator Tick(string who) { while (true) { journal.Add(who); yield return null; } }
        var ha = a.Run(Tick("a"));
        var hb = b.Run(Tick("b"));
        var hc = c.Run(Tick("c"));
        var hd = d.Run(Tick("d"));
        // Each routine has already noted itself once on being started, so those entries are
        // dropped before counting.
        journal.Clear();
        a.StopSequence(ha);
        b.Object.SetActive(false);
        host.Game.Remove(c.Object);
        d.StopAllSequences();
        host.Frames(3);
        // the removed owner still ticks in the frame it was removed in; removal comes at the frame's end
        Assert.Equal(["c"], journal.Where(l => !l.Contains(':')));
        Assert.False(ha.Running || hb.Running || hc.Running || hd.Running);

        journal.Clear();
        b.Object.SetActive(true); // a deactivated owner does not pick its sequences up again
        host.Frames(2);
        Assert.Equal(["b:activated"], journal);
    }

    [Fact]
    public void A_failing_sequence_is_reported_and_ends_alone()
    {
        var p = NewProbe();
        // Lets the frames carry on after the exception, which is then found in the game's error
        // list.
        host.ThrowOnError = false;
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("broken"); }
        IEnumerator Good() { while (true) { journal.Add("good"); yield return null; } }
        var bad = p.Run(Bad());
        p.Run(Good());
        host.Frames(3);
        Assert.False(bad.Running);
        // One note on starting and one in each of three frames: the failure next to it cost the
        // good sequence nothing.
        Assert.Equal(4, journal.Count);
        Assert.Single(host.Game.Errors);
    }
}
