using TwinKeeps.Engine;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// One line of the kill list: it stays <see cref="Seconds"/> of real time and fades out over the last
/// <see cref="FadeSeconds"/>; once the game stands still (the battle is decided, the other side gone) it fades out
/// at once, so no kill of the fight is left over the result.
/// </summary>
[EveryDrawnFrame]
public sealed class KillLabel : Component
{
    /// <summary>Real seconds a label stays.</summary>
    public const float Seconds = 4f;

    /// <summary>Real seconds a label takes to fade out.</summary>
    public const float FadeSeconds = 0.4f;

    private float left = Seconds;
    private GroupAlpha? alpha;

    /// <summary>Real seconds until the label is gone.</summary>
    public float SecondsLeft => left;

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Time.TimeScale == 0f) left = MathF.Min(left, FadeSeconds);
        left -= Time.UnscaledDeltaTime;
        alpha ??= Object.GetComponent<GroupAlpha>() ?? Object.AddComponent<GroupAlpha>();
        alpha.Alpha = MathUtil.Clamp01(left / FadeSeconds);
        if (left <= 0) Game.Remove(Object);
    }
}
