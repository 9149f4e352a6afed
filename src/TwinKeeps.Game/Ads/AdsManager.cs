using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// The one advertising component of the whole run: the battle banner, the interstitials at menu
/// transitions and the plain video. The first one made stays (its object survives scene changes)
/// and is reached through <see cref="instance"/>; any later copy removes itself. With the
/// <c>--no-ads</c> option or the "noAds" setting every operation only writes a log line.
/// </summary>
public sealed class AdsManager : Component
{
    private sealed class State
    {
        public AdsManager? instance;
    }

    private static State S => GameInstance.Active.Statics<State>();

    /// <summary>The one live instance, or null when no scene has made one.</summary>
    public static AdsManager? instance
    {
        get => GameInstance.Current is null ? null : S.instance is { IsRemoved: false } a ? a : null;
        private set => S.instance = value;
    }

    /// <summary>Option that switches advertisements off for the run.</summary>
    public const string NoAdsOption = "no-ads";

    /// <summary>The application id at the banner and interstitial service.</summary>
    public string appId = BuildConfig.Current.AppId;
    /// <summary>Ad unit of the banner.</summary>
    public string BannerAdId = BuildConfig.Current.BannerAdId;
    /// <summary>Ad unit of the interstitial.</summary>
    public string InterstitialAdId = BuildConfig.Current.InterstitialAdId;
    /// <summary>Where the banner sits (scene data).</summary>
    public BannerPosition BannerAdPosition = BannerPosition.Top;
    /// <summary>Banners are used at all (scene data).</summary>
    public bool bHasBanner = true;
    /// <summary>Request a banner as soon as the manager starts (scene data).</summary>
    public bool bShowBannerAtStart;
    /// <summary>The game id at the video service (from the build configuration).</summary>
    public string VidmoAdId = BuildConfig.Current.VideoGameId;

    private AdInterstitial? interstitial;
    private AdBanner? bannerView;
    private bool duplicate;

    /// <summary>The interstitial currently requested (tests look at it).</summary>
    internal AdInterstitial? CurrentInterstitial => interstitial;

    /// <summary>The banner last created, if not destroyed (tests look at it).</summary>
    internal AdBanner? CurrentBanner => bannerView is { IsDestroyed: false } b ? b : null;

    /// <summary>True when advertisements are switched off by the option or the setting.</summary>
    public static bool AdsOff(GameInstance game)
    {
        if (game.Options.TryGetValue(NoAdsOption, out var v) && v is not ("false" or "0")) return true;
        return game.Store.GetInt(ProfileKeys.NoAds, 0) == 1;
    }

    /// <summary>Makes the advertising object of a scene (scene builders call this; a later copy removes itself).</summary>
    public static AdsManager Create(GameInstance game, BannerPosition bannerPosition = BannerPosition.Top, bool showBannerAtStart = false)
    {
        using var hold = game.HoldActivation();
        var o = game.CreateObject("AdsManager");
        var m = o.AddComponent<AdsManager>();
        m.BannerAdPosition = bannerPosition;
        m.bShowBannerAtStart = showBannerAtStart;
        return m;
    }

    /// <inheritdoc />
    protected override void OnCreated()
    {
        if (instance is not null && instance != this)
        {
            duplicate = true;
            RemoveSelf();
            return;
        }
        instance = this;
        Object.KeepAcrossScenes();
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (duplicate) return;
        if (AdsOff(Game))
        {
            Log("Advertisements are off: no advertisement is requested.");
            return;
        }
        Display.Start(appId);
        if (bShowBannerAtStart) RequestBanner();
        RequestInterstitial();
        Video.Start(VidmoAdId);
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        if (S.instance == this) instance = null;
    }

    private DisplayAdService Display => Game.GetOrAddService(g => new DisplayAdService(g));
    private VideoAdService Video => Game.GetOrAddService(g => new VideoAdService(g));

    private bool Off(string operation)
    {
        if (!AdsOff(Game)) return false;
        Log("Advertisements are off: " + operation + " does nothing.");
        return true;
    }

    /// <summary>Requests and shows a banner (the same as <see cref="RequestBanner"/>).</summary>
    public void ShowBanner() => RequestBanner();

    /// <summary>Removes the banner.</summary>
    public void CloseBanner()
    {
        if (Off(nameof(CloseBanner)) && bannerView is null) return;
        bannerView?.Destroy();
        bannerView = null;
    }

    /// <summary>Shows the interstitial if one is loaded, otherwise requests one for next time.</summary>
    public void ShowInter()
    {
        if (Off(nameof(ShowInter))) return;
        if (interstitial is { IsLoaded: true }) interstitial.Show();
        else RequestInterstitial();
    }

    /// <summary>Shows a plain video of the video service (its default placement); no result is awaited.</summary>
    public void ShowVidmo()
    {
        if (Off(nameof(ShowVidmo))) return;
        Video.Show();
    }

    /// <summary>
    /// Creates a banner for <see cref="BannerAdId"/> at <see cref="BannerAdPosition"/> and loads it
    /// (it appears once loaded). A banner already up is taken down first, so there is never more than one.
    /// </summary>
    public void RequestBanner()
    {
        if (Off(nameof(RequestBanner))) return;
        if (!bHasBanner) return;
        bannerView?.Destroy();
        bannerView = Display.CreateBanner(BannerAdId, BannerAdPosition);
        bannerView.Load();
    }

    /// <summary>Creates a new interstitial for <see cref="InterstitialAdId"/>, subscribes the handlers and loads it.</summary>
    public void RequestInterstitial()
    {
        if (Off(nameof(RequestInterstitial))) return;
        var previous = interstitial;
        if (previous is not null && !previous.IsShowing)
        {
            // the one it replaces is dropped so that it raises nothing any more
            Unsubscribe(previous);
            previous.Discard();
        }
        interstitial = Display.CreateInterstitial(InterstitialAdId);
        interstitial.Loaded += HandleOnAdLoaded;
        interstitial.LoadFailed += HandleOnAdFailedToLoad;
        interstitial.Opened += HandleOnAdOpened;
        interstitial.Closed += HandleOnAdClosed;
        interstitial.LeavingApplication += HandleOnAdLeavingApplication;
        interstitial.Load();
    }

    private void Unsubscribe(AdInterstitial ad)
    {
        ad.Loaded -= HandleOnAdLoaded;
        ad.LoadFailed -= HandleOnAdFailedToLoad;
        ad.Opened -= HandleOnAdOpened;
        ad.Closed -= HandleOnAdClosed;
        ad.LeavingApplication -= HandleOnAdLeavingApplication;
    }

    /// <summary>The interstitial has loaded.</summary>
    public void HandleOnAdLoaded() => Log("HandleAdLoaded event received");

    /// <summary>The interstitial failed to load; only logged.</summary>
    public void HandleOnAdFailedToLoad(string message) => Log("HandleFailedToReceiveAd event received with message: " + message);

    /// <summary>The interstitial covers the screen.</summary>
    public void HandleOnAdOpened() => Log("HandleAdOpened event received");

    /// <summary>The interstitial was closed: the next one starts loading while the game goes on.</summary>
    public void HandleOnAdClosed()
    {
        Log("HandleAdClosed event received");
        if (IsRemoved) return;
        RequestInterstitial();
    }

    /// <summary>The player followed the interstitial out of the game.</summary>
    public void HandleOnAdLeavingApplication() => Log("HandleAdLeavingApplication event received");
}
