using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The arrows of one game instance kept for reuse: an arrow that lands, sticks or runs out of time is
/// hidden and handed to the next shot of the same kind instead of being copied anew, so a long battle
/// loosing thousands of arrows copies only as many as fly at once. Each archer brings a spare arrow
/// when it starts (<see cref="Expect"/>), so the first volleys of a battle copy nothing either.
/// </summary>
public sealed class ArrowPool
{
    private readonly Dictionary<SceneObject, Stack<Arrow>> free = new();
    // per template: arrows the scene's archers asked to be kept, and arrows copied in this scene
    private readonly Dictionary<SceneObject, (int expected, int copies)> counts = new();
    private int scene = -1;

    // the units an arrow looks at in one step (one list for the instance's arrows)
    internal readonly List<NavigationAgent> Near = new();

    /// <summary>The pool of a game instance.</summary>
    public static ArrowPool Of(GameInstance game) => game.Statics<ArrowPool>();

    /// <summary>Arrows copied from their templates so far.</summary>
    public int Copied { get; private set; }

    /// <summary>Arrows waiting for a shot.</summary>
    public int Waiting
    {
        get
        {
            var n = 0;
            foreach (var s in free.Values) n += s.Count;
            return n;
        }
    }

    /// <summary>
    /// An archer shooting arrows of a template has joined: the pool keeps one arrow of the template for each
    /// such archer, copied now (hidden, with its simulated body waiting) rather than in the middle of the fight.
    /// </summary>
    public void Expect(GameInstance game, SceneObject template, int arrows = 1)
    {
        NoteScene(game);
        var (expected, copies) = counts.GetValueOrDefault(template);
        expected += arrows;
        var stack = StackOf(template);
        var spares = 0;
        for (; copies < expected; copies++)
        {
            var o = game.CopyHidden(template);
            Copied++;
            if (o.GetComponent<Arrow>() is not { } a)
            {
                game.RemoveNow(o);
                break;
            }
            // the look-ups a shot makes, answered now
            o.GetComponent<RigidBody>();
            o.GetComponent<Collider>();
            stack.Push(a);
            spares++;
        }
        counts[template] = (expected, copies);
        if (spares > 0 && template.GetComponent<RigidBody>() is not null && template.GetComponent<Collider>() is { } shape)
            PhysicsWorld.Of(game).ReserveBodies(shape, spares);
    }

    /// <summary>An arrow of a template at a place, in flight from now on (for five seconds at most).</summary>
    public SceneObject Loose(GameInstance game, SceneObject template, Vector3 position, Quaternion rotation)
    {
        NoteScene(game);
        if (free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var a = stack.Pop();
                if (a.Object.IsRemoved) continue; // its scene has gone
                var t = a.Transform;
                t.Position = position;
                t.Rotation = rotation;
                a.Object.SetActive(true);
                a.Launch(this, template);
                return a.Object;
            }
        var o = game.Instantiate(template, position, rotation);
        Copied++;
        var (expected, copies) = counts.GetValueOrDefault(template);
        counts[template] = (expected, copies + 1);
        if (o.GetComponent<Arrow>() is { } arrow) arrow.Launch(this, template);
        return o;
    }

    internal void GiveBack(Arrow a, SceneObject template)
    {
        if (a.Object.GetComponent<RigidBody>() is { } rb)
        {
            rb.Velocity = Vector3.Zero;
            rb.PendingForce = Vector3.Zero;
            rb.IsKinematic = false;
        }
        a.arrowOwner = null;
        a.Object.SetActive(false);
        StackOf(template).Push(a);
    }

    // the arrows of an earlier scene went with it
    private void NoteScene(GameInstance game)
    {
        if (scene == game.Scene.Builds) return;
        scene = game.Scene.Builds;
        free.Clear();
        counts.Clear();
    }

    private Stack<Arrow> StackOf(SceneObject template)
    {
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<Arrow>();
        return stack;
    }
}
