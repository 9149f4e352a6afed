using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The arrows of one game instance kept for reuse: an arrow that lands, sticks or runs out of time is
/// hidden and handed to the next shot of the same kind instead of being copied anew, so a long battle
/// loosing thousands of arrows copies only as many as fly at once.
/// </summary>
public sealed class ArrowPool
{
    private readonly Dictionary<SceneObject, Stack<Arrow>> free = new();

    // the units an arrow looks at in one step (one list for the instance's arrows)
    internal readonly List<NavigationAgent> Near = new();

    /// <summary>The pool of a game instance.</summary>
    public static ArrowPool Of(GameInstance game) => game.Statics<ArrowPool>();

    /// <summary>Arrows copied from their templates so far.</summary>
    public int Copied { get; private set; }

    /// <summary>An arrow of a template at a place, in flight from now on (for five seconds at most).</summary>
    public SceneObject Loose(GameInstance game, SceneObject template, Vector3 position, Quaternion rotation)
    {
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
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<Arrow>();
        stack.Push(a);
    }
}
