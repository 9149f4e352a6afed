using System.Collections;
using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// Behaviour attached to a scene object. Public fields are configuration: they are copied when a
/// template is copied. The life of a component: created, becomes active, start step (once, before its
/// first frame step), frame / physics / late steps while active, becomes inactive, removed.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private bool created;
    private bool isActive;

    /// <summary>The scene object carrying the component.</summary>
    public SceneObject Object { get; private set; } = null!;

    /// <summary>The object's transform.</summary>
    public Transform Transform => Object.Transform;

    /// <summary>The game instance the component runs in.</summary>
    public GameInstance Game => Object.Game;

    /// <summary>True once the start step has run.</summary>
    public bool Started { get; internal set; }

    /// <summary>True once the component has been removed.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>True while the component rests: active and started, but taking no steps until something wakes it.</summary>
    public bool IsResting => Resting;

    /// <summary>True when enabled and the object is active in the hierarchy.</summary>
    public bool IsActive => isActive;

    /// <summary>The component's own switch; a disabled component gets no steps.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            RefreshActive();
        }
    }

    /// <summary>Shortcut for the object's name.</summary>
    public string Name => Object.Name;

    /// <summary>Shortcut for the object's tag.</summary>
    public string Tag { get => Object.Tag; set => Object.Tag = value; }

    // ---- life steps, overridden by behaviours ----

    /// <summary>Called once, the first time the object is active after the component was added or copied.</summary>
    protected internal virtual void OnCreated() { }

    /// <summary>Called every time the component becomes active.</summary>
    protected internal virtual void OnActivated() { }

    /// <summary>Called once before the component's first frame step.</summary>
    protected internal virtual void OnStart() { }

    /// <summary>Called every game step while active (once per drawn frame for an <see cref="EveryDrawnFrameAttribute"/> type).</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Called at each fixed physics step while active.</summary>
    protected internal virtual void OnPhysicsStep() { }

    /// <summary>Called every game step after all frame steps (once per drawn frame, after the game's steps, for an <see cref="EveryDrawnFrameAttribute"/> type).</summary>
    protected internal virtual void OnLateFrame() { }

    /// <summary>Called when a trigger contact with another object starts.</summary>
    protected internal virtual void OnTriggerContact(SceneObject other) { }

    /// <summary>Called during the immediate-mode pass of rendering.</summary>
    protected internal virtual void OnImmediatePass() { }

    /// <summary>Called every time the component becomes inactive.</summary>
    protected internal virtual void OnDeactivated() { }

    /// <summary>Called once when the component or its object is removed.</summary>
    protected internal virtual void OnRemoved() { }

    // ---- services for behaviours ----

    /// <summary>Game time and frame time.</summary>
    protected GameTime Time => Game.Time;

    /// <summary>The seeded random source of the game instance.</summary>
    protected RandomSource Random => Game.Random;

    /// <summary>The preference store.</summary>
    protected IPreferenceStore Store => Game.Store;

    /// <summary>Input of the current frame.</summary>
    protected InputState Input => Game.Input;

    /// <summary>Starts a timed sequence owned by this component; it runs at once up to its first wait.</summary>
    public SequenceHandle StartSequence(IEnumerator routine) => Game.Sequences.Start(this, routine);

    /// <summary>Stops a running sequence; stopping an ended one does nothing.</summary>
    public void StopSequence(SequenceHandle? handle) => Game.Sequences.Stop(handle);

    /// <summary>Stops every sequence this component started.</summary>
    public void StopAllSequences() => Game.Sequences.StopAllOwnedBy(this);

    /// <summary>Writes a line to the debug log.</summary>
    protected void Log(string line) => Game.Log.Write(line);

    /// <summary>The first active object with the given name in creation order, or null.</summary>
    protected SceneObject? Find(string objectName) => Game.Scene.FindByName(objectName);

    /// <summary>The first active object with the tag, or null.</summary>
    protected SceneObject? FindWithTag(string tag) => Game.Scene.FindWithTag(tag);

    /// <summary>Every active object with the tag in creation order (a new array).</summary>
    protected SceneObject[] FindAllWithTag(string tag) => Game.Scene.FindAllWithTag(tag);

    /// <summary>Copies a template (or any object) into the scene at a position and rotation.</summary>
    protected SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Game.Instantiate(template, position, rotation, parent);

    /// <summary>Removes an object at the end of this frame, or after a delay in game seconds.</summary>
    protected void Remove(SceneObject obj, float delaySeconds = 0f) => Game.Remove(obj, delaySeconds);

    /// <summary>Removes this component (not its object) at the end of the frame.</summary>
    public void RemoveSelf() => Game.RemoveComponent(this);

    // ---- engine plumbing ----

    /// <summary>The per-frame steps a component type fills in.</summary>
    [Flags]
    internal enum Hooks
    {
        None = 0,
        Frame = 1,
        PhysicsStep = 2,
        LateFrame = 4,
        ImmediatePass = 8,
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> drawnByType = new();
    private int drawn = -1;

    /// <summary>True when the component's type steps once per drawn frame rather than with the game (<see cref="EveryDrawnFrameAttribute"/>).</summary>
    internal bool EveryDrawnFrame
    {
        get
        {
            if (drawn < 0) drawn = drawnByType.GetOrAdd(GetType(), static t => t.IsDefined(typeof(EveryDrawnFrameAttribute), true)) ? 1 : 0;
            return drawn == 1;
        }
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, Hooks> hooksByType = new();
    private Hooks hookMask = (Hooks)(-1);

    /// <summary>The steps this component's type overrides (worked out once per type).</summary>
    internal Hooks HookMask
    {
        get
        {
            if (hookMask == (Hooks)(-1)) hookMask = hooksByType.GetOrAdd(GetType(), HooksOf);
            return hookMask;
        }
    }

    private static Hooks HooksOf(Type t)
    {
        var mask = Hooks.None;
        const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
        bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.DeclaringType != typeof(Component);
        if (Overrides(nameof(OnFrame))) mask |= Hooks.Frame;
        if (Overrides(nameof(OnPhysicsStep))) mask |= Hooks.PhysicsStep;
        if (Overrides(nameof(OnLateFrame))) mask |= Hooks.LateFrame;
        if (Overrides(nameof(OnImmediatePass))) mask |= Hooks.ImmediatePass;
        return mask;
    }

    internal void Attach(SceneObject obj) => Object = obj;

    // Place among the object's components (they step in the order they were added).
    internal int OrderOnObject;
    // In the game's step lists (active and started).
    internal bool Listed;
    // The step lists that hold an entry for the component, live or waiting to be dropped.
    internal Hooks ListedIn;
    // The step lists that keep room for it while it waits hidden to be shown the first time.
    internal Hooks ReservedIn;
    // Takes its game-step frame step ahead of the others (decided when it first joins, then kept): 0 not yet asked, 1 no, 2 yes.
    private byte ahead;
    // An error of its step ahead, reported after the side-by-side part.
    internal Exception? AheadError;

    internal bool Ahead
    {
        get
        {
            // on the game's thread alone a separate pass only costs (each unit's parts are fetched twice): it steps at its turn
            if (ahead == 0) ahead = !EveryDrawnFrame && (HookMask & Hooks.Frame) != 0 && TakesFrameStepAhead && Object.Game.WorkerThreads > 1 ? (byte)2 : (byte)1;
            return ahead == 2;
        }
    }

    /// <summary>
    /// True for a component whose game-step frame step may be taken ahead of every other component's, side by side
    /// with the others that are, when the game has worker threads: <see cref="StepAhead"/> then
    /// <see cref="AfterStepAhead"/> instead of <see cref="OnFrame"/>. On one thread it steps at its own turn. Only
    /// for components that play the same either way (nothing stepped before them in a step changes what they read).
    /// Read once, when the component first takes steps.
    /// </summary>
    internal virtual bool TakesFrameStepAhead => false;

    /// <summary>The part of a frame step taken ahead that touches only the component itself; true when <see cref="AfterStepAhead"/> has work.</summary>
    internal virtual bool StepAhead() => false;

    /// <summary>The rest of a frame step taken ahead, on the game's thread, in scene order, after every component's own part.</summary>
    internal virtual void AfterStepAhead() { }
    // Active and started, but out of the step lists until it wakes (a finished animation).
    internal bool Resting;
    // A resting component that wakes when this one is shown again (an animation waiting on its unit's agent).
    internal Component? WakesOnShow;

    /// <summary>
    /// Steps out of the per-step lists while the component has nothing to do; it stays active. It steps again
    /// after <see cref="Wake"/>, or after it is hidden and shown again.
    /// </summary>
    internal void Rest()
    {
        if (!isActive || !Started || Resting) return;
        Resting = true;
        Object.Game.LeaveSteps(this);
    }

    /// <summary>
    /// Takes the steps again: in the walk under way too when its turn there has not come yet, so a component
    /// woken by one stepped before it steps in the same game step as one that never rested.
    /// </summary>
    internal void Wake()
    {
        if (!Resting) return;
        Resting = false;
        if (isActive && Started) Object.Game.JoinSteps(this, joinWalk: true);
    }

    internal void RefreshActive()
    {
        var now = enabled && !IsRemoved && Object is not null && Object.ActiveInHierarchy;
        if (now == isActive) return;
        if (now && Object!.Game.HoldingActivation)
        {
            Object.Game.HoldBack(this);
            return;
        }
        isActive = now;
        var game = Object!.Game;
        Resting = false;
        if (now) { if (Started) game.JoinSteps(this); }
        else game.LeaveSteps(this);
        if (now && WakesOnShow is { } waiting)
        {
            WakesOnShow = null;
            waiting.Wake();
        }
        if (now)
        {
            if (!created)
            {
                created = true;
                game.Run(this, static c => c.OnCreated());
                if (!isActive) return;
            }
            game.Run(this, static c => c.OnActivated());
            if (!Started) game.QueueStart(this);
        }
        else
        {
            game.Run(this, static c => c.OnDeactivated());
        }
    }

    internal void MarkRemoved()
    {
        if (IsRemoved) return;
        var wasActive = isActive;
        IsRemoved = true;
        if (wasActive)
        {
            isActive = false;
            Object.Game.LeaveSteps(this);
            Object.Game.Run(this, static c => c.OnDeactivated());
        }
        if (ReservedIn != 0) Object.Game.UnreserveSteps(this);
        Object.Game.Sequences.StopAllOwnedBy(this);
        if (created) Object.Game.Run(this, static c => c.OnRemoved());
    }
}

/// <summary>
/// Marks a component type that steps once per drawn frame, on real time, instead of with the game: the
/// interface, cameras, menus and their tweens. Its start, frame and late steps run in the drawn frame's own pass
/// (after the frame's game steps), also while the game stands still, with <see cref="GameTime.DeltaTime"/> the game
/// time the frame took and <see cref="GameTime.UnscaledDeltaTime"/> the frame's real time, and it sees the drawn
/// frame's presses. Everything that decides a battle steps with the game and carries no such mark.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class EveryDrawnFrameAttribute : Attribute;
