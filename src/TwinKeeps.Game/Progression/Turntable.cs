using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>Turns its object slowly about the vertical axis (a figure on its stand).</summary>
public sealed class Turntable : Component
{
    /// <summary>Degrees per second.</summary>
    public float DegreesPerSecond = 30f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
