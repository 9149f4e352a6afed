using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// A virtual camera: a candidate shot for the camera rig. The rig shows the enabled one with the
/// highest priority (the most recently enabled wins a tie) and blends to it.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher priority wins.</summary>
    public int Priority = 10;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>When set, the shot keeps its offset to this transform.</summary>
    public Transform? Follow;
    /// <summary>When set, the shot looks at this transform.</summary>
    public Transform? LookAt;
    /// <summary>
    /// The offset kept to <see cref="Follow"/>, in world axes. Zero means "take the offset the camera
    /// has when it first follows"; the same offset is then kept for later targets.
    /// </summary>
    public Vector3 FollowOffset;

    internal long EnabledSerial;

    /// <summary>The shot as it stands now: where it is, where it looks and its field of view. Moves the camera's own object along with a followed target.</summary>
    public (Vector3 position, Quaternion rotation, float fieldOfView) Shot()
    {
        var pos = Transform.Position;
        if (Follow is { } f && !f.Object.IsRemoved)
        {
            if (FollowOffset == Vector3.Zero) FollowOffset = pos - f.Position;
            pos = f.Position + FollowOffset;
            Transform.Position = pos;
        }
        var rot = Transform.Rotation;
        if (LookAt is { } l && !l.Object.IsRemoved)
        {
            var dir = l.Position - pos;
            if (dir.LengthSquared() > 1e-8f)
            {
                rot = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
                Transform.Rotation = rot;
            }
        }
        return (pos, rot, FieldOfView);
    }

    /// <inheritdoc />
    protected internal override void OnActivated()
    {
        var rig = Game.Statics<CameraRig.Shots>();
        EnabledSerial = ++rig.Serial;
        if (!rig.Cameras.Contains(this)) rig.Cameras.Add(this);
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated() => Game.Statics<CameraRig.Shots>().Cameras.Remove(this);

    /// <inheritdoc />
    protected internal override void OnRemoved() => Game.Statics<CameraRig.Shots>().Cameras.Remove(this);
}

/// <summary>
/// The camera rig, on the main camera's object: each late step it shows the enabled virtual camera
/// of highest priority (the most recently enabled wins a tie), moving the camera there. When another
/// virtual camera takes over, the rig blends position, rotation and field of view from where the
/// camera was to the new shot over <see cref="BlendSeconds"/> of real time (so it also moves while the
/// game is paused). The first shot is a cut.
/// </summary>
[EveryDrawnFrame]
public sealed class CameraRig : Component
{
    /// <summary>Length of a blend between shots in seconds (0 cuts).</summary>
    public float BlendSeconds = 2f;

    private VirtualCamera? live;
    private Vector3 fromPosition;
    private Quaternion fromRotation = Quaternion.Identity;
    private float fromFov;
    private float blendElapsed;
    private float blendLength;

    internal sealed class Shots
    {
        public readonly List<VirtualCamera> Cameras = new();
        public long Serial;
    }

    /// <summary>The virtual camera being shown (or blended to), or null.</summary>
    public VirtualCamera? LiveCamera => live;

    /// <summary>True while a blend is under way.</summary>
    public bool IsBlending => live is not null && blendElapsed < blendLength;

    /// <summary>How far the current blend has come (0..1; 1 when not blending).</summary>
    public float BlendProgress => blendLength <= 0 ? 1f : MathUtil.Clamp01(blendElapsed / blendLength);

    /// <summary>The enabled virtual camera of highest priority (latest enabled on a tie), or null.</summary>
    public static VirtualCamera? Choose(GameInstance game)
    {
        VirtualCamera? best = null;
        foreach (var c in game.Statics<Shots>().Cameras)
        {
            if (!c.IsActive || c.IsRemoved) continue;
            if (best is null || c.Priority > best.Priority || c.Priority == best.Priority && c.EnabledSerial > best.EnabledSerial)
                best = c;
        }
        return best;
    }

    /// <inheritdoc />
    protected internal override void OnLateFrame() => Apply(Time.UnscaledDeltaTime);

    /// <summary>Chooses the shot and moves the camera (the late step calls it; tests may too).</summary>
    public void Apply(float realSeconds)
    {
        var cam = Object.GetComponent<Camera>();
        var next = Choose(Game);
        if (next is null) return;
        if (next != live)
        {
            var first = live is null;
            live = next;
            fromPosition = Transform.Position;
            fromRotation = Transform.Rotation;
            fromFov = cam?.FieldOfView ?? next.FieldOfView;
            blendElapsed = 0;
            blendLength = first ? 0 : MathF.Max(0, BlendSeconds);
        }
        else blendElapsed += realSeconds;

        var (pos, rot, fov) = live.Shot();
        if (blendElapsed < blendLength)
        {
            var t = BlendProgress;
            t = t * t * (3 - 2 * t);
            pos = Vector3.Lerp(fromPosition, pos, t);
            rot = Quaternion.Slerp(fromRotation, rot, t);
            fov = fromFov + (fov - fromFov) * t;
        }
        Transform.Position = pos;
        Transform.Rotation = rot;
        if (cam is not null) cam.FieldOfView = fov;
    }
}
