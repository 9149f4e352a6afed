/*
 * Checks how a controller moves between its named states as flags, triggers and a navigation agent
 * change. A parameter is set first and takes effect at the next step, so the state is checked only
 * after a step has run. Most tests take the unit set-up from Standard and step it through host
 * frames of 0.1 s. The trigger test builds its own small state list and calls Advance itself, with
 * no frame involved.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Animation;

public class AnimationControllerTests
{
    /// <summary>
    /// An attack of 1 s over frames of 0.1 s makes ten frames one attack cycle, which the numbers
    /// below rely on.
    /// </summary>
    private static AnimationController Standard(out HeadlessHost host, out SceneObject unit)
    {
        host = new HeadlessHost(frameSeconds: 0.1f);
        unit = host.Game.CreateObject("unit");
        return StandardUnitAnimation.AddTo(unit, attackSeconds: 1f);
    }

    [Fact]
    public void Normalised_time_counts_past_one_in_loops_and_holds_at_one_otherwise()
    {
        var c = Standard(out var host, out _);
        c.SetBool(StandardUnitAnimation.Attacking, true);
        host.Frame(); // takes the transition into the attack cycle
        Assert.Equal("attack", c.CurrentStateName);
        // The frame that took the transition left the state's time at 0, so these 25 frames alone
        // count: 2.5 s over a 1 s clip is 2.5 cycles.
        for (var i = 0; i < 25; i++) host.Frame();
        Assert.Equal(2.5f, c.NormalizedTime, 3);
        Assert.Equal(0.5f, c.NormalizedTime % 1f, 3);

        c.SetTrigger(StandardUnitAnimation.Die);
        host.Frame();
        Assert.Equal("death", c.CurrentStateName);
        // Three seconds carry death past its end. The check is for exactly 1, as the value is held
        // there and not summed up to it.
        for (var i = 0; i < 30; i++) host.Frame();
        Assert.Equal(1f, c.NormalizedTime);
        // death has no way out
        c.SetBool(StandardUnitAnimation.Attacking, false);
        c.SetTrigger(StandardUnitAnimation.Die);
        host.Frames(3);
        Assert.Equal("death", c.CurrentStateName);
    }

    [Fact]
    public void A_trigger_is_used_once_and_one_for_a_missing_state_stays_set()
    {
        var c = new HeadlessHost().Game.CreateObject("x").AddComponent<AnimationController>();
        c.States = new() { new() { Name = "a" }, new() { Name = "b" } };
        // The first rule leads to a state that is not in the list. It stands ahead of the others,
        // yet must not keep Jump from being taken.
        c.Transitions = new()
        {
            new() { From = "*", To = "nowhere", Trigger = "Go" },
            new() { From = "*", To = "b", Trigger = "Jump" },
            new() { From = "b", To = "a", WhenTrue = { "Back" } },
        };
        c.SetTrigger("Jump");
        c.Advance(0.1f);
        Assert.Equal("b", c.CurrentStateName);
        // Taking the transition used the trigger up. Were it still set, the rule from any state
        // would pull the controller back to b later.
        Assert.False(c.IsTriggerSet("Jump"));
        c.SetBool("Back", true);
        c.Advance(0.1f);
        Assert.Equal("a", c.CurrentStateName);
        // The step that takes a transition starts the new state at 0; its own 0.1 s is not added.
        Assert.Equal(0f, c.NormalizedTime);
        c.Advance(0.1f); // no trigger: nothing moves
        Assert.Equal("a", c.CurrentStateName);

        c.SetTrigger("Go");
        // The rule for Go matches but has no state to enter, so it is not taken and the trigger
        // stays set until it is reset by hand.
        c.Advance(0.1f);
        Assert.Equal("a", c.CurrentStateName);
        Assert.True(c.IsTriggerSet("Go"));
        c.ResetTrigger("Go");
        Assert.False(c.IsTriggerSet("Go"));
    }

    [Fact]
    public void Every_controller_of_a_unit_gets_the_parameters_and_walking_follows_the_agent()
    {
        var c = Standard(out var host, out var unit);
        // The rider is a child of the unit, so the calls that set parameters on all controllers
        // must reach it too.
        var rider = host.Game.CreateObject("rider", unit.Transform);
        var second = StandardUnitAnimation.AddTo(rider);
        var agent = unit.AddComponent<NavigationAgent>();

        AnimationController.SetTriggerOnAll(unit, StandardUnitAnimation.Start);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("idle", x.CurrentStateName));
        Assert.False(c.IsTriggerSet(StandardUnitAnimation.Start));

        agent.SetDestination(new Vector3(20, 0, 0));
        host.Frames(3);
        // The agent sits on the unit alone, yet the rider's controller has to walk along with it.
        Assert.All(new[] { c, second }, x => Assert.Equal("walk", x.CurrentStateName));

        AnimationController.SetBoolOnAll(unit, StandardUnitAnimation.Attacking, true);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("attack", x.CurrentStateName));

        // stops attacking and stands: back to idle, not to walking
        agent.Stop();
        AnimationController.SetBoolOnAll(unit, StandardUnitAnimation.Attacking, false);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("idle", x.CurrentStateName));

        AnimationController.SetTriggerOnAll(unit, StandardUnitAnimation.Die);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("death", x.CurrentStateName));
    }

    [Fact]
    public void A_summoning_wizard_shows_the_summon_state_until_it_ends()
    {
        var c = Standard(out var host, out _);
        c.SetBool(StandardUnitAnimation.Spawning, true);
        host.Frame();
        Assert.Equal("summon", c.CurrentStateName);
        // The flag holds the state: with the frame above, summon has now lasted six frames and
        // ends only once the flag is cleared.
        host.Frames(5);
        Assert.Equal("summon", c.CurrentStateName);
        c.SetBool(StandardUnitAnimation.Spawning, false);
        host.Frame();
        Assert.Equal("idle", c.CurrentStateName);
    }
}
