namespace TwinKeeps.Engine;

/// <summary>
/// The preference store: a map from case-sensitive keys to 32-bit integers, 32-bit floats or strings.
/// Reads pass their own default; a key stored as another kind reads as the caller's default.
/// Writes are seen at once by later reads; <see cref="Save"/> makes them durable.
/// </summary>
public interface IPreferenceStore
{
    /// <summary>The integer under the key, or <paramref name="defaultValue"/>.</summary>
    int GetInt(string key, int defaultValue = 0);

    /// <summary>The float under the key, or <paramref name="defaultValue"/>.</summary>
    float GetFloat(string key, float defaultValue = 0f);

    /// <summary>The string under the key, or <paramref name="defaultValue"/> (empty by default).</summary>
    string GetString(string key, string defaultValue = "");

    /// <summary>Stores an integer under the key.</summary>
    void SetInt(string key, int value);

    /// <summary>Stores a float under the key.</summary>
    void SetFloat(string key, float value);

    /// <summary>Stores a string under the key.</summary>
    void SetString(string key, string value);

    /// <summary>True when some value is stored under the key.</summary>
    bool HasKey(string key);

    /// <summary>Removes one key.</summary>
    void DeleteKey(string key);

    /// <summary>Removes every key.</summary>
    void DeleteAll();

    /// <summary>Makes every write so far durable.</summary>
    void Save();

    /// <summary>
    /// Opens a batch: the writes of one event (a victory's counters, coins and card) that must reach
    /// the disk together. Until the batch is committed no save writes the file, so a crash leaves all
    /// of the event or none of it; a save asked for meanwhile waits for the commit. Commit saves once.
    /// Batches nest: the outermost commit saves. Disposing a batch that was not committed commits it.
    /// </summary>
    PreferenceBatch BeginBatch() => new(this, null);
}

/// <summary>An open batch of writes (see <see cref="IPreferenceStore.BeginBatch"/>).</summary>
public sealed class PreferenceBatch : IDisposable
{
    private readonly IPreferenceStore store;
    private readonly Action? end;
    private bool done;

    /// <summary>A batch of <paramref name="store"/>; <paramref name="end"/> closes it in the store (null: nothing to close).</summary>
    public PreferenceBatch(IPreferenceStore store, Action? end)
    {
        this.store = store;
        this.end = end;
    }

    /// <summary>True once committed.</summary>
    public bool Committed => done;

    /// <summary>Closes the batch and saves the store once (with nesting, the outermost commit writes).</summary>
    public void Commit()
    {
        if (done) return;
        done = true;
        end?.Invoke();
        store.Save();
    }

    /// <summary>Commits, when not done yet.</summary>
    public void Dispose() => Commit();
}

/// <summary>A stored value: exactly one of the three kinds.</summary>
public readonly record struct PreferenceValue
{
    /// <summary>Which kind is held.</summary>
    public PreferenceKind Kind { get; init; }
    /// <summary>The integer, when <see cref="Kind"/> is Int.</summary>
    public int Int { get; init; }
    /// <summary>The float, when <see cref="Kind"/> is Float.</summary>
    public float Float { get; init; }
    /// <summary>The string, when <see cref="Kind"/> is String.</summary>
    public string? String { get; init; }

    /// <summary>An integer value.</summary>
    public static PreferenceValue Of(int v) => new() { Kind = PreferenceKind.Int, Int = v };
    /// <summary>A float value.</summary>
    public static PreferenceValue Of(float v) => new() { Kind = PreferenceKind.Float, Float = v };
    /// <summary>A string value.</summary>
    public static PreferenceValue Of(string v) => new() { Kind = PreferenceKind.String, String = v };
}

/// <summary>The three kinds of stored values.</summary>
public enum PreferenceKind
{
    /// <summary>32-bit signed integer.</summary>
    Int,
    /// <summary>32-bit float.</summary>
    Float,
    /// <summary>String.</summary>
    String,
}

/// <summary>A preference store held in memory only (tests, throwaway profiles). Save counts calls.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    /// <summary>The values, by key.</summary>
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    private int batchDepth;

    /// <summary>How many times the store was saved (a save asked for inside a batch counts at its commit).</summary>
    public int SaveCount { get; private set; }

    /// <summary>True while a batch is open.</summary>
    public bool InBatch => batchDepth > 0;

    /// <summary>Every key and value (a snapshot).</summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot() => new Dictionary<string, PreferenceValue>(Values);

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Int ? v.Int : defaultValue;

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.Float ? v.Float : defaultValue;

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PreferenceKind.String ? v.String! : defaultValue;

    /// <inheritdoc />
    public void SetInt(string key, int value) => Put(key, PreferenceValue.Of(value));

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Put(key, PreferenceValue.Of(value));

    /// <inheritdoc />
    public void SetString(string key, string value) => Put(key, PreferenceValue.Of(value ?? ""));

    /// <summary>Where a refused write is reported (default: stderr).</summary>
    public Action<string> Report { get; set; } = line => Console.Error.WriteLine(line);

    private readonly HashSet<string> refusedKeys = new(StringComparer.Ordinal);

    private void Put(string key, PreferenceValue value)
    {
        if (PreferenceLimits.Refuse(key, value) is { } problem)
        {
            if (refusedKeys.Add(key)) Report(problem);
            return;
        }
        Values[key] = value;
    }

    /// <inheritdoc />
    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key) => Values.Remove(key);

    /// <inheritdoc />
    public void DeleteAll() => Values.Clear();

    /// <inheritdoc />
    public virtual void Save()
    {
        if (batchDepth > 0) return; // the commit saves
        SaveCount++;
    }

    /// <inheritdoc />
    public PreferenceBatch BeginBatch()
    {
        batchDepth++;
        return new PreferenceBatch(this, () => batchDepth--);
    }
}
