namespace TwinKeeps.Engine;

/// <summary>
/// The components that take part in one per-frame step (frame, physics, late, immediate pass): active,
/// started, and of a type that fills the step in, in scene order (the object's creation order, then the
/// order the object's components were added). Kept up to date as components start, are shown, hidden
/// and removed, so a frame walks only components that have something to do. A component leaving is only
/// marked and dropped the next time the list is walked (or once many have left).
/// </summary>
internal sealed class StepList(Component.Hooks hook)
{
    private Component[] items = new Component[64];
    private int count;
    private int dropped;
    private Component[] walk = new Component[64];
    private bool walking;

    public Component.Hooks Hook { get; } = hook;

    /// <summary>Live entries (and, until the next walk, some that left).</summary>
    public int Count => count;

    public void Add(Component c)
    {
        if ((c.ListedIn & Hook) != 0)
        {
            dropped--; // marked as left, still in place: alive again
            return;
        }
        c.ListedIn |= Hook;
        if (count == items.Length) Array.Resize(ref items, count * 2);
        // nearly always the newest component of the scene: it goes at the end
        if (count == 0 || Before(items[count - 1], c))
        {
            items[count++] = c;
            return;
        }
        int lo = 0, hi = count;
        while (lo < hi)
        {
            var mid = (lo + hi) >> 1;
            if (Before(items[mid], c)) lo = mid + 1; else hi = mid;
        }
        Array.Copy(items, lo, items, lo + 1, count - lo);
        items[lo] = c;
        count++;
    }

    public void Left()
    {
        dropped++;
        if (dropped > 256 && dropped > count / 2) Compact();
    }

    private static bool Before(Component a, Component b)
    {
        var sa = a.Object.Serial;
        var sb = b.Object.Serial;
        return sa < sb || (sa == sb && a.OrderOnObject < b.OrderOnObject);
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
    }

    /// <summary>
    /// Calls the step on every listed component, in order. The list as it stands when the walk begins is
    /// walked; a component that stops or leaves on the way is passed over when its turn comes.
    /// </summary>
    public void Run(GameInstance game)
    {
        var n = count;
        if (n == 0) return;
        // a nested walk of the same step (a step that steps the frame again) gets a copy of its own
        var buffer = walking ? new Component[n] : walk;
        if (buffer.Length < n) walk = buffer = new Component[Math.Max(n, buffer.Length * 2)];
        if (dropped == 0) Array.Copy(items, buffer, n);
        else
        {
            // drop the components that left while copying the rest
            var kept = 0;
            for (var i = 0; i < n; i++)
            {
                var c = items[i];
                if (c.Listed) buffer[kept] = items[kept++] = c;
                else c.ListedIn &= ~Hook;
            }
            Array.Clear(items, kept, n - kept);
            count = n = kept;
            dropped = 0;
        }
        var outer = walking;
        walking = true;
        try
        {
            for (var i = 0; i < n; i++)
            {
                var c = buffer[i];
                if (!c.IsActive || !c.Started) continue;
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
                // a step that made another game current (a test stepping a second game) hands back here
                if (!ReferenceEquals(GameInstance.Current, game)) game.MakeCurrent();
            }
        }
        finally
        {
            walking = outer;
            if (!outer) Array.Clear(buffer, 0, n);
        }
    }
}
