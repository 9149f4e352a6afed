using System.Collections;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>A ruin (a fallen castle's broken model) that sinks into the ground and disappears.</summary>
public sealed class Destruction : Component
{
    /// <summary>Smoke copied where the ruin starts sinking (optional).</summary>
    public SceneObject? Smoke;
    /// <summary>True while the ruin sinks.</summary>
    public bool destroying;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!destroying) StartSequence(DestroyTower());
    }

    /// <summary>Sinks the ruin by 0.5 every 0.2 s until it is below -20, then removes it half a second later.</summary>
    public IEnumerator DestroyTower()
    {
        destroying = true;
        if (Smoke is not null) Game.Instantiate(Smoke, Transform.Position, System.Numerics.Quaternion.Identity);
        while (Transform.Position.Y > -20f)
        {
            Transform.Position -= new System.Numerics.Vector3(0, 0.5f, 0);
            yield return Wait.Seconds(0.2f);
        }
        yield return Wait.Seconds(0.5f);
        destroying = false;
        Remove(Object);
    }
}
