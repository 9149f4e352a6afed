using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>Matrices as the graphics driver wants them.</summary>
public static class RenderMath
{
    /// <summary>
    /// The left-handed projection with depth mapped to -1..1 (the driver's clip range) instead of 0..1;
    /// x and y are exactly those of <see cref="Camera.Projection"/>, so what is drawn lines up with
    /// <see cref="Camera.WorldToScreen"/> and <see cref="Camera.ScreenPointToRay"/>.
    /// </summary>
    public static Matrix4x4 DriverProjection(in Matrix4x4 projection)
    {
        // z' = 2 z - w
        var fix = Matrix4x4.Identity;
        fix.M33 = 2f;
        fix.M43 = -1f;
        return projection * fix;
    }

    /// <summary>The projection and view of a camera for the driver (its matrices are column-major, so they are transposed).</summary>
    public static (Matrix4x4 projection, Matrix4x4 view) ForDriver(in Matrix4x4 projection, in Matrix4x4 view) =>
        (Matrix4x4.Transpose(DriverProjection(projection)), Matrix4x4.Transpose(view));

    /// <summary>The camera's own axes as world vectors (right and up), for particles that face it.</summary>
    public static (Vector3 right, Vector3 up) CameraAxes(in Matrix4x4 view)
    {
        // the view's columns hold the camera axes in world space
        var right = new Vector3(view.M11, view.M21, view.M31);
        var up = new Vector3(view.M12, view.M22, view.M32);
        return (right, up);
    }
}
