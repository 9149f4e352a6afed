using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Plays its animation controller's state again from the start every few seconds (showcase death poses).</summary>
public sealed class ReplayState : Component
{
    /// <summary>Seconds between replays.</summary>
    public float Every = 3f;
    private float t;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.DeltaTime;
        if (t < Every) return;
        t = 0;
        if (Object.GetComponent<AnimationController>() is { } a) a.Play(a.CurrentStateName);
    }
}
