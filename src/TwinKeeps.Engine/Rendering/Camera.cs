using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>A ray in world space.</summary>
/// <param name="Origin">Start point.</param>
/// <param name="Direction">Unit direction.</param>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point at a distance along the ray.</summary>
    public Vector3 At(float distance) => Origin + Direction * distance;
}

/// <summary>
/// The world is left-handed: +X right, +Y up, +Z forward, and a positive turn about +Y turns forward
/// toward right. Renderers draw it with a left-handed view and projection, as these matrices are.
/// A perspective camera on a scene object (it looks along the object's forward axis). The instance's
/// main camera is the first enabled camera tagged "MainCamera", else the first enabled camera.
/// Screen positions are in pixels, origin top left, in the size the input reports.
/// </summary>
public sealed class Camera : Component, IDrawn
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Near clip distance.</summary>
    public float Near = 0.3f;
    /// <summary>Far clip distance.</summary>
    public float Far = 1000f;
    /// <summary>Background colour.</summary>
    public Color Background = Color.Hex("#8FB8DE");
    /// <summary>Normalised viewport (x, y, width, height from 0 to 1, origin top left); the full screen by default.</summary>
    public Vector4 Viewport = new(0, 0, 1, 1);
    /// <summary>Draw order among cameras (higher draws later, on top).</summary>
    public int Depth;

    /// <summary>The main camera of the running instance, or null.</summary>
    public static Camera? Main => GameInstance.Current is { } g ? MainOf(g) : null;

    /// <summary>The main camera of an instance, or null (looked up once a frame while it stays usable).</summary>
    public static Camera? MainOf(GameInstance game)
    {
        var seen = game.Statics<MainCameraSeen>();
        if (seen.Frame == game.Time.FrameCount && seen.Scene == game.Scene.BuildIndex &&
            (seen.Camera is null || seen.Camera.Object.Tag == seen.Tag))
            return seen.Camera;
        var found = LookUpMain(game);
        (seen.Camera, seen.Frame, seen.Scene, seen.Tag) = (found, game.Time.FrameCount, game.Scene.BuildIndex, found?.Object.Tag);
        return found;
    }

    private static Camera? LookUpMain(GameInstance game)
    {
        var tagged = game.Scene.TaggedRaw("MainCamera");
        for (var i = 0; i < tagged.Count; i++)
            if (tagged[i].ActiveInHierarchy && tagged[i].GetComponent<Camera>() is { Enabled: true } c) return c;
        var all = game.Scene.Objects;
        for (var i = 0; i < all.Count; i++)
            if (all[i].ActiveInHierarchy && all[i].GetComponent<Camera>() is { Enabled: true } c) return c;
        return null;
    }

    // The answer of this frame; a camera shown, hidden or removed asks again.
    private sealed class MainCameraSeen
    {
        public Camera? Camera;
        public long Frame = -1;
        public int Scene;
        public string? Tag;
    }

    private void Forget()
    {
        if (Object is { Game: { } g }) g.Statics<MainCameraSeen>().Frame = -1;
    }

    int IDrawn.DrawSlot { get; set; } = -1;

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        Forget();
        DrawRegistry.Of(Game).Cameras.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        Forget();
        DrawRegistry.Of(Game).Cameras.Remove(this);
    }

    /// <summary>Screen size in pixels of the viewport.</summary>
    public Vector2 PixelSize => new(Game.Input.ScreenSize.X * Viewport.Z, Game.Input.ScreenSize.Y * Viewport.W);

    /// <summary>The view matrix (world to camera).</summary>
    public Matrix4x4 View
    {
        get
        {
            var p = Transform.Position;
            return Matrix4x4.CreateLookAtLeftHanded(p, p + Transform.Forward, Transform.Up);
        }
    }

    /// <summary>The projection matrix.</summary>
    public Matrix4x4 Projection
    {
        get
        {
            var size = PixelSize;
            var aspect = size.Y <= 0 ? 16f / 9f : size.X / size.Y;
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(FieldOfView * MathUtil.Deg2Rad, aspect, Near, Far);
        }
    }

    /// <summary>
    /// Projects a world point to the screen: x and y in pixels (origin top left), z the distance in
    /// front of the camera (negative behind it).
    /// </summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var view = View;
        var camSpace = Vector3.Transform(world, view);
        var clip = Vector4.Transform(new Vector4(camSpace, 1), Projection);
        var depth = camSpace.Z;
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(float.NaN, float.NaN, depth);
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        var size = PixelSize;
        var ox = Game.Input.ScreenSize.X * Viewport.X;
        var oy = Game.Input.ScreenSize.Y * Viewport.Y;
        return new Vector3(ox + (ndc.X + 1) * 0.5f * size.X, oy + (1 - ndc.Y) * 0.5f * size.Y, depth);
    }

    /// <summary>The ray from the camera through a screen point in pixels.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var ox = Game.Input.ScreenSize.X * Viewport.X;
        var oy = Game.Input.ScreenSize.Y * Viewport.Y;
        var ndcX = (screen.X - ox) / size.X * 2 - 1;
        var ndcY = 1 - (screen.Y - oy) / size.Y * 2;
        var tan = MathF.Tan(FieldOfView * MathUtil.Deg2Rad / 2);
        var aspect = size.Y <= 0 ? 16f / 9f : size.X / size.Y;
        var local = new Vector3(ndcX * tan * aspect, ndcY * tan, 1f);
        var dir = Transform.Forward * local.Z + Transform.Right * local.X + Transform.Up * local.Y;
        return new Ray(Transform.Position, Vector3.Normalize(dir));
    }
}
