using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The field's ground. During setup only the placement area takes units ("Battle ground"); once the
/// fight begins the whole field becomes "Battle ground" so move commands reach every point of it.
/// </summary>
public sealed class BattleGround : Component
{
    /// <summary>The placement area's ground, on top of the field during setup.</summary>
    public SceneObject? placementGround;

    private bool opened;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (opened || !Manager.canStart) return;
        opened = true;
        Object.Tag = UnitTemplates.GroundTag;
        if (placementGround?.GetComponent<Collider>() is { } c) c.Enabled = false;
    }
}
