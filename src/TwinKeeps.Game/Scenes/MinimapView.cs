using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>The minimap's top-down camera: drawn only while its frame shows, into the frame's rectangle.</summary>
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
}
