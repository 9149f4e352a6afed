using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The short-lived effects of one game instance (a unit's death puff) kept for reuse: when its time is
/// up an effect is hidden and played again at the next place it is wanted instead of being copied anew.
/// Units that leave a puff when they die announce it when they start (<see cref="Expect"/>), and the pool
/// copies a share of the puffs before the fight, so the deaths of a big battle copy nothing.
/// </summary>
public sealed class EffectPool
{
    /// <summary>Units announced per puff copied ahead: a fight where more than a quarter of the units fall within a puff's life is rare.</summary>
    public const int UnitsPerSparePuff = 4;

    // per template: effects waiting, units that announced it, and copies made in this scene
    private readonly SpareShelf<DeleteParticles> shelf = new();
    // the particle effects of the copies made ahead in this scene
    private int waitingEffects;
    private int waitingBuild = -1;

    /// <summary>The pool of a game instance.</summary>
    public static EffectPool Of(GameInstance game) => game.Statics<EffectPool>();

    /// <summary>Effects copied from their templates so far.</summary>
    public int Copied { get; private set; }

    /// <summary>Effects waiting to be played.</summary>
    public int Waiting => shelf.Waiting;

    /// <summary>
    /// A unit that leaves an effect of the template when it dies has joined the scene: one copy for every
    /// <see cref="UnitsPerSparePuff"/> such units is made now, hidden, rather than during the fight.
    /// </summary>
    public void Expect(GameInstance game, SceneObject template)
    {
        shelf.NoteScene(game);
        if (waitingBuild != game.Scene.Builds) (waitingBuild, waitingEffects) = (game.Scene.Builds, 0);
        var (units, copies) = shelf.Counts(template);
        units++;
        var wanted = (units + UnitsPerSparePuff - 1) / UnitsPerSparePuff;
        var stack = shelf.StackOf(template);
        var made = copies < wanted;
        for (; copies < wanted; copies++)
        {
            var o = game.CopyHidden(template);
            Copied++;
            if (o.GetComponent<DeleteParticles>() is not { } d)
            {
                game.RemoveNow(o);
                break;
            }
            d.Effects = EffectsOf(o);
            stack.Push(d);
            waitingEffects += d.Effects.Length;
        }
        shelf.SetCounts(template, units, copies);
        // the drawn effects keep room for every waiting copy's, so the deaths of the fight grow no list
        if (made) ParticleEffect.ReserveShown(game, waitingEffects);
    }

    /// <summary>Plays an effect of a template at a place, under a parent (or at the top of the scene).</summary>
    public SceneObject Play(GameInstance game, SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        shelf.NoteScene(game);
        if (shelf.Take(template) is { } d)
        {
            var t = d.Transform;
            if (t.Parent != parent) t.SetParent(parent, false);
            t.Position = position;
            t.Rotation = rotation;
            d.Object.SetActive(true);
            // a spare never shown yet plays as it starts, like a new copy
            foreach (var fx in d.Effects ??= d.Object.GetComponentsInChildren<ParticleEffect>().ToArray())
                if (fx.PlayOnStart && fx.Started) fx.Play();
            d.Launch(this, template);
            return d.Object;
        }
        var o = game.Instantiate(template, position, rotation, parent);
        Copied++;
        shelf.CountCopy(template);
        o.GetComponent<DeleteParticles>()?.Launch(this, template);
        return o;
    }

    // the effects a shown copy plays: the root's own and those of its shown children (the root itself is still hidden)
    private static ParticleEffect[] EffectsOf(SceneObject root)
    {
        var found = root.GetComponents<ParticleEffect>();
        foreach (var child in root.Transform.Children)
            found.AddRange(child.Object.GetComponentsInChildren<ParticleEffect>());
        return found.ToArray();
    }

    internal void GiveBack(DeleteParticles d, SceneObject template)
    {
        d.Object.SetActive(false);
        shelf.StackOf(template).Push(d);
    }
}
