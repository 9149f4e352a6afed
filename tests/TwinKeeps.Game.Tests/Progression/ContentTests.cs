/*
 * Checks the progression content that ships with the game, then checks that loading refuses
 * damaged copies of it. The first test reads the real files against the real unit count. The
 * second copies them to a temporary folder, spoils one value and expects an error that names the
 * file, entry and field.
 */
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Tests.Progression;

public class ContentTests
{
    [Fact]
    public void The_game_content_has_a_full_catalogue_of_missions_gifts_and_a_track_reaching_every_card()
    {
        var units = GameContent.Shared;
        var c = ProgressionContent.Load(units.Root, units.PlayerUnits.Count);
        Assert.True(c.Missions.Count >= 20);
        // Sorting the distinct values makes the check independent of the order of missions in the
        // file.
        Assert.Equal(["kill", "play", "win"], c.Missions.Select(m => m.Kind).Distinct().Order());
        Assert.Equal(["card", "coins", "xp"], c.Missions.Select(m => m.Reward).Distinct().Order());
        Assert.Equal(7, c.DailyGifts.Count);
        Assert.Equal(4.0, c.Chests.FreeChest.WaitHours);
        var onTrack = c.Track.SelectMany(l => l.Cards).ToHashSet();
        // Ids 0 to 7 are the starter cards, which a player owns from the beginning, so the track
        // has to offer the ids from 8 up.
        for (var id = 8; id < units.PlayerUnits.Count; id++) Assert.Contains(id, onTrack);
    }

    [Theory]
    [InlineData("achievements.json", "\"count\": 20,", "\"count\": 0,", "achievements.json: mission #2: count")]
    [InlineData("daily-rewards.json", "\"card\": 1,", "\"card\": 99,", "daily-rewards.json: day 2: card")]
    [InlineData("experience-track.json", "\"level\": 3,", "\"level\": 4,", "experience-track.json: level #3: level")]
    [InlineData("chests.json", "\"chestType\": 2", "\"chestType\": 5", "chests.json: victoryChest: chestType")]
    public void A_bad_entry_is_named_with_its_file_and_field(string file, string from, string to, string message)
    {
        var root = Path.Combine(Path.GetTempPath(), "tk-progression-" + Guid.NewGuid().ToString("N"));
        var dir = Path.Combine(root, "progression");
        Directory.CreateDirectory(dir);
        try
        {
            // The whole folder is copied so that the edited value is the one difference from
            // content that loads.
            foreach (var f in Directory.GetFiles(Path.Combine(GameContent.FindRoot(), "progression")))
                File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            var path = Path.Combine(dir, file);
            var text = File.ReadAllText(path);
            // Stops here if the content no longer holds the text to spoil; ReplaceFirst needs it
            // to be present.
            Assert.Contains(from, text);
            File.WriteAllText(path, ReplaceFirst(text, from, to));
            // Loaded for 16 cards, so the card id 99 of the second case is out of range.
            var e = Assert.Throws<ContentException>(() => ProgressionContent.Load(root, 16));
            Assert.Contains(message, e.Message);
        }
        finally { Directory.Delete(root, true); }
    }

    /// <summary>
    /// Changes the first match and leaves later ones alone, which fixes the entry the error must
    /// name. Without a match the index is -1 and the slice throws.
    /// </summary>
    private static string ReplaceFirst(string s, string from, string to)
    {
        var i = s.IndexOf(from, StringComparison.Ordinal);
        return s[..i] + to + s[(i + from.Length)..];
    }
}
