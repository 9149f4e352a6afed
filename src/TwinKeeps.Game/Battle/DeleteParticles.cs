using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>An effect that removes its object after a while (or, played from the effect pool, is put away).</summary>
public sealed class DeleteParticles : Component
{
    /// <summary>Seconds until the object removes itself.</summary>
    public float lifetime = 1;

    private EffectPool? pool;
    private SceneObject? template;
    private int play;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (pool is null) Remove(Object, lifetime);
    }

    // played from the pool
    internal void Launch(EffectPool from, SceneObject of)
    {
        pool = from;
        template = of;
        StartSequence(Expire(++play));
    }

    private IEnumerator Expire(int which)
    {
        yield return Wait.Seconds(lifetime);
        if (which == play && Object.ActiveSelf) pool!.GiveBack(this, template!);
    }
}
