using System.Globalization;
using System.Runtime.CompilerServices;

namespace TwinKeeps.Engine;

/// <summary>
/// Reads a setting from the profile only when it is usable: a finite number inside the range its
/// control offers. Anything else (a NaN camera speed, a volume of 1e30 written by hand) gives the
/// default, and the log says so once per key and profile.
/// </summary>
public static class StoredSetting
{
    private static readonly ConditionalWeakTable<IPreferenceStore, HashSet<string>> told = new();

    /// <summary>The float under <paramref name="key"/> when finite and within [min, max]; else <paramref name="fallback"/>.</summary>
    public static float Float(IPreferenceStore store, string key, float fallback, float min, float max, Action<string>? log = null)
    {
        if (!store.HasKey(key)) return fallback;
        var v = store.GetFloat(key, fallback);
        if (float.IsFinite(v) && v >= min && v <= max) return v;
        Tell(store, key, v.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture), log);
        return fallback;
    }

    /// <summary>The integer under <paramref name="key"/> when within [min, max]; else <paramref name="fallback"/>.</summary>
    public static int Int(IPreferenceStore store, string key, int fallback, int min, int max, Action<string>? log = null)
    {
        if (!store.HasKey(key)) return fallback;
        var v = store.GetInt(key, fallback);
        if (v >= min && v <= max) return v;
        Tell(store, key, v.ToString(CultureInfo.InvariantCulture), min.ToString(CultureInfo.InvariantCulture),
            max.ToString(CultureInfo.InvariantCulture), fallback.ToString(CultureInfo.InvariantCulture), log);
        return fallback;
    }

    private static void Tell(IPreferenceStore store, string key, string value, string min, string max, string fallback, Action<string>? log)
    {
        var keys = told.GetOrCreateValue(store);
        lock (keys)
            if (!keys.Add(key)) return;
        (log ?? (line => Console.Error.WriteLine(line)))(
            $"The stored setting \"{key}\" is {value}, outside {min} to {max}; the default {fallback} is used.");
    }
}
