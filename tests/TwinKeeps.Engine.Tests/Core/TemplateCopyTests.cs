/*
 * Checks what Instantiate carries over when it copies an object tree, using a Soldier component
 * whose members show the rules: copied, reset, remapped into the copy or shared. MakeTemplate
 * gives them values other than their defaults, so a copied value and a reset one cannot be
 * mistaken for each other. The tests copy that template or a live object, run frames, and compare
 * the copy with its source. xUnit builds a new instance of the test class for each test, so tests
 * share no host.
 */
using System.Numerics;

namespace TwinKeeps.Engine.Tests;

public class Soldier : Component
{
    public int health = 10;
    public float[] speeds = [1f, 2f];
    public List<int> path = [1, 2];
    public Transform? weaponPoint;          // inside the tree: the copy gets its own
    public SceneObject? enemyCastle;         // outside the tree: shared
    /// <summary>
    /// References in a list are remapped too: the template's list holds the template's own soldier,
    /// and the copy's list must hold the copy.
    /// </summary>
    public List<Soldier> squad = new();
    [NotCopied] public int kills;
    [Configuration] private int rank = 1;
    /// <summary>
    /// Private and unmarked, so a copy starts it at 0, while the private rank is carried over
    /// because of its attribute.
    /// </summary>
    private int runtimeCounter;
    public bool started;
    public float Armour { get; set; } = 1f;
    [NotCopied] public int Wounds { get; set; }

    public int Rank { get => rank; set => rank = value; }
    public int RuntimeCounter { get => runtimeCounter; set => runtimeCounter = value; }

    protected internal override void OnStart() => started = true;
    protected internal override void OnFrame() => runtimeCounter++;
}

public class TemplateCopyTests
{
    private readonly HeadlessHost host = new();

    private (SceneObject template, Soldier soldier, SceneObject castle) MakeTemplate()
    {
        var castle = host.Game.CreateObject("Enemy Castle");
        var template = host.Game.CreateTemplate("Knight unit");
        template.Tag = "Knight";
        var hand = host.Game.CreateTemplate("hand", template.Transform);
        hand.Transform.LocalPosition = new Vector3(0, 1, 0.5f);
        var hidden = host.Game.CreateTemplate("shield", template.Transform);
        hidden.SetActive(false);
        var s = template.AddComponent<Soldier>();
        s.weaponPoint = hand.Transform;
        s.enemyCastle = castle;
        s.squad.Add(s);
        s.kills = 4;
        s.Rank = 3;
        s.Armour = 2.5f;
        s.Wounds = 2;
        s.RuntimeCounter = 99;
        return (template, s, castle);
    }

    [Fact]
    public void A_copy_takes_the_configuration_and_remaps_references_inside_its_tree()
    {
        var (template, t, castle) = MakeTemplate();
        var copy = host.Game.Instantiate(template, new Vector3(5, 0, 2), MathUtil.FromEuler(new Vector3(0, 90, 0)));
        var s = copy.GetComponent<Soldier>()!;

        Assert.NotSame(t, s);
        Assert.Equal("Knight", copy.Tag);
        Assert.Equal(new Vector3(5, 0, 2), copy.Transform.Position);
        Assert.Equal(3, s.Rank);
        Assert.Equal(0, s.kills);
        Assert.Equal(2.5f, s.Armour);
        Assert.Equal(0, s.Wounds);
        Assert.Equal(0, s.RuntimeCounter);
        Assert.Same(copy.FindChild("hand")!.Transform, s.weaponPoint);
        Assert.Same(castle, s.enemyCastle);
        Assert.Same(s, Assert.Single(s.squad));
        Assert.False(copy.FindChild("shield")!.ActiveSelf);
        // A yaw of 90 turns the hand's local (0, 1, 0.5) into (0.5, 1, 0); adding the root's (5,
        // 0, 2) gives (5.5, 1, 2).
        var handWorld = copy.FindChild("hand")!.Transform.Position;
        Assert.True(Vector3.Distance(new Vector3(5.5f, 1, 2), handWorld) < 1e-4f, handWorld.ToString());
    }

    [Fact]
    public void A_copy_lives_on_its_own_and_changes_to_it_leave_the_template_alone()
    {
        var (template, t, _) = MakeTemplate();
        var a = host.Game.Instantiate(template).GetComponent<Soldier>()!;
        var b = host.Game.Instantiate(template).GetComponent<Soldier>()!;
        host.Frames(3);

        Assert.True(a.started && b.started);
        Assert.False(t.started);
        // Three frames have passed, yet the template keeps the 99 it was given because its frame
        // hook does not run; the copy counted from 0 to 3.
        Assert.Equal(99, t.RuntimeCounter);
        Assert.Equal(3, a.RuntimeCounter);

        a.health = 1;
        // Changed in place, not replaced: if copies shared the array or list with the template,
        // the change would show up in t or b.
        a.speeds[0] = 9f;
        a.path.Add(3);
        a.Object.Transform.Find("hand")!.LocalPosition = Vector3.Zero;
        Assert.Equal(10, t.health);
        Assert.Equal([1f, 2f], t.speeds);
        Assert.Equal([1, 2], t.path);
        Assert.Equal([1f, 2f], b.speeds);
        Assert.Equal(new Vector3(0, 1, 0.5f), template.FindChild("hand")!.Transform.LocalPosition);

        host.Game.Remove(a.Object);
        host.Frame();
        Assert.False(template.IsRemoved);
        var again = host.Game.Instantiate(template).GetComponent<Soldier>()!;
        Assert.Equal(10, again.health);
    }

    [Fact]
    public void Copying_a_running_object_gives_a_fresh_start()
    {
        var live = host.Game.CreateObject("unit");
        var s = live.AddComponent<Soldier>();
        host.Frames(5);
        s.health = 4;
        var copy = host.Game.Instantiate(live).GetComponent<Soldier>()!;
        Assert.False(copy.Started);
        Assert.Equal(4, copy.health);
        host.Frame();
        Assert.True(copy.started);
        Assert.Equal(1, copy.RuntimeCounter);
        // The source ran 5 frames before the copy and 1 after it, while the copy counts only the
        // last one.
        Assert.Equal(6, s.RuntimeCounter);
    }

    [Fact]
    public void Templates_cannot_be_removed_from_a_scene()
    {
        var (template, _, _) = MakeTemplate();
        Assert.Throws<InvalidOperationException>(() => host.Game.Remove(template));
    }
}
