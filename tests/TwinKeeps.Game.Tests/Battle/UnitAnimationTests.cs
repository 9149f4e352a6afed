/*
 * Checks AnimationController, mostly with the states and transitions that StandardUnitAnimation
 * gives a unit: looping and resting clips, triggers that are used up, parameters that reach a
 * unit's children, and parameter numbers. Some tests run host frames, which move the controller
 * on, and others call Advance themselves to control each step. The long random theory steps a
 * controller beside EveryFrame, a small model that tests the transitions at every step, and
 * expects the same state, time and triggers from both.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Tests.Battle;

public class UnitAnimationTests
{
    /// <summary>
    /// With an attack clip of 1 s and frames of 0.1 s, ten frames make one round of the attack.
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
        for (var i = 0; i < 25; i++) host.Frame();
        // The attack begins at time 0 in the frame that takes the transition, so the 25 frames
        // after it give 2.5 rounds. The remainder of 1 is the place within the current round.
        Assert.Equal(2.5f, c.NormalizedTime, 3);
        Assert.Equal(0.5f, c.NormalizedTime % 1f, 3);

        c.SetTrigger(StandardUnitAnimation.Die);
        host.Frame();
        Assert.Equal("death", c.CurrentStateName);
        // These 3 s outlast the death clip, and the frames beyond its end must not carry the time
        // past 1.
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
        c.Transitions = new()
        {
            new() { From = "*", To = "nowhere", Trigger = "Go" },
            new() { From = "*", To = "b", Trigger = "Jump" },
            new() { From = "b", To = "a", WhenTrue = { "Back" } },
        };
        c.SetTrigger("Jump");
        c.Advance(0.1f);
        Assert.Equal("b", c.CurrentStateName);
        // A trigger that stayed set could pull the controller into b at every step, and the way
        // back to a, listed later, would not get its turn.
        Assert.False(c.IsTriggerSet("Jump"));
        c.SetBool("Back", true);
        c.Advance(0.1f);
        Assert.Equal("a", c.CurrentStateName);
        // A new state starts at 0; the step that took the transition is not counted in it.
        Assert.Equal(0f, c.NormalizedTime);
        // Back is still true, but it leads only out of b.
        c.Advance(0.1f); // no trigger: nothing moves
        Assert.Equal("a", c.CurrentStateName);

        c.SetTrigger("Go");
        c.Advance(0.1f);
        Assert.Equal("a", c.CurrentStateName);
        // A trigger is used up by a transition that is taken. No state is called nowhere, so none
        // is taken and ResetTrigger has to clear it.
        Assert.True(c.IsTriggerSet("Go"));
        c.ResetTrigger("Go");
        Assert.False(c.IsTriggerSet("Go"));
    }

    [Fact]
    public void Every_controller_of_a_unit_gets_the_parameters_and_walking_follows_the_agent()
    {
        var c = Standard(out var host, out var unit);
        var rider = host.Game.CreateObject("rider", unit.Transform);
        // The second controller sits on a child object, so the calls for all controllers must
        // reach below the unit itself.
        var second = StandardUnitAnimation.AddTo(rider);
        var agent = unit.AddComponent<NavigationAgent>();

        AnimationController.SetTriggerOnAll(unit, StandardUnitAnimation.Start);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("idle", x.CurrentStateName));
        Assert.False(c.IsTriggerSet(StandardUnitAnimation.Start));

        // The test never sets the walking parameter: it comes from the agent's movement, and the
        // rider's controller gets it although the agent is on the parent.
        agent.SetDestination(new Vector3(20, 0, 0));
        host.Frames(3);
        Assert.All(new[] { c, second }, x => Assert.Equal("walk", x.CurrentStateName));

        AnimationController.SetBoolOnAll(unit, StandardUnitAnimation.Attacking, true);
        host.Frame();
        Assert.All(new[] { c, second }, x => Assert.Equal("attack", x.CurrentStateName));

        // stops attacking and stands: back to idle, not to walking
        agent.Stop();
        // The agent has to be stopped first, or the walking parameter would still be true when the
        // attack ends.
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
        host.Frames(5);
        Assert.Equal("summon", c.CurrentStateName);
        // Clearing the parameter is what ends the state, and one frame is enough to stand in idle
        // again.
        c.SetBool(StandardUnitAnimation.Spawning, false);
        host.Frame();
        Assert.Equal("idle", c.CurrentStateName);
    }

    [Fact]
    public void A_parameter_has_one_number_everywhere_and_name_and_number_address_the_same_value()
    {
        var c = Standard(out var host, out _);
        var other = host.Game.CreateObject("other").AddComponent<AnimationController>();
        Assert.Equal(AnimationController.ParameterId(StandardUnitAnimation.Attacking), StandardUnitAnimation.AttackingId);
        Assert.Equal(StandardUnitAnimation.Attacking, AnimationController.ParameterName(StandardUnitAnimation.AttackingId));
        Assert.NotEqual(StandardUnitAnimation.AttackingId, StandardUnitAnimation.WalkingId);

        c.SetBool(StandardUnitAnimation.AttackingId, true);
        Assert.True(c.GetBool(StandardUnitAnimation.Attacking));
        // Controllers share the numbers but not the values: what was set on c stays false on the
        // other.
        Assert.False(other.GetBool(StandardUnitAnimation.AttackingId));
        other.SetTrigger(StandardUnitAnimation.Die);
        Assert.True(other.IsTriggerSet(StandardUnitAnimation.DieId));
        // reading a name no controller ever used gives false and sets nothing up
        Assert.False(c.GetBool("never used anywhere " + Guid.NewGuid()));
        Assert.False(c.IsTriggerSet(123456));
        host.Frame();
        // The attack was switched on by number only, and that must drive the transitions just as
        // setting it by name does.
        Assert.Equal("attack", c.CurrentStateName);
    }

    // Transitions are looked at only when something they depend on changed: over a long run of random
    // parameter changes the controller must stay where a controller that looks every frame would be.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Looking_at_transitions_only_after_changes_keeps_the_states_of_looking_every_frame(int seed)
    {
        var host = new HeadlessHost(frameSeconds: 0.1f);
        var c = host.Game.CreateObject("unit").AddComponent<AnimationController>();
        StandardUnitAnimation.Fill(c);
        // Walking may change only through the random calls below, which the model copies, so the
        // controller is left no movement parameter to set.
        c.MovementParameter = null;
        // a state that leaves by itself once its clip has played
        c.States.Add(new AnimationState { Name = "cheer", ClipLength = 0.5f, Loop = false });
        // The order of the list is its priority, so these two stand ahead of all but the first
        // standard transition. The way out of cheer depends on time alone: it opens after about
        // five steps of 0.1 s with no parameter touched, and a controller that looked again only
        // after parameter changes would miss it.
        c.Transitions.Insert(1, new AnimationTransition { From = "*", To = "cheer", Trigger = "Cheer" });
        c.Transitions.Insert(2, new AnimationTransition { From = "cheer", To = "idle", ExitTime = 1f });
        // The model is given the controller's own lists, so both go by one set of rules in the
        // same order.
        var reference = new EveryFrame(c.States, c.Transitions);
        var random = new Random(seed);
        string[] bools = [StandardUnitAnimation.Attacking, StandardUnitAnimation.Walking, StandardUnitAnimation.Spawning];
        string[] triggers = [StandardUnitAnimation.Start, "Cheer", StandardUnitAnimation.Die];
        for (var frame = 0; frame < 400; frame++)
        {
            // Rolls 0 to 3 set a bool, 5 clears a trigger, and 4 sets one only one time in eight,
            // which is about five times in 400 frames. The other rolls change nothing, which gives
            // the quiet stretches in which the controller may skip looking.
            var roll = random.Next(10);
            if (roll < 4)
            {
                var (name, value) = (bools[random.Next(bools.Length)], random.Next(2) == 0);
                c.SetBool(name, value);
                reference.Bools[name] = value;
            }
            else if (roll == 4 && random.Next(8) == 0)
            {
                var name = triggers[random.Next(triggers.Length)];
                c.SetTrigger(name);
                reference.Triggers.Add(name);
            }
            else if (roll == 5)
            {
                var name = triggers[random.Next(triggers.Length)];
                c.ResetTrigger(name);
                reference.Triggers.Remove(name);
            }
            c.Advance(0.1f);
            reference.Advance(0.1f);
            Assert.Equal(reference.State.Name, c.CurrentStateName);
            // Equal names alone would miss a state that was entered again or one step late; the
            // time in the state shows both.
            Assert.Equal(reference.Time, c.StateTime, 4);
            foreach (var t in triggers) Assert.Equal(reference.Triggers.Contains(t), c.IsTriggerSet(t));
            // Death has no way out, so without this the rest of the run would only compare a
            // resting state. Both sides are moved, or the next step would differ.
            if (c.CurrentStateName == "death") { c.Play("idle"); reference.Play("idle"); }
        }
    }

    // The plain rule: every frame, the first transition of the current state whose conditions hold.
    private sealed class EveryFrame(List<AnimationState> states, List<AnimationTransition> transitions)
    {
        public readonly Dictionary<string, bool> Bools = new();
        public readonly HashSet<string> Triggers = new();
        /// <summary>
        /// Begins in the first state of the list, and the controller is expected to do the same.
        /// </summary>
        public AnimationState State = states[0];
        /// <summary>
        /// Seconds in the state, scaled by its speed. They run on after a clip has ended; only the
        /// share worked out in Advance is capped.
        /// </summary>
        public float Time;

        public void Play(string name) { State = states.First(s => s.Name == name); Time = 0; }

        public void Advance(float dt)
        {
            // Time moves on before the transitions are tested, so an exit time reached in this
            // step counts at once.
            Time += dt * State.Speed;
            foreach (var t in transitions)
            {
                if (t.From != "*" && t.From != State.Name) continue;
                // Without this, a transition from any state that needs only bools would take
                // itself again at every step and keep Time at 0. One with a trigger may restart
                // its own state, as it uses the trigger up.
                if (t.To == State.Name && t.From == "*" && t.Trigger is null) continue;
                var n = Time / State.ClipLength;
                // The share played stops at 1 for a clip that doesn't loop, so ExitTime = 1 opens
                // at its end and stays open. A loop counts on, and an exit time of 2.5 would wait
                // for two and a half rounds.
                if (t.ExitTime is float exit && (State.Loop ? n : MathF.Min(n, 1f)) < exit) continue;
                // A bool that was never set counts as false: it fails WhenTrue and satisfies
                // WhenFalse.
                if (t.WhenTrue.Any(b => !Bools.GetValueOrDefault(b)) || t.WhenFalse.Any(b => Bools.GetValueOrDefault(b))) continue;
                if (t.Trigger is not null && !Triggers.Contains(t.Trigger)) continue;
                var next = states.FirstOrDefault(s => s.Name == t.To);
                // A missing target is passed over before the trigger is removed, so the trigger
                // stays set and later transitions still get their turn.
                if (next is null) continue;
                if (t.Trigger is not null) Triggers.Remove(t.Trigger);
                State = next;
                Time = 0;
                // At most one transition is taken per step; a way out of the new state has to wait
                // for the next.
                break;
            }
        }
    }
}
