using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace TwinKeeps.Commands;

/// <summary>Options every command understands (they are recursive: given before or after a subcommand).</summary>
internal static class CommonOptions
{
    /// <summary>--profile DIR: where the preference store lives.</summary>
    public static readonly Option<string?> Profile = new("--profile")
    {
        Description = "Folder of the player profile (default: $XDG_DATA_HOME/twinkeeps or ~/.local/share/twinkeeps)",
        HelpName = "DIR",
        Recursive = true,
        CustomParser = r =>
        {
            var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
            if (string.IsNullOrWhiteSpace(text) || text.IndexOfAny(Path.GetInvalidPathChars()) >= 0)
            {
                r.AddError("--profile needs a folder path.");
                return null;
            }
            return text;
        },
    };

    /// <summary>--threads N: worker threads for the battle's per-unit work (the battle plays the same on any count).</summary>
    public static readonly Option<int?> Threads = new("--threads")
    {
        CustomParser = WholeNumber(1),
        Description = "Worker threads for the battle's per-unit work (default: one fewer than the cores, at most 8; the same seed plays the same battle on any count)",
        HelpName = "N",
        Recursive = true,
    };

    /// <summary>--seed N: seeds the random source.</summary>
    public static readonly Option<int?> Seed = new("--seed")
    {
        CustomParser = WholeNumber(),
        Description = "Seed of the random source (default: a new seed each run of the game, 1 for simulate)",
        HelpName = "N",
        Recursive = true,
    };

    /// <summary>A parser of whole numbers (at least <paramref name="min"/>) with a readable error.</summary>
    public static Func<ArgumentResult, int?> WholeNumber(int min = int.MinValue) => r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            r.AddError($"{OptionName(r)} expects a whole number, not '{text}'.");
        else if (n < min)
            r.AddError($"{OptionName(r)} must be {min} or more, not {n}.");
        else
            return n;
        return null;
    };

    /// <summary>A parser of numbers (at least <paramref name="min"/>) with a readable error.</summary>
    public static Func<ArgumentResult, float?> Number(float min = float.MinValue) => r =>
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) || !float.IsFinite(n))
            r.AddError($"{OptionName(r)} expects a number, not '{text}'.");
        else if (n < min)
            r.AddError($"{OptionName(r)} must be {min.ToString(CultureInfo.InvariantCulture)} or more, not {text}.");
        else
            return n;
        return null;
    };

    private static string OptionName(ArgumentResult r) => (r.Parent as OptionResult)?.Option.Name ?? "the option";
}
