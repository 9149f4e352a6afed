using TwinKeeps.Engine;

namespace TwinKeeps.Engine.Tests.Ads;

public class VideoAdServiceTests
{
    private static (HeadlessHost host, VideoAdService video) Make(float fill = 1f, float videoSeconds = 3f)
    {
        var host = new HeadlessHost(frameSeconds: 0.25f);
        var video = new VideoAdService(host.Game, new SimulatedAdSettings { LoadSeconds = 0.5f, FillRate = fill, VideoSeconds = videoSeconds, Seed = 5 });
        host.Game.SetService(video);
        return (host, video);
    }

    [Fact]
    public void A_ready_placement_plays_counts_down_on_real_time_and_finishes_then_loads_again()
    {
        var (host, video) = Make(videoSeconds: 3f);
        video.Start(VideoAdService.TestGameId);
        Assert.False(video.IsReady(VideoAdService.RewardedPlacement));
        host.Frames(2);
        Assert.True(video.IsReady(VideoAdService.RewardedPlacement));

        host.Game.Time.TimeScale = 0f;
        var outcomes = new List<VideoOutcome>();
        video.Show(VideoAdService.RewardedPlacement, outcomes.Add);
        var playing = video.Playing!;
        var countdown = playing.Overlay.GetComponentsInChildren<Text>().Single(t => t.Object.Name == "Countdown");
        Assert.Equal("Reward in 3 s", countdown.Value);
        Assert.False(video.IsReady(VideoAdService.RewardedPlacement));

        host.Frames(4); // 1 s
        Assert.Equal("Reward in 2 s", countdown.Value);
        Assert.Empty(outcomes);
        host.Frames(8); // 3 s in all
        Assert.Equal(new[] { VideoOutcome.Finished }, outcomes);
        Assert.Null(video.Playing);
        Assert.True(playing.Overlay.IsRemoved);
        host.Frames(2);
        Assert.True(video.IsReady(VideoAdService.RewardedPlacement));
    }

    [Fact]
    public void Skip_button_reports_skipped_and_a_second_video_while_one_plays_fails()
    {
        var (host, video) = Make();
        video.Start("game");
        host.Frames(2);
        var first = new List<VideoOutcome>();
        var second = new List<VideoOutcome>();
        video.Show(VideoAdService.RewardedPlacement, first.Add);
        video.Show(VideoAdService.DefaultPlacement, second.Add);
        Assert.Equal(new[] { VideoOutcome.Failed }, second);

        var skip = video.Playing!.Overlay.GetComponentsInChildren<Button>().Single(b => b.Object.Name == "Skip");
        host.Frames(2);
        skip.Click();
        Assert.Equal(new[] { VideoOutcome.Skipped }, first);
        Assert.Null(video.Playing);
    }

    [Fact]
    public void Without_a_game_id_or_a_fill_nothing_plays_and_the_callback_hears_failed()
    {
        var (host, video) = Make(fill: 0f);
        video.Start("");
        Assert.False(video.IsStarted);
        Assert.Contains(host.Game.Log.Lines, l => l.Contains("no game id"));
        var outcomes = new List<VideoOutcome>();
        video.Show(VideoAdService.RewardedPlacement, outcomes.Add);

        video.Start("game");
        host.Frames(4);
        Assert.False(video.IsReady(VideoAdService.RewardedPlacement));
        video.Show(VideoAdService.RewardedPlacement, outcomes.Add);
        video.Show(); // no callback: nothing to report, nothing shown
        Assert.Equal(new[] { VideoOutcome.Failed, VideoOutcome.Failed }, outcomes);
        Assert.Null(video.Playing);
    }
}
