/*
 * Tests the camera controls in small scenes built by hand on a headless host, with no game scene
 * loaded. Rig makes a camera with its controller and, on request, a Mobile object; the tests then
 * steer it with simulated keys, pointer or touches over frames of fixed length. The overview test
 * builds its own scene of two virtual cameras and a unit. Speeds, clamp angle and the Mobile modes
 * are static and outlast a test, so tests set the values they name before acting.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Tests.App;

public class CameraControlTests
{
    private static (HeadlessHost host, CamController cam) Rig(bool withMobile = false)
    {
        var host = new HeadlessHost(frameSeconds: 0.02f);
        var g = host.Game;
        CamController cam;
        // Activation is held until the block ends, so the controller does not come alive before
        // its limits are set.
        using (g.HoldActivation())
        {
            var o = g.CreateObject("Main Camera");
            o.Tag = "MainCamera";
            o.AddComponent<Camera>();
            o.Transform.Position = new Vector3(0, 10, -10);
            o.Transform.Rotation = MathUtil.FromEuler(new Vector3(20, 0, 0));
            cam = o.AddComponent<CamController>();
            cam.xLimit = new Vector2(-5, 5);
            cam.zLimit = new Vector2(-20, 0);
            if (withMobile) g.CreateObject("Mobile").AddComponent<Mobile>();
        }
        host.Frame();
        return (host, cam);
    }

    [Theory]
    [InlineData(Key.D, Key.W)]
    [InlineData(Key.A, Key.S)]
    [InlineData(Key.Right, Key.Up)]
    public void Keyboard_pans_but_never_leaves_the_box(Key a, Key b)
    {
        var (host, cam) = Rig();
        // The camera starts at X 0, only five units from either side, so three seconds at this
        // speed, or 150 frames, are plenty to reach the edge.
        CamController.movespeed = 40f;
        host.Input.SetKey(a, true);
        host.Input.SetKey(b, true);
        host.Seconds(3f);
        var p = cam.Transform.Position;
        Assert.InRange(p.X, -5f, 5f);
        Assert.InRange(p.Z, -20f, 0f);
        // Without this a camera that did not move at all would pass the range checks.
        Assert.True(MathF.Abs(p.X) > 4.9f, "the camera should have reached the side of the box");
    }

    [Fact]
    public void Pitch_stays_within_the_clamp_however_far_the_pointer_drags()
    {
        var (host, cam) = Rig();
        CamController.mouseSensitivity = 500f;
        CamController.clampAngle = 30f;
        host.Input.SetPointerButton(2, true);
        // The pointer moves 40 pixels a frame, from 300 to 2660, far more than a turn of 30
        // degrees needs at this sensitivity.
        for (var i = 0; i < 60; i++)
            host.Frame(inp => inp.SetPointer(new Vector2(400, 300 + i * 40)));
        Assert.InRange(cam.Pitch, -30f, 30f);
        // The pitch must end on the limit itself; the absolute value leaves open which way the
        // drag turns the camera.
        Assert.Equal(30f, MathF.Abs(cam.Pitch), 3);
    }

    [Fact]
    public void Pinching_apart_moves_the_camera_forward_and_holding_still_does_not()
    {
        var (host, cam) = Rig(withMobile: true);
        Mobile.camEnabled = true;
        CamController.zoomSpeed = 5f;
        // The fingers start 100 pixels apart and later stand 200 apart. The frame between them
        // moves neither finger, so the camera must stay exactly where it is.
        host.Frame(i => { i.BeginTouch(0, new Vector2(500, 400)); i.BeginTouch(1, new Vector2(600, 400)); });
        var start = cam.Transform.Position;
        host.Frame();
        Assert.Equal(start, cam.Transform.Position);
        host.Frame(i => { i.MoveTouch(0, new Vector2(450, 400)); i.MoveTouch(1, new Vector2(650, 400)); });
        var moved = cam.Transform.Position - start;
        // The dot product measures how far the camera moved along its own view direction; a move
        // backwards would be negative.
        Assert.True(Vector3.Dot(moved, cam.Transform.Forward) > 0.1f);
    }

    [Fact]
    public void Deploy_mode_freezes_the_camera_and_toggles_back()
    {
        var (host, _) = Rig(withMobile: true);
        var mobile = host.Game.Scene.FindByName("Mobile")!.GetComponent<Mobile>()!;
        Mobile.camEnabled = true;
        Mobile.deployMode = false;
        mobile.toggleDeployMode();
        Assert.True(Mobile.deployMode);
        Assert.False(Mobile.camEnabled);
        mobile.toggleDeployMode();
        Assert.False(Mobile.deployMode);
        Assert.True(Mobile.camEnabled);
    }

    [Fact]
    public void Overview_camera_switches_on_real_time_while_paused()
    {
        var host = new HeadlessHost(seed: 4, frameSeconds: 0.05f);
        var g = host.Game;
        PauseCamera pc;
        VirtualCamera v1, v2;
        SceneObject overview;
        using (g.HoldActivation())
        {
            // Gives the overview a unit to follow, which the check on Follow relies on.
            g.CreateObject("unit").Tag = "Knight";
            v1 = g.CreateObject("vcam1").AddComponent<VirtualCamera>();
            v2 = g.CreateObject("vcam2").AddComponent<VirtualCamera>();
            overview = g.CreateObject("pausecam");
            // Switched off before the component is added, so PauseCamera starts only when the test
            // activates it with both cameras assigned.
            overview.SetActive(false);
            pc = overview.AddComponent<PauseCamera>();
            pc.vcam1 = v1;
            pc.vcam2 = v2;
        }
        // With game time stopped, only real time can bring about the switch.
        g.Time.TimeScale = 0f;
        overview.SetActive(true);
        host.Frame();
        Assert.Equal(25, v2.Priority);
        Assert.Equal(10, v1.Priority);
        Assert.NotNull(v2.Follow);
        // The second camera still leads after 3.3 seconds and the first after 5.7 in all, so the
        // switch must fall between the two.
        host.Seconds(3.3f);
        Assert.Equal(25, v2.Priority);
        host.Seconds(2.4f);
        Assert.Equal(25, v1.Priority);
        Assert.Equal(10, v2.Priority);
        overview.SetActive(false);
        Assert.Equal(10, v1.Priority);
    }
}
