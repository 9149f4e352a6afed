using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.App;

/// <summary>
/// The battle camera: keyboard axes pan it inside a box and the middle mouse button turns it on the
/// desktop; on a phone the touch overlay drives it (one finger turns, two fingers zoom).
/// </summary>
[EveryDrawnFrame]
public sealed class CamController : Component
{
    private sealed class State
    {
        public float movespeed = 10f;
        public float zoomSpeed;
        public float mouseSensitivity;
        public float clampAngle;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>Pan speed in world units per second.</summary>
    public static float movespeed { get => S.movespeed; set => S.movespeed = value; }
    /// <summary>Pinch zoom factor.</summary>
    public static float zoomSpeed { get => S.zoomSpeed; set => S.zoomSpeed = value; }
    /// <summary>Rotation speed factor.</summary>
    public static float mouseSensitivity { get => S.mouseSensitivity; set => S.mouseSensitivity = value; }
    /// <summary>Largest pitch in degrees, up or down.</summary>
    public static float clampAngle { get => S.clampAngle; set => S.clampAngle = value; }

    /// <summary>The camera belongs to the two-player battle.</summary>
    public bool multiplayer;
    /// <summary>Lowest and highest world x of the camera (desktop control).</summary>
    public Vector2 xLimit = new(-50, 50);
    /// <summary>Lowest and highest world z of the camera (desktop control).</summary>
    public Vector2 zLimit = new(-50, 50);
    /// <summary>Lowest and highest camera height the mouse wheel and the pinch may zoom to (equal values: no height rule but staying over the ground).</summary>
    public Vector2 heightLimit;
    /// <summary>World units the camera moves per wheel notch.</summary>
    public float wheelStep = 6f;
    /// <summary>Corner of the field with the lowest x and z: the view's middle never turns off the field (equal corners: no such rule).</summary>
    public Vector2 fieldMin;
    /// <summary>Corner of the field with the highest x and z.</summary>
    public Vector2 fieldMax;
    /// <summary>The wheel stops this near to the ground point it zooms toward.</summary>
    public float closest = 8f;

    private Vector3 glideFrom, glideTo;
    private Quaternion glideFromRotation, glideToRotation;
    private float glideTime, glideSeconds;

    /// <summary>True while the camera glides to a view on its own.</summary>
    public bool Gliding => glideSeconds > 0;

    /// <summary>Glides the camera to a place and a point to look at over some seconds (the player's input waits).</summary>
    public void GlideTo(Vector3 position, Vector3 lookAt, float seconds)
    {
        glideFrom = Transform.Position;
        glideFromRotation = Transform.Rotation;
        glideTo = position;
        var dir = lookAt - position;
        glideToRotation = dir.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY) : Transform.Rotation;
        glideTime = 0;
        glideSeconds = MathF.Max(1e-3f, seconds);
    }

    private float rotationY;
    private float rotationX;

    /// <summary>Current pitch in degrees.</summary>
    public float Pitch => rotationX;

    /// <summary>Current yaw in degrees.</summary>
    public float Yaw => rotationY;

    /// <inheritdoc />
    protected override void OnStart()
    {
        var e = Transform.LocalEulerAngles;
        rotationY = e.Y;
        rotationX = e.X > 180f ? e.X - 360f : e.X;
        if (Transform.Position.X < 0 && multiplayer) rotationY += 180f;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (glideSeconds > 0)
        {
            glideTime += Time.UnscaledDeltaTime;
            var t = MathUtil.Clamp01(glideTime / glideSeconds);
            var k = t * t * (3 - 2 * t);
            Transform.Position = Vector3.Lerp(glideFrom, glideTo, k);
            Transform.Rotation = Quaternion.Slerp(glideFromRotation, glideToRotation, k);
            if (t >= 1)
            {
                glideSeconds = 0;
                OnStart();
            }
            return;
        }
        var mobile = Find("Mobile");
        var mobileMp = Find("Mobile multiplayer");
        if (mobile is null && mobileMp is null) DesktopControl();
        else if ((mobile is not null && Mobile.camEnabled) || (mobile is null && mobileMp is not null && MultiplayerCamEnabled()))
            TouchControl();
    }

    /// <summary>Whether the two-player overlay lets the camera move (the two-player controls set this).</summary>
    public static Func<bool> MultiplayerCamEnabled { get; set; } = () => true;

    private void DesktopControl()
    {
        // forward and back glide over the field at the camera's height instead of diving into the ground
        var forward = Transform.Forward;
        forward.Y = 0;
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var v = (forward * Input.GetAxis("Vertical") + Transform.Right * Input.GetAxis("Horizontal")) * Time.UnscaledDeltaTime * movespeed;
        if (v != Vector3.Zero) Transform.Position = Keep(Transform.Position + v);
        if (Input.GetPointerButton(2)) rotateCamera(Input.GetAxis("Mouse X"), -Input.GetAxis("Mouse Y"));
        if (Input.ScrollDelta != 0 && heightLimit.Y > heightLimit.X) ZoomToward(Input.PointerPosition, Input.ScrollDelta * wheelStep);
    }

    /// <summary>
    /// Keeps a camera position inside the box and, where the field is known, with the middle of the
    /// view on the field: a position past it is pulled back along the ground.
    /// </summary>
    public Vector3 Keep(Vector3 p)
    {
        p.X = MathUtil.Clamp(p.X, xLimit.X, xLimit.Y);
        p.Z = MathUtil.Clamp(p.Z, zLimit.X, zLimit.Y);
        var f = Transform.Forward;
        if (fieldMax == fieldMin || f.Y > -1e-3f) return p;
        var g = p + f * (-p.Y / f.Y);
        p.X -= g.X - MathUtil.Clamp(g.X, fieldMin.X, fieldMax.X);
        p.Z -= g.Z - MathUtil.Clamp(g.Z, fieldMin.Y, fieldMax.Y);
        return p;
    }

    /// <summary>
    /// Moves the camera toward the ground under a screen point (away from it for a negative
    /// distance): never under the lowest height nor over the highest, never nearer than
    /// <see cref="closest"/> to that ground, and never so far forward that a unit of the placed army
    /// drops out under the view or behind it.
    /// </summary>
    public void ZoomToward(Vector2 screenPoint, float distance)
    {
        if (distance == 0) return;
        var dir = Transform.Forward;
        var cam = Object.GetComponent<Camera>() ?? Camera.Main;
        if (cam is not null)
        {
            var ray = cam.ScreenPointToRay(screenPoint);
            // the main camera may still be on its way to this view: the ray is turned into this camera's frame
            var local = Vector3.Transform(ray.Direction, Quaternion.Inverse(cam.Transform.Rotation));
            var d = Vector3.Transform(local, Transform.Rotation);
            if (d.Y < -1e-3f) dir = Vector3.Normalize(d);
        }
        var from = Transform.Position;
        // the ground ahead stops the zoom a few steps short of it
        if (distance > 0 && dir.Y < -1e-3f) distance = MathF.Min(distance, MathF.Max(0, -from.Y / dir.Y - closest));
        // the heights stop it where the way toward the point crosses them
        var (low, high) = heightLimit.Y > heightLimit.X ? (heightLimit.X, heightLimit.Y) : (1f, float.MaxValue);
        var dy = dir.Y * distance;
        if (from.Y + dy < low && dy < 0) distance *= MathF.Max(0, from.Y - low) / -dy;
        else if (from.Y + dy > high && dy > 0) distance *= MathF.Max(0, high - from.Y) / dy;
        if (distance == 0) return;
        var to = Keep(from + dir * distance);
        // a step that would lose the army is shortened to what keeps it in view
        if (distance > 0 && !ArmyKept(from, to, cam))
        {
            var lo = 0f;
            var hi = distance;
            for (var i = 0; i < 8; i++)
            {
                var mid = (lo + hi) / 2;
                if (ArmyKept(from, Keep(from + dir * mid), cam)) lo = mid; else hi = mid;
            }
            to = Keep(from + dir * lo);
        }
        Transform.Position = to;
    }

    /// <summary>Tag of the army the zoom keeps in view (null: no such rule).</summary>
    public string? armyTag;

    // every standing unit of the army stays in front of the camera and over the card bar when it
    // moves from one place to the other; a unit already lower in the view may not sink further
    private bool ArmyKept(Vector3 from, Vector3 to, Camera? cam)
    {
        if (armyTag is null) return true;
        var tan = MathF.Tan((cam?.FieldOfView ?? 55f) * 0.5f * MathF.PI / 180);
        // height in the view as the tangent below (negative) or above the middle
        var lowest = (0.5f - Scenes.BattleCameras.OpenBand(Input.ScreenSize).bottom) * 2 * tan;
        var forward = Transform.Forward;
        var up = Transform.Up;
        var list = Game.Scene.TaggedRaw(armyTag);
        for (var i = 0; i < list.Count; i++)
        {
            if (!list[i].ActiveInHierarchy) continue;
            var p = list[i].Transform.Position;
            var depth = Vector3.Dot(p - to, forward);
            if (depth < closest * 0.5f) return false;
            var now = Vector3.Dot(p - from, forward);
            var was = now > 1e-3f ? Vector3.Dot(p - from, up) / now : lowest;
            if (Vector3.Dot(p - to, up) / depth < MathF.Min(lowest, was) - 1e-4f) return false;
        }
        return true;
    }

    private void TouchControl()
    {
        if (Input.TouchCount == 1)
        {
            var d = Input.GetTouch(0).Delta;
            rotateCamera(d.X, -d.Y);
        }
        else if (Input.TouchCount == 2)
        {
            // two fingers apart zoom in toward the ground between them, together zoom out, under the wheel's rules
            var t0 = Input.GetTouch(0);
            var t1 = Input.GetTouch(1);
            var prev = Vector2.Distance(t0.Position - t0.Delta, t1.Position - t1.Delta);
            var cur = Vector2.Distance(t0.Position, t1.Position);
            ZoomToward((t0.Position + t1.Position) / 2, (cur - prev) * 0.005f * zoomSpeed);
        }
    }

    /// <summary>Turns the camera by a pointer movement; the pitch stays within the clamp angle.</summary>
    public void rotateCamera(float mouseX, float mouseY)
    {
        var f = Find("Mobile") is null && Find("Mobile multiplayer") is null ? 1f : 0.2f;
        rotationY += mouseSensitivity * mouseX * Time.UnscaledDeltaTime * f;
        rotationX += mouseSensitivity * mouseY * Time.UnscaledDeltaTime * f;
        rotationX = MathUtil.Clamp(rotationX, -clampAngle, clampAngle);
        var before = Transform.Rotation;
        Transform.Rotation = MathUtil.FromEuler(new Vector3(rotationX, rotationY, 0));
        // the middle of the view stays on the field: a turn that would leave it is undone
        if (fieldMax != fieldMin && !LooksAtField())
        {
            Transform.Rotation = before;
            OnStart();
        }
    }

    /// <summary>True when the middle of the view meets the ground inside the field.</summary>
    public bool LooksAtField()
    {
        var f = Transform.Forward;
        if (f.Y > -1e-3f) return false;
        var g = Transform.Position + f * (-Transform.Position.Y / f.Y);
        return g.X >= fieldMin.X && g.X <= fieldMax.X && g.Z >= fieldMin.Y && g.Z <= fieldMax.Y;
    }
}
