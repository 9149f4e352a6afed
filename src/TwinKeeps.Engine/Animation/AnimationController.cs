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
/// Parameters are addressed by number (<see cref="ParameterId"/>, the same number for a name in every
/// controller) or by name. Each state keeps its own list of outgoing transitions, and they are looked at
/// again only after a parameter, a trigger or the state changed (or while one waits for an exit time),
/// so a unit that keeps doing what it does costs only its clock. A controller whose state has played to its
/// end and does not loop (a fallen unit's death) rests: it takes no steps at all until a parameter, a trigger
/// or the state changes, or its unit's agent is shown again.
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
    /// <summary>
    /// When set and the game has worker threads (<see cref="GameInstance.WorkerThreads"/> above 1), the controller
    /// takes its step at the start of each game step's frame steps, side by side with every other controller so
    /// marked, instead of at its own turn among the frame steps. Only for a controller that comes before the
    /// behaviour driving it and that nothing else sets during the frame steps (a unit's, added before the unit's
    /// behaviour): it then plays exactly as at its turn, whatever the thread count. Read when the controller
    /// first takes steps.
    /// </summary>
    public bool EvaluatesAhead;

    // ---- parameter numbers, shared by every controller ----

    private static readonly object namesLock = new();
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, int> idsByName = new(StringComparer.Ordinal);
    private static volatile string[] namesById = [];

    /// <summary>The number of a parameter name, the same in every controller and game (given out on first use).</summary>
    public static int ParameterId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (idsByName.TryGetValue(name, out var id)) return id;
        lock (namesLock)
        {
            if (idsByName.TryGetValue(name, out id)) return id;
            id = namesById.Length;
            var names = new string[id + 1];
            namesById.CopyTo(names, 0);
            names[id] = name;
            namesById = names;
            idsByName[name] = id;
            return id;
        }
    }

    /// <summary>The name of a parameter number.</summary>
    public static string ParameterName(int id) => namesById[id];

    private static bool TryParameterId(string name, out int id) => idsByName.TryGetValue(name, out id);

    // ---- runtime state ----

    private ParameterBits bools;
    private ParameterBits triggers;
    private AnimationState? current;
    private int currentIndex = -1;
    private float time;
    private NavigationAgent? agent;
    private bool agentLooked;
    private string? movementName;
    private int movementId = -1;

    // the transitions worked out per state, and what they were worked out from
    private Compiled[][] byState = [];
    private List<AnimationState>? compiledStates;
    private List<AnimationTransition>? compiledTransitions;
    private int compiledStateCount = -1, compiledTransitionCount = -1;
    private bool[] waitsForExit = [];
    // false once the current state's transitions were looked at and nothing they depend on changed since
    private bool recheck = true;
    // resting: the game step it last advanced in, and what each game step added to its clock then
    private long restedAfter = -1;
    private float restStep;

    private readonly struct Compiled
    {
        public Compiled(int to, int[] whenTrue, int[] whenFalse, int trigger, float? exitTime)
        {
            To = to;
            WhenTrue = whenTrue;
            WhenFalse = whenFalse;
            Trigger = trigger;
            ExitTime = exitTime;
        }

        public readonly int To;
        public readonly int[] WhenTrue;
        public readonly int[] WhenFalse;
        public readonly int Trigger;
        public readonly float? ExitTime;
    }

    /// <summary>The current state (the entry state before the first step).</summary>
    public AnimationState? CurrentState
    {
        get
        {
            if (current is null && States.Count > 0) { current = States[0]; currentIndex = -1; }
            return current;
        }
    }

    /// <summary>The current state's name.</summary>
    public string CurrentStateName => CurrentState?.Name ?? "";

    /// <summary>Seconds spent in the current state (scaled by the playback speeds).</summary>
    public float StateTime
    {
        get
        {
            if (restedAfter < 0) return time;
            var t = time;
            for (var k = Game.Time.StepCount - 1 - restedAfter; k > 0; k--) t += restStep;
            return t;
        }
    }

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

    /// <summary>Sets a boolean parameter by number.</summary>
    public void SetBool(int id, bool value)
    {
        if (!bools.Set(id, value)) return;
        recheck = true;
        if (Resting) Wake();
    }

    /// <summary>Reads a boolean parameter by number (false when never set).</summary>
    public bool GetBool(int id) => bools.Get(id);

    /// <summary>Sets a trigger by number; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(int id)
    {
        if (!triggers.Set(id, true)) return;
        recheck = true;
        if (Resting) Wake();
    }

    /// <summary>Clears a trigger by number.</summary>
    public void ResetTrigger(int id)
    {
        if (id >= 0) triggers.Set(id, false);
    }

    /// <summary>True while the trigger with the number is set.</summary>
    public bool IsTriggerSet(int id) => triggers.Get(id);

    // Parameters by number: the first 64 in a word kept in the controller itself (no look elsewhere when a
    // unit writes its flags every step), any later ones in an array.
    private struct ParameterBits
    {
        private ulong low;
        private bool[]? high;

        public readonly bool Get(int id)
        {
            if ((uint)id < 64) return ((low >> id) & 1) != 0;
            var i = id - 64;
            return i >= 0 && high is not null && i < high.Length && high[i];
        }

        // true when the value changed
        public bool Set(int id, bool value)
        {
            if ((uint)id < 64)
            {
                var bit = 1UL << id;
                var now = value ? low | bit : low & ~bit;
                if (now == low) return false;
                low = now;
                return true;
            }
            ArgumentOutOfRangeException.ThrowIfNegative(id);
            var i = id - 64;
            if (high is null || i >= high.Length)
            {
                if (!value) return false;
                Array.Resize(ref high, Math.Max(i + 1, 8));
            }
            if (high[i] == value) return false;
            high[i] = value;
            return true;
        }
    }

    /// <summary>Sets a boolean parameter.</summary>
    public void SetBool(string name, bool value) => SetBool(ParameterId(name), value);

    /// <summary>Reads a boolean parameter (false when never set).</summary>
    public bool GetBool(string name) => TryParameterId(name, out var id) && GetBool(id);

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => SetTrigger(ParameterId(name));

    /// <summary>Clears a trigger.</summary>
    public void ResetTrigger(string name)
    {
        if (TryParameterId(name, out var id)) ResetTrigger(id);
    }

    /// <summary>True while the trigger is set.</summary>
    public bool IsTriggerSet(string name) => TryParameterId(name, out var id) && IsTriggerSet(id);

    /// <summary>Jumps to a state by name, with its normalised time at 0.</summary>
    public void Play(string stateName)
    {
        var i = FindState(stateName);
        if (i < 0) return;
        current = States[i];
        currentIndex = i;
        time = 0;
        recheck = true;
        restedAfter = -1; // the clock starts again: nothing is owed from the rest
        if (Resting) Wake();
    }

    /// <summary>Advances time and takes at most one transition (called each frame by the engine; tests may call it).</summary>
    public void Advance(float dt)
    {
        if (Resting) Wake();
        var s = CurrentState;
        if (s is null) return;
        if (MovementParameter is not null) SetBool(MovementId(), IsMoving());
        time += dt * Speed * s.Speed;
        if (!recheck) return;
        Compile();
        if (currentIndex < 0 || currentIndex >= States.Count || !ReferenceEquals(States[currentIndex], s))
        {
            // a state played before the list was replaced leaves by the transitions of its name
            currentIndex = States.IndexOf(s);
            if (currentIndex < 0) currentIndex = FindState(s.Name);
            if (currentIndex < 0) return;
        }
        foreach (ref readonly var t in byState[currentIndex].AsSpan())
        {
            if (t.ExitTime is float exit && NormalizedTime < exit) continue;
            if (!AllAre(t.WhenTrue, true) || !AllAre(t.WhenFalse, false)) continue;
            if (t.Trigger >= 0 && !IsTriggerSet(t.Trigger)) continue;
            if (t.To < 0) continue; // a transition to a missing state leaves its trigger set
            if (t.Trigger >= 0) triggers.Set(t.Trigger, false);
            current = States[t.To];
            currentIndex = t.To;
            time = 0;
            return;
        }
        // nothing to take: look again after a change, or at every step while an exit time is awaited
        recheck = waitsForExit[currentIndex];
    }

    private bool AllAre(int[] ids, bool value)
    {
        foreach (var id in ids)
            if (GetBool(id) != value) return false;
        return true;
    }

    private int MovementId()
    {
        if (!ReferenceEquals(movementName, MovementParameter))
        {
            movementName = MovementParameter;
            movementId = ParameterId(movementName!);
        }
        return movementId;
    }

    /// <summary>
    /// Makes the controller work its transitions out again after a state or transition was edited in place
    /// (replaced lists are noticed by themselves at the next change of a parameter).
    /// </summary>
    public void StatesChanged()
    {
        compiledStates = null;
        recheck = true;
        if (Resting) Wake();
    }

    // Works the transitions out per state when the lists were replaced or grew or shrank.
    private void Compile()
    {
        if (ReferenceEquals(compiledStates, States) && ReferenceEquals(compiledTransitions, Transitions) &&
            compiledStateCount == States.Count && compiledTransitionCount == Transitions.Count) return;
        compiledStates = States;
        compiledTransitions = Transitions;
        compiledStateCount = States.Count;
        compiledTransitionCount = Transitions.Count;
        byState = new Compiled[States.Count][];
        waitsForExit = new bool[States.Count];
        var list = new List<Compiled>();
        for (var si = 0; si < States.Count; si++)
        {
            list.Clear();
            var name = States[si].Name;
            foreach (var t in Transitions)
            {
                if (t.From != "*" && t.From != name) continue;
                // an any-state transition without a trigger would restart its own target every frame
                if (t.To == name && t.From == "*" && t.Trigger is null) continue;
                list.Add(new Compiled(FindState(t.To), Ids(t.WhenTrue), Ids(t.WhenFalse),
                    t.Trigger is null ? -1 : ParameterId(t.Trigger), t.ExitTime));
                if (t.ExitTime is not null) waitsForExit[si] = true;
            }
            byState[si] = list.ToArray();
        }
        currentIndex = -1;
        recheck = true;
    }

    private static int[] Ids(List<string> names)
    {
        if (names.Count == 0) return [];
        var ids = new int[names.Count];
        for (var i = 0; i < ids.Length; i++) ids[i] = ParameterId(names[i]);
        return ids;
    }

    private int FindState(string name)
    {
        for (var i = 0; i < States.Count; i++)
            if (States[i].Name == name) return i;
        return -1;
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
        var threshold = GetBool(movementId) ? MovementThreshold * 0.5f : MovementThreshold;
        return v.X * v.X + v.Z * v.Z > threshold * threshold;
    }

    /// <summary>Sets a boolean parameter on every animation controller on an object and its descendants (a unit's several models).</summary>
    public static void SetBoolOnAll(SceneObject root, string name, bool value)
    {
        var id = ParameterId(name);
        foreach (var c in root.GetComponentsInChildren<AnimationController>(true)) c.SetBool(id, value);
    }

    /// <summary>Sets a trigger on every animation controller on an object and its descendants.</summary>
    public static void SetTriggerOnAll(SceneObject root, string name)
    {
        var id = ParameterId(name);
        foreach (var c in root.GetComponentsInChildren<AnimationController>(true)) c.SetTrigger(id);
    }

    /// <inheritdoc />
    protected internal override void OnFrame()
    {
        if (StepAhead()) AfterStepAhead();
    }

    internal override bool TakesFrameStepAhead => EvaluatesAhead;

    // The controller's own part of its step: its clock and transitions (it reads its agent, writes only itself).
    // True when it may rest, which the step's second part settles (it writes to the agent).
    internal override bool StepAhead()
    {
        var step = Time.StepCount;
        // back from a rest: the clock gets the game steps it missed, added as they would have been
        if (restedAfter >= 0)
        {
            for (var k = step - 1 - restedAfter; k > 0; k--) time += restStep;
            restedAfter = -1;
        }
        Advance(Time.DeltaTime);
        return CanRestHere();
    }

    internal override void AfterStepAhead()
    {
        if (!CanRestBeside()) return;
        restedAfter = Time.StepCount;
        restStep = Time.DeltaTime * Speed * current!.Speed;
        Rest();
    }

    /// <inheritdoc />
    protected internal override void OnDeactivated()
    {
        restedAfter = -1;
        if (agent?.WakesOnShow == this) agent.WakesOnShow = null;
    }

    // Nothing can change until something from outside does: a state played to its end that does not loop,
    // no transition to look at, and a walking flag that stays down while the unit's agent is hidden.
    private bool CanRestHere()
    {
        var s = current;
        if (s is null || recheck || s.Loop || s.ClipLength <= 0 || Speed * s.Speed < 0) return false;
        if (time / s.ClipLength < 1f) return false;
        if (MovementParameter is null) return true;
        return !GetBool(movementId) && agent is not { IsActive: true };
    }

    // the agent wakes one resting controller when it is shown again: this one, unless another waits on it
    private bool CanRestBeside()
    {
        if (MovementParameter is null || agent is null) return true;
        if (agent.WakesOnShow is not null && agent.WakesOnShow != this) return false;
        agent.WakesOnShow = this;
        return true;
    }
}
