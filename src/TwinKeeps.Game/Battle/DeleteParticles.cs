using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>An effect that removes its object after a while.</summary>
public sealed class DeleteParticles : Component
{
    /// <summary>Seconds until the object removes itself.</summary>
    public float lifetime = 1;

    /// <inheritdoc />
    protected override void OnStart() => Remove(Object, lifetime);
}
