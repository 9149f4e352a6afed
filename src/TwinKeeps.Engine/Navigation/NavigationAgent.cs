using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A path-finding agent on a unit: walks its object across the navigation surface toward
/// <see cref="Destination"/>, stopping at <see cref="StoppingDistance"/>.
/// </summary>
public sealed class NavigationAgent : Component
{
    /// <summary>Top speed in units per second.</summary>
    public float Speed = 3.5f;
    /// <summary>Acceleration in units per second squared.</summary>
    public float Acceleration = 8f;
    /// <summary>Turning speed in degrees per second.</summary>
    public float AngularSpeed = 360f;
    /// <summary>Radius used for avoidance and clearance.</summary>
    public float Radius = 0.5f;
    /// <summary>Distance to the destination at which the agent stops.</summary>
    public float StoppingDistance;
    /// <summary>Turns the object to face its movement.</summary>
    public bool UpdateRotation = true;

    [NotCopied] private Vector3 destination;
    [NotCopied] private bool hasDestination;

    /// <summary>True while stopped by <see cref="Stop"/>.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Current velocity.</summary>
    public Vector3 Velocity { get; set; }

    /// <summary>The destination (set to plan toward it).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True once a destination has been set.</summary>
    public bool HasDestination => hasDestination;

    /// <summary>Straight-line distance left to the destination.</summary>
    public float RemainingDistance => hasDestination ? Vector3.Distance(Flat(Transform.Position), Flat(destination)) : 0f;

    /// <summary>Sets the destination; returns whether a path can be planned.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        return true;
    }

    /// <summary>Stops moving (the destination is kept).</summary>
    public void Stop() => IsStopped = true;

    /// <summary>Moves again toward the destination.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Places the agent at a point without walking.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        // Straight-line walking until the navigation surface takes the agent over.
        var dt = Time.DeltaTime;
        if (!hasDestination || IsStopped || dt <= 0) { Velocity = Vector3.Zero; return; }
        var pos = Transform.Position;
        var to = Flat(destination) - Flat(pos);
        var dist = to.Length();
        if (dist <= StoppingDistance || dist < 1e-4f) { Velocity = Vector3.Zero; return; }
        var step = MathF.Min(Speed * dt, dist - StoppingDistance);
        var dir = to / dist;
        Velocity = dir * Speed;
        Transform.Position = pos + dir * step;
        if (UpdateRotation) Transform.Rotation = MathUtil.LookRotation(dir, Vector3.UnitY);
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
