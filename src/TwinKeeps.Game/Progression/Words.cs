namespace TwinKeeps.Game.Progression;

/// <summary>Counted nouns in the missions' English: "1 Battle", "20 Battles", "20 Swordsmen", "5 Militia".</summary>
public static class Words
{
    // names that stay the same for one and for many
    private static readonly HashSet<string> Unchanged = new(StringComparer.OrdinalIgnoreCase) { "Militia", "Cavalry", "Infantry" };

    /// <summary>The plural of a unit or thing name (the last word takes it: "Shield Bearers").</summary>
    public static string Plural(string noun)
    {
        if (noun.Length == 0 || Unchanged.Contains(noun)) return noun;
        if (noun.EndsWith("man", StringComparison.Ordinal)) return noun[..^3] + "men";
        if (noun.EndsWith("Man", StringComparison.Ordinal)) return noun[..^3] + "Men";
        if (noun.EndsWith('s') || noun.EndsWith('x') || noun.EndsWith("ch", StringComparison.Ordinal) || noun.EndsWith("sh", StringComparison.Ordinal))
            return noun + "es";
        if (noun.Length > 1 && noun.EndsWith('y') && !"aeiou".Contains(char.ToLowerInvariant(noun[^2]))) return noun[..^1] + "ies";
        return noun + "s";
    }

    /// <summary>A number and its noun, singular for exactly one: "1 Battle", "3 Battles".</summary>
    public static string Count(int n, string noun) => n + " " + (n == 1 ? noun : Plural(noun));
}
