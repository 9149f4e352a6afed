namespace TwinKeeps.Engine;

/// <summary>
/// One banner of the simulated display advertisement service: created for an ad unit at a screen
/// position, it shows itself once its load has been filled and stays until it is destroyed.
/// </summary>
public sealed class AdBanner
{
    private readonly DisplayAdService service;
    private AdLoadQueue.Ticket? load;

    internal AdBanner(DisplayAdService service, string adUnitId, BannerPosition position)
    {
        this.service = service;
        AdUnitId = adUnitId;
        Position = position;
    }

    /// <summary>The ad unit the banner was created for.</summary>
    public string AdUnitId { get; }

    /// <summary>Where the banner sits.</summary>
    public BannerPosition Position { get; }

    /// <summary>True once a load was filled (the banner is on screen unless destroyed).</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True once destroyed; a destroyed banner never shows again.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True while the banner strip is on screen.</summary>
    public bool IsVisible => Strip is { IsRemoved: false };

    /// <summary>The strip's root object while it is on screen.</summary>
    public SceneObject? Strip { get; private set; }

    /// <summary>Requests the banner with the default request; it appears when the load is filled.</summary>
    public void Load()
    {
        if (IsDestroyed || IsLoaded || load is not null) return;
        load = service.RequestLoad(filled =>
        {
            load = null;
            if (IsDestroyed || !filled) return;
            IsLoaded = true;
            Strip = AdOverlays.Banner(service.Game, Position);
        });
    }

    /// <summary>Takes the banner off the screen for good.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        if (load is not null) load.Cancelled = true;
        load = null;
        if (Strip is not null) service.Game.RemoveNow(Strip);
        Strip = null;
        service.Forget(this);
    }
}
