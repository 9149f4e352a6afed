namespace TwinKeeps.Engine;

/// <summary>The engine's debug log: lines kept in memory (for tests) and optionally echoed.</summary>
public sealed class DebugLog
{
    private readonly List<string> lines = new();

    /// <summary>Lines kept at the most; older lines are dropped.</summary>
    public int Capacity { get; set; } = 10_000;

    /// <summary>Where lines are echoed (for example the console), or null.</summary>
    public Action<string>? Echo { get; set; }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Lines => lines;

    /// <summary>Writes a line.</summary>
    public void Write(string line)
    {
        if (lines.Count >= Capacity) lines.RemoveRange(0, Capacity / 10 + 1);
        lines.Add(line);
        Echo?.Invoke(line);
    }

    /// <summary>True when some kept line equals the text.</summary>
    public bool Contains(string line) => lines.Contains(line);

    /// <summary>Number of kept lines equal to the text.</summary>
    public int Count(string line) => lines.Count(l => l == line);

    /// <summary>Forgets the kept lines.</summary>
    public void Clear() => lines.Clear();
}
