/*
 * Checks the rule for package identifiers and the way store pages are opened through the
 * ILinkOpener service, which a recording double replaces here so that no browser is needed.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class StoreLinksTests
{
    /// <summary>
    /// A valid identifier has at least two parts joined by single dots, and a part cannot begin
    /// with a digit. Spaces, slashes and query characters are refused, so an identifier cannot add
    /// anything to the address it is appended to.
    /// </summary>
    [Theory]
    [InlineData("com.twinkeeps.game", true)]
    [InlineData("org.example.My_Game2", true)]
    [InlineData("game", false)]
    [InlineData("com..game", false)]
    [InlineData("com.2game", false)]
    [InlineData("com.game&hl=en", false)]
    [InlineData("com.game https://evil.example", false)]
    [InlineData("../com.game", false)]
    [InlineData("", false)]
    public void Package_identifiers_must_have_the_usual_form(string id, bool valid) => Assert.Equal(valid, BuildConfig.IsPackageIdentifier(id));

    [Fact]
    public void Store_pages_come_from_the_build_configuration_through_the_link_opener()
    {
        var host = new HeadlessHost();
        var links = new RecordingLinkOpener();
        host.Game.SetService<ILinkOpener>(links);
        Assert.True(StoreLinks.OpenGamePage(host.Game));
        Assert.True(StoreLinks.OpenPublisherPage(host.Game));
        Assert.False(StoreLinks.OpenDetailsPage(host.Game, "not a package"));
        // Two addresses from three calls: the refused package never reaches the opener.
        Assert.Equal(new[] { BuildConfig.Current.StoreDetailsAddress + BuildConfig.Current.PackageIdentifier, BuildConfig.Current.PublisherPageAddress },
            links.Opened);
        Assert.All(links.Opened, u => Assert.True(LinkOpener.IsSafeAddress(u)));
    }

    [Fact]
    public void Without_a_link_opener_the_page_stays_closed_with_a_log_line()
    {
        var host = new HeadlessHost();
        Assert.False(StoreLinks.OpenPublisherPage(host.Game));
        // A missing service gives false and one log line instead of an exception.
        Assert.Single(host.Game.Log.Lines);
    }
}
