/*
 * Checks how a scene finds objects by tag and by name while they are retagged, renamed,
 * deactivated, removed or copied from templates. Objects are made through the headless host's game
 * and looked up straight away, mostly without stepping a frame, so the look-ups must follow each
 * change immediately. Removal is the exception, as it takes effect at the end of a frame.
 */
namespace TwinKeeps.Engine.Tests;

public class SceneLookupTests
{
    private readonly HeadlessHost host = new();
    private Scene Scene => host.Game.Scene;

    private SceneObject Make(string name, string tag)
    {
        var o = host.Game.CreateObject(name);
        o.Tag = tag;
        return o;
    }

    /// <summary>
    /// Turns the tagged objects into names in the order found, so an assertion checks membership
    /// and order together.
    /// </summary>
    private string[] Knights() => Scene.FindAllWithTag("Knight").Select(o => o.Name).ToArray();

    [Fact]
    public void Tag_look_ups_follow_retagging_in_creation_order()
    {
        var a = Make("a", "Knight");
        var b = Make("b", "Enemy");
        var c = Make("c", "Knight");
        Assert.Equal(["a", "c"], Knights());

        b.Tag = "Knight";            // joins between a and c, by creation
        Assert.Equal(["a", "b", "c"], Knights());
        a.Tag = SceneObject.Untagged; // a dead unit is untagged
        Assert.Equal(["b", "c"], Knights());
        Assert.Same(b, Scene.FindWithTag("Knight"));
        Assert.Null(Scene.FindWithTag("Enemy"));
        // Regaining the tag puts the object back in front: order comes from creation, not from
        // when the tag was set.
        a.Tag = "Knight";
        Assert.Equal(["a", "b", "c"], Knights());

        var into = new List<SceneObject>();
        Scene.CollectWithTag("Knight", into);
        Assert.Equal([a, b, c], into);
    }

    [Fact]
    public void Removed_and_inactive_objects_are_not_found_and_renamed_objects_are_found_by_their_new_name()
    {
        var parent = Make("Manager", "Untagged");
        var child = host.Game.CreateObject("Mobile", parent.Transform);
        child.Tag = "Knight";
        var other = Make("Mobile", "Knight");

        // Two objects share this name, and the one created first wins.
        Assert.Same(child, Scene.FindByName("Mobile"));
        // The child itself is not switched off, but an inactive parent hides it from the ordinary
        // look-ups by name and by tag.
        parent.SetActive(false);
        Assert.Same(other, Scene.FindByName("Mobile"));
        Assert.Equal([other], Scene.FindAllWithTag("Knight"));
        Assert.Same(child, Scene.FindByNameIncludingInactive("Mobile"));
        parent.SetActive(true);

        host.Game.Remove(parent);
        Assert.Same(child, Scene.FindByName("Mobile")); // still there until the end of the frame
        host.Frame();
        Assert.Same(other, Scene.FindByName("Mobile"));
        Assert.Null(Scene.FindByName("Manager"));
        // Looks at the index entries themselves: the removed child must have left the list, not
        // just be filtered out of results.
        Assert.Single(Scene.TaggedRaw("Knight"));

        child.Tag = "Enemy"; // a removed object no longer reaches the index
        Assert.Empty(Scene.FindAllWithTag("Enemy"));

        other.Name = "Character buttons";
        Assert.Null(Scene.FindByName("Mobile"));
        Assert.Same(other, Scene.FindByName("Character buttons"));
    }

    [Fact]
    public void Templates_and_copies()
    {
        var template = host.Game.CreateTemplate("Archer");
        template.Tag = "Knight";
        // A template carries a tag but is not part of the scene, so tag look-ups pass over it.
        Assert.Empty(Scene.FindAllWithTag("Knight"));
        var first = Make("first", "Knight");
        var copy = host.Game.Instantiate(template);
        // The copy takes over the template's tag and name and is ordered by its own creation,
        // after "first".
        Assert.Equal([first, copy], Scene.FindAllWithTag("Knight"));
        Assert.Same(copy, Scene.FindByName("Archer"));
    }
}
