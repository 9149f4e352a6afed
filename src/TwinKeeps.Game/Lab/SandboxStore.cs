using TwinKeeps.Engine;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The profile as a sandbox battle sees it: everything reads through to the player's profile (settings,
/// cards, sound), everything written stays in this overlay and is dropped with it, and nothing is ever
/// saved. A sandbox battle thus pays no coins, experience, stars or cards and counts nothing.
/// </summary>
public sealed class SandboxStore : IPreferenceStore
{
    private readonly Dictionary<string, object> written = new(StringComparer.Ordinal);
    private readonly HashSet<string> deleted = new(StringComparer.Ordinal);
    private bool allDeleted;

    /// <summary>An overlay over a profile.</summary>
    public SandboxStore(IPreferenceStore profile) => Profile = profile;

    /// <summary>The player's profile underneath, never written.</summary>
    public IPreferenceStore Profile { get; }

    private bool Hidden(string key) => allDeleted || deleted.Contains(key);

    /// <inheritdoc />
    public int GetInt(string key, int defaultValue = 0) =>
        written.TryGetValue(key, out var v) ? v is int i ? i : defaultValue : Hidden(key) ? defaultValue : Profile.GetInt(key, defaultValue);

    /// <inheritdoc />
    public float GetFloat(string key, float defaultValue = 0f) =>
        written.TryGetValue(key, out var v) ? v is float f ? f : defaultValue : Hidden(key) ? defaultValue : Profile.GetFloat(key, defaultValue);

    /// <inheritdoc />
    public string GetString(string key, string defaultValue = "") =>
        written.TryGetValue(key, out var v) ? v as string ?? defaultValue : Hidden(key) ? defaultValue : Profile.GetString(key, defaultValue);

    /// <inheritdoc />
    public void SetInt(string key, int value) => written[key] = value;

    /// <inheritdoc />
    public void SetFloat(string key, float value) => written[key] = value;

    /// <inheritdoc />
    public void SetString(string key, string value) => written[key] = value;

    /// <inheritdoc />
    public bool HasKey(string key) => written.ContainsKey(key) || (!Hidden(key) && Profile.HasKey(key));

    /// <inheritdoc />
    public void DeleteKey(string key)
    {
        written.Remove(key);
        deleted.Add(key);
    }

    /// <inheritdoc />
    public void DeleteAll()
    {
        written.Clear();
        allDeleted = true;
    }

    /// <inheritdoc />
    public void Save() { }
}
