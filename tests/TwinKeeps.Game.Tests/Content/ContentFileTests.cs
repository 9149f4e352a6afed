/*
 * Damages one data file in a private copy of the content and checks that loading refuses it with a
 * ContentException naming the file, entry and field. A second test swaps a file for something that
 * is not a readable regular file. Both go through Load, which picks the loader from the file's
 * folder, and both delete their copy in a finally block.
 */
using System.Diagnostics;
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Content;

public class ContentFileTests
{
    // file, text found in the shipped file, its replacement, then the entry and field the error names
    [Theory]
    [InlineData("app/menus.json", "\"splashSeconds\": 3", "\"splashSecond\": 3", "$", "splashSecond")]
    [InlineData("ads/promoted-games.json", "\"tagLine\"", "\"tagline\"", "$.games[0]", "tagline")]
    [InlineData("units/player.json", "\"health\": 60", "\"health\": 1e39", "$.units[0]", "health")]
    [InlineData("units/player.json", "\"health\": 60", "\"health\": 10000000", "$.units[0]", "health")]
    [InlineData("units/player.json", "\"price\": 10", "\"price\": 1e7", "$.units[0]", "price")]
    [InlineData("battle/tuning.json", "\"cardsNeeded\": [", "\"cardsNeeded\": null, \"x\": [", "$", "cardsNeeded")]
    [InlineData("levels/level01.json", "\"army\": [", "\"army\": [null, ", "$", "army[0]")]
    [InlineData("levels/level01.json", "\"field\": {", "\"field\": null, \"f\": {", "$", "field")]
    [InlineData("progression/daily-rewards.json", "\"gifts\": [", "\"gifts\": null, \"g\": [", "$", "gifts")]
    [InlineData("progression/chests.json", "\"waitHours\": 4", "\"waitHours\": -1e300", "$.freeChest", "waitHours")]
    public void Every_content_file_refuses_unknown_fields_nulls_and_numbers_out_of_range(string file, string find, string replace, string entry, string field)
    {
        var dir = ContentCopy.ToTemp();
        try
        {
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            Assert.Contains(find, text);
            // Replaces the first match only, so the error's entry is predictable: "health": 60 is
            // hit in $.units[0] and nowhere else.
            var at = text.IndexOf(find, StringComparison.Ordinal);
            File.WriteAllText(path, text[..at] + replace + text[(at + find.Length)..]);
            var e = Assert.Throws<ContentException>(() => Load(dir, file));
            // Contains rather than equals, because the reported file may carry more of the path
            // than the relative name.
            Assert.Contains(file, e.File);
            Assert.Equal((entry, field), (e.Entry, e.Field));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("giant")]
    [InlineData("folder")]
    public async Task Only_regular_files_within_the_size_limit_are_read(string kind)
    {
        // The cases rely on mkfifo and /dev/zero, so elsewhere the test returns without checking
        // anything.
        if (!OperatingSystem.IsLinux()) return;
        var dir = ContentCopy.ToTemp();
        try
        {
            var path = Path.Combine(dir, "app", "menus.json");
            File.Delete(path);
            switch (kind)
            {
                // Opening a pipe for reading waits for a writer, and none comes: a loader that
                // simply opened it would hang.
                case "fifo": Process.Start("mkfifo", [path])!.WaitForExit(); break;
                // /dev/zero never ends, so reading it to the end would not finish either.
                case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
                case "giant":
                    // SetLength makes the file one byte too long without writing its content.
                    using (var f = File.Create(path)) f.SetLength(ContentFile.MaxBytes + 1);
                    break;
                case "folder": Directory.CreateDirectory(path); break;
            }
            var load = Task.Run(() => Load(dir, "app/menus.json"));
            // A loader that hangs makes WaitAsync throw a TimeoutException after ten seconds,
            // which is not a ContentException, so the test fails instead of blocking the run.
            var e = await Assert.ThrowsAsync<ContentException>(() => load.WaitAsync(TimeSpan.FromSeconds(10)));
            Assert.Contains(kind == "giant" ? "larger than 4 MB" : kind == "folder" ? "is a folder" : "not a regular file", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// The first folder name decides the loader. Menu and promoted games read the one file;
    /// progression, units, battle and levels are loaded from the whole root, so the other files of
    /// the copy must be intact.
    /// </summary>
    private static object Load(string root, string file) => file.Split('/')[0] switch
    {
        "app" => MenuContent.Load(Path.Combine(root, file)),
        "ads" => PromotedGames.Load(Path.Combine(root, file)),
        "progression" => ProgressionContent.Load(root, 16),
        _ => GameContent.Load(root),
    };

}
