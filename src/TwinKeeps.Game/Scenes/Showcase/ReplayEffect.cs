using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Plays its particle effect again every few seconds (showcase bursts).</summary>
public sealed class ReplayEffect : Component
{
    /// <summary>Seconds between plays.</summary>
    public float Every = 1.5f;
    private float t;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        if (t < Every) return;
        t = 0;
        Object.GetComponent<ParticleEffect>()?.Play();
    }
}
