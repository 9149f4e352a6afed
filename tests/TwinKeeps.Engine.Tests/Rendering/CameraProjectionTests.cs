/*
 * Checks that the camera's two ways of mapping between world and screen agree: the ray and
 * WorldToScreen helpers on one side, the view and driver projection matrices on the other. Each
 * test gets its camera from MakeCamera, on a 1280 by 720 headless screen, and compares results
 * within a few decimals. The tests also pin down the depth range and the handedness that drawing
 * relies on.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Rendering;

public class CameraProjectionTests
{
    /// <summary>
    /// The position is set before LookAt, because the direction to the target depends on where the
    /// camera stands. A null viewport leaves the camera's own default in place.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 target, float fov = 50f, Vector4? viewport = null)
    {
        var host = new HeadlessHost();
        host.Input.ScreenSize = new Vector2(1280, 720);
        var o = host.Game.CreateObject("Main Camera");
        o.Tag = "MainCamera";
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fov;
        if (viewport is { } v) cam.Viewport = v;
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        return cam;
    }

    public static TheoryData<Vector3, Vector3, float, Vector4> Poses => new()
    {
        { new Vector3(0, 20, -30), Vector3.Zero, 50f, new Vector4(0, 0, 1, 1) },
        { new Vector3(12, 3, 9), new Vector3(-2, 1, -2), 35f, new Vector4(0, 0, 1, 1) },
        { new Vector3(-5, 40, 0.5f), Vector3.Zero, 70f, new Vector4(0.75f, 0.7f, 0.2f, 0.25f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_screen_ray_lands_back_on_its_pixel_and_the_drawn_projection_agrees(Vector3 eye, Vector3 target, float fov, Vector4 viewport)
    {
        var cam = MakeCamera(eye, target, fov, viewport);
        var driver = RenderMath.DriverProjection(cam.Projection);
        var size = cam.PixelSize;
        // The viewport is in fractions of the screen: 0.75 and 0.7 put the corner at pixel (960,
        // 504).
        var origin = new Vector2(1280 * viewport.X, 720 * viewport.Y);
        foreach (var (fx, fy) in new[] { (0.5f, 0.5f), (0.1f, 0.2f), (0.9f, 0.85f), (0.02f, 0.97f) })
        {
            var pixel = origin + new Vector2(fx, fy) * size;
            var ray = cam.ScreenPointToRay(pixel);
            Assert.Equal(eye.X, ray.Origin.X, 3);
            var world = ray.At(17f);
            var back = cam.WorldToScreen(world);
            Assert.Equal(pixel.X, back.X, 2);
            Assert.Equal(pixel.Y, back.Y, 2);
            Assert.True(back.Z > 0);

            // the matrices handed to the driver put the point on the same pixel of the viewport
            var clip = Vector4.Transform(new Vector4(world, 1), cam.View * driver);
            var ndc = new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
            Assert.Equal(pixel.X, origin.X + (ndc.X + 1) / 2 * size.X, 2);
            // Y is flipped because it grows upwards in clip space but downwards in pixels.
            Assert.Equal(pixel.Y, origin.Y + (1 - ndc.Y) / 2 * size.Y, 2);
            Assert.InRange(ndc.Z, -1f, 1f);
        }
    }

    [Fact]
    public void The_driver_depth_runs_from_minus_one_at_near_to_one_at_far()
    {
        var cam = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        // System.Numerics multiplies row vectors from the left, so the view has to come before the
        // projection.
        var m = cam.View * RenderMath.DriverProjection(cam.Projection);
        // The camera sits at the origin looking along +Z, so z is also the distance in front of
        // it.
        float Depth(float z)
        {
            var c = Vector4.Transform(new Vector4(0, 0, z, 1), m);
            return c.Z / c.W;
        }
        Assert.Equal(-1f, Depth(cam.Near), 3);
        Assert.Equal(1f, Depth(cam.Far), 3);
        Assert.True(Depth(5) < Depth(50));
    }

    [Fact]
    public void The_world_is_left_handed_on_screen()
    {
        // looking along +Z: +X is right and +Y is up on the screen
        var cam = MakeCamera(Vector3.Zero, new Vector3(0, 0, 10));
        var right = cam.WorldToScreen(new Vector3(3, 0, 10));
        var up = cam.WorldToScreen(new Vector3(0, 3, 10));
        // The screen centre is (640, 360); the 50 pixel margin checks the direction without fixing
        // the exact scale.
        Assert.True(right.X > 640 + 50);
        Assert.Equal(360, right.Y, 2);
        Assert.True(up.Y < 360 - 50);
        Assert.True(cam.WorldToScreen(new Vector3(0, 0, -10)).Z < 0, "a point behind the camera has negative depth");

        // the camera axes used for facing particles match the transform
        var (r, u) = RenderMath.CameraAxes(cam.View);
        Assert.Equal(1f, Vector3.Dot(r, cam.Transform.Right), 3);
        Assert.Equal(1f, Vector3.Dot(u, cam.Transform.Up), 3);
    }
}
