using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// The publisher's other games shown by the cross-promotion panel, read from
/// content/ads/promoted-games.json. A broken file is reported with the file, the entry and the
/// field at fault.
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

    /// <summary>Reads and checks the promoted games from a file; throws <see cref="ContentException"/> naming what is wrong.</summary>
    public static CustomAd[] Load(string path)
    {
        return Parse(ContentFile.ReadText(path, RelativePath), RelativePath);
    }

    /// <summary>Reads and checks the promoted games from the text of a file named <paramref name="fileName"/>.</summary>
    public static CustomAd[] Parse(string text, string fileName)
    {
        var shape = ContentFile.Parse<FileShape>(text, fileName);
        if (shape.Games is not { Count: > 0 } games)
            throw new ContentException(fileName, "file", "games", "must list at least one game");
        var ads = new CustomAd[games.Count];
        for (var i = 0; i < games.Count; i++)
        {
            var g = games[i] ?? throw new ContentException(fileName, $"games[{i}]", "entry", "is empty");
            var entry = $"games[{i}]" + (string.IsNullOrWhiteSpace(g.Title) ? "" : $" \"{g.Title}\"");
            if (string.IsNullOrWhiteSpace(g.Title)) throw new ContentException(fileName, entry, "title", "is missing");
            if (!BuildConfig.IsPackageIdentifier(g.Link))
                throw new ContentException(fileName, entry, "link", $"must be a package identifier such as com.studio.game, not \"{g.Link}\"");
            ads[i] = new CustomAd { Title = g.Title, Link = g.Link!, TagLine = g.TagLine ?? "", AdSprite = g.AdSprite ?? "" };
        }
        return ads;
    }

    /// <summary>The content file in the game's content folder; null when there is none.</summary>
    public static string? FindFile()
    {
        try
        {
            var path = Path.Combine(GameContent.FindRoot(), RelativePath);
            return File.Exists(path) ? path : null;
        }
        catch (ContentException) { return null; }
    }

    /// <summary>The promoted games from the content file, or none when the file is absent.</summary>
    public static CustomAd[] LoadDefault() => FindFile() is { } path ? Load(path) : Array.Empty<CustomAd>();
}
