using Raylib_cs;

namespace TwinKeeps.Engine;

/// <summary>
/// Applies the quality settings to the window as they change: vertical sync on or off and, for a count
/// above one, a frame cap of the refresh rate divided by the count, and a new ambient light to the scene
/// renderer. The multisample count is read by <see cref="WindowStartFlags"/> when the next window opens.
/// Window games only.
/// </summary>
public sealed class QualityApplier : IWindowService
{
    private GameInstance? game;
    private QualitySettings? settings;
    private int appliedVSync = -1;
    private bool capped;
    private Color appliedAmbient;

    /// <summary>The window flags a new window should start with for the multisample count (4x when any is asked: the one Raylib offers).</summary>
    public static ConfigFlags WindowStartFlags(QualitySettings q) => q.AntiAliasing > 0 ? ConfigFlags.Msaa4xHint : 0;

    /// <inheritdoc />
    public void OnWindowOpened(GameInstance g)
    {
        game = g;
        settings = QualitySettings.Of(g);
        appliedAmbient = settings.AmbientLight;
        settings.Changed += Apply;
    }

    /// <inheritdoc />
    public void OnWindowClosing(GameInstance g)
    {
        if (settings is not null) settings.Changed -= Apply;
        settings = null;
    }

    private void Apply()
    {
        if (settings is null || game is null || !Raylib.IsWindowReady()) return;
        if (settings.AmbientLight != appliedAmbient)
        {
            appliedAmbient = settings.AmbientLight;
            if (game.GetService<SceneRenderer>() is { } renderer) renderer.Ambient = appliedAmbient;
        }
        var v = settings.VSyncCount;
        if (v == appliedVSync) return;
        appliedVSync = v;
        if (v > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        var cap = QualitySettings.FrameCapFor(v, refresh <= 0 ? 60 : refresh);
        // with a count the cap follows the refresh rate; sync turned off again returns to the usual 60
        // the window applies the cap (lower while it is quiet)
        var rate = WindowFrameRate.Of(game);
        if (cap > 0) rate.FullFps = cap;
        else if (capped) rate.FullFps = 60;
        capped = cap > 0;
    }
}
