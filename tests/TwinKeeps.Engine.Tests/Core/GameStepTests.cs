using System.Collections;
using System.Numerics;

namespace TwinKeeps.Engine.Tests;

/// <summary>Counts its steps and what it saw in them.</summary>
public class StepCounter : Component
{
    public int Frames, Lates, Starts;
    public float GameSeconds, RealSeconds;
    public int KeyDowns, ButtonDowns, ButtonUps;
    public Vector2? PressedAt;
    public Action<StepCounter>? EveryFrame;

    protected internal override void OnStart() => Starts++;

    protected internal override void OnFrame()
    {
        Frames++;
        GameSeconds += Time.DeltaTime;
        RealSeconds += Time.UnscaledDeltaTime;
        if (Input.GetKeyDown(Key.Space)) KeyDowns++;
        if (Input.GetPointerButtonDown(0)) { ButtonDowns++; PressedAt = Input.PointerPosition; }
        if (Input.GetPointerButtonUp(0)) ButtonUps++;
        EveryFrame?.Invoke(this);
    }

    protected internal override void OnLateFrame() => Lates++;

    public SequenceHandle Run(IEnumerator routine) => StartSequence(routine);
}

/// <summary>The same, stepped once per drawn frame (an interface element, a camera).</summary>
[EveryDrawnFrame]
public sealed class DrawnCounter : StepCounter;

public class GameStepTests
{
    private static (HeadlessHost host, StepCounter game, DrawnCounter drawn) Counters(float frameSeconds = 1f / 60f)
    {
        var host = new HeadlessHost(frameSeconds: frameSeconds);
        var o = host.Game.CreateObject("counters");
        var game = o.AddComponent<StepCounter>();
        var drawn = o.AddComponent<DrawnCounter>();
        return (host, game, drawn);
    }

    // frames of a length (in game steps of 1/60 s) at a time scale: the steps taken, and the steps per frame seen
    [Theory]
    [InlineData(1f, 1f, 12, 12)]      // one step a frame
    [InlineData(2f, 1f, 12, 24)]      // a 30 fps window: two steps a frame
    [InlineData(1f, 4f, 12, 48)]      // 4x: four steps a frame
    [InlineData(1f, 2f, 12, 24)]
    [InlineData(1f, 0.25f, 12, 3)]    // 0.25x: a step every fourth frame
    [InlineData(1f, 0.5f, 12, 6)]
    [InlineData(0.5f, 1f, 12, 6)]     // a 120 fps window: a step every second frame
    [InlineData(1f, 0f, 12, 0)]       // standing still: no steps at all
    public void A_drawn_frame_takes_the_steps_its_real_time_owes_at_the_speed(float stepsLong, float scale, int frames, int steps)
    {
        var (host, game, drawn) = Counters();
        host.FrameSeconds = stepsLong / 60f;
        host.Game.Time.TimeScale = scale;
        host.Frames(frames);
        Assert.Equal(steps, host.Game.Time.StepCount);
        Assert.Equal(steps, game.Frames);
        Assert.Equal(steps, game.Lates);
        Assert.Equal(steps / 60f, game.GameSeconds, 5);
        Assert.Equal(steps / 60.0, host.Game.Time.GameSeconds, 5);
        // the interface steps once per drawn frame on real time, and its game time adds up to the game's
        Assert.Equal(frames, drawn.Frames);
        Assert.Equal(frames, drawn.Lates);
        Assert.Equal(frames * stepsLong / 60f, drawn.RealSeconds, 4);
        Assert.Equal(steps / 60f, drawn.GameSeconds, 4);
        // a game component starts in a game step: standing still from the first frame, it has not begun
        Assert.Equal(steps > 0 ? 1 : 0, game.Starts);
        Assert.Equal(1, drawn.Starts);
    }

    [Fact]
    public void A_stall_takes_at_most_the_cap_of_steps_and_the_game_carries_on_at_its_pace()
    {
        var (host, game, _) = Counters();
        var time = host.Game.Time;
        time.TimeScale = 4f;
        host.Frames(10);
        Assert.Equal(40, time.StepCount);
        host.FrameSeconds = 2f; // the machine stood for two seconds
        host.Frame();
        Assert.Equal(time.MaxStepsPerFrame, time.StepsThisFrame);
        Assert.Equal(40 + time.MaxStepsPerFrame, time.StepCount);
        // the time beyond the cap is let go: the frames after it take their four steps again, not a backlog
        host.FrameSeconds = 1f / 60f;
        host.Frames(3);
        Assert.Equal(4, time.StepsThisFrame);
        Assert.Equal(40 + time.MaxStepsPerFrame + 12, game.Frames);
    }

    [Fact]
    public void A_frame_whose_steps_run_out_of_budget_takes_no_further_step_and_lets_the_owed_time_go()
    {
        var (host, game, _) = Counters();
        var time = host.Game.Time;
        game.EveryFrame = _ => Thread.Sleep(5); // a battle too big for the machine: 5 ms a step
        time.StepBudgetSeconds = 0.012f;
        time.TimeScale = 4f;
        host.FrameSeconds = 0.05f; // twelve steps owed a frame
        host.Frames(3);
        // a step begins only while the frame has spent less than its budget: two or three of them
        Assert.InRange(time.StepsThisFrame, 1, 3);
        Assert.Equal(12 - time.StepsThisFrame, time.StepsLetGo);
        Assert.InRange(time.StepCount, 3, 9);
        // without a budget (headless) every owed step is taken
        time.StepBudgetSeconds = 0;
        host.Frame();
        Assert.Equal(12, time.StepsThisFrame);
        Assert.Equal(0, time.StepsLetGo);
    }

    [Fact]
    public void Irregular_frames_take_the_same_steps_as_regular_ones_over_the_same_time()
    {
        var (host, game, drawn) = Counters();
        var rnd = new Random(7);
        var real = 0.0;
        // frames between 4 ms and 45 ms long, then the rest of 2 s in one frame
        while (real < 1.95)
        {
            var f = (float)(0.004 + rnd.NextDouble() * 0.041);
            host.FrameSeconds = f;
            host.Frame();
            real += f;
        }
        host.FrameSeconds = (float)(2.0 - real);
        host.Frame();
        Assert.InRange(host.Game.Time.StepCount, 119, 120);
        Assert.Equal(host.Game.Time.StepCount / 60.0, host.Game.Time.GameSeconds, 5);
        Assert.True(drawn.Frames > 40);
        Assert.Equal(game.Frames, host.Game.Time.StepCount);
    }

    [Fact]
    public void A_step_asked_while_the_game_stands_still_is_exactly_one_step()
    {
        var (host, game, _) = Counters();
        host.Game.Time.TimeScale = 0f;
        host.Frames(5);
        Assert.Equal(0, game.Frames);
        host.Game.Time.AskStep();
        host.Frames(5);
        Assert.Equal(1, game.Frames);
        Assert.Equal(1f / 60f, game.GameSeconds, 6);
        Assert.Equal(1, host.Game.Time.StepCount);
    }

    [Fact]
    public void Scene_steps_count_from_each_scene_and_the_step_start_hook_sees_the_number_of_the_step()
    {
        var scenes = new SceneTable();
        scenes.Add(0, "A", _ => { });
        scenes.Add(1, "B", _ => { });
        var host = new HeadlessHost(scenes);
        var seen = new List<long>();
        host.Game.GameStepStarting += g => seen.Add(g.Time.SceneSteps);
        host.Game.LoadScene(0);
        host.Frames(3);
        Assert.Equal([0, 1, 2], seen);
        Assert.Equal(3, host.Game.Time.SceneSteps);
        host.Game.LoadScene(1);
        host.Game.Time.TimeScale = 2f;
        host.Frames(2);
        Assert.Equal([0, 1, 2, 0, 1, 2, 3], seen);
        Assert.Equal(7, host.Game.Time.StepCount);
    }

    [Fact]
    public void Sequences_go_on_at_their_owner_s_pace()
    {
        var (host, game, drawn) = Counters();
        var journal = new List<string>();
        IEnumerator Every(string who)
        {
            for (var i = 0; i < 3; i++) { journal.Add(who); yield return null; }
        }
        host.Game.Time.TimeScale = 4f;
        game.Run(Every("g"));
        drawn.Run(Every("d"));
        journal.Clear();
        host.Frame();
        // a game sequence's "next frame" is the next game step: four of them in this drawn frame
        Assert.Equal(2, journal.Count(j => j == "g"));
        Assert.Equal(1, journal.Count(j => j == "d"));
        host.Game.Time.TimeScale = 0f;
        host.Frame();
        Assert.Equal(2, journal.Count(j => j == "d"));
        Assert.Equal(2, journal.Count(j => j == "g"));
    }

    [Fact]
    public void A_game_component_made_while_the_game_stands_still_starts_with_the_next_game_step()
    {
        var (host, _, _) = Counters();
        host.Frame();
        host.Game.Time.TimeScale = 0f;
        var o = host.Game.CreateObject("late");
        var game = o.AddComponent<StepCounter>();
        var drawn = o.AddComponent<DrawnCounter>();
        host.Frames(3);
        Assert.Equal(0, game.Starts);
        Assert.Equal(1, drawn.Starts);
        host.Game.Time.TimeScale = 1f;
        host.Frame();
        Assert.Equal(1, game.Starts);
        Assert.Equal(1, game.Frames);
    }
}
