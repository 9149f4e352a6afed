using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// How fast the fight runs: a campaign fight at 1x, 2x or 4x; a sandbox fight also at 0.25x and 0.5x.
/// P stops and restarts the fight (the pause dialogue stays shut, no advertisement), [ and ] step the speed
/// down and up, and . moves a stopped fight on by exactly one game step. The game always steps in steps of the
/// same length: the speed is how many it takes per second (the game's time scale, of which this is the only
/// writer while the fight runs), so a fight at 4x is the fight at 1x, sooner. The pause dialogue and the settings
/// keep their own say while open, and the fight's end puts the time back to 1x. The control reads its keys once
/// per drawn frame, also while the fight stands still.
/// </summary>
[EveryDrawnFrame]
public sealed class BattleSpeed : Component
{
    /// <summary>The speeds of a campaign fight.</summary>
    public static readonly float[] CampaignSpeeds = [1f, 2f, 4f];
    /// <summary>The speeds of a sandbox fight.</summary>
    public static readonly float[] SandboxSpeeds = [0.25f, 0.5f, 1f, 2f, 4f];

    /// <summary>The battle controller whose fight this times.</summary>
    public Manager? manager;
    /// <summary>A sandbox fight: the slow speeds too.</summary>
    public bool sandbox;

    private int index = -1;
    private float written = 1f;

    /// <summary>Raised when the speed or the stop changes (the buttons show it).</summary>
    public event Action? Changed;

    /// <summary>The speeds this fight offers, slowest first.</summary>
    public float[] Speeds => sandbox ? SandboxSpeeds : CampaignSpeeds;

    /// <summary>The chosen speed (kept while stopped).</summary>
    public float Speed => Speeds[Index];

    /// <summary>True while the fight is stopped by this control.</summary>
    public bool Stopped { get; private set; }

    private int Index => index >= 0 ? index : index = Array.IndexOf(Speeds, 1f);

    /// <summary>
    /// True while the fight runs: started (a watched replay from its first step: its setup goes by at any
    /// speed too), not over (nor a watched replay at its end), no dialogue over it.
    /// </summary>
    public bool FightRunning =>
        (Manager.canStart || Watching) && !Manager.victory && !Manager.gameOver && ReplayRecorder.Of(Game) is not { Ended: true } &&
        manager?.pauseDialogue is not { ActiveSelf: true } && Settings.settingsMenu is not { ActiveSelf: true };

    /// <summary>True when the battle is a replay being watched.</summary>
    public bool Watching => ReplayRecorder.Of(Game)?.Playback is not null;

    /// <summary>The time scale the control asks for now.</summary>
    public float Wanted => Stopped ? 0f : Speed;

    /// <summary>The speed label: "1x", "0.25x", or "STOPPED".</summary>
    public string Caption => Stopped ? "STOPPED" : Label(Speed);

    /// <summary>A speed as shown: "0.25x", "2x".</summary>
    public static string Label(float speed)
    {
        // the caption is looked at every drawn frame: each speed's label is made once
        lock (labels)
        {
            if (!labels.TryGetValue(speed, out var label))
                labels[speed] = label = speed.ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + "x";
            return label;
        }
    }

    private static readonly Dictionary<float, string> labels = new();

    /// <summary>One speed up (stays at the fastest).</summary>
    public void Faster() => Choose(Math.Min(Index + 1, Speeds.Length - 1));

    /// <summary>One speed down (stays at the slowest).</summary>
    public void Slower() => Choose(Math.Max(Index - 1, 0));

    /// <summary>The next speed, round to the slowest after the fastest (the campaign's one button).</summary>
    public void Cycle() => Choose((Index + 1) % Speeds.Length);

    /// <summary>Sets the speed to the nearest offered one.</summary>
    public void SetSpeed(float speed)
    {
        var best = 0;
        for (var i = 1; i < Speeds.Length; i++)
            if (MathF.Abs(Speeds[i] - speed) < MathF.Abs(Speeds[best] - speed)) best = i;
        Choose(best);
    }

    /// <summary>Stops a running fight or lets a stopped one run on.</summary>
    public void ToggleStop()
    {
        Stopped = !Stopped;
        Apply();
        Changed?.Invoke();
    }

    /// <summary>A stopped fight moves on by one game step in the next frame (nothing while it runs).</summary>
    public void StepOnce()
    {
        if (!Stopped || !FightRunning) return;
        Time.AskStep();
    }

    private void Choose(int i)
    {
        index = i;
        Apply();
        Changed?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (!FightRunning)
        {
            // over, or not begun: the control lets go (the fight's end runs at 1x)
            if (written != 1f && Time.TimeScale == written && (Manager.victory || Manager.gameOver)) Time.TimeScale = 1f;
            written = 1f;
            return;
        }
        if (Input.GetKeyDown(Key.P)) ToggleStop();
        if (Input.GetKeyDown(Key.RightBracket)) Faster();
        if (Input.GetKeyDown(Key.LeftBracket)) Slower();
        if (Input.GetKeyDown(Key.Period)) StepOnce();
        Apply();
    }

    // the steps per second count from the next frame on
    private void Apply()
    {
        if (!FightRunning) return;
        Time.TimeScale = written = Wanted;
    }
}
