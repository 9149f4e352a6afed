using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Tests;

/// <summary>A private copy of the game's data files, for tests that break one of them on purpose.</summary>
internal static class ContentCopy
{
    /// <summary>Copies every data file into a new temporary folder and returns it (the caller deletes it).</summary>
    public static string ToTemp()
    {
        var src = GameContent.FindRoot();
        var dst = Path.Combine(Path.GetTempPath(), "tk-content-" + Guid.NewGuid().ToString("N"));
        foreach (var f in Directory.GetFiles(src, "*.json", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, f);
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(dst, rel))!);
            File.Copy(f, Path.Combine(dst, rel));
        }
        return dst;
    }
}
