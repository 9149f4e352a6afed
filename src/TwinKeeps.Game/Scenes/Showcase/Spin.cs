using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Turns its object steadily about the vertical axis.</summary>
public sealed class Spin : Component
{
    /// <summary>Turn rate.</summary>
    public float DegreesPerSecond = 30f;

    /// <inheritdoc />
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}
