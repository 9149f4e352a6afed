/*
 * Follows a rewarded video from the question to its outcome. RewardedVideo starts the video
 * service, and the service's outcome comes back through HandleAdResult, which sets RewardedAdState
 * and, when ShowDialogues is on, opens the matching dialog. The states checked are 1 for finished,
 * 2 for failed and 3 for skipped.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.Ads;

namespace TwinKeeps.Game.Tests.Ads;

public class RewardedVideoTests
{
    private sealed record Offer(AdsFixture F, RewardedVideo Rv, SceneObject Ask, SceneObject Reward, SceneObject Skipped, SceneObject Failed);

    /// <summary>
    /// The three result dialogs and the question start hidden, so an active one later proves that
    /// the component opened it.
    /// </summary>
    private static Offer Make(float fill = 1f, bool dialogues = true)
    {
        var f = new AdsFixture(fill: fill);
        SceneObject Hidden(string name)
        {
            var o = f.Game.CreateObject(name);
            o.SetActive(false);
            return o;
        }
        var o = f.Game.CreateObject("Rewarded video offer");
        var rv = o.AddComponent<RewardedVideo>();
        rv.AreYouSure = Hidden("Are you sure");
        rv.Reward = Hidden("Reward");
        rv.Skipped = Hidden("Skipped");
        rv.Failed = Hidden("Failed");
        rv.ShowDialogues = dialogues;
        f.Host.Frame();
        return new Offer(f, rv, rv.AreYouSure, rv.Reward, rv.Skipped, rv.Failed);
    }

    [Fact]
    public void Watching_to_the_end_shows_the_reward_and_skipping_halfway_grants_nothing_and_leaves_state_3()
    {
        var o = Make();
        o.F.Settle();
        o.Rv.AskPermission();
        Assert.True(o.Ask.ActiveSelf);
        o.Rv.ShowRewardedVideo();
        Assert.False(o.Ask.ActiveSelf);
        Assert.Equal(RewardedVideo.Placement, o.F.Video.Playing?.Placement);
        // One second is half of the 2 s video, so Skip interrupts it while it is still playing.
        o.F.Host.Seconds(1f);
        o.F.Video.Skip();
        Assert.Equal(3, o.Rv.RewardedAdState);
        Assert.True(o.Skipped.ActiveSelf);
        Assert.False(o.Reward.ActiveSelf);

        o.Skipped.SetActive(false);
        // Gives the next video its 0.5 s to load; the check for "Not Ready" at the end proves both
        // plays found one ready.
        o.F.Settle();
        o.Rv.ShowRewardedVideo();
        o.F.Host.Seconds(2.1f);
        Assert.Equal(1, o.Rv.RewardedAdState);
        Assert.True(o.Reward.ActiveSelf);
        Assert.False(o.Skipped.ActiveSelf);
        Assert.DoesNotContain("Not Ready", o.F.Log);
    }

    [Fact]
    public void A_video_that_is_not_ready_is_still_tried_and_its_failure_shows_the_failed_dialog()
    {
        // With nothing to fill the request, the failure comes back during ShowRewardedVideo
        // itself, so no frame is stepped before the checks.
        var o = Make(fill: 0f);
        o.F.Settle();
        o.Rv.ShowRewardedVideo();
        Assert.Contains("Not Ready", o.F.Log);
        Assert.Equal(2, o.Rv.RewardedAdState);
        Assert.True(o.Failed.ActiveSelf);
        Assert.False(o.Reward.ActiveSelf);
    }

    /// <summary>
    /// The outcome is handed over directly, without a video. A value outside the named outcomes
    /// leaves the state at 0.
    /// </summary>
    [Theory]
    [InlineData(VideoOutcome.Finished, 1)]
    [InlineData(VideoOutcome.Skipped, 3)]
    [InlineData(VideoOutcome.Failed, 2)]
    [InlineData((VideoOutcome)7, 0)]
    public void Without_dialogues_only_the_state_changes(VideoOutcome outcome, int state)
    {
        var o = Make(dialogues: false);
        o.Rv.HandleAdResult(outcome);
        Assert.Equal(state, o.Rv.RewardedAdState);
        Assert.False(o.Reward.ActiveSelf || o.Skipped.ActiveSelf || o.Failed.ActiveSelf);
    }
}
