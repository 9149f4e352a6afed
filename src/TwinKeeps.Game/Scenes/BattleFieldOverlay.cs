using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// What the battle draws over the field: the drag rectangle of selection mode, a ring at the feet
/// of each selected unit and, during setup, a level badge over each placed unit (the view stands
/// far enough back that the units' own marks are hard to make out), and the pointer picture for
/// what a click does now (place a unit, select units, drop the bomb).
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
        if (!ImmediateUi.Drawing) return;
        UnitMarks();
        if (deployment is not { visible: true }) return;
        var (x, y, w, h) = deployment.DragRectangle;
        if (w < 1 || h < 1) return;
        var r = new UiRect(x, y, w, h);
        UiDraw.Box(r, deployment.rectangleStyle, 0, 0.18f);
        UiDraw.Border(r, deployment.rectangleStyle, MathF.Max(1, 2 * ImmediateUi.Scale));
    }

    private void UnitMarks()
    {
        if (Camera.Main is not { } cam || Manager.gameOver || Manager.victory || Time.TimeScale == 0f) return;
        var k = ImmediateUi.Scale;
        var setup = !Manager.canStart;
        var units = Game.Scene.TaggedRaw(UnitTemplates.PlayerTag);
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.ActiveInHierarchy || u.GetComponent<Character>() is not { } c) continue;
            var feet = cam.WorldToScreen(u.Transform.Position);
            if (feet.Z <= 0 || float.IsNaN(feet.X)) continue;
            if (c.selected)
            {
                var r = 14 * k;
                UiDraw.Border(new UiRect(feet.X - r, feet.Y - r * 0.5f, 2 * r, r), Palette.Gold, MathF.Max(1.5f, 2.5f * k), r * 0.5f);
            }
            if (setup && u.GetComponent<Stats>() is { } st)
            {
                var w = 26 * k;
                var h = 22 * k;
                var rect = new UiRect(feet.X - w / 2, feet.Y - 24 * k - h, w, h);
                UiDraw.Box(rect, Palette.Track, 6 * k, 0.85f);
                UiDraw.Text(st.level.ToString(), rect, TextSize.Tiny * k, Palette.Gold, TextAlign.MiddleCenter, false);
            }
        }
    }
}
