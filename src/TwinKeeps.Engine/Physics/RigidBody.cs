using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A rigid body: a dynamic body moves its object after each physics step; a kinematic one follows its
/// object. Its shape is the first collider on the same object (a small sphere when there is none).
/// </summary>
public sealed class RigidBody : Component
{
    /// <summary>Mass in kilograms.</summary>
    public float Mass = 1f;
    /// <summary>Follows the transform and is not moved by forces.</summary>
    public bool IsKinematic;
    /// <summary>Falls under gravity.</summary>
    public bool UseGravity = true;
    /// <summary>Linear damping per second.</summary>
    public float Drag;

    /// <summary>Linear velocity in world units per second.</summary>
    [NotCopied] public Vector3 Velocity;

    /// <summary>Forces waiting for the next physics step (read by the physics world).</summary>
    [NotCopied] public Vector3 PendingForce;

    internal int WorldIndex = -1;
    internal object? Native;

    /// <summary>Mass used by the simulation (a mass of zero or less counts as 1).</summary>
    public float EffectiveMass => Mass > 0 ? Mass : 1f;

    /// <summary>
    /// Adds a force in a mode. The default is a continuous force over the next physics step: it changes the
    /// velocity by force / mass × step, on the body's first step as on any other.
    /// </summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var m = EffectiveMass;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * m; break;
            case ForceMode.Impulse: Velocity += force / m; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
    }

    /// <summary>
    /// Pushes the body away from a point, with force falling off linearly to 0 at the radius (a radius of 0
    /// or less reaches everywhere at full force). The upwards modifier lowers the point the push comes from,
    /// lifting bodies more.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = Transform.Position;
        var dist = Vector3.Distance(p, position);
        if (radius > 0 && dist > radius) return;
        var falloff = radius > 0 ? 1f - dist / radius : 1f;
        var dir = p - (position - new Vector3(0, upwardsModifier, 0));
        dir = dir.LengthSquared() < 1e-8f ? Vector3.UnitY : Vector3.Normalize(dir);
        AddForce(dir * force * falloff, mode);
    }

    /// <inheritdoc />
    protected internal override void OnActivated() => PhysicsWorld.Of(Game).AddBody(this);

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Game.GetService<PhysicsWorld>()?.RemoveBody(this);
}
