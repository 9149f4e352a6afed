using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>An arrow in flight: it sticks into the first unit it meets (not its archer) or vanishes on the ground.</summary>
public sealed class Arrow : Component
{
    /// <summary>The archer that loosed it; the arrow passes through its owner.</summary>
    public SceneObject? arrowOwner;

    /// <inheritdoc />
    protected override void OnStart() => Remove(Object, 5f);

    /// <inheritdoc />
    protected override void OnTriggerContact(SceneObject other)
    {
        var tag = other.Tag;
        if ((tag == UnitTemplates.EnemyTag || tag == UnitTemplates.PlayerTag) && other != arrowOwner)
        {
            if (Object.GetComponent<RigidBody>() is { } rb)
            {
                rb.Velocity = Vector3.Zero;
                rb.IsKinematic = true;
            }
            Transform.SetParent(other.Transform, true);
            Remove(Object);
        }
        else if (tag == UnitTemplates.GroundTag) Remove(Object);
    }
}
