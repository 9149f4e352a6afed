using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// The in-house cross-promotion panel: each time it opens it shows one of the publisher's other
/// games drawn at random, with a button to its store page. It stays open the first two times it is
/// opened in a run of the game and closes itself from the third time on.
/// </summary>
public sealed class CustomAdsPanel : Component
{
    private sealed class State
    {
        public int AdShown;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>How often the panel has been opened in this run of the game.</summary>
    public static int AdShown
    {
        get => S.AdShown;
        set => S.AdShown = value;
    }

    /// <summary>The promoted games (at least one).</summary>
    public CustomAd[] AllAds = Array.Empty<CustomAd>();
    /// <summary>Shows the entry's picture.</summary>
    public Image? AdImage;
    /// <summary>Shows the entry's title.</summary>
    public Text? TitleText;
    /// <summary>Shows the entry's tag line.</summary>
    public Text? TagLineText;
    /// <summary>The panel itself.</summary>
    public SceneObject? _mainPanel;

    [Configuration] private int currentAd;

    /// <summary>The entry on show (tests look at it).</summary>
    internal int CurrentAd => currentAd;

    /// <inheritdoc />
    protected override void OnActivated()
    {
        if (AdsManager.AdsOff(Game))
        {
            Log("Advertisements are off: the cross-promotion panel stays closed.");
            CloseAD();
            return;
        }
        if (AllAds.Length == 0)
        {
            Log("The cross-promotion panel has no games to show and closes.");
            CloseAD();
            return;
        }
        if (AdShown > 1) CloseAD();
        AdShown++;
        currentAd = Random.Range(0, AllAds.Length);
        var ad = AllAds[currentAd];
        if (AdImage is not null) AdImage.Picture = ad.AdSprite;
        if (TitleText is not null) TitleText.Value = ad.Title;
        if (TagLineText is not null) TagLineText.Value = ad.TagLine;
    }

    /// <summary>Hides the panel.</summary>
    public void CloseAD() => _mainPanel?.SetActive(false);

    /// <summary>Opens the store's details page of the game on show.</summary>
    public void OpenLink()
    {
        if (AllAds.Length == 0) return;
        StoreLinks.OpenDetailsPage(Game, AllAds[Math.Clamp(currentAd, 0, AllAds.Length - 1)].Link);
    }
}
