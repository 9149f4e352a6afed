using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Raises one shot after another to the top priority so the camera rig blends between them (showcase).</summary>
[EveryDrawnFrame]
public sealed class ShotCycle : Component
{
    /// <summary>The virtual cameras to take turns.</summary>
    public List<VirtualCamera> Shots = new();
    /// <summary>Seconds per shot.</summary>
    public float Every = 3f;
    /// <summary>Shows which shot is live.</summary>
    public Text? Readout;
    /// <summary>The rig watched.</summary>
    public CameraRig? Rig;
    private float t;
    private int index;

    /// <inheritdoc />
    protected override void OnStart() => Raise(0);

    private void Raise(int i)
    {
        index = i;
        for (var k = 0; k < Shots.Count; k++) Shots[k].Priority = k == i ? 20 : 10;
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.UnscaledDeltaTime;
        if (t >= Every && Shots.Count > 0)
        {
            t = 0;
            Raise((index + 1) % Shots.Count);
        }
        if (Readout is not null && Rig is not null)
        {
            var live = Rig.LiveCamera?.Name ?? "none";
            Readout.Value = Rig.IsBlending
                ? $"Camera rig: blending to {live}  {Rig.BlendProgress * 100:0} %"
                : $"Camera rig: live shot {live}";
        }
    }
}
