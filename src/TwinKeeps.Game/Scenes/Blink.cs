using TwinKeeps.Engine;

namespace TwinKeeps.Game.Scenes;

/// <summary>Makes a warning flash while it shows: its text fades out and in a few times a second.</summary>
[EveryDrawnFrame]
public sealed class Blink : Component
{
    /// <summary>Flashes per second.</summary>
    public float rate = 3f;

    private float t;

    /// <inheritdoc />
    protected override void OnActivated() => t = 0;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        t += Time.UnscaledDeltaTime;
        var a = 0.35f + 0.65f * (0.5f + 0.5f * MathF.Cos(t * rate * 2 * MathF.PI));
        foreach (var text in Object.GetComponentsInChildren<Text>(true)) text.Color = text.Color.WithAlpha(a);
    }
}
