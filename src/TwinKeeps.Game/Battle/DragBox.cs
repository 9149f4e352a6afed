using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Battle;

/// <summary>
/// The selection rectangle a player drags over the field in selection mode, in both battles: the press
/// and the pointer are kept from the bottom of the screen while the drag goes on, the box is drawn in
/// pixels from the top left, and a unit is in it when its feet are seen inside it.
/// </summary>
public static class DragBox
{
    /// <summary>A pointer position (pixels from the top left) measured from the bottom of the screen.</summary>
    public static Vector2 FromBottom(Vector2 pointer, float screenHeight) => new(pointer.X, screenHeight - pointer.Y);

    /// <summary>The box between two corners measured from the bottom, as x, y (top left), width and height in pixels.</summary>
    public static (float x, float y, float w, float h) Between(Vector2 press, Vector2 pointer, float screenHeight) =>
        (MathF.Min(press.X, pointer.X), screenHeight - MathF.Max(press.Y, pointer.Y),
         MathF.Abs(press.X - pointer.X), MathF.Abs(press.Y - pointer.Y));

    /// <summary>True when a point of the world in front of the camera is seen inside the box.</summary>
    public static bool Holds((float x, float y, float w, float h) box, Camera cam, Vector3 world)
    {
        var s = cam.WorldToScreen(world);
        return s.Z > 0 && s.X >= box.x && s.X <= box.x + box.w && s.Y >= box.y && s.Y <= box.y + box.h;
    }
}
