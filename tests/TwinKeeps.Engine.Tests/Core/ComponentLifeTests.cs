/*
 * Checks when components are created, activated, started, stepped and removed, and in what order.
 * Most tests attach probes that write entries such as "a:frame" into one shared journal, run
 * frames and compare the whole list, so an extra entry fails as surely as an absent one. The
 * journal is cleared between phases to keep the expected lists short. Other tests look at the
 * hierarchy, delayed removal and errors, and the last one makes random changes and compares the
 * frame with a plain walk over the scene.
 */
namespace TwinKeeps.Engine.Tests;

public class ComponentLifeTests
{
    /// <summary>
    /// The journal belongs to the test, which hands the same list to each of its probes; the order
    /// across components shows only because they share it.
    /// </summary>
    private static (HeadlessHost host, List<string> journal) Fresh() => (new HeadlessHost(), new List<string>());

    /// <summary>
    /// The probe is built here and added as an instance, since it needs its label and journal
    /// before the created and activated calls that adding it can set off.
    /// </summary>
    private static Probe Add(SceneObject obj, string label, List<string> journal) =>
        (Probe)obj.AddComponent(new Probe(label, journal));

    [Fact]
    public void Start_runs_once_before_the_first_frame_step_and_in_the_order_components_became_active()
    {
        var (host, journal) = Fresh();
        var a = host.Game.CreateObject("a");
        var b = host.Game.CreateObject("b");
        // The probes are added in the opposite order to their objects. This tells the two orders
        // apart: starts follow activation (b, a), frame steps follow object creation (a, b).
        Add(b, "b", journal);
        Add(a, "a", journal);
        Assert.Equal(["b:created", "b:activated", "a:created", "a:activated"], journal);

        journal.Clear();
        host.Frame();
        // every start of the frame comes before any frame step; frame steps follow creation order of objects
        Assert.Equal(["b:start", "a:start", "a:frame", "b:frame", "a:late", "b:late"], journal);

        journal.Clear();
        // Hiding and showing brings a new deactivated and activated pair but no second start.
        a.SetActive(false);
        a.SetActive(true);
        host.Frame();
        Assert.Equal(["a:deactivated", "a:activated", "a:frame", "b:frame", "a:late", "b:late"], journal);

        // objects and components arriving once the frames run keep to the creation order of objects
        var c = host.Game.CreateObject("c");
        Add(c, "c", journal);
        // Object a is older than c, so a2 must step right after a, although it is added last of
        // all.
        Add(a, "a2", journal);
        // The starts of c and a2 fall in this frame. Its entries are thrown away so that the next
        // frame shows steps alone.
        host.Frame();
        journal.Clear();
        host.Frame();
        Assert.Equal(["a:frame", "a2:frame", "b:frame", "c:frame", "a:late", "a2:late", "b:late", "c:late"], journal);
    }

    [Fact]
    public void Inactive_components_wait_for_their_start_until_they_first_become_active()
    {
        var (host, journal) = Fresh();
        var parent = host.Game.CreateObject("parent");
        parent.SetActive(false);
        var child = host.Game.CreateObject("child", parent.Transform);
        var p = Add(child, "c", journal);
        host.Frames(2);
        // Under a hidden parent not even the created call is made; it comes together with the
        // first activation.
        Assert.Empty(journal);
        Assert.False(p.Started);

        parent.SetActive(true);
        host.Frame();
        Assert.Equal(["c:created", "c:activated", "c:start", "c:frame", "c:late"], journal);

        journal.Clear();
        // Disabling reports at once, and the frame that follows adds no entry.
        p.Enabled = false;
        host.Frame();
        Assert.Equal(["c:deactivated"], journal);
    }

    [Fact]
    public void Objects_made_during_a_start_step_start_in_the_same_frame_and_those_made_in_a_frame_step_next_frame()
    {
        var (host, journal) = Fresh();
        var spawner = Add(host.Game.CreateObject("spawner"), "s", journal);
        // Without frame and late entries the journal holds only the life events this test
        // compares.
        spawner.LogFrames = false;
        spawner.WhenStarting = p => { var o = p.Game.CreateObject("early"); Add(o, "early", journal).LogFrames = false; };
        var spawned = false;
        spawner.EveryFrame = p =>
        {
            // The frame step runs each frame; the flag keeps it from making a second object in the
            // next one.
            if (spawned) return;
            spawned = true;
            Add(p.Game.CreateObject("late"), "late", journal).LogFrames = false;
        };
        host.Frame();
        // The late object is activated as soon as it is made, but the starts of this frame are
        // already over, so its start is absent here.
        Assert.Equal(["s:created", "s:activated", "s:start", "early:created", "early:activated", "early:start", "late:created", "late:activated"], journal);
        journal.Clear();
        host.Frame();
        Assert.Equal(["late:start"], journal);
    }

    [Fact]
    public void Removal_at_the_end_of_the_frame_lets_the_rest_of_the_frame_run_and_removes_children_first()
    {
        var (host, journal) = Fresh();
        var root = host.Game.CreateObject("root");
        var child = host.Game.CreateObject("child", root.Transform);
        var r = Add(root, "root", journal);
        Add(child, "child", journal);
        var other = Add(host.Game.CreateObject("other"), "other", journal);
        host.Frame();
        journal.Clear();

        r.EveryFrame = p => p.Game.Remove(p.Object); // removes itself during its own frame step
        host.Frame();
        // The removed objects still take their late steps. Only then does the removal run, child
        // before parent, and for each one deactivated before removed.
        Assert.Equal(
            ["root:frame", "child:frame", "other:frame", "root:late", "child:late", "other:late",
             "child:deactivated", "child:removed", "root:deactivated", "root:removed"], journal);
        Assert.True(root.IsRemoved && child.IsRemoved);
        Assert.Null(child.Transform.Parent);
        Assert.Null(host.Game.Scene.FindByName("child"));

        journal.Clear();
        host.Frame();
        Assert.Equal(["other:frame", "other:late"], journal);
        Assert.False(other.IsRemoved);
    }

    [Fact]
    public void RemoveNow_during_a_frame_skips_the_removed_components_later_steps()
    {
        var (host, journal) = Fresh();
        var first = Add(host.Game.CreateObject("first"), "first", journal);
        var second = host.Game.CreateObject("second");
        Add(second, "second", journal);
        host.Frame();
        journal.Clear();
        // The removal is carried out inside the first probe's frame step, so its entries stand
        // between first:frame and first:late, and second gets neither step.
        first.EveryFrame = p => p.Game.RemoveNow(second);
        host.Frame();
        Assert.Equal(["first:frame", "second:deactivated", "second:removed", "first:late"], journal);
    }

    [Fact]
    public void A_removed_child_leaves_its_parent()
    {
        var (host, _) = Fresh();
        var list = host.Game.CreateObject("list");
        var rows = Enumerable.Range(0, 3).Select(i => host.Game.CreateObject("row " + i, list.Transform)).ToArray();
        host.Game.Remove(rows[1]);
        host.Game.RemoveNow(rows[2]);
        // Row 2 has left at once, while row 1 stays a child until the end of the frame: two of
        // three remain.
        Assert.Equal(2, list.Transform.ChildCount);
        host.Frame();
        Assert.Equal([rows[0].Transform], list.Transform.Children);
        Assert.Null(list.FindChild("row 1"));
    }

    [Fact]
    public void Delayed_removal_counts_game_seconds_and_waits_while_paused()
    {
        var (host, _) = Fresh();
        var obj = host.Game.CreateObject("arrow");
        // Only 0.4 s of the delay pass before the pause and the 2 s at time scale 0 add nothing.
        // The last 0.12 s bring the total to 0.52 s, past the 0.5 s asked for.
        host.Game.Remove(obj, 0.5f);
        host.Seconds(0.4f);
        Assert.False(obj.IsRemoved);
        host.Game.Time.TimeScale = 0;
        host.Seconds(2f);
        Assert.False(obj.IsRemoved);
        host.Game.Time.TimeScale = 1;
        host.Seconds(0.12f);
        Assert.True(obj.IsRemoved);
    }

    [Fact]
    public void A_component_removed_alone_leaves_its_object_running()
    {
        var (host, journal) = Fresh();
        var obj = host.Game.CreateObject("unit");
        var a = Add(obj, "a", journal);
        Add(obj, "b", journal);
        host.Frame();
        journal.Clear();
        a.EveryFrame = p => p.RemoveSelf();
        // In the first frame a still takes its late step before it is removed; the second frame
        // holds b alone.
        host.Frames(2);
        Assert.Equal(["a:frame", "b:frame", "a:late", "b:late", "a:deactivated", "a:removed", "b:frame", "b:late"], journal);
        Assert.Null(obj.GetComponents<Probe>().Find(p => p.Label == "a"));
    }

    [Fact]
    public void An_error_in_one_component_does_not_stop_the_others()
    {
        var (host, journal) = Fresh();
        // The host must carry on past the error here, so that it is gathered in Game.Errors
        // instead.
        host.ThrowOnError = false;
        var bad = Add(host.Game.CreateObject("bad"), "bad", journal);
        bad.EveryFrame = _ => throw new InvalidOperationException("boom");
        Add(host.Game.CreateObject("good"), "good", journal);
        host.Frames(2);
        Assert.Equal(2, journal.Count(l => l == "good:late"));
        // One error for each of the two frames: a component that throws is called again in the
        // next frame.
        Assert.Equal(2, host.Game.Errors.Count);
    }

    /// <summary>
    /// Changes its parent's list of children from within the calls made while that list may be
    /// being walked: showing adds a sibling, hiding takes the object itself out.
    /// </summary>
    private sealed class SiblingMaker : Component
    {
        protected internal override void OnActivated() => Game.CreateObject("made", Transform.Parent);
        protected internal override void OnDeactivated() => Transform.SetParent(null);
    }

    [Fact]
    public void Components_may_change_the_hierarchy_while_it_is_being_shown_or_hidden()
    {
        var (host, _) = Fresh();
        var panel = host.Game.CreateObject("panel");
        panel.SetActive(false);
        // The panel is already hidden, so adding the component does not activate it; that waits
        // until the panel is shown.
        var row = host.Game.CreateObject("row", panel.Transform);
        row.AddComponent<SiblingMaker>();
        host.Game.CreateObject("row 2", panel.Transform);

        panel.SetActive(true);
        Assert.Contains(panel.Transform.Children, t => t.Object.Name == "made");
        // Both row 2, which comes after the row that changes the list, and the newly made sibling
        // must end up active.
        Assert.All(panel.Transform.Children, t => Assert.True(t.Object.ActiveInHierarchy));

        panel.SetActive(false); // the row leaves the panel as it is hidden
        Assert.Null(row.Transform.Parent);
        Assert.Empty(host.Game.Errors);
        host.Frame();
    }

    [Fact]
    public void An_object_removed_before_its_first_frame_never_starts()
    {
        var (host, journal) = Fresh();
        var ghost = host.Game.CreateObject("ghost");
        var child = host.Game.CreateObject("ghost child", ghost.Transform);
        Add(ghost, "ghost", journal);
        Add(child, "child", journal);
        // Both objects were activated when their probes were added, so those entries are expected.
        // The frame then carries out the removal without a start or a frame step.
        host.Game.Remove(ghost);
        host.Frame();
        Assert.Equal(["ghost:created", "ghost:activated", "child:created", "child:activated",
                      "child:deactivated", "child:removed", "ghost:deactivated", "ghost:removed"], journal);
    }

    // The frame keeps lists of the components that have a step to take. Whatever is shown, hidden,
    // disabled, removed or moved in between, a frame must call exactly the active, started components
    // in scene order, as a walk over every object would.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_frame_steps_exactly_the_active_started_components_in_scene_order_after_any_changes(int seed)
    {
        // The seed fixes the sequence of random choices, so a failing case can be run again with
        // the same changes.
        var (host, journal) = Fresh();
        var game = host.Game;
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        var made = 0;
        SceneObject Make()
        {
            // About one object in three goes under a random earlier one, so changes to a parent
            // also reach nested children.
            var parent = objects.Count > 0 && random.Next(3) == 0 ? objects[random.Next(objects.Count)].Transform : null;
            var o = game.CreateObject("o" + made, parent);
            // Adds one or two probes. The count runs down, so with two the probe labelled .2 is
            // added, and expected to step, before .1.
            for (var k = random.Next(1, 3); k > 0; k--) Add(o, $"o{made}.{k}", journal);
            made++;
            objects.Add(o);
            return o;
        }
        for (var i = 0; i < 40; i++) Make();
        for (var frame = 0; frame < 120; frame++)
        {
            // Between one and eleven changes are made with no frame in between, so they can pile
            // up on the same object.
            for (var change = random.Next(1, 12); change > 0; change--)
            {
                // Removing an object takes its children with it, so objects not picked themselves
                // may be gone too; they must not be chosen again.
                objects.RemoveAll(o => o.IsRemoved);
                var o = objects.Count > 0 ? objects[random.Next(objects.Count)] : Make();
                // Cases 1 and 4 apply only if the object has components. Otherwise they fall to
                // the default, as 7 does, and the object is copied.
                switch (random.Next(8))
                {
                    case 0: o.SetActive(!o.ActiveSelf); break;
                    case 1 when o.Components.Count > 0: var c = o.Components[random.Next(o.Components.Count)]; c.Enabled = !c.Enabled; break;
                    case 2: game.Remove(o); break;
                    case 3: game.RemoveNow(o); break;
                    case 4 when o.Components.Count > 0: game.RemoveComponent(o.Components[0]); break;
                    case 5: Add(o, $"o{o.Name[1..]}.late{frame}", journal); break;
                    case 6: Make(); break;
                    default:
                        // a copy takes a copy of the journal list: point it back at the shared one
                        foreach (var p in game.Instantiate(o).GetComponentsInChildren<Probe>(true)) p.Journal = journal;
                        break;
                }
            }
            host.Frame();
            // the copies of this frame start now; the next frame shows the order
            journal.Clear();
            // The expected list comes from a plain walk over the scene. It has to be built before
            // the second frame, from the state that frame will start with.
            var expected = new List<string>();
            foreach (var o in game.Scene.Objects)
                foreach (var c in o.Components)
                    if (c is Probe p && p.IsActive && p.Started) expected.Add(p.Label + ":frame");
            host.Frame();
            // Only frame entries are compared, so starts and late steps do not matter here; the
            // order must match as well as the set.
            Assert.Equal(expected, journal.Where(j => j.EndsWith(":frame")).ToList());
        }
    }
}
