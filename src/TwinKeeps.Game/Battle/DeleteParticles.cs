using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>An effect that removes its object after a while (or, played from the effect pool, is put away).</summary>
public sealed class DeleteParticles : Component
{
    /// <summary>Seconds until the object removes itself.</summary>
    public float lifetime = 1;

    private EffectPool? pool;
    private SceneObject? template;
    // game time the pooled effect is put away (a timer rather than a sequence per play)
    [NotCopied] private double expireAt = double.PositiveInfinity;

    // the effects to play again when the pool shows it (found once)
    [NotCopied] internal ParticleEffect[]? Effects;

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
        expireAt = Time.GameSeconds + lifetime;
    }

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (pool is null || Time.GameSeconds < expireAt - 1e-9) return;
        expireAt = double.PositiveInfinity;
        pool.GiveBack(this, template!);
    }
}
