namespace TwinKeeps.Engine;

/// <summary>
/// The simulated banner and interstitial advertisement service. It needs no network: loads take the
/// configured real time and are filled at the configured rate under a seed, and what it shows is
/// marked as a test advertisement. Start it with an application id, then create banners and
/// interstitials for ad-unit ids.
/// </summary>
public sealed class DisplayAdService : IFrameService
{
    /// <summary>The service's published test application id.</summary>
    public const string TestApplicationId = "sim-app-0000000000~test";
    /// <summary>The service's published test ad unit for banners.</summary>
    public const string TestBannerUnitId = "sim-app-0000000000/banner-test";
    /// <summary>The service's published test ad unit for interstitials.</summary>
    public const string TestInterstitialUnitId = "sim-app-0000000000/interstitial-test";

    private readonly AdLoadQueue loads;
    private readonly List<AdBanner> banners = new();

    /// <summary>Creates the service for a game with its simulation settings.</summary>
    public DisplayAdService(GameInstance game, SimulatedAdSettings? settings = null)
    {
        Game = game;
        Settings = settings ?? new SimulatedAdSettings { Seed = game.Random.Seed };
        loads = new AdLoadQueue(Settings, Settings.Seed);
    }

    /// <summary>The game the advertisements are shown in.</summary>
    public GameInstance Game { get; }

    /// <summary>Load time and fill rate (may be changed while running).</summary>
    public SimulatedAdSettings Settings { get; }

    /// <summary>True once started.</summary>
    public bool Started { get; private set; }

    /// <summary>The application id it was started with.</summary>
    public string ApplicationId { get; private set; } = "";

    /// <summary>Banners created and not destroyed, oldest first.</summary>
    public IReadOnlyList<AdBanner> Banners => banners;

    /// <summary>The interstitial on screen, or null.</summary>
    public AdInterstitial? Showing { get; internal set; }

    /// <summary>Loads in flight.</summary>
    public int PendingLoads => loads.Count;

    /// <summary>True while some full-screen advertisement of either service covers the screen.</summary>
    public bool FullScreenBusy => Showing is not null || Game.GetService<VideoAdService>()?.Playing is not null;

    /// <summary>Starts the service with the application id (starting again changes nothing).</summary>
    public void Start(string applicationId)
    {
        if (Started) return;
        Started = true;
        ApplicationId = applicationId;
    }

    /// <summary>Creates a banner of the standard size for an ad unit at a position; it shows once loaded.</summary>
    public AdBanner CreateBanner(string adUnitId, BannerPosition position)
    {
        var b = new AdBanner(this, adUnitId, position);
        banners.Add(b);
        return b;
    }

    /// <summary>Creates an interstitial for an ad unit; subscribe to its events, then load it.</summary>
    public AdInterstitial CreateInterstitial(string adUnitId) => new(this, adUnitId);

    internal AdLoadQueue.Ticket RequestLoad(Action<bool> done) => loads.Request(filled => done(filled && Started));

    internal void Forget(AdBanner banner) => banners.Remove(banner);

    /// <inheritdoc />
    public void FrameStep(GameInstance game) => loads.Advance(game.Time.UnscaledDeltaTime);
}
