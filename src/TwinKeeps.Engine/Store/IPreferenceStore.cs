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

    /// <summary>How many times <see cref="Save"/> was called.</summary>
    public int SaveCount { get; private set; }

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
    public void SetInt(string key, int value) => Values[key] = PreferenceValue.Of(value);

    /// <inheritdoc />
    public void SetFloat(string key, float value) => Values[key] = PreferenceValue.Of(value);

    /// <inheritdoc />
    public void SetString(string key, string value) => Values[key] = PreferenceValue.Of(value ?? "");

    /// <inheritdoc />
    public bool HasKey(string key) => Values.ContainsKey(key);

    /// <inheritdoc />
    public void DeleteKey(string key) => Values.Remove(key);

    /// <inheritdoc />
    public void DeleteAll() => Values.Clear();

    /// <inheritdoc />
    public virtual void Save() => SaveCount++;
}
