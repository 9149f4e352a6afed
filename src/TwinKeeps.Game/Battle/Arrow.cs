using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>An arrow in flight: it sticks into the first unit it meets (not its archer) or vanishes on the ground.</summary>
public sealed class Arrow : Component
{
    /// <summary>Seconds an arrow that meets nothing flies before it vanishes.</summary>
    public const float FlightSeconds = 5f;

    /// <summary>The archer that loosed it; the arrow passes through its owner.</summary>
    public SceneObject? arrowOwner;

    private ArrowPool? pool;
    private SceneObject? template;
    [NotCopied] private double landAt = double.PositiveInfinity;
    private Collider? shaft;
    private NavigationWorld? navigation;
    // the instance's list of units near an arrow, shared by its arrows
    private List<NavigationAgent>? near;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (pool is null) Remove(Object, FlightSeconds);
    }

    // taken from the pool for a new flight
    internal void Launch(ArrowPool from, SceneObject of)
    {
        pool = from;
        template = of;
        landAt = Time.GameSeconds + FlightSeconds;
    }

    // a pooled arrow that met nothing is put away when its flight time is up (a timer, not a sequence per shot)
    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (pool is null || Time.GameSeconds < landAt - 1e-9) return;
        landAt = double.PositiveInfinity;
        if (Object.ActiveSelf) Vanish();
    }

    private void Vanish()
    {
        if (pool is not null && template is not null) pool.GiveBack(this, template);
        else Remove(Object);
    }

    // Units' bodies take no part in the physics contact search: each step the arrow looks for the
    // units it touches among those standing near it.
    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        if (!Object.ActiveSelf) return;
        shaft ??= Object.GetComponent<Collider>();
        if (shaft is null || !shaft.IsActive) return;
        navigation ??= NavigationWorld.Of(Game);
        var s = shaft.WorldShape;
        var near = this.near ??= ArrowPool.Of(Game).Near;
        near.Clear();
        navigation.AgentsNear(s.Center, s.BoundingRadius, near);
        for (var i = 0; i < near.Count; i++)
        {
            var o = near[i].Object;
            var tag = o.Tag;
            if (o == arrowOwner || !(tag == UnitTemplates.EnemyTag || tag == UnitTemplates.PlayerTag)) continue;
            if (o.GetComponent<Collider>() is not { IsActive: true } body || !shaft.Touches(body)) continue;
            near.Clear();
            OnTriggerContact(o);
            return;
        }
        near.Clear();
    }

    /// <inheritdoc />
    protected override void OnTriggerContact(SceneObject other)
    {
        if (!Object.ActiveSelf) return;
        var tag = other.Tag;
        if ((tag == UnitTemplates.EnemyTag || tag == UnitTemplates.PlayerTag) && other != arrowOwner)
        {
            if (Object.GetComponent<RigidBody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
            // it sticks and is gone at once: a pooled arrow is simply put away
            if (pool is null) Transform.SetParent(other.Transform, true);
            Vanish();
        }
        else if (tag == UnitTemplates.GroundTag) Vanish();
    }
}
