namespace TwinKeeps.Engine;

/// <summary>
/// The components that take part in one per-frame step (frame, physics, late, immediate pass): active,
/// started, and of a type that fills the step in, in scene order (the object's creation order, then the
/// order the object's components were added). Kept up to date as components start, are shown, hidden,
/// rest and are removed, so a frame walks only components that have something to do. A component leaving
/// is only marked and dropped the next time the list is walked (or once many have left): the list keeps
/// those that left, so dropping them looks at them alone, not at every component of the list.
/// </summary>
internal sealed class StepList(Component.Hooks hook)
{
    private Component[] items = new Component[64];
    private int count;
    private int dropped;
    // components of hidden copies (a pool's spares) that will join when first shown: the list keeps room for them
    private int expected;
    // the components that left since the list was last tidied (some may have come back since)
    private readonly List<Component> leavers = new();
    private readonly List<int> gone = new();
    // the walk under way (the outermost one): its copy of the list, its length, and the place being stepped
    private Component[] walk = new Component[64];
    private int walkCount;
    private int walkAt = -1;
    private bool walking;

    public Component.Hooks Hook { get; } = hook;

    /// <summary>Live entries (and, until the next walk, some that left).</summary>
    public int Count => count;

    /// <summary>
    /// Lists a component. One that wakes from a rest (<paramref name="joinWalk"/>) while the list is walked,
    /// and whose place comes after the component being stepped, is stepped in this walk too: it takes the
    /// step it would have taken had it never rested.
    /// </summary>
    public void Add(Component c, bool joinWalk = false)
    {
        if ((c.ListedIn & Hook) != 0)
        {
            dropped--; // marked as left, still in place: alive again
            if (joinWalk) JoinWalk(c);
            return;
        }
        c.ListedIn |= Hook;
        if ((c.ReservedIn & Hook) != 0)
        {
            c.ReservedIn &= ~Hook;
            expected--;
        }
        // room for this one and for those still to come from hidden copies
        if (count + expected >= items.Length) Grow(count + expected + 1);
        // nearly always the newest component of the scene: it goes at the end
        if (count == 0 || Before(items[count - 1], c)) items[count++] = c;
        else
        {
            var at = Place(items, 0, count, c);
            Array.Copy(items, at, items, at + 1, count - at);
            items[at] = c;
            count++;
        }
        if (joinWalk) JoinWalk(c);
    }

    /// <summary>Keeps room for a component that is still hidden and will join when shown (it holds its place until it joins or is removed).</summary>
    public void Reserve(Component c)
    {
        if ((c.ReservedIn & Hook) != 0 || (c.ListedIn & Hook) != 0) return;
        c.ReservedIn |= Hook;
        expected++;
        var need = count + expected;
        if (items.Length < need) Grow(need);
    }

    // A longer array; the lists of leavers get room for as many as may leave before the list is tidied
    // (half of it), so a step in which many fall grows nothing.
    private void Grow(int need)
    {
        Array.Resize(ref items, Math.Max(need, items.Length * 2));
        leavers.EnsureCapacity(items.Length / 2 + 258);
        gone.EnsureCapacity(items.Length / 2 + 258);
    }

    /// <summary>A component that kept room is removed without having joined.</summary>
    public void Unreserve(Component c)
    {
        if ((c.ReservedIn & Hook) == 0) return;
        c.ReservedIn &= ~Hook;
        expected--;
    }

    public void Left(Component c)
    {
        dropped++;
        leavers.Add(c);
        if (dropped > 256 && dropped > count / 2) Compact();
    }

    // Drops the components that left and did not come back, found by their place in the scene order.
    private void DropLeavers()
    {
        gone.Clear();
        foreach (var c in leavers)
        {
            if (c.Listed || (c.ListedIn & Hook) == 0) continue; // back again, or already dropped
            c.ListedIn &= ~Hook;
            var at = Place(items, 0, count, c);
            if (at < count && ReferenceEquals(items[at], c)) gone.Add(at);
        }
        leavers.Clear();
        dropped = 0;
        if (gone.Count == 0) return;
        gone.Sort();
        // move the stretches between the dropped places down, whole
        var kept = gone[0];
        for (var g = 0; g < gone.Count; g++)
        {
            var from = gone[g] + 1;
            var to = g + 1 < gone.Count ? gone[g + 1] : count;
            var n = to - from;
            if (n > 0) Array.Copy(items, from, items, kept, n);
            kept += n;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
    }

    private static bool Before(Component a, Component b)
    {
        var sa = a.Object.Serial;
        var sb = b.Object.Serial;
        return sa < sb || (sa == sb && a.OrderOnObject < b.OrderOnObject);
    }

    // the first place in [lo, hi) of a list in scene order whose component does not come before c
    private static int Place(Component[] list, int lo, int hi, Component c)
    {
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Before(list[mid], c)) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    private void JoinWalk(Component c)
    {
        if (!walking || walkAt < 0 || !Before(walk[walkAt], c)) return; // its turn in this walk has passed
        var at = Place(walk, walkAt + 1, walkCount, c);
        if (at < walkCount && ReferenceEquals(walk[at], c)) return; // still in this walk
        if (walkCount == walk.Length) Array.Resize(ref walk, walkCount * 2);
        Array.Copy(walk, at, walk, at + 1, walkCount - at);
        walk[at] = c;
        walkCount++;
    }

    private void Compact()
    {
        var kept = 0;
        for (var i = 0; i < count; i++)
        {
            var c = items[i];
            if (c.Listed) items[kept++] = c;
            else c.ListedIn &= ~Hook;
        }
        Array.Clear(items, kept, count - kept);
        count = kept;
        dropped = 0;
        leavers.Clear();
    }

    /// <summary>
    /// Calls the step on every listed component, in order. The list as it stands when the walk begins is
    /// walked; a component that stops, rests or leaves on the way is passed over when its turn comes.
    /// </summary>
    public void Run(GameInstance game)
    {
        var n = count;
        if (n == 0) return;
        if (walking)
        {
            // a nested walk of the same step (a step that steps the frame again) gets a copy of its own
            var own = new Component[n];
            Array.Copy(items, own, n);
            Walk(game, own, n);
            return;
        }
        if (dropped > 0)
        {
            DropLeavers();
            n = count;
            if (n == 0) return;
        }
        // the walk's copy is as long as the list can grow (so components kept room for cost nothing when they come)
        if (walk.Length < items.Length) walk = new Component[items.Length];
        Array.Copy(items, walk, n);
        walking = true;
        walkCount = n;
        try
        {
            switch (Hook)
            {
                case Component.Hooks.Frame: WalkOwn<FrameStep>(game); break;
                case Component.Hooks.PhysicsStep: WalkOwn<PhysicsStep>(game); break;
                case Component.Hooks.LateFrame: WalkOwn<LateStep>(game); break;
                default: WalkOwn<ImmediateStep>(game); break;
            }
        }
        finally
        {
            Array.Clear(walk, 0, walkCount);
            walking = false;
            walkAt = -1;
            walkCount = 0;
        }
    }

    // The outermost walk: components waking on the way may join it, so the list is read afresh each turn.
    // Compiled optimised from the first call: it is the loop every game step runs, from a battle's first steps.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void WalkOwn<TStep>(GameInstance game) where TStep : struct, IStep
    {
        var made = GameInstance.MadeCurrentCount;
        for (var i = 0; i < walkCount; i++)
        {
            var c = walk[i];
            if (!c.Listed) continue;
            walkAt = i;
            try { default(TStep).Call(c); }
            catch (Exception e) { game.ReportError(e); }
            // a step that made another game current (a test stepping a second game) hands back here
            if (GameInstance.MadeCurrentCount != made) made = HandBack(game);
        }
    }

    // after a step made some game current somewhere: this thread's game is the walked one again
    private static int HandBack(GameInstance game)
    {
        if (!ReferenceEquals(GameInstance.Current, game)) game.MakeCurrent();
        return GameInstance.MadeCurrentCount;
    }

    private void Walk(GameInstance game, Component[] list, int n)
    {
        for (var i = 0; i < n; i++)
        {
            var c = list[i];
            if (!c.Listed) continue;
            try
            {
                switch (Hook)
                {
                    case Component.Hooks.Frame: c.OnFrame(); break;
                    case Component.Hooks.PhysicsStep: c.OnPhysicsStep(); break;
                    case Component.Hooks.LateFrame: c.OnLateFrame(); break;
                    default: c.OnImmediatePass(); break;
                }
            }
            catch (Exception e) { game.ReportError(e); }
            if (!ReferenceEquals(GameInstance.Current, game)) game.MakeCurrent();
        }
    }

    // ---- the frame steps taken ahead, side by side ----

    private WorkerChunks? workers;
    private Action<int>? aheadChunk;
    private int aheadChunks;
    // per chunk, the places of the components with something to do after the side-by-side part
    private List<int>[] followUps = [];

    /// <summary>
    /// Takes the frame step of every listed component ahead of the frame steps, side by side on up to
    /// <paramref name="threads"/> threads: each component's own part (<see cref="Component.StepAhead"/>) touches
    /// only itself, and whatever reaches further (<see cref="Component.AfterStepAhead"/>, errors) is done after
    /// all of them, in scene order. The same on any thread count, one included.
    /// </summary>
    public void RunAhead(GameInstance game, int threads)
    {
        if (count == 0 || walking) return;
        if (dropped > 0)
        {
            DropLeavers();
            if (count == 0) return;
        }
        var n = count;
        if (walk.Length < items.Length) walk = new Component[items.Length];
        Array.Copy(items, walk, n);
        walking = true;
        walkCount = n;
        try
        {
            // chunks of a few hundred: fewer when the list is short, at most a few per thread
            var chunks = threads <= 1 ? 1 : Math.Clamp(n / 256, 1, threads * 4);
            if (followUps.Length < chunks)
            {
                var more = new List<int>[chunks];
                for (var k = 0; k < more.Length; k++) more[k] = k < followUps.Length ? followUps[k] : new List<int>();
                followUps = more;
            }
            aheadChunks = chunks;
            workers ??= new WorkerChunks();
            aheadChunk ??= AheadChunk;
            if (chunks == 1) AheadChunk(0);
            else workers.Run(chunks, threads, aheadChunk);
            for (var k = 0; k < chunks; k++)
            {
                var list = followUps[k];
                for (var j = 0; j < list.Count; j++)
                {
                    var c = walk[list[j]];
                    if (c.AheadError is { } e)
                    {
                        c.AheadError = null;
                        game.ReportError(e);
                        continue;
                    }
                    if (!c.Listed) continue;
                    try { c.AfterStepAhead(); }
                    catch (Exception x) { game.ReportError(x); }
                    if (!ReferenceEquals(GameInstance.Current, game)) game.MakeCurrent();
                }
                list.Clear();
            }
        }
        finally
        {
            Array.Clear(walk, 0, walkCount);
            walking = false;
            walkAt = -1;
            walkCount = 0;
        }
    }

    private void AheadChunk(int k)
    {
        int from = (int)((long)k * walkCount / aheadChunks), to = (int)((long)(k + 1) * walkCount / aheadChunks);
        var marks = followUps[k];
        for (var i = from; i < to; i++)
        {
            var c = walk[i];
            if (!c.Listed) continue;
            try
            {
                if (c.StepAhead()) marks.Add(i);
            }
            catch (Exception e)
            {
                c.AheadError = e;
                marks.Add(i);
            }
        }
    }

    // one step of a component, chosen per walk rather than per component
    private interface IStep
    {
        void Call(Component c);
    }

    private readonly struct FrameStep : IStep
    {
        public void Call(Component c) => c.OnFrame();
    }

    private readonly struct PhysicsStep : IStep
    {
        public void Call(Component c) => c.OnPhysicsStep();
    }

    private readonly struct LateStep : IStep
    {
        public void Call(Component c) => c.OnLateFrame();
    }

    private readonly struct ImmediateStep : IStep
    {
        public void Call(Component c) => c.OnImmediatePass();
    }
}
