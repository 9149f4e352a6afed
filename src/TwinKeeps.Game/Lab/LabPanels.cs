using TwinKeeps.Engine;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Makes the lab's panels (files, the sandbox's end, the report) modal like the battle screen's own menus:
/// while one shows, the field stands dimmed under the menu shade and the field's marks (level badges, the
/// red cross) are not drawn over it. The screen is complete only once it is built, so this joins them at its start.
/// </summary>
[EveryDrawnFrame]
public sealed class LabPanels : Component
{
    /// <summary>The panels to join.</summary>
    public List<SceneObject> panels = new();
    /// <summary>The battle screen.</summary>
    public BattleScene? scene;

    /// <summary>Has a battle screen treat a panel as one of its menus.</summary>
    public static void Modal(BattleScene b, params SceneObject[] ps)
    {
        var me = b.ManagerObject.GetComponent<LabPanels>() ?? b.ManagerObject.AddComponent<LabPanels>();
        me.scene = b;
        me.panels.AddRange(ps);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (scene is null) return;
        if (scene.Canvas.Object.GetComponent<ModalShade>() is { } shade) shade.panels = [.. shade.panels, .. panels];
        if (scene.ManagerObject.GetComponent<BattleFieldOverlay>() is { } overlay) overlay.modalPanels = [.. overlay.modalPanels, .. panels];
    }
}
