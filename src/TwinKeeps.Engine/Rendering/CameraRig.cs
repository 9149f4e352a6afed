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
}
