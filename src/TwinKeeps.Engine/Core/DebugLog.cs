namespace TwinKeeps.Engine;

/// <summary>
/// The engine's debug log: lines kept in memory (for tests) and optionally echoed. With the environment
/// variable <see cref="FileVariable"/> naming a file, every line is also appended there with the wall-clock
/// time in milliseconds since 1970 in front (scripts that time the game against their own clicks read it).
/// </summary>
public sealed class DebugLog
{
    /// <summary>The environment variable naming the file the log is copied to.</summary>
    public const string FileVariable = "TWINKEEPS_LOG";

    private static readonly object FileLock = new();
    private static StreamWriter? file;
    private static bool fileOpened;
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
        ToFile(line);
    }

    /// <summary>True when the log is copied to a file (<see cref="FileVariable"/>).</summary>
    public static bool HasFile
    {
        get
        {
            lock (FileLock)
            {
                Open();
                return file is not null;
            }
        }
    }

    /// <summary>Writes a timing line to the log's file only (nothing when there is none): how long loads and builds take.</summary>
    public void Timing(string line) => ToFile(line);

    private static void Open()
    {
        if (fileOpened) return;
        fileOpened = true;
        if (Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } path)
            try { file = new StreamWriter(path, append: true) { AutoFlush = true }; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"{FileVariable}: {e.Message}"); }
    }

    private static void ToFile(string line)
    {
        lock (FileLock)
        {
            Open();
            file?.WriteLine(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
    }

    /// <summary>True when some kept line equals the text.</summary>
    public bool Contains(string line) => lines.Contains(line);

    /// <summary>Number of kept lines equal to the text.</summary>
    public int Count(string line) => lines.Count(l => l == line);

    /// <summary>Forgets the kept lines.</summary>
    public void Clear() => lines.Clear();
}
