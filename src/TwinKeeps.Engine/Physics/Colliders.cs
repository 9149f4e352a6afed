using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>A collider on a scene object. Hits report the collider's object. Disabled colliders are ignored.</summary>
public abstract class Collider : Component
{
    /// <summary>Trigger colliders report contacts and never block.</summary>
    public bool IsTrigger;
    /// <summary>Centre offset in the object's local space.</summary>
    public Vector3 Center;
}

/// <summary>A box collider.</summary>
public sealed class BoxCollider : Collider
{
    /// <summary>Full size in local space.</summary>
    public Vector3 Size = Vector3.One;
}

/// <summary>A sphere collider.</summary>
public sealed class SphereCollider : Collider
{
    /// <summary>Radius.</summary>
    public float Radius = 0.5f;
}

/// <summary>A capsule collider standing along the local Y axis.</summary>
public sealed class CapsuleCollider : Collider
{
    /// <summary>Radius.</summary>
    public float Radius = 0.5f;
    /// <summary>Full height including the caps.</summary>
    public float Height = 2f;
}

/// <summary>How a force is applied.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over one physics step (mass matters).</summary>
    Force,
    /// <summary>An instant impulse (mass matters).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
    /// <summary>A continuous acceleration over one physics step (mass ignored).</summary>
    Acceleration,
}

/// <summary>A rigid body: a dynamic body moves its object; a kinematic one follows its object.</summary>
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

    /// <summary>Adds a force in a mode (a continuous force over one step by default).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic) return;
        var m = Mass <= 0 ? 1f : Mass;
        var step = Game.Time.PhysicsStepSeconds;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * m; break;
            case ForceMode.Impulse: Velocity += force / m; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        _ = step;
    }

    /// <summary>Pushes the body away from a point, with force falling off linearly to 0 at the radius.</summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var p = Transform.Position;
        var dir = p - (position - new Vector3(0, upwardsModifier, 0));
        var dist = Vector3.Distance(p, position);
        if (radius > 0 && dist > radius) return;
        var falloff = radius > 0 ? 1f - dist / radius : 1f;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitY;
        AddForce(Vector3.Normalize(dir) * force * falloff, mode);
    }
}

/// <summary>A hit of a ray against a collider.</summary>
/// <param name="Object">The collider's object.</param>
/// <param name="Collider">The collider hit.</param>
/// <param name="Point">World hit point.</param>
/// <param name="Normal">Surface normal at the hit.</param>
/// <param name="Distance">Distance from the ray's origin.</param>
public readonly record struct RayHit(SceneObject Object, Collider Collider, Vector3 Point, Vector3 Normal, float Distance);
