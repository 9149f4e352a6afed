/*
 * Pins down the conventions of Transform: a left-handed world with +Z forward and +Y up, angles in
 * degrees, and child poses composed from the parent's scale, rotation and position. Expected
 * values are worked out by hand and compared through Near, which allows for rounding by testing
 * the distance between two vectors.
 */
using System.Numerics;

namespace TwinKeeps.Engine.Tests;

public class TransformTests
{
    private readonly HeadlessHost host = new();

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]    // positive yaw turns forward toward the right
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)] // positive pitch tips forward down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_turn_the_forward_axis_of_the_left_handed_world(float x, float y, float z, float fx, float fy, float fz)
    {
        var t = host.Game.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(350f, 0f, 0f)]
    [InlineData(0f, 270f, 45f)]
    [InlineData(89f, 10f, 0f)]
    public void Euler_angles_read_back_as_written(float x, float y, float z)
    {
        var t = host.Game.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        // Compared number by number, not as rotations: 350 must come back as 350 and not as the
        // equal turn of -10. The wider tolerance is in degrees.
        Near(new Vector3(x, y, z), t.EulerAngles, 0.05f);
    }

    [Fact]
    public void Children_follow_their_parent_and_keep_their_world_pose_when_moved_between_parents()
    {
        var castle = host.Game.CreateObject("castle").Transform;
        castle.Position = new Vector3(10, 0, 0);
        castle.EulerAngles = new Vector3(0, 90, 0);
        castle.LocalScale = new Vector3(2, 2, 2);
        var tower = host.Game.CreateObject("tower", castle).Transform;
        tower.LocalPosition = new Vector3(0, 1, 1);
        // Local (0, 1, 1) doubles to (0, 2, 2), the yaw of 90 turns it to (2, 2, 0), and the
        // castle's (10, 0, 0) makes it (12, 2, 0).
        Near(new Vector3(12, 2, 0), tower.Position);
        Near(new Vector3(0, 1, 1), castle.InverseTransformPoint(tower.Position));

        var other = host.Game.CreateObject("other").Transform;
        other.Position = new Vector3(-5, 0, 3);
        tower.SetParent(other);
        Near(new Vector3(12, 2, 0), tower.Position);
        Near(new Vector3(1, 0, 0), tower.Forward);

        // The new parent is neither turned nor scaled, so the local position is the plain
        // difference: (12, 2, 0) - (-5, 0, 3).
        Near(new Vector3(17, 2, -3), tower.LocalPosition);
        tower.SetParent(castle, keepWorldPose: false); // the local pose stays as it is
        Near(new Vector3(17, 2, -3), tower.LocalPosition);
        Near(castle.TransformPoint(new Vector3(17, 2, -3)), tower.Position);
        // The tower is the castle's child by now, so this would close a loop in the tree.
        Assert.Throws<InvalidOperationException>(() => castle.SetParent(tower));
    }

    [Fact]
    public void Look_at_translate_and_rotate_around()
    {
        var unit = host.Game.CreateObject("unit").Transform;
        unit.Position = new Vector3(1, 0, 1);
        unit.LookAt(new Vector3(1, 0, 5));
        Near(Vector3.UnitZ, unit.Forward);
        unit.LookAt(new Vector3(4, 0, 1));
        Near(Vector3.UnitX, unit.Forward);
        Near(Vector3.UnitY, unit.Up);

        unit.Translate(new Vector3(0, 0, 2), local: true); // two steps forward = +X
        Near(new Vector3(3, 0, 1), unit.Position);
        // The unit stands at offset (0, 0, 1) from the pivot; a quarter turn makes that (1, 0, 0),
        // and its facing goes from +X to -Z.
        unit.RotateAround(new Vector3(3, 0, 0), Vector3.UnitY, 90);
        Near(new Vector3(4, 0, 0), unit.Position);
        Near(new Vector3(0, 0, -1), unit.Forward);
        // The short way round from 0 to 270 is 90 backward.
        Assert.Equal(-90f, MathUtil.DeltaAngle(0f, 270f), 3);
    }
}
