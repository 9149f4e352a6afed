namespace TwinKeeps.Engine.Tests;

public class AheadAnimationTests
{
    private const float Step = 0.1f;

    // Sets its object's controller from the step count: attacking on and off at its own pace, and a fall
    // (a death that plays once, then rests) for some. It comes after the controller on the object.
    private sealed class Driver : Component
    {
        public AnimationController? Controller;
        public int Pace = 3;
        public int FallAt = -1;

        protected internal override void OnFrame()
        {
            var step = (int)Time.StepCount;
            if (FallAt >= 0 && step >= FallAt)
            {
                if (step == FallAt) Controller!.SetTrigger("Die");
                return;
            }
            Controller!.SetBool("Attacking", step / Pace % 2 == 1);
        }
    }

    private static (HeadlessHost host, List<AnimationController> controllers) Field(bool ahead, int threads)
    {
        var host = new HeadlessHost(frameSeconds: Step);
        var game = host.Game;
        game.WorkerThreads = threads;
        var controllers = new List<AnimationController>();
        for (var i = 0; i < 1500; i++)
        {
            var o = game.CreateObject("unit " + i);
            var c = o.AddComponent<AnimationController>();
            c.EvaluatesAhead = ahead;
            c.States = new()
            {
                new() { Name = "idle", ClipLength = 1.6f },
                new() { Name = "attack", ClipLength = 0.7f + i % 5 * 0.1f },
                new() { Name = "death", ClipLength = 0.5f, Loop = false },
            };
            c.Transitions = new()
            {
                new() { From = "*", To = "death", Trigger = "Die" },
                new() { From = "idle", To = "attack", WhenTrue = { "Attacking" } },
                new() { From = "attack", To = "idle", WhenFalse = { "Attacking" }, ExitTime = 1f },
            };
            var d = o.AddComponent<Driver>();
            d.Controller = c;
            d.Pace = 2 + i % 7;
            d.FallAt = i % 3 == 0 ? 10 + i % 40 : -1;
            controllers.Add(c);
        }
        return (host, controllers);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void Controllers_stepped_ahead_side_by_side_play_as_they_do_at_their_own_turn_before_their_driver(int threads)
    {
        var (own, atTurn) = Field(ahead: false, threads: 1);
        var (side, ahead) = Field(ahead: true, threads);
        for (var frame = 0; frame < 90; frame++)
        {
            own.Frame();
            side.Frame();
            // on one thread they step at their turn; on more, ahead
            if (frame == 0) Assert.Equal(threads > 1 ? 1500 : 0, side.Game.AheadCount);
            for (var i = 0; i < atTurn.Count; i++)
            {
                var (a, b) = (atTurn[i], ahead[i]);
                Assert.True(a.CurrentStateName == b.CurrentStateName && a.StateTime == b.StateTime && a.IsResting == b.IsResting,
                    $"frame {frame}, unit {i}: {a.CurrentStateName} {a.StateTime} {a.IsResting} at its turn, {b.CurrentStateName} {b.StateTime} {b.IsResting} ahead");
            }
        }
        // the fallen rest, out of every walk, until something wakes them
        Assert.Equal(500, ahead.Count(c => c.IsResting));
        ahead[0].SetTrigger("Die");
        side.Frame();
        // it fell again: the death starts over
        Assert.False(ahead[0].IsResting);
        Assert.Equal(0f, ahead[0].StateTime);
    }

    [Fact]
    public void A_controller_that_fails_ahead_is_reported_and_the_others_step_on()
    {
        var (host, controllers) = Field(ahead: true, threads: 8);
        host.ThrowOnError = false;
        host.Frame();
        // a state list that cannot be worked out: its step throws, on whichever thread takes it
        foreach (var broken in new[] { controllers[700], controllers[300] })
        {
            broken.States = null!;
            broken.StatesChanged();
        }
        var before = controllers[1000].StateTime;
        host.Frame();
        Assert.Equal(2, host.Game.Errors.Count);
        Assert.Equal(before + Step, controllers[1000].StateTime, 5);
    }
}
