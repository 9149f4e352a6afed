namespace TwinKeeps.Engine;

/// <summary>
/// The loads an advertisement service has in flight: each one is decided (filled or not) from the
/// seeded draw when it is requested and reports after the configured load time of real seconds.
/// </summary>
internal sealed class AdLoadQueue
{
    private readonly SimulatedAdSettings settings;
    private readonly Random fills;
    private readonly List<Ticket> pending = new();

    public AdLoadQueue(SimulatedAdSettings settings, int seed)
    {
        this.settings = settings;
        fills = new Random(seed);
    }

    /// <summary>One load in flight.</summary>
    internal sealed class Ticket(bool filled, float seconds, Action<bool> done)
    {
        public readonly bool Filled = filled;
        public float Remaining = seconds;
        public readonly Action<bool> Done = done;
        public bool Cancelled;
    }

    /// <summary>Loads not yet reported.</summary>
    public int Count => pending.Count;

    /// <summary>Starts a load; <paramref name="done"/> receives whether it was filled.</summary>
    public Ticket Request(Action<bool> done)
    {
        var filled = fills.NextDouble() < settings.FillRate;
        var t = new Ticket(filled, Math.Max(0f, settings.LoadSeconds), done);
        pending.Add(t);
        return t;
    }

    /// <summary>Counts real time down and reports the loads whose time is up, in request order.</summary>
    public void Advance(float realSeconds)
    {
        if (pending.Count == 0) return;
        var due = new List<Ticket>();
        foreach (var t in pending)
        {
            t.Remaining -= realSeconds;
            if (t.Remaining <= 1e-6f) due.Add(t);
        }
        foreach (var t in due)
        {
            pending.Remove(t);
            if (!t.Cancelled) t.Done(t.Filled);
        }
    }
}
