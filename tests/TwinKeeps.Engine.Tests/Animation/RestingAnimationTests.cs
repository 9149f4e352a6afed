namespace TwinKeeps.Engine.Tests;

public class RestingAnimationTests
{
    private const float Step = 0.1f;

    // a swing that plays once (0.3 s) and can be started again by a trigger; nothing else
    private static AnimationController Swing(GameInstance game)
    {
        var c = game.CreateObject("swinger").AddComponent<AnimationController>();
        c.States = new() { new() { Name = "swing", ClipLength = 0.3f, Loop = false } };
        c.Transitions = new() { new() { From = "*", To = "swing", Trigger = "Again" } };
        return c;
    }

    [Theory]
    // set by a component stepped before the controller: it swings again in the same step
    [InlineData(true)]
    // set by one stepped after it: the next step, as for a controller that never rested
    [InlineData(false)]
    public void A_finished_state_rests_and_a_trigger_wakes_it_in_the_step_it_would_have_seen_it(bool setterFirst)
    {
        var host = new HeadlessHost(frameSeconds: Step);
        var game = host.Game;
        Probe? before = null, after = null;
        AnimationController? c = null;
        var fireAt = 12;
        void Fire(Probe p)
        {
            if (game.Time.StepCount == fireAt) c!.SetTrigger("Again");
        }
        if (setterFirst) before = game.CreateObject("setter").AddComponent<Probe>();
        c = Swing(game);
        if (!setterFirst) after = game.CreateObject("setter").AddComponent<Probe>();
        (before ?? after)!.EveryFrame = Fire;

        var clock = 0f;
        for (var k = 0; k < fireAt; k++)
        {
            host.Frame();
            clock += Step;
        }
        // played to its end after three steps, then out of the steps with its clock still counting
        Assert.True(c.IsResting);
        Assert.Equal(1f, c.NormalizedTime);
        Assert.Equal(clock, c.StateTime);
        Assert.Equal(1, game.StepListCount(Component.Hooks.Frame)); // the setter alone

        host.Frame(); // step 12: the trigger is set
        Assert.Equal(setterFirst ? 0f : clock + Step, c.StateTime);
        Assert.Equal(!setterFirst, c.IsTriggerSet("Again"));
        host.Frame();
        Assert.Equal(setterFirst ? Step : 0f, c.StateTime);
        Assert.False(c.IsResting);
        host.Frames(4);
        Assert.True(c.IsResting);
        Assert.Equal("swing", c.CurrentStateName);
    }

    [Fact]
    public void A_resting_controller_hidden_and_shown_steps_again_and_a_changed_flag_wakes_it()
    {
        var host = new HeadlessHost(frameSeconds: Step);
        var c = Swing(host.Game);
        host.Frames(5);
        Assert.True(c.IsResting);
        c.SetBool("Unused", false); // writing what it already has changes nothing
        Assert.True(c.IsResting);
        c.SetBool("Unused", true);
        Assert.False(c.IsResting);
        host.Frame();
        Assert.True(c.IsResting);
        c.Object.SetActive(false);
        c.Object.SetActive(true);
        Assert.False(c.IsResting);
        host.Frame();
        Assert.True(c.IsResting);
        c.Play("swing");
        host.Frame();
        Assert.Equal(Step, c.StateTime);
        Assert.False(c.IsResting);
    }

    [Fact]
    public void Parameters_numbered_past_the_first_sixty_four_are_kept_and_used_like_the_first()
    {
        var c = new HeadlessHost().Game.CreateObject("x").AddComponent<AnimationController>();
        var names = Enumerable.Range(0, 80).Select(i => "many" + i).ToArray();
        var ids = names.Select(AnimationController.ParameterId).ToArray();
        Assert.Contains(ids, id => id >= 64);
        for (var i = 0; i < ids.Length; i += 3) c.SetBool(ids[i], true);
        c.SetBool(ids[3], false);
        for (var i = 0; i < ids.Length; i++) Assert.Equal(i % 3 == 0 && i != 3, c.GetBool(ids[i]));
        c.States = new() { new() { Name = "a" }, new() { Name = "b" } };
        c.Transitions = new() { new() { From = "a", To = "b", Trigger = names[^1], WhenTrue = { names[78] } } };
        c.SetTrigger(ids[^1]);
        c.Advance(0.1f);
        Assert.Equal("b", c.CurrentStateName);
        Assert.False(c.IsTriggerSet(ids[^1]));
        Assert.Throws<ArgumentOutOfRangeException>(() => c.SetBool(-1, true));
    }
}
