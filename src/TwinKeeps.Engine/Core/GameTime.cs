namespace TwinKeeps.Engine;

/// <summary>
/// Frame time, time scale and clocks of one game instance. The game moves on in fixed game steps of
/// <see cref="StepSeconds"/>; a drawn frame takes as many steps as the real time it stands for owes, times the
/// time scale (none while the scale is 0), so the same seed and the same actions play the same battle
/// whatever the frame rate or the speed.
/// </summary>
public sealed class GameTime
{
    /// <summary>The game step the window and the headless runs use unless told otherwise: 1/60 s.</summary>
    public const float DefaultStepSeconds = 1f / 60f;

    private float timeScale = 1f;
    private float stepSeconds = DefaultStepSeconds;

    /// <summary>Seconds between fixed physics steps (50 per second).</summary>
    public float PhysicsStepSeconds { get; set; } = 0.02f;

    /// <summary>Game seconds of one game step (the same at every speed; only the steps per second change).</summary>
    public float StepSeconds
    {
        get => stepSeconds;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(value), "A game step lasts longer than 0 s.");
            stepSeconds = value;
        }
    }

    /// <summary>The most game steps one drawn frame takes; time owed beyond them is let go, so a stall cannot snowball.</summary>
    public int MaxStepsPerFrame { get; set; } = 12;

    /// <summary>
    /// Real seconds of game steps one drawn frame may spend (0: no limit, as headless). Once the frame's steps took
    /// this long no further step begins and the game time still owed is let go: a battle too big for the machine
    /// at the chosen speed runs slower than asked and the window stays responsive instead of dropping to a few
    /// frames a second. The steps themselves never change, so the battle is the same.
    /// </summary>
    public float StepBudgetSeconds { get; set; }

    /// <summary>The longest frame time the loop accepts; longer frames are cut to it.</summary>
    public float MaxFrameSeconds { get; set; } = 1f / 3f;

    /// <summary>Game time multiplier: 0 stands the game still, 1 runs, 4 takes four steps in the real time of one.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>
    /// Game seconds of the step or frame running now: inside a game step the step's length; in the drawn frame's
    /// own pass the game time this frame took (0 while the game stands still).
    /// </summary>
    public float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the drawn frame (inside a game step, that frame's real time shared among its steps).</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since the instance started (advances by one step's length per game step).</summary>
    public double GameSeconds { get; internal set; }

    /// <summary>Game seconds as a float.</summary>
    public float Seconds => (float)GameSeconds;

    /// <summary>Real seconds since the instance started, whatever the time scale.</summary>
    public double RealSecondsSinceStart { get; internal set; }

    /// <summary>Drawn frames completed since the start (a headless host's frame counts as one).</summary>
    public long FrameCount { get; internal set; }

    /// <summary>Game steps completed since the start.</summary>
    public long StepCount { get; internal set; }

    /// <summary>
    /// Game steps completed since the running scene was built: inside a game step, that step's number in the scene
    /// (0 for the first); between steps, the number the next step will have. Player actions are stamped with it.
    /// </summary>
    public long SceneSteps { get; internal set; }

    /// <summary>Game steps the last drawn frame owed but let go (the step budget ran out).</summary>
    public int StepsLetGo { get; internal set; }

    /// <summary>Game steps the last drawn frame took.</summary>
    public int StepsThisFrame { get; internal set; }

    /// <summary>True while a game step runs (false in the drawn frame's own pass).</summary>
    public bool InGameStep { get; internal set; }

    /// <summary>Physics steps completed since the start.</summary>
    public long PhysicsStepCount { get; internal set; }

    /// <summary>True while the physics steps of a frame are running.</summary>
    public bool InPhysicsStep { get; internal set; }

    /// <summary>Asks for one game step in the next frame whatever the time scale (a stopped fight moving on by one step).</summary>
    public void AskStep() => StepsAsked++;

    internal int StepsAsked;
    internal double StepAccumulator;
    internal double PhysicsAccumulator;

    // the steps a drawn frame of dtReal real seconds owes; the time beyond the cap is let go
    internal int OweSteps(float dtReal)
    {
        StepAccumulator += (double)dtReal * timeScale;
        var step = (double)stepSeconds;
        // a hair of slack: a frame as long as the step at 1x is exactly one step despite rounding
        var n = (int)Math.Floor(StepAccumulator / step + 1e-6);
        if (n > 0) StepAccumulator -= n * step;
        if (StepAccumulator < 0) StepAccumulator = 0;
        var asked = StepsAsked;
        StepsAsked = 0;
        var cap = Math.Max(1, MaxStepsPerFrame);
        if (n > cap)
        {
            n = cap;
            StepAccumulator = 0;
        }
        return Math.Min(n + asked, cap);
    }
}
