using System.Globalization;

namespace TwinKeeps.Engine;

/// <summary>
/// Sizes the profile keeps to: a value or key over its limit is refused when it is written (the old
/// value stays), so one runaway text can never make every later save slow or the file too large to load.
/// </summary>
public static class PreferenceLimits
{
    /// <summary>Longest key, in characters.</summary>
    public const int MaxKeyLength = 256;

    /// <summary>Longest stored text, in characters.</summary>
    public const int MaxStringLength = 64 * 1024;

    /// <summary>Largest profile file that is read, in bytes.</summary>
    public const long MaxFileBytes = 16L * 1024 * 1024;

    /// <summary>Null when the write may be stored, else the line that says why it is refused.</summary>
    public static string? Refuse(string key, PreferenceValue value)
    {
        if (key.Length > MaxKeyLength)
            return $"The profile refused a value: its key is {key.Length.ToString(CultureInfo.InvariantCulture)} characters long, more than {MaxKeyLength}.";
        if (value.Kind == PreferenceKind.String && value.String!.Length > MaxStringLength)
            return $"The profile refused the text for \"{key}\": {value.String.Length.ToString(CultureInfo.InvariantCulture)} characters, more than {MaxStringLength.ToString(CultureInfo.InvariantCulture)}; the old value stays.";
        return null;
    }
}
