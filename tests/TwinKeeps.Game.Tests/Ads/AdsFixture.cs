using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

/// <summary>
/// A small game with the advertising object: scene 0 and scene 1 each bring an AdsManager (as the
/// splash and the main menu would), scene 2 brings none. The simulated services load in 0.5 s.
/// </summary>
internal sealed class AdsFixture
{
    public readonly HeadlessHost Host;
    public readonly DisplayAdService Display;
    public readonly VideoAdService Video;
    public readonly RecordingLinkOpener Links = new();

    public AdsFixture(float fill = 1f, int seed = 11, bool noAds = false, float videoSeconds = 2f)
    {
        var scenes = new SceneTable()
            .Add(0, "first", g => AdsManager.Create(g))
            .Add(1, "second", g => AdsManager.Create(g, BannerPosition.Bottom))
            .Add(2, "third", _ => { });
        Host = new HeadlessHost(scenes, seed: seed, frameSeconds: 0.1f);
        var settings = new SimulatedAdSettings { LoadSeconds = 0.5f, FillRate = fill, Seed = seed, VideoSeconds = videoSeconds };
        Display = new DisplayAdService(Game, settings);
        Video = new VideoAdService(Game, settings);
        Game.SetService(Display);
        Game.SetService(Video);
        Game.SetService<ILinkOpener>(Links);
        if (noAds) Game.Options[AdsManager.NoAdsOption] = "true";
        Game.LoadScene(0);
        Host.Frame();
    }

    public GameInstance Game => Host.Game;
    public AdsManager Ads => AdsManager.instance!;
    public IReadOnlyList<string> Log => Game.Log.Lines;
    public int LogCount(string line) => Game.Log.Count(line);

    /// <summary>Steps until loads in flight have reported.</summary>
    public void Settle() => Host.Seconds(0.6f);
}
