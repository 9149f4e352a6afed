using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>One shot of a blend list: where the camera stands and looks, how long it holds, how long the blend into it takes.</summary>
public sealed class CameraShot
{
    /// <summary>A name for the shot (shown by tools).</summary>
    public string Name = "";
    /// <summary>Camera position.</summary>
    public Vector3 Position;
    /// <summary>The point looked at (used when <see cref="LookAt"/> is null).</summary>
    public Vector3 Target;
    /// <summary>A transform to look at instead of <see cref="Target"/>.</summary>
    public Transform? LookAt;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 50f;
    /// <summary>Seconds the shot holds still once reached.</summary>
    public float Hold = 1f;
    /// <summary>Seconds of the blend from the previous shot into this one (ignored for the first).</summary>
    public float Blend = 1f;
}

/// <summary>
/// A blend list (for example a battle opening): a sequence of shots played on the virtual camera of
/// the same object while the object is shown. Each time it becomes active it starts again from the
/// first shot; it holds each shot, then blends into the next. At the end it stays on the last shot,
/// or starts over when <see cref="Loop"/> is set. Runs on real time.
/// </summary>
[EveryDrawnFrame]
public sealed class CameraBlendList : Component
{
    /// <summary>The shots in order.</summary>
    public List<CameraShot> Shots = new();
    /// <summary>Starts over after the last shot.</summary>
    public bool Loop;

    private float elapsed;

    /// <summary>Seconds since the list started.</summary>
    public float Elapsed => elapsed;

    /// <summary>Length of one pass through the shots.</summary>
    public float Length
    {
        get
        {
            var total = 0f;
            for (var i = 0; i < Shots.Count; i++) total += Shots[i].Hold + (i > 0 ? Shots[i].Blend : 0f);
            return total;
        }
    }

    /// <summary>True once the last shot has been reached and held (never while looping).</summary>
    public bool Finished => !Loop && elapsed >= Length;

    /// <summary>Index of the shot being held or blended into.</summary>
    public int CurrentShot { get; private set; }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        elapsed = 0;
        Evaluate();
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        elapsed += Time.UnscaledDeltaTime;
        Evaluate();
    }

    private static Vector3 TargetOf(CameraShot s) => s.LookAt is { } t && !t.Object.IsRemoved ? t.Position : s.Target;

    /// <summary>The pose of the list at a time since its start: position, rotation and field of view.</summary>
    public (Vector3 position, Quaternion rotation, float fieldOfView, int shot) PoseAt(float seconds)
    {
        if (Shots.Count == 0) return (Transform.Position, Transform.Rotation, 60f, -1);
        var length = Length;
        if (Loop && length > 0) seconds %= length;
        var t = 0f;
        for (var i = 0; i < Shots.Count; i++)
        {
            var s = Shots[i];
            if (i > 0 && s.Blend > 0 && seconds < t + s.Blend)
            {
                var p = Shots[i - 1];
                var k = MathUtil.Clamp01((seconds - t) / s.Blend);
                k = k * k * (3 - 2 * k);
                var pos = Vector3.Lerp(p.Position, s.Position, k);
                var look = Vector3.Lerp(TargetOf(p), TargetOf(s), k);
                return (pos, Look(pos, look), p.FieldOfView + (s.FieldOfView - p.FieldOfView) * k, i);
            }
            if (i > 0) t += s.Blend;
            if (seconds < t + s.Hold || i == Shots.Count - 1) return (s.Position, Look(s.Position, TargetOf(s)), s.FieldOfView, i);
            t += s.Hold;
        }
        var last = Shots[^1];
        return (last.Position, Look(last.Position, TargetOf(last)), last.FieldOfView, Shots.Count - 1);
    }

    private static Quaternion Look(Vector3 from, Vector3 to)
    {
        var d = to - from;
        return d.LengthSquared() < 1e-8f ? Quaternion.Identity : MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
    }

    private void Evaluate()
    {
        var (pos, rot, fov, shot) = PoseAt(elapsed);
        if (shot < 0) return;
        CurrentShot = shot;
        Transform.Position = pos;
        Transform.Rotation = rot;
        if (Object.GetComponent<VirtualCamera>() is { } v) v.FieldOfView = fov;
    }
}
