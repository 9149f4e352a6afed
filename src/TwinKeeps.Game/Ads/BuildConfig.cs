using System.Text.RegularExpressions;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// What a build of the game is configured with: the advertisement ids and the store addresses. The
/// defaults are the advertisement services' published test ids, so a development build never shows
/// live advertisements; a release build replaces <see cref="Current"/> with its own values.
/// </summary>
public sealed partial class BuildConfig
{
    /// <summary>The configuration in use.</summary>
    public static BuildConfig Current { get; set; } = new();

    /// <summary>Application id at the banner and interstitial service.</summary>
    public string AppId { get; init; } = DisplayAdService.TestApplicationId;
    /// <summary>Ad unit of the battle banner.</summary>
    public string BannerAdId { get; init; } = DisplayAdService.TestBannerUnitId;
    /// <summary>Ad unit of the interstitial.</summary>
    public string InterstitialAdId { get; init; } = DisplayAdService.TestInterstitialUnitId;
    /// <summary>Game id at the video service.</summary>
    public string VideoGameId { get; init; } = VideoAdService.TestGameId;

    /// <summary>The store's application-details address; a package identifier is appended to it.</summary>
    public string StoreDetailsAddress { get; init; } = "https://play.google.com/store/apps/details?id=";
    /// <summary>The publisher's page in the store (the main menu's more-games button).</summary>
    public string PublisherPageAddress { get; init; } = "https://play.google.com/store/apps/developer?id=Twin+Keeps+Studio";
    /// <summary>This game's package identifier (the rating prompt's store link).</summary>
    public string PackageIdentifier { get; init; } = "com.twinkeeps.game";

    /// <summary>True for a package identifier of the usual form: two or more dot-separated names of letters, digits and underscores, each starting with a letter.</summary>
    public static bool IsPackageIdentifier(string? id) => id is { Length: > 0 and <= 150 } && PackagePattern().IsMatch(id);

    /// <summary>The store's details page of a package, or null when the identifier is not of the usual form.</summary>
    public string? DetailsPage(string? packageIdentifier) =>
        IsPackageIdentifier(packageIdentifier) ? StoreDetailsAddress + packageIdentifier : null;

    /// <summary>The store's details page of this game, or null when its identifier is malformed.</summary>
    public string? GamePage() => DetailsPage(PackageIdentifier);

    [GeneratedRegex(@"^[A-Za-z][A-Za-z0-9_]*(\.[A-Za-z][A-Za-z0-9_]*)+$", RegexOptions.CultureInvariant)]
    private static partial Regex PackagePattern();
}
