using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>The minimap's top-down camera: drawn only while its frame shows, into the frame's rectangle, with a dot for every unit.</summary>
[EveryDrawnFrame]
public sealed class MinimapView : Component
{
    /// <summary>The minimap frame on the interface.</summary>
    public SceneObject? Frame;
    /// <summary>Inset from the frame's edge in screen pixels.</summary>
    public float Inset = 6;

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        var cam = Object.GetComponent<Camera>();
        if (cam is null) return;
        var shown = Frame is { ActiveInHierarchy: true } && Frame.GetComponent<UiElement>() is not null;
        cam.Enabled = shown;
        if (!shown) return;
        var r = Frame!.GetComponent<UiElement>()!.ScreenRect;
        var screen = Input.ScreenSize;
        if (r.Width <= 2 * Inset || r.Height <= 2 * Inset || screen.X <= 0 || screen.Y <= 0) { cam.Enabled = false; return; }
        cam.Viewport = new Vector4((r.X + Inset) / screen.X, (r.Y + Inset) / screen.Y,
            (r.Width - 2 * Inset) / screen.X, (r.Height - 2 * Inset) / screen.Y);
    }

    /// <inheritdoc />
    protected override void OnImmediatePass()
    {
        if (!ImmediateUi.Drawing || Object.GetComponent<Camera>() is not { Enabled: true } cam) return;
        var k = MathF.Max(3, 7 * ImmediateUi.Scale);
        Dots(cam, UnitTemplates.PlayerTag, Palette.PlayerLight, k);
        Dots(cam, UnitTemplates.EnemyTag, Palette.EnemyLight, k);
    }

    // units are too small to see from this high: each gets a dot in its side's colour
    private void Dots(Camera cam, string tag, Color color, float size)
    {
        var units = Game.Scene.TaggedRaw(tag);
        for (var i = 0; i < units.Count; i++)
        {
            var u = units[i];
            if (!u.ActiveInHierarchy) continue;
            var s = cam.WorldToScreen(u.Transform.Position);
            if (s.Z <= 0 || float.IsNaN(s.X)) continue;
            UiDraw.Box(new UiRect(s.X - size / 2, s.Y - size / 2, size, size), color, size / 2);
        }
    }
}
