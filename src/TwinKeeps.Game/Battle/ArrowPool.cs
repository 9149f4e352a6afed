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
    // per template: arrows waiting, arrows the scene's archers asked to be kept, and arrows copied in this scene
    private readonly SpareShelf<Arrow> shelf = new();

    // the units an arrow looks at in one step (one list for the instance's arrows)
    internal readonly List<NavigationAgent> Near = new(64);

    /// <summary>The pool of a game instance.</summary>
    public static ArrowPool Of(GameInstance game) => game.Statics<ArrowPool>();

    /// <summary>Arrows copied from their templates so far.</summary>
    public int Copied { get; private set; }

    /// <summary>Arrows waiting for a shot.</summary>
    public int Waiting => shelf.Waiting;

    /// <summary>
    /// An archer shooting arrows of a template has joined: the pool keeps one arrow of the template for each
    /// such archer, copied now (hidden, with its simulated body waiting) rather than in the middle of the fight.
    /// </summary>
    public void Expect(GameInstance game, SceneObject template, int arrows = 1)
    {
        shelf.NoteScene(game);
        var (expected, copies) = shelf.Counts(template);
        expected += arrows;
        var stack = shelf.StackOf(template);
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
        shelf.SetCounts(template, expected, copies);
        if (spares > 0 && template.GetComponent<RigidBody>() is not null && template.GetComponent<Collider>() is { } shape)
            PhysicsWorld.Of(game).ReserveBodies(shape, spares);
    }

    /// <summary>An arrow of a template at a place, in flight from now on (for five seconds at most).</summary>
    public SceneObject Loose(GameInstance game, SceneObject template, Vector3 position, Quaternion rotation)
    {
        shelf.NoteScene(game);
        if (shelf.Take(template) is { } a)
        {
            var t = a.Transform;
            t.Position = position;
            t.Rotation = rotation;
            a.Object.SetActive(true);
            a.Launch(this, template);
            return a.Object;
        }
        var o = game.Instantiate(template, position, rotation);
        Copied++;
        shelf.CountCopy(template);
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
        shelf.StackOf(template).Push(a);
    }
}
