using System.Globalization;

namespace TwinKeeps.Engine;

/// <summary>
/// The simulated video advertisement service. Once started with a game id it loads its placements
/// (the configured load time and fill rate under a seed); a ready placement plays as a full-screen
/// test video that counts down and can be skipped, then reports how it ended and loads again.
/// </summary>
public sealed class VideoAdService : IFrameService
{
    /// <summary>The service's published test game id.</summary>
    public const string TestGameId = "sim-video-0000000";
    /// <summary>The placement played when none is named.</summary>
    public const string DefaultPlacement = "video";
    /// <summary>The placement of rewarded videos.</summary>
    public const string RewardedPlacement = "rewardedVideo";

    private readonly AdLoadQueue loads;
    private readonly Dictionary<string, PlacementState> placements = new(StringComparer.Ordinal);

    private sealed class PlacementState
    {
        public bool Ready;
        public bool Loading;
    }

    /// <summary>A video on screen.</summary>
    public sealed class Playback
    {
        internal Playback(string placement, float seconds, Action<VideoOutcome>? done, AdOverlays.VideoParts parts)
        {
            Placement = placement;
            Duration = seconds;
            Remaining = seconds;
            Done = done;
            Parts = parts;
        }

        /// <summary>The placement being played.</summary>
        public string Placement { get; }
        /// <summary>Full length in real seconds.</summary>
        public float Duration { get; }
        /// <summary>Real seconds left.</summary>
        public float Remaining { get; internal set; }
        /// <summary>The overlay's root object.</summary>
        public SceneObject Overlay => Parts.Root;
        internal Action<VideoOutcome>? Done { get; }
        internal AdOverlays.VideoParts Parts { get; }
    }

    /// <summary>Creates the service for a game with its simulation settings.</summary>
    public VideoAdService(GameInstance game, SimulatedAdSettings? settings = null)
    {
        Game = game;
        Settings = settings ?? new SimulatedAdSettings { Seed = game.Random.Seed };
        loads = new AdLoadQueue(Settings, unchecked(Settings.Seed * 31 + 7));
    }

    /// <summary>The game the videos are shown in.</summary>
    public GameInstance Game { get; }

    /// <summary>Load time, fill rate and video length (may be changed while running).</summary>
    public SimulatedAdSettings Settings { get; }

    /// <summary>True once started with a game id.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>The game id it was started with.</summary>
    public string GameId { get; private set; } = "";

    /// <summary>The video on screen, or null.</summary>
    public Playback? Playing { get; private set; }

    /// <summary>
    /// Starts the service with a game id and begins loading the default and rewarded placements.
    /// An empty id is refused with a log line; the service then stays unstarted and plays nothing.
    /// </summary>
    public void Start(string gameId)
    {
        if (IsStarted) return;
        if (string.IsNullOrWhiteSpace(gameId))
        {
            Game.Log.Write("Video advertisements stay off: no game id was given.");
            return;
        }
        IsStarted = true;
        GameId = gameId;
        LoadPlacement(DefaultPlacement);
        LoadPlacement(RewardedPlacement);
    }

    /// <summary>True when the placement has a video loaded; asking about one that is not starts its load.</summary>
    public bool IsReady(string placement)
    {
        if (!IsStarted) return false;
        if (!placements.TryGetValue(placement, out var p))
        {
            LoadPlacement(placement);
            return false;
        }
        if (!p.Ready) LoadPlacement(placement);
        return p.Ready;
    }

    /// <summary>
    /// Plays the placement. <paramref name="done"/> hears Finished when the video ran out, Skipped when
    /// the player skipped it, and Failed at once when the service is not started, the placement is not
    /// ready or another full-screen advertisement is up.
    /// </summary>
    public void Show(string placement, Action<VideoOutcome>? done)
    {
        var busy = Playing is not null || Game.GetService<DisplayAdService>()?.Showing is not null;
        if (!IsReady(placement) || busy)
        {
            Game.Log.Write(busy ? $"Video placement {placement} could not play: another advertisement is on screen."
                                : $"Video placement {placement} could not play: nothing is loaded.");
            done?.Invoke(VideoOutcome.Failed);
            return;
        }
        placements[placement].Ready = false;
        var seconds = Math.Max(0.5f, Settings.VideoSeconds);
        var parts = AdOverlays.Video(Game, placement, placement == RewardedPlacement, Skip);
        Playing = new Playback(placement, seconds, done, parts);
        Refresh(Playing);
    }

    /// <summary>Plays the default placement with no callback.</summary>
    public void Show() => Show(DefaultPlacement, null);

    /// <summary>Skips the video on screen, as its skip button does.</summary>
    public void Skip() => End(VideoOutcome.Skipped);

    /// <inheritdoc />
    public void FrameStep(GameInstance game)
    {
        loads.Advance(game.Time.UnscaledDeltaTime);
        if (Playing is not { } p) return;
        p.Remaining -= game.Time.UnscaledDeltaTime;
        if (p.Remaining <= 1e-4f) End(VideoOutcome.Finished);
        else Refresh(p);
    }

    private void End(VideoOutcome outcome)
    {
        if (Playing is not { } p) return;
        Playing = null;
        Game.RemoveNow(p.Overlay);
        LoadPlacement(p.Placement);
        p.Done?.Invoke(outcome);
    }

    private static void Refresh(Playback p)
    {
        var left = (int)MathF.Ceiling(p.Remaining);
        p.Parts.Countdown.Value = (p.Placement == RewardedPlacement ? "Reward in " : "Video ends in ") + left.ToString(CultureInfo.InvariantCulture) + " s";
        var t = 1f - p.Remaining / p.Duration;
        p.Parts.Progress.FillAmount = t;
        // the "film": a block sliding across the screen so the picture visibly moves
        p.Parts.Picture.AnchoredPosition = new System.Numerics.Vector2(120 + t * 1200, 0);
    }

    private void LoadPlacement(string placement)
    {
        if (!placements.TryGetValue(placement, out var p)) placements[placement] = p = new PlacementState();
        if (p.Ready || p.Loading) return;
        p.Loading = true;
        loads.Request(filled =>
        {
            p.Loading = false;
            p.Ready = filled;
            // an unfilled placement tries again on its next request or play
        });
    }
}
