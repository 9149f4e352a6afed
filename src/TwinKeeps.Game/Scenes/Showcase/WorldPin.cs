using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Keeps an interface label over a point of the world, and inside the screen.</summary>
[EveryDrawnFrame]
public sealed class WorldPin : Component
{
    /// <summary>The world point.</summary>
    public Vector3 World;

    /// <summary>How far the label's middle keeps from the screen's edges, in reference pixels (room for a short word).</summary>
    public Vector2 Margin = new(70, 24);

    /// <inheritdoc />
    protected override void OnLateFrame()
    {
        if (Camera.Main is not { } cam || Object.GetComponent<UiElement>() is not { } e) return;
        var canvas = Object.GetComponentInParent<Canvas>();
        if (canvas is null) return;
        var screen = Input.ScreenSize;
        var p = cam.WorldToScreen(World);
        var s = UiLayout.CanvasScale(canvas, screen);
        e.Pivot = new Vector2(0.5f, 0.5f);
        if (p.Z <= 0 || s <= 0) { e.AnchoredPosition = new Vector2(-1000, -1000); return; }
        var size = screen / s;
        e.AnchoredPosition = Vector2.Clamp(new Vector2(p.X / s, (screen.Y - p.Y) / s), Margin, Vector2.Max(Margin, size - Margin));
    }
}
