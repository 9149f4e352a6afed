using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// Opens the store pages the menus link to, through the engine's link opener. Addresses come only
/// from the build configuration and a checked package identifier; anything else is refused with a
/// log line.
/// </summary>
public static class StoreLinks
{
    /// <summary>Opens the store's details page of a promoted game's package; false when refused.</summary>
    public static bool OpenDetailsPage(GameInstance game, string? packageIdentifier)
    {
        var url = BuildConfig.Current.DetailsPage(packageIdentifier);
        if (url is null)
        {
            game.Log.Write("Not opening the store: \"" + Printable(packageIdentifier) + "\" is not a package identifier.");
            return false;
        }
        return Open(game, url);
    }

    /// <summary>Opens this game's own store page (rating it); false when refused.</summary>
    public static bool OpenGamePage(GameInstance game) => OpenDetailsPage(game, BuildConfig.Current.PackageIdentifier);

    /// <summary>Opens the publisher's page in the store (more games); false when refused.</summary>
    public static bool OpenPublisherPage(GameInstance game) => Open(game, BuildConfig.Current.PublisherPageAddress);

    private static bool Open(GameInstance game, string url)
    {
        if (!LinkOpener.IsSafeAddress(url))
        {
            game.Log.Write("Not opening the store: the configured address is not an https address.");
            return false;
        }
        var opener = game.GetService<ILinkOpener>();
        if (opener is null)
        {
            game.Log.Write("No link opener is installed; the store page stays closed.");
            return false;
        }
        return opener.Open(url);
    }

    private static string Printable(string? s)
    {
        if (s is null) return "";
        var clean = new string(s.Where(c => !char.IsControl(c)).Take(60).ToArray());
        return clean;
    }
}
