using System.Numerics;

namespace TwinKeeps.Engine;

/// <summary>
/// One running game: its scene, clock, random source, preference store, input, services and the
/// frame loop. Process-wide game fields read the state of <see cref="Current"/>, the instance that is
/// running on this thread, so several instances can run side by side (a host and a client in one test).
/// </summary>
public sealed class GameInstance
{
    [ThreadStatic] private static GameInstance? current;

    // the components waiting for their start step: those that step with the game, those stepped once per drawn frame
    private readonly List<Component> startQueue = new();
    private readonly List<Component> drawnStartQueue = new();
    private readonly HashSet<Component> startQueued = new(ReferenceEqualityComparer.Instance);
    // one list per step (frame, physics, late, immediate pass), then the drawn frame's own frame and late steps
    private readonly StepList[] stepLists =
    [
        new(Component.Hooks.Frame), new(Component.Hooks.PhysicsStep), new(Component.Hooks.LateFrame), new(Component.Hooks.ImmediatePass),
        new(Component.Hooks.Frame), new(Component.Hooks.LateFrame),
    ];
    // the game step's frame steps taken ahead of the others, side by side (units' animation controllers)
    private readonly StepList aheadList = new(Component.Hooks.Frame);
    private readonly List<(SceneObject obj, double at)> delayedRemovals = new();
    private readonly List<SceneObject> pendingRemovals = new();
    private readonly List<Component> pendingComponentRemovals = new();
    private readonly Dictionary<Type, object> statics = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly List<IFrameService> frameServices = new();
    private IFrameService[]? frameServiceArray;
    private readonly List<SceneObject> survivors = new();
    private readonly List<Component> heldActivations = new();
    private readonly HashSet<Component> heldSet = new(ReferenceEqualityComparer.Instance);
    private int activationHold;
    private long nextSerial;
    private SceneLoad? pendingLoad;
    private int? pendingImmediateLoad;
    // when the running scene was built, until its first frame has been drawn (0 after)
    private long sceneBuiltAt;
    private readonly Dictionary<int, double> buildSeconds = new();

    /// <summary>Creates an instance with a store, a seed and a scene table.</summary>
    public GameInstance(IPreferenceStore? store = null, int seed = 0, SceneTable? scenes = null)
    {
        Store = store ?? new MemoryPreferenceStore();
        Random = new RandomSource(seed);
        Scenes = scenes ?? new SceneTable();
        Sequences = new SequenceRunner(this);
        if (current is null) MakeCurrent();
    }

    /// <summary>The instance running on this thread (the last one made current), or null.</summary>
    public static GameInstance? Current
    {
        get => current;
        internal set
        {
            current = value;
            Interlocked.Increment(ref madeCurrent);
        }
    }

    // Counts the times any thread made an instance current for good (not the saving and restoring around a
    // step): a walk of the step lists looks at its thread's current instance again only after this moved.
    private static int madeCurrent;

    internal static int MadeCurrentCount => Volatile.Read(ref madeCurrent);

    /// <summary>The running instance; throws when none is current.</summary>
    public static GameInstance Active => current ?? throw new InvalidOperationException("No game instance is running on this thread.");

    /// <summary>Makes this instance the current one on this thread.</summary>
    public GameInstance MakeCurrent()
    {
        current = this;
        Interlocked.Increment(ref madeCurrent);
        return this;
    }

    /// <summary>The objects of the loaded scene.</summary>
    public Scene Scene { get; } = new();

    /// <summary>The scene table (build index to builder).</summary>
    public SceneTable Scenes { get; }

    /// <summary>Frame time, time scale and clocks.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The seeded random source.</summary>
    public RandomSource Random { get; }

    /// <summary>The preference store.</summary>
    public IPreferenceStore Store { get; set; }

    /// <summary>Input of the current frame, fed by the host.</summary>
    public InputState Input { get; } = new();

    /// <summary>The debug log.</summary>
    public DebugLog Log { get; } = new();

    /// <summary>Timed sequences.</summary>
    public SequenceRunner Sequences { get; }

    /// <summary>The device's local clock; tests replace it.</summary>
    public ILocalClock Clock { get; set; } = SystemLocalClock.Instance;

    /// <summary>Errors raised by components and sequences, in order; the headless host rethrows them.</summary>
    public List<Exception> Errors { get; } = new();

    /// <summary>True once the game asked to quit.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True when the instance runs without a window.</summary>
    public bool Headless { get; set; } = true;

    /// <summary>Command-line and host options the game may read (for example "touch", "level").</summary>
    public Dictionary<string, string> Options { get; } = new(StringComparer.Ordinal);

    /// <summary>Asks the host to quit after this frame.</summary>
    public void Quit() => QuitRequested = true;

    // ---- process-wide fields and services ----

    /// <summary>The per-instance holder of a class's process-wide fields (created on first use).</summary>
    public T Statics<T>() where T : class, new()
    {
        if (!statics.TryGetValue(typeof(T), out var o)) statics[typeof(T)] = o = new T();
        return (T)o;
    }

    /// <summary>Drops a class's process-wide fields so the next read starts from defaults.</summary>
    public void ResetStatics<T>() where T : class => statics.Remove(typeof(T));

    /// <summary>Registers an engine service (physics world, renderer, network layer...) by its type.</summary>
    public void SetService<T>(T service) where T : class
    {
        if (services.TryGetValue(typeof(T), out var old) && old is IFrameService oldFs) frameServices.Remove(oldFs);
        services[typeof(T)] = service;
        if (service is IFrameService fs && !frameServices.Contains(fs))
        {
            frameServices.Add(fs);
            frameServices.Sort((a, b) => a.Order.CompareTo(b.Order));
        }
        frameServiceArray = null;
    }

    /// <summary>Every registered service, in no particular order (hosts look for the ones they must notify).</summary>
    public IReadOnlyCollection<object> AllServices => services.Values;

    /// <summary>The registered service of type <typeparamref name="T"/>, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>The registered service of type <typeparamref name="T"/>, created and registered on first use.</summary>
    public T GetOrAddService<T>(Func<GameInstance, T> create) where T : class
    {
        var s = GetService<T>();
        if (s is null) SetService(s = create(this));
        return s;
    }

    // ---- objects ----

    /// <summary>Creates an object in the running scene.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, false) { Serial = ++nextSerial };
        if (parent is not null) o.Transform.SetParent(parent, false);
        Scene.Add(o);
        o.RefreshActive();
        return o;
    }

    /// <summary>Creates an asset template: an object outside every scene that never runs and is only copied.</summary>
    public SceneObject CreateTemplate(string name, Transform? parent = null)
    {
        var o = new SceneObject(this, name, true) { Serial = ++nextSerial };
        if (parent is not null) o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>Copies an object tree (template or live) into the scene at a world position and rotation.</summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original, parent, position, rotation);
        return copy;
    }

    /// <summary>Copies an object tree keeping the original's local pose.</summary>
    public SceneObject Instantiate(SceneObject original, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original, parent, null, null);
        return copy;
    }

    /// <summary>
    /// Copies an object tree into the scene hidden: none of its components is created, shown or started until
    /// it is shown (a pool's spare copy, made before a battle so the fight itself copies nothing).
    /// </summary>
    public SceneObject CopyHidden(SceneObject original) => ObjectCopier.Copy(this, original, null, null, null, hidden: true);

    internal SceneObject NewCopyShell(string name) => new(this, name, false) { Serial = ++nextSerial };

    internal void AddToScene(SceneObject o) => Scene.Add(o);

    /// <summary>Removes an object (and its children) at the end of the frame, or after a delay in game seconds.</summary>
    public void Remove(SceneObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsRemoved) return;
        if (obj.IsTemplate) throw new InvalidOperationException("Templates are not removed from a scene.");
        if (delaySeconds > 0f) delayedRemovals.Add((obj, Time.GameSeconds + delaySeconds));
        else QueueRemoval(obj);
    }

    private void QueueRemoval(SceneObject obj)
    {
        if (obj.RemovalPending) return;
        obj.RemovalPending = true;
        pendingRemovals.Add(obj);
    }

    // True when the object or one of its parents waits for removal at the end of this frame.
    private static bool AwaitsRemoval(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
            if (t.Object.RemovalPending) return true;
        return false;
    }

    /// <summary>Removes an object and its children now.</summary>
    public void RemoveNow(SceneObject? obj)
    {
        if (obj is null || obj.IsRemoved) return;
        for (var i = obj.Transform.ChildCount - 1; i >= 0; i--) RemoveNow(obj.Transform.GetChild(i).Object);
        obj.IsRemoved = true;
        // removing a component only marks it: the list keeps its length while it is walked
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++) components[i].MarkRemoved();
        obj.RefreshActive();
        obj.Transform.DetachSilently();
        Scene.RemoveEntry(obj);
        Sequences.StopAllOwnedBy(obj);
        survivors.Remove(obj);
    }

    /// <summary>
    /// Holds back the created and activated steps of components added until the returned handle is
    /// disposed, so a builder can add a component and then fill in its fields before it first runs.
    /// Scene builders run inside such a hold. Holds nest.
    /// </summary>
    public IDisposable HoldActivation()
    {
        activationHold++;
        return new ActivationRelease(this);
    }

    internal bool HoldingActivation => activationHold > 0;

    internal void HoldBack(Component c)
    {
        // a set beside the list: building a large army holds back thousands of components
        if (heldSet.Add(c)) heldActivations.Add(c);
    }

    private void ReleaseActivation()
    {
        if (--activationHold > 0) return;
        while (heldActivations.Count > 0)
        {
            var list = heldActivations.ToArray();
            heldActivations.Clear();
            heldSet.Clear();
            foreach (var c in list) c.RefreshActive();
        }
    }

    private sealed class ActivationRelease(GameInstance game) : IDisposable
    {
        private bool done;

        public void Dispose()
        {
            if (done) return;
            done = true;
            game.ReleaseActivation();
        }
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void RemoveComponent(Component c)
    {
        if (!pendingComponentRemovals.Contains(c)) pendingComponentRemovals.Add(c);
    }

    // ---- scenes ----

    /// <summary>Loads a scene by build index at the end of this frame (immediately when no frame is running).</summary>
    public void LoadScene(int buildIndex)
    {
        if (!Scenes.Has(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        if (InFrame) pendingImmediateLoad = buildIndex;
        else SwitchScene(buildIndex);
    }

    /// <summary>Starts loading a scene in the background; it replaces the running scene once done.</summary>
    public SceneLoad LoadSceneAsync(int buildIndex)
    {
        if (!Scenes.Has(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), $"No scene with build index {buildIndex}.");
        pendingLoad = new SceneLoad(buildIndex, Scenes.LoadFrames);
        return pendingLoad;
    }

    /// <summary>Real seconds the last build of a scene took in this instance, or null before its first build (a loader's estimate).</summary>
    public double? BuildSecondsOf(int buildIndex) => buildSeconds.TryGetValue(buildIndex, out var s) ? s : null;

    /// <summary>True while a frame is being stepped.</summary>
    public bool InFrame { get; private set; }

    private void SwitchScene(int buildIndex)
    {
        var previous = current;
        current = this;
        try
        {
            foreach (var o in Scene.Objects.ToArray())
            {
                if (o.Transform.Parent is not null) continue;
                if (o.KeepsAcrossScenes) { if (!survivors.Contains(o)) survivors.Add(o); continue; }
                RemoveNow(o);
            }
            pendingRemovals.RemoveAll(o => o.IsRemoved);
            delayedRemovals.RemoveAll(d => d.obj.IsRemoved);
            startQueue.RemoveAll(c => c.IsRemoved);
            drawnStartQueue.RemoveAll(c => c.IsRemoved);
            startQueued.RemoveWhere(c => c.IsRemoved);
            foreach (var fs in frameServices.ToArray()) fs.OnSceneChanging(this);
            Scene.BuildIndex = buildIndex;
            Scene.Builds++;
            Scene.SceneName = Scenes.NameOf(buildIndex);
            Time.SceneSteps = 0;
            var began = System.Diagnostics.Stopwatch.GetTimestamp();
            using (HoldActivation()) Scenes.Build(this, buildIndex);
            var took = System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds;
            buildSeconds[buildIndex] = took;
            Log.Timing($"Scene {buildIndex} ({Scene.SceneName}) built in {took * 1000:0} ms.");
            sceneBuiltAt = System.Diagnostics.Stopwatch.GetTimestamp();
        }
        finally { current = previous; }
    }

    // ---- the frame ----

    /// <summary>Raised at the start of every game step, before any component steps (a replay puts its recorded actions in here).</summary>
    public event Action<GameInstance>? GameStepStarting;

    /// <summary>Raised once a drawn frame after its game steps (none or several), before the frame's own pass (benchmarks split the frame here).</summary>
    public event Action<GameInstance>? DrawnPassStarting;

    /// <summary>
    /// Steps one drawn frame of <paramref name="realSeconds"/> of real time: input has been fed by the host.
    /// First the game steps the frame owes (none while the time scale is 0, several when behind or sped up, at
    /// most <see cref="GameTime.MaxStepsPerFrame"/>), each of <see cref="GameTime.StepSeconds"/> of game time:
    /// physics, starts, frame steps, game services, sequences, late steps. Then the frame's own pass, once, on real
    /// time: the interface, cameras and menus (<see cref="EveryDrawnFrameAttribute"/>), network, render, end of frame.
    /// </summary>
    public void Step(float realSeconds)
    {
        var previous = current;
        current = this;
        InFrame = true;
        try
        {
            var dtReal = Math.Clamp(float.IsNaN(realSeconds) ? 0f : realSeconds, 0f, Time.MaxFrameSeconds);
            Time.FrameCount++;
            Time.RealSecondsSinceStart += dtReal;

            var owed = Time.OweSteps(dtReal);
            // a frame with the game standing still: whatever was pressed meanwhile was meant for the interface
            if (owed == 0 && Time.TimeScale == 0f) Input.DropLatched();
            var steps = 0;
            var budget = Time.StepBudgetSeconds;
            var began = budget > 0 ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            while (steps < owed)
            {
                Time.UnscaledDeltaTime = dtReal / owed;
                GameStep();
                steps++;
                // a scene asked for goes in at the frame's end: the old scene takes no further steps
                if (pendingImmediateLoad is not null || QuitRequested) break;
                if (budget > 0 && steps < owed && System.Diagnostics.Stopwatch.GetElapsedTime(began).TotalSeconds >= budget)
                {
                    Time.StepAccumulator = 0;
                    break;
                }
            }
            Time.StepsThisFrame = steps;
            Time.StepsLetGo = owed - steps;

            Time.UnscaledDeltaTime = dtReal;
            Time.DeltaTime = steps * Time.StepSeconds;
            DrawnPassStarting?.Invoke(this);
            RunStarts(drawn: true);
            ForEachStarted(Component.Hooks.Frame, drawn: true);
            foreach (var fs in FrameServicesSnapshot()) if (!fs.StepsWithGame) Guard(fs, static (g, s) => s.FrameStep(g));
            Sequences.Resume(ResumePoint.AfterFrameSteps, drawn: true);
            ForEachStarted(Component.Hooks.LateFrame, drawn: true);
            foreach (var fs in FrameServicesSnapshot()) Guard(fs, static (g, s) => s.NetworkUpdate(g));
            foreach (var fs in FrameServicesSnapshot()) Guard(fs, static (g, s) => s.Render(g));
            if (sceneBuiltAt != 0)
            {
                Log.Timing($"Scene {Scene.BuildIndex} ({Scene.SceneName}) first frame drawn {System.Diagnostics.Stopwatch.GetElapsedTime(sceneBuiltAt).TotalMilliseconds:0} ms after its build.");
                sceneBuiltAt = 0;
            }
            Sequences.Resume(ResumePoint.EndOfFrame, drawn: true);
            EndOfFrame();
        }
        finally
        {
            InFrame = false;
            Time.InGameStep = false;
            Input.StepView = false;
            current = previous;
        }
    }

    // One game step of the fixed length: what decides a battle runs here, the same in the window and headless.
    /// <summary>Where the game steps' time goes, phase by phase (for benchmarks and the profiler's eye).</summary>
    public StepPhaseTimes StepPhases { get; } = new();

    private void GameStep()
    {
        Time.InGameStep = true;
        Input.StepView = true;
        Input.BeginGameStep();
        Time.DeltaTime = Time.StepSeconds;
        Time.GameSeconds += Time.StepSeconds;
        try
        {
            if (GameStepStarting is { } starting) Guard(starting, static (g, s) => s(g));

            var phases = StepPhases;
            var mark = System.Diagnostics.Stopwatch.GetTimestamp();
            // physics steps owed by their own fixed-step accumulator, in game time
            Time.PhysicsAccumulator += Time.StepSeconds;
            var physics = 0;
            while (Time.PhysicsAccumulator >= Time.PhysicsStepSeconds - 1e-7 && physics < 16)
            {
                Time.PhysicsAccumulator -= Time.PhysicsStepSeconds;
                physics++;
                Time.InPhysicsStep = true;
                ForEachStarted(Component.Hooks.PhysicsStep, drawn: false);
                foreach (var fs in FrameServicesSnapshot()) Guard(fs, static (g, s) => s.PhysicsStep(g, g.Time.PhysicsStepSeconds));
                Time.InPhysicsStep = false;
                Time.PhysicsStepCount++;
                Sequences.Resume(ResumePoint.AfterPhysicsStep, drawn: false);
            }
            if (physics == 16) Time.PhysicsAccumulator = 0;
            mark = phases.Mark(StepPhase.Physics, mark);

            RunStarts(drawn: false);
            mark = phases.Mark(StepPhase.Starts, mark);
            RunAhead();
            mark = phases.Mark(StepPhase.Ahead, mark);
            ForEachStarted(Component.Hooks.Frame, drawn: false);
            mark = phases.Mark(StepPhase.Frame, mark);
            foreach (var fs in FrameServicesSnapshot()) if (fs.StepsWithGame) Guard(fs, static (g, s) => s.FrameStep(g));
            mark = phases.Mark(StepPhase.Services, mark);
            ProcessDelayedRemovals();
            Sequences.Resume(ResumePoint.AfterFrameSteps, drawn: false);
            ForEachStarted(Component.Hooks.LateFrame, drawn: false);
            EndOfStep();
            phases.Mark(StepPhase.Late, mark);
            phases.Steps++;
        }
        finally
        {
            Time.StepCount++;
            Time.SceneSteps++;
            Time.InGameStep = false;
            Input.StepView = false;
        }
    }

    // a service registered while the services step (a widget made by a service) joins from the next stage on
    private IFrameService[] FrameServicesSnapshot() => frameServiceArray ??= frameServices.ToArray();

    /// <summary>Calls the immediate-mode pass of every active, started component (the renderer calls this).</summary>
    public void RunImmediatePass() => ForEachStarted(Component.Hooks.ImmediatePass, drawn: false);

    private void EndOfFrame()
    {
        EndOfStep();
        if (pendingImmediateLoad is int idx)
        {
            pendingImmediateLoad = null;
            pendingLoad = null;
            SwitchScene(idx);
            FlushRemovals(); // copies that removed themselves while the new scene was built never run
        }
        else if (pendingLoad is not null)
        {
            var load = pendingLoad;
            load.Tick();
            if (load.ReadyToSwitch)
            {
                pendingLoad = null;
                SwitchScene(load.BuildIndex);
                load.Complete();
                FlushRemovals();
            }
        }
    }

    // the components and objects removed during a step or frame go at its end
    private void EndOfStep()
    {
        if (pendingComponentRemovals.Count > 0)
        {
            var list = Batch<Component>.Take(pendingComponentRemovals, ref componentBatch);
            foreach (var c in list)
            {
                if (c.IsRemoved) continue;
                c.MarkRemoved();
                c.Object.RemoveComponentEntry(c);
            }
            Batch<Component>.Give(list, ref componentBatch);
        }
        FlushRemovals();
    }

    // Removals asked for while removing (an object removing another as it goes) are done in the same pass.
    private void FlushRemovals()
    {
        for (var pass = 0; pass < 8 && pendingRemovals.Count > 0; pass++)
        {
            var list = Batch<SceneObject>.Take(pendingRemovals, ref removalBatch);
            foreach (var o in list) RemoveNow(o);
            Batch<SceneObject>.Give(list, ref removalBatch);
        }
    }

    private void ProcessDelayedRemovals()
    {
        for (var i = delayedRemovals.Count - 1; i >= 0; i--)
        {
            var (obj, at) = delayedRemovals[i];
            if (Time.GameSeconds + 1e-9 < at) continue;
            delayedRemovals.RemoveAt(i);
            if (!obj.IsRemoved) QueueRemoval(obj);
        }
    }

    internal void QueueStart(Component c)
    {
        if (startQueued.Add(c)) (c.EveryDrawnFrame ? drawnStartQueue : startQueue).Add(c);
    }

    // The start steps of one pace: a component that steps with the game starts in a game step, never in the
    // drawn frame's pass, so a battle starts its units at the same point whatever the frame rate.
    private void RunStarts(bool drawn)
    {
        var queue = drawn ? drawnStartQueue : startQueue;
        // Components that become active during a start step get their own start in the same pass.
        var guard = 0;
        while (queue.Count > 0 && guard++ < 64)
        {
            var batch = Batch<Component>.Take(queue, ref startBatch);
            foreach (var c in batch) startQueued.Remove(c);
            foreach (var c in batch)
            {
                if (c.Started || c.IsRemoved) continue;
                if (!c.IsActive) continue; // starts when it becomes active again
                if (AwaitsRemoval(c.Object)) continue; // removed before it ever ran
                c.Started = true;
                JoinSteps(c);
                Run(c, static x => x.OnStart());
            }
            Batch<Component>.Give(batch, ref startBatch);
        }
    }

    // Lists taken whole at the end of a step (starts, removals): the taken entries go into a kept list, so a
    // step with deaths or new arrows makes no copy of its queue. A nested take gets a list of its own.
    private List<Component>? startBatch = new(), componentBatch = new();
    private List<SceneObject>? removalBatch = new();

    private static class Batch<T>
    {
        public static List<T> Take(List<T> queue, ref List<T>? kept)
        {
            var batch = kept ?? new List<T>(queue.Count);
            kept = null;
            batch.AddRange(queue);
            queue.Clear();
            return batch;
        }

        public static void Give(List<T> batch, ref List<T>? kept)
        {
            batch.Clear();
            kept ??= batch;
        }
    }

    // Calls one step on every active, started component of a pace whose type fills it in, in scene order.
    private void ForEachStarted(Component.Hooks hook, bool drawn)
    {
        var previous = current;
        current = this;
        try { stepLists[ListIndex(StepIndex(hook), drawn)].Run(this); }
        finally { current = previous; }
    }

    private void RunAhead()
    {
        var previous = current;
        current = this;
        try { aheadList.RunAhead(this, WorkerThreads); }
        finally { current = previous; }
    }

    /// <summary>
    /// Worker threads the engine may use for work shared out within a game step (the animation controllers that
    /// step ahead); 1, the default, keeps everything on the game's thread. Results are the same whatever the count.
    /// </summary>
    public int WorkerThreads { get; set; } = 1;

    private static int StepIndex(Component.Hooks hook) => System.Numerics.BitOperations.TrailingZeroCount((uint)hook);

    // the list of a component's step: its game-step frame step may be one taken ahead
    private StepList ListOf(Component c, int step, bool drawn) => step == 0 && !drawn && c.Ahead ? aheadList : stepLists[ListIndex(step, drawn)];

    // frame (0) and late (2) steps have a list per pace; physics and the immediate pass one for all
    private static int ListIndex(int step, bool drawn) => drawn && step is 0 or 2 ? 4 + step / 2 : step;

    // A component that is active and started joins the lists of the steps its type fills in.
    internal void JoinSteps(Component c, bool joinWalk = false)
    {
        if (c.Listed) return;
        c.Listed = true;
        var drawn = c.EveryDrawnFrame;
        var mask = (uint)c.HookMask;
        for (var i = 0; mask != 0; i++, mask >>= 1)
            if ((mask & 1) != 0) ListOf(c, i, drawn).Add(c, joinWalk);
    }

    internal void LeaveSteps(Component c)
    {
        if (!c.Listed) return;
        c.Listed = false;
        var drawn = c.EveryDrawnFrame;
        var mask = (uint)c.ListedIn;
        for (var i = 0; mask != 0; i++, mask >>= 1)
            if ((mask & 1) != 0) ListOf(c, i, drawn).Left(c);
    }

    // A hidden copy's component (a pool's spare) joins the step lists when first shown: they keep room for it
    // from now, so the fight that shows it grows no list.
    internal void ReserveSteps(Component c)
    {
        var drawn = c.EveryDrawnFrame;
        var mask = (uint)c.HookMask;
        for (var i = 0; mask != 0; i++, mask >>= 1)
            if ((mask & 1) != 0) ListOf(c, i, drawn).Reserve(c);
    }

    internal void UnreserveSteps(Component c)
    {
        var drawn = c.EveryDrawnFrame;
        var mask = (uint)c.ReservedIn;
        for (var i = 0; mask != 0; i++, mask >>= 1)
            if ((mask & 1) != 0) ListOf(c, i, drawn).Unreserve(c);
    }

    /// <summary>How many components take part in a step now (for tests and benchmarks).</summary>
    internal int StepListCount(Component.Hooks hook, bool drawn = false) => stepLists[ListIndex(StepIndex(hook), drawn)].Count;

    /// <summary>How many components take their frame step ahead of the others (for tests and benchmarks).</summary>
    internal int AheadCount => aheadList.Count;

    internal void Run(Component c, Action<Component> step)
    {
        var previous = current;
        current = this;
        try { step(c); }
        catch (Exception e) { ReportError(e); }
        finally { current = previous; }
    }

    internal void RunTriggerContact(Component c, SceneObject other)
    {
        var previous = current;
        current = this;
        try { c.OnTriggerContact(other); }
        catch (Exception e) { ReportError(e); }
        finally { current = previous; }
    }

    // a failing service or handler is reported and the frame goes on; static callbacks keep the steady frame free of allocation
    private void Guard<T>(T state, Action<GameInstance, T> call)
    {
        try { call(this, state); }
        catch (Exception e) { ReportError(e); }
    }

    internal void ReportError(Exception e)
    {
        Errors.Add(e);
        Log.Write("Exception: " + e);
    }
}

/// <summary>An engine service that takes part in the frame (physics world, navigation, network, renderer).</summary>
public interface IFrameService
{
    /// <summary>Order among services within each stage (lower runs first).</summary>
    int Order => 0;

    /// <summary>
    /// True for a service whose <see cref="FrameStep"/> belongs to the game (navigation, pooled copies): it runs in
    /// every game step. Otherwise it runs once per drawn frame (interface, advertisements).
    /// </summary>
    bool StepsWithGame => false;

    /// <summary>One fixed physics step of the world, after the components' physics steps.</summary>
    void PhysicsStep(GameInstance game, float stepSeconds) { }

    /// <summary>After the components' frame steps: of each game step, or of the drawn frame (see <see cref="StepsWithGame"/>).</summary>
    void FrameStep(GameInstance game) { }

    /// <summary>The networking layer's update: received messages are dispatched here.</summary>
    void NetworkUpdate(GameInstance game) { }

    /// <summary>Drawing of the frame (window host only).</summary>
    void Render(GameInstance game) { }

    /// <summary>Called before a new scene is built, after the old scene's objects were removed.</summary>
    void OnSceneChanging(GameInstance game) { }
}
