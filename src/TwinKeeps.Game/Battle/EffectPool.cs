using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The short-lived effects of one game instance (a unit's death puff) kept for reuse: when its time is
/// up an effect is hidden and played again at the next place it is wanted instead of being copied anew.
/// </summary>
public sealed class EffectPool
{
    private readonly Dictionary<SceneObject, Stack<DeleteParticles>> free = new();

    /// <summary>The pool of a game instance.</summary>
    public static EffectPool Of(GameInstance game) => game.Statics<EffectPool>();

    /// <summary>Effects copied from their templates so far.</summary>
    public int Copied { get; private set; }

    /// <summary>Plays an effect of a template at a place, under a parent (or at the top of the scene).</summary>
    public SceneObject Play(GameInstance game, SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (free.TryGetValue(template, out var stack))
            while (stack.Count > 0)
            {
                var d = stack.Pop();
                if (d.Object.IsRemoved) continue; // its scene has gone
                var t = d.Transform;
                if (t.Parent != parent) t.SetParent(parent, false);
                t.Position = position;
                t.Rotation = rotation;
                d.Object.SetActive(true);
                foreach (var fx in d.Effects ??= d.Object.GetComponentsInChildren<ParticleEffect>().ToArray())
                    if (fx.PlayOnStart) fx.Play();
                d.Launch(this, template);
                return d.Object;
            }
        var o = game.Instantiate(template, position, rotation, parent);
        Copied++;
        o.GetComponent<DeleteParticles>()?.Launch(this, template);
        return o;
    }

    internal void GiveBack(DeleteParticles d, SceneObject template)
    {
        d.Object.SetActive(false);
        if (!free.TryGetValue(template, out var stack)) free[template] = stack = new Stack<DeleteParticles>();
        stack.Push(d);
    }
}
