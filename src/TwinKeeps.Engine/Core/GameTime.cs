namespace TwinKeeps.Engine;

/// <summary>Frame time, time scale and clocks of one game instance.</summary>
public sealed class GameTime
{
    private float timeScale = 1f;

    /// <summary>Seconds between fixed physics steps (50 per second).</summary>
    public float PhysicsStepSeconds { get; set; } = 0.02f;

    /// <summary>The longest frame time the loop accepts; longer frames are cut to it.</summary>
    public float MaxFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>Game time multiplier: 0 pauses, 1 runs.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Scaled duration of the last frame in seconds (0 while paused).</summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Unscaled duration of the last frame in seconds.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the instance started (stops while the time scale is 0).</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Game seconds as a float.</summary>
    public float Seconds => (float)GameSeconds;

    /// <summary>Real seconds since the instance started, whatever the time scale.</summary>
    public double RealSecondsSinceStart { get; internal set; }

    /// <summary>Frames completed since the start.</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Physics steps completed since the start.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while the physics steps of a frame are running.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double PhysicsAccumulator;
}
