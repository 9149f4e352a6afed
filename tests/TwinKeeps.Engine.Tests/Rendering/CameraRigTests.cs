/*
 * Drives a camera rig frame by frame on a headless host and checks which virtual camera it shows
 * and how the real camera moves there. Fixture puts the Camera and the CameraRig on one object,
 * and Shot adds virtual cameras that compete by priority. Changes to shots show on the real camera
 * only after the host has run a frame, so the tests alternate between changing and stepping. The
 * last test also asks a blend list directly for its pose at chosen times.
 */
using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Rendering;

public class CameraRigTests
{
    private sealed class Fixture
    {
        /// <summary>
        /// Fixed steps of 0.1 s make blend times countable in frames.
        /// </summary>
        public readonly HeadlessHost Host = new(frameSeconds: 0.1f);
        public readonly Camera Camera;
        public readonly CameraRig Rig;

        public Fixture(float blend = 1f)
        {
            var o = Host.Game.CreateObject("Main Camera");
            o.Tag = "MainCamera";
            Camera = o.AddComponent<Camera>();
            Rig = o.AddComponent<CameraRig>();
            Rig.BlendSeconds = blend;
        }

        public VirtualCamera Shot(string name, Vector3 at, int priority, float fov = 60f, bool enabled = true)
        {
            var o = Host.Game.CreateObject(name);
            o.Transform.Position = at;
            var v = o.AddComponent<VirtualCamera>();
            v.Priority = priority;
            v.FieldOfView = fov;
            v.Enabled = enabled;
            return v;
        }
    }

    [Fact]
    public void The_rig_shows_the_enabled_shot_of_highest_priority_and_the_latest_enabled_on_a_tie()
    {
        // With no blend time the rig cuts, so one frame is enough to compare positions exactly.
        var f = new Fixture(blend: 0);
        var low = f.Shot("low", new Vector3(1, 0, 0), 10);
        var high = f.Shot("high", new Vector3(2, 0, 0), 20);
        var off = f.Shot("off", new Vector3(3, 0, 0), 99, enabled: false);
        f.Host.Frame();
        Assert.Same(high, f.Rig.LiveCamera);
        Assert.Equal(new Vector3(2, 0, 0), f.Camera.Transform.Position);

        var tie = f.Shot("tie", new Vector3(4, 0, 0), 20);
        f.Host.Frame();
        Assert.Same(tie, f.Rig.LiveCamera);

        // enabling the older one again makes it the latest
        high.Enabled = false;
        high.Enabled = true;
        f.Host.Frame();
        Assert.Same(high, f.Rig.LiveCamera);

        // A shot drops out either when its object is inactive or when the component is disabled;
        // one of each leaves only the low shot.
        high.Object.SetActive(false);
        tie.Enabled = false;
        f.Host.Frame();
        Assert.Same(low, f.Rig.LiveCamera);

        off.Enabled = true;
        // Priority is read afresh: 100 beats the 99 of the shot enabled a moment ago, since
        // recency only settles ties.
        low.Priority = 100;
        f.Host.Frame();
        Assert.Same(low, f.Rig.LiveCamera);
    }

    [Fact]
    public void A_new_shot_is_blended_into_over_the_blend_time_even_while_the_game_is_paused()
    {
        var f = new Fixture(blend: 1f);
        var a = f.Shot("a", new Vector3(0, 10, 0), 10, fov: 40);
        // The first shot has nothing to blend from, so the camera takes its pose at once despite
        // the 1 s blend time.
        f.Host.Frame();
        Assert.Equal(a.Transform.Position, f.Camera.Transform.Position);
        Assert.Equal(40f, f.Camera.FieldOfView);

        var b = f.Shot("b", new Vector3(10, 10, 0), 20, fov: 60);
        b.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 90, 0));
        // A time scale of 0 stops game time, so the blend has to advance on unscaled time.
        f.Host.Game.Time.TimeScale = 0;
        f.Host.Frames(6); // 0.5 s of the 1 s blend
        Assert.True(f.Rig.IsBlending);
        var mid = f.Camera.Transform.Position.X;
        // The wide ranges accept any easing curve while ruling out both a cut and a blend that
        // never started.
        Assert.InRange(mid, 2f, 8f);
        Assert.InRange(f.Camera.FieldOfView, 41f, 59f);
        var yaw = MathUtil.ToEuler(f.Camera.Transform.Rotation).Y;
        Assert.InRange(yaw, 10f, 80f);

        // Twelve frames make 1.2 s, past the end of the 1 s blend.
        f.Host.Frames(6);
        Assert.False(f.Rig.IsBlending);
        Assert.Equal(10f, f.Camera.Transform.Position.X, 3);
        Assert.Equal(60f, f.Camera.FieldOfView, 3);
    }

    [Fact]
    public void A_shot_keeps_its_offset_to_the_followed_target_and_looks_at_its_target()
    {
        var f = new Fixture(blend: 0);
        var unit = f.Host.Game.CreateObject("unit");
        var shot = f.Shot("follow", new Vector3(0, 5, -8), 10);
        shot.Follow = unit.Transform;
        shot.LookAt = unit.Transform;
        f.Host.Frame();
        unit.Transform.Position = new Vector3(20, 0, 30);
        // The offset (0, 5, -8) was settled before the unit moved, so the camera belongs at (20,
        // 0, 30) + (0, 5, -8) = (20, 5, 22).
        f.Host.Frame();
        Assert.Equal(new Vector3(20, 5, 22), f.Camera.Transform.Position);
        var toTarget = Vector3.Normalize(unit.Transform.Position - f.Camera.Transform.Position);
        Assert.Equal(1f, Vector3.Dot(toTarget, f.Camera.Transform.Forward), 3);
    }

    [Fact]
    public void A_blend_list_holds_each_shot_blends_between_them_and_starts_over_when_shown_again()
    {
        var f = new Fixture(blend: 0);
        var o = f.Host.Game.CreateObject("blendlist");
        o.AddComponent<VirtualCamera>().Priority = 50;
        var list = o.AddComponent<CameraBlendList>();
        list.Shots.Add(new CameraShot { Name = "far", Position = new Vector3(0, 30, -30), Target = Vector3.Zero, FieldOfView = 40, Hold = 1 });
        // Blend is the time taken to arrive at this shot, so it runs before the shot's own hold.
        list.Shots.Add(new CameraShot { Name = "near", Position = new Vector3(0, 5, -10), Target = Vector3.Zero, FieldOfView = 60, Hold = 1, Blend = 2 });

        // The timeline is 1 s hold, 2 s blend, 1 s hold: far until 1, blending until 3, near until
        // 4.
        Assert.Equal(4f, list.Length);
        Assert.Equal(new Vector3(0, 30, -30), list.PoseAt(0.5f).position);
        var mid = list.PoseAt(2f);
        // During the blend the incoming shot already counts as the current one.
        Assert.Equal(1, mid.shot);
        Assert.InRange(mid.position.Y, 6f, 29f);
        Assert.InRange(mid.fieldOfView, 41f, 59f);
        Assert.Equal(new Vector3(0, 5, -10), list.PoseAt(3.5f).position);
        // Without looping, times past the end stay on the last pose.
        Assert.Equal(new Vector3(0, 5, -10), list.PoseAt(60f).position);

        f.Host.Seconds(4.5f);
        Assert.True(list.Finished);
        Assert.Equal(new Vector3(0, 5, -10), f.Camera.Transform.Position);
        Assert.Equal(60f, f.Camera.FieldOfView, 3);

        // Hiding and showing the object rewinds the list at once, with no frame in between.
        o.SetActive(false);
        o.SetActive(true);
        Assert.False(list.Finished);
        Assert.Equal(0, list.CurrentShot);

        list.Loop = true;
        // When looping, 4.5 s wraps round the 4 s length to 0.5 s.
        Assert.Equal(list.PoseAt(0.5f).position, list.PoseAt(4.5f).position);
    }
}
