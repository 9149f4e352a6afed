namespace TwinKeeps.Engine;

/// <summary>One state of an animation controller.</summary>
public sealed class AnimationState
{
    /// <summary>State name ("idle", "walk", "attack", "death", "summon").</summary>
    public string Name = "idle";
    /// <summary>Length of the state's clip in seconds.</summary>
    public float ClipLength = 1f;
    /// <summary>Loops (normalised time keeps counting up past 1).</summary>
    public bool Loop = true;
    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;
}

/// <summary>A transition between states, taken when its conditions hold.</summary>
public sealed class AnimationTransition
{
    /// <summary>Source state name; "*" for any state.</summary>
    public string From = "*";
    /// <summary>Target state name.</summary>
    public string To = "idle";
    /// <summary>Boolean parameters that must be true.</summary>
    public List<string> WhenTrue = new();
    /// <summary>Boolean parameters that must be false.</summary>
    public List<string> WhenFalse = new();
    /// <summary>A trigger that must be set (consumed when the transition is taken), or null.</summary>
    public string? Trigger;
    /// <summary>When set, the transition waits until the source state's normalised time reaches this.</summary>
    public float? ExitTime;
}

/// <summary>
/// Animation controller: boolean parameters and triggers drive transitions between states; the current
/// state's normalised time counts up (past 1 for loops, so its fraction is the position in the loop;
/// held at 1 for a state that does not loop). Several controllers on one unit can be fed the same parameters.
/// </summary>
public sealed class AnimationController : Component
{
    /// <summary>The states; the first is the entry state.</summary>
    public List<AnimationState> States = new();
    /// <summary>The transitions, checked in order.</summary>
    public List<AnimationTransition> Transitions = new();
    /// <summary>Playback speed of the whole controller.</summary>
    public float Speed = 1f;
    /// <summary>
    /// When set, this boolean parameter is kept true while the navigation agent of the unit (on this object
    /// or a parent) moves faster than <see cref="MovementThreshold"/>, so walking needs no code of its own.
    /// </summary>
    public string? MovementParameter;
    /// <summary>Speed above which the unit counts as moving, in units per second.</summary>
    public float MovementThreshold = 0.2f;

    private readonly Dictionary<string, bool> bools = new(StringComparer.Ordinal);
    private readonly HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimationState? current;
    private float time;
    private NavigationAgent? agent;
    private bool agentLooked;

    /// <summary>The current state (the entry state before the first step).</summary>
    public AnimationState? CurrentState => current ??= States.Count > 0 ? States[0] : null;

    /// <summary>The current state's name.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by the playback speeds).</summary>
    public float StateTime => time;

    /// <summary>Normalised time of the current state.</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s is null || s.ClipLength <= 0) return 0;
            var n = time / s.ClipLength;
            return s.Loop ? n : MathF.Min(n, 1f);
        }
    }

    /// <summary>Sets a boolean parameter.</summary>
    public void SetBool(string name, bool value) => bools[name] = value;

    /// <summary>Reads a boolean parameter (false when never set).</summary>
    public bool GetBool(string name) => bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => triggers.Add(name);

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name) => triggers.Remove(name);

    /// <summary>True while the trigger is set.</summary>
    public bool IsTriggerSet(string name) => triggers.Contains(name);

    /// <summary>Jumps to a state by name, with its normalised time at 0.</summary>
    public void Play(string stateName)
    {
        var s = FindState(stateName);
        if (s is null) return;
        current = s;
        time = 0;
    }

    /// <summary>Advances time and takes at most one transition (called each frame by the engine; tests may call it).</summary>
    public void Advance(float dt)
    {
        var s = CurrentState;
        if (s is null) return;
        if (MovementParameter is not null) SetBool(MovementParameter, IsMoving());
        time += dt * Speed * s.Speed;
        foreach (var t in Transitions)
        {
            if (t.From != "*" && t.From != s.Name) continue;
            // an any-state transition without a trigger would restart its own target every frame
            if (t.To == s.Name && t.From == "*" && t.Trigger is null) continue;
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            var ok = true;
            foreach (var b in t.WhenTrue) if (!GetBool(b)) { ok = false; break; }
            if (!ok) continue;
            foreach (var b in t.WhenFalse) if (GetBool(b)) { ok = false; break; }
            if (!ok) continue;
            if (t.Trigger is not null && !triggers.Contains(t.Trigger)) continue;
            var next = FindState(t.To);
            if (next is null) continue; // a transition to a missing state leaves its trigger set
            if (t.Trigger is not null) triggers.Remove(t.Trigger);
            current = next;
            time = 0;
            break;
        }
    }

    private AnimationState? FindState(string name)
    {
        foreach (var x in States)
            if (x.Name == name) return x;
        return null;
    }

    private bool IsMoving()
    {
        if (!agentLooked || agent is { IsRemoved: true })
        {
            agent = Object.GetComponentInParent<NavigationAgent>();
            agentLooked = true;
        }
        if (agent is null || !agent.IsActive) return false;
        var v = agent.Velocity;
        // a little hysteresis, so a unit jostled in a crowd does not flicker between idle and walking
        var threshold = GetBool(MovementParameter!) ? MovementThreshold * 0.5f : MovementThreshold;
        return v.X * v.X + v.Z * v.Z > threshold * threshold;
    }

    /// <summary>Sets a boolean parameter on every animation controller on an object and its descendants (a unit's several models).</summary>
    public static void SetBoolOnAll(SceneObject root, string name, bool value)
    {
        foreach (var c in root.GetComponentsInChildren<AnimationController>(true)) c.SetBool(name, value);
    }

    /// <summary>Sets a trigger on every animation controller on an object and its descendants.</summary>
    public static void SetTriggerOnAll(SceneObject root, string name)
    {
        foreach (var c in root.GetComponentsInChildren<AnimationController>(true)) c.SetTrigger(name);
    }

    /// <inheritdoc />
    protected internal override void OnFrame() => Advance(Time.DeltaTime);
}
