using System.Text.Json;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// The publisher's other games shown by the cross-promotion panel, read from
/// content/ads/promoted-games.json. A file that is broken is reported with the file, the entry and
/// the field at fault.
/// </summary>
public static class PromotedGames
{
    /// <summary>The content file, relative to the content folder.</summary>
    public const string RelativePath = "ads/promoted-games.json";

    private sealed class Entry
    {
        public string? AdSprite { get; set; }
        public string? Title { get; set; }
        public string? Link { get; set; }
        public string? TagLine { get; set; }
    }

    private sealed class FileShape
    {
        public List<Entry?>? Games { get; set; }
    }

    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Reads and checks the promoted games from a file; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static CustomAd[] Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (IOException e) { throw new InvalidDataException($"{path}: cannot be read ({e.Message})."); }
        return Parse(text, path);
    }

    /// <summary>Reads and checks the promoted games from the text of a file named <paramref name="fileName"/>.</summary>
    public static CustomAd[] Parse(string text, string fileName)
    {
        FileShape? shape;
        try { shape = JsonSerializer.Deserialize<FileShape>(text, Json); }
        catch (JsonException e) { throw new InvalidDataException($"{fileName}: not valid JSON ({e.Message})."); }
        if (shape?.Games is not { Count: > 0 } games)
            throw new InvalidDataException($"{fileName}: field \"games\" must list at least one game.");
        var ads = new CustomAd[games.Count];
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i] ?? throw new InvalidDataException($"{fileName}: games[{i}] is empty.");
            var where = $"{fileName}: games[{i}]" + (string.IsNullOrWhiteSpace(g.Title) ? "" : $" (\"{g.Title}\")");
            if (string.IsNullOrWhiteSpace(g.Title)) throw new InvalidDataException($"{where}: field \"title\" is missing.");
            if (!BuildConfig.IsPackageIdentifier(g.Link))
                throw new InvalidDataException($"{where}: field \"link\" must be a package identifier such as com.studio.game, not \"{g.Link}\".");
            ads[i] = new CustomAd { Title = g.Title, Link = g.Link!, TagLine = g.TagLine ?? "", AdSprite = g.AdSprite ?? "" };
        }
        return ads;
    }

    /// <summary>The content file beside the game, or in the nearest content folder above it (a developer's checkout); null when there is none.</summary>
    public static string? FindFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", RelativePath);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The promoted games from the content file, or none when the file is absent.</summary>
    public static CustomAd[] LoadDefault() => FindFile() is { } path ? Load(path) : Array.Empty<CustomAd>();
}
