using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// What the battle draws over the field: the drag rectangle of selection mode and the pointer
/// picture for what a click does now (place a unit, select units, drop the bomb).
/// </summary>
public sealed class BattleFieldOverlay : Component
{
    /// <summary>The deployment whose selection and modes are shown.</summary>
    public CharacterManager? deployment;

    /// <summary>The pointer picture chosen for the current mode ("" for none).</summary>
    public string PointerPicture { get; private set; } = "";

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (deployment is null) return;
        var over = Manager.gameOver || Manager.victory || Time.TimeScale == 0f;
        var pick = over ? "" :
            deployment.isPlacingBomb ? "icon:bomb" :
            CharacterManager.selectionMode ? "icon:arrows" :
            deployment.selectedUnit >= 0 && !Manager.canStart ? "icon:plus" : "";
        if (pick == PointerPicture) return;
        PointerPicture = pick;
        var pointer = PointerImage.Of(Game);
        if (pick.Length == 0) pointer.Set(null, Vector2.Zero);
        else pointer.Set(pick, new Vector2(20, 20), new Vector2(40, 40));
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (deployment is not { visible: true } || !ImmediateUi.Drawing) return;
        var (x, y, w, h) = deployment.DragRectangle;
        if (w < 1 || h < 1) return;
        var r = new UiRect(x, y, w, h);
        UiDraw.Box(r, deployment.rectangleStyle, 0, 0.18f);
        UiDraw.Border(r, deployment.rectangleStyle, MathF.Max(1, 2 * ImmediateUi.Scale));
    }
}
