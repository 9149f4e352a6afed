namespace TwinKeeps.Engine;

/// <summary>
/// One full-screen advertisement of the simulated display service: created for an ad unit, loaded
/// once, shown once. It raises its events from the engine's frame step, on the main thread.
/// </summary>
public sealed class AdInterstitial
{
    private readonly DisplayAdService service;
    private AdLoadQueue.Ticket? load;

    internal AdInterstitial(DisplayAdService service, string adUnitId)
    {
        this.service = service;
        AdUnitId = adUnitId;
    }

    /// <summary>Raised when a load was filled.</summary>
    public event Action? Loaded;
    /// <summary>Raised with the service's message when a load was not filled.</summary>
    public event Action<string>? LoadFailed;
    /// <summary>Raised when the advertisement covers the screen.</summary>
    public event Action? Opened;
    /// <summary>Raised when the player closed it.</summary>
    public event Action? Closed;
    /// <summary>Raised when the player followed the advertisement out of the game.</summary>
    public event Action? LeavingApplication;

    /// <summary>The ad unit it was created for.</summary>
    public string AdUnitId { get; }

    /// <summary>True while a load is in flight.</summary>
    public bool IsLoading => load is not null;

    /// <summary>True from a filled load until it is shown.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>True while it covers the screen.</summary>
    public bool IsShowing { get; private set; }

    /// <summary>True once it was shown (an interstitial is shown once).</summary>
    public bool WasShown { get; private set; }

    /// <summary>True once discarded: it loads and raises nothing more.</summary>
    public bool IsDiscarded { get; private set; }

    /// <summary>The overlay's root object while it is on screen.</summary>
    public SceneObject? Overlay { get; private set; }

    /// <summary>Requests the advertisement with the default request; raises loaded or failed-to-load later.</summary>
    public void Load()
    {
        if (IsDiscarded || WasShown || IsLoaded || load is not null) return;
        load = service.RequestLoad(filled =>
        {
            load = null;
            if (IsDiscarded) return;
            if (!service.Started)
            {
                LoadFailed?.Invoke("The advertisement service has not been started.");
                return;
            }
            if (!filled)
            {
                LoadFailed?.Invoke("No fill: no advertisement is available right now.");
                return;
            }
            IsLoaded = true;
            Loaded?.Invoke();
        });
    }

    /// <summary>Shows it over everything when loaded and no other full-screen advertisement is up; otherwise does nothing.</summary>
    public void Show()
    {
        if (!IsLoaded || IsShowing || IsDiscarded || service.FullScreenBusy) return;
        IsLoaded = false;
        WasShown = true;
        IsShowing = true;
        service.Showing = this;
        Overlay = AdOverlays.Interstitial(service.Game, AdUnitId, Close);
        Opened?.Invoke();
    }

    /// <summary>Closes it as its close button does.</summary>
    public void Close()
    {
        if (!IsShowing) return;
        IsShowing = false;
        if (service.Showing == this) service.Showing = null;
        if (Overlay is not null) service.Game.RemoveNow(Overlay);
        Overlay = null;
        Closed?.Invoke();
    }

    /// <summary>Follows the advertisement out of the game, as a tap on it would (the simulation opens nothing).</summary>
    public void ClickThrough()
    {
        if (IsShowing) LeavingApplication?.Invoke();
    }

    /// <summary>Drops it: a load in flight is forgotten and nothing more is raised. One on screen stays until closed.</summary>
    public void Discard()
    {
        if (IsShowing) return;
        IsDiscarded = true;
        IsLoaded = false;
        if (load is not null) load.Cancelled = true;
        load = null;
    }
}
