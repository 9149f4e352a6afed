using TwinKeeps.Game.Ads;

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

    [Theory]
    [InlineData("{ \"games\": [] }", "field \"games\"")]
    [InlineData("{ \"games\": [ { \"title\": \"A\", \"link\": \"com.a.b\" }, { \"link\": \"com.c.d\" } ] }", "games[1]: field \"title\"")]
    [InlineData("{ \"games\": [ { \"title\": \"A\", \"link\": \"https://x.example\" } ] }", "games[0] (\"A\"): field \"link\"")]
    [InlineData("{ \"games\": [ ", "not valid JSON")]
    public void A_broken_file_names_the_file_the_entry_and_the_field(string text, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => PromotedGames.Parse(text, "promoted-games.json"));
        Assert.StartsWith("promoted-games.json: ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}
