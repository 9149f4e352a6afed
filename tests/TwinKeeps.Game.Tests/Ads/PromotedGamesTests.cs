/*
 * Checks the promoted games file that ships with the game, then feeds broken texts to the same
 * parser to see that its errors point to the exact place.
 */
using TwinKeeps.Game.Ads;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Tests.Ads;

public class PromotedGamesTests
{
    [Fact]
    public void The_shipped_promoted_games_load_and_every_link_is_a_package_identifier()
    {
        var path = PromotedGames.FindFile();
        Assert.NotNull(path);
        var games = PromotedGames.Load(path!);
        Assert.NotEmpty(games);
        Assert.All(games, g =>
        {
            Assert.False(string.IsNullOrWhiteSpace(g.Title));
            Assert.True(BuildConfig.IsPackageIdentifier(g.Link));
        });
    }

    /// <summary>
    /// Entries are counted from 0, so a missing title in the second one is reported as games[1]. An
    /// entry that has a title is named with it, as in games[0] "A". Faults of the whole text are
    /// reported under file.
    /// </summary>
    [Theory]
    [InlineData("{ \"games\": [] }", "file", "games")]
    [InlineData("{ \"games\": [ { \"title\": \"A\", \"link\": \"com.a.b\" }, { \"link\": \"com.c.d\" } ] }", "games[1]", "title")]
    [InlineData("{ \"games\": [ { \"title\": \"A\", \"link\": \"https://x.example\" } ] }", "games[0] \"A\"", "link")]
    [InlineData("{ \"games\": [ ", "file", "text")]
    public void A_broken_file_names_the_file_the_entry_and_the_field(string text, string entry, string field)
    {
        var e = Assert.Throws<ContentException>(() => PromotedGames.Parse(text, PromotedGames.RelativePath));
        Assert.Equal((PromotedGames.RelativePath, entry, field), (e.File, e.Entry, e.Field));
    }
}
