using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A path-finding agent on a unit: walks its object across the navigation surface toward
/// <see cref="Destination"/> around obstacles and other agents, slowing to a stop at
/// <see cref="StoppingDistance"/>. All agents are stepped together by the <see cref="NavigationWorld"/>
/// after the frame steps of the components. Setting the same or a nearby destination every frame is cheap:
/// the agent plans again only when the goal moved beyond <see cref="ReplanDistance"/> and the old path no
/// longer sees it, when its path is blocked, or when it was pushed off its path.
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
    /// <summary>How far the destination may move before the path is looked at again (more for far goals: 15% of the way left).</summary>
    public float ReplanDistance = 0.5f;

    [NotCopied] private Vector3 destination;
    [NotCopied] private bool hasDestination;

    internal int WorldIndex = -1;
    internal readonly List<Vector2> Corners = new();
    internal int CornerIndex;
    internal bool HasPath;
    internal bool NeedsPlan;
    internal bool Queued;
    internal Vector2 PlannedGoal;
    internal int PlannedVersion;
    internal int PlannedAnyVersion;
    internal Vector3 CurrentVelocity;
    internal float PathRemaining;
    internal bool Settled;

    /// <summary>True while stopped by <see cref="Stop"/>.</summary>
    public bool IsStopped { get; set; }

    /// <summary>Current velocity.</summary>
    public Vector3 Velocity { get => CurrentVelocity; set => CurrentVelocity = value; }

    /// <summary>The destination (set to plan toward it).</summary>
    public Vector3 Destination
    {
        get => destination;
        set => SetDestination(value);
    }

    /// <summary>True once a destination has been set.</summary>
    public bool HasDestination => hasDestination;

    /// <summary>True while the agent has a path to follow.</summary>
    public bool HasPathToFollow => HasPath;

    /// <summary>True while a path has been asked for and not yet planned.</summary>
    public bool PathPending => hasDestination && NeedsPlan;

    /// <summary>Number of paths planned for this agent since it was created.</summary>
    public int PlanCount { get; internal set; }

    /// <summary>Distance left along the path to the destination (straight-line before a path exists).</summary>
    public float RemainingDistance
    {
        get
        {
            if (!hasDestination) return 0f;
            if (HasPath && !NeedsPlan) return PathRemaining;
            return Vector3.Distance(Flat(Transform.Position), Flat(destination));
        }
    }

    /// <summary>The corners of the current path from the next one to the end (a new array; for tools and tests).</summary>
    public Vector3[] PathCorners()
    {
        if (!HasPath) return Array.Empty<Vector3>();
        var y = Transform.Position.Y;
        var list = new Vector3[Corners.Count - CornerIndex];
        for (var i = CornerIndex; i < Corners.Count; i++) list[i - CornerIndex] = new Vector3(Corners[i].X, y, Corners[i].Y);
        return list;
    }

    /// <summary>Sets the destination; returns whether the agent can walk toward it.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        var goal = new Vector2(target.X, target.Z);
        if (!HasPath || NeedsPlan) { NeedsPlan = true; return true; }
        var moved = Vector2.Distance(goal, PlannedGoal);
        if (moved < 1e-4f) return true;
        // a small move keeps the path and only slides its end; a larger one keeps it while its last leg still sees the goal
        // far goals may wander further: the look is taken again as the agent comes closer
        if (moved <= MathF.Max(ReplanDistance, 0.15f * PathRemaining)) { if (!EndSnapped) SlideEnd(goal); return true; }
        var world = Game.GetService<NavigationWorld>();
        if (world is null || !world.TrySlideEnd(this, goal)) NeedsPlan = true;
        return true;
    }

    /// <summary>
    /// True when <see cref="SetDestination"/> with this target would change nothing (the same destination,
    /// its path asked for or already leading there); reads only, so it may be asked from a worker thread
    /// while nothing moves the agents.
    /// </summary>
    public bool KeepsCourse(Vector3 target)
    {
        if (!hasDestination || !Same(destination.X, target.X) || !Same(destination.Y, target.Y) || !Same(destination.Z, target.Z)) return false;
        if (!HasPath || NeedsPlan) return NeedsPlan;
        var goal = new Vector2(target.X, target.Z);
        var moved = Vector2.Distance(goal, PlannedGoal);
        if (moved < 1e-4f) return true;
        if (moved <= MathF.Max(ReplanDistance, 0.15f * PathRemaining))
            return EndSnapped || Corners.Count == 0 || (Same(Corners[^1].X, goal.X) && Same(Corners[^1].Y, goal.Y));
        return false;
    }

    // the same bits (a zero of the other sign counts as a change)
    private static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    internal bool EndSnapped;

    internal void SlideEnd(Vector2 goal)
    {
        if (Corners.Count == 0) return;
        Corners[^1] = goal;
    }

    /// <summary>Stops moving (the destination is kept).</summary>
    public void Stop()
    {
        IsStopped = true;
        CurrentVelocity = Vector3.Zero;
    }

    /// <summary>Moves again toward the destination.</summary>
    public void Resume() => IsStopped = false;

    /// <summary>Clears the destination and the path; the agent stands.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        HasPath = false;
        NeedsPlan = false;
        Corners.Clear();
        CurrentVelocity = Vector3.Zero;
    }

    /// <summary>Places the agent at a point without walking.</summary>
    public void Warp(Vector3 position)
    {
        Transform.Position = position;
        CurrentVelocity = Vector3.Zero;
        if (hasDestination) NeedsPlan = true;
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        NavigationWorld.Of(Game).AddAgent(this);
        if (hasDestination) NeedsPlan = true;
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        Game.GetService<NavigationWorld>()?.RemoveAgent(this);
        CurrentVelocity = Vector3.Zero;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
