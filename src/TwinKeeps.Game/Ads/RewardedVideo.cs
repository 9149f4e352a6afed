using TwinKeeps.Engine;

namespace TwinKeeps.Game.Ads;

/// <summary>
/// One rewarded-video offer in a scene: asks the player first, plays the "rewardedVideo" placement,
/// and shows the reward panel only when the video was watched to its end.
/// </summary>
public sealed class RewardedVideo : Component
{
    /// <summary>The placement rewarded videos play.</summary>
    public const string Placement = VideoAdService.RewardedPlacement;

    /// <summary>The dialog that asks whether to watch a video.</summary>
    public SceneObject? AreYouSure;
    /// <summary>The reward panel; showing it is the video's reward.</summary>
    public SceneObject? Reward;
    /// <summary>Shown when the player skipped the video.</summary>
    public SceneObject? Skipped;
    /// <summary>Shown when the video failed to play.</summary>
    public SceneObject? Failed;
    /// <summary>Show the result dialogs and grant the reward.</summary>
    public bool ShowDialogues = true;
    /// <summary>Result of the last video: 0 none yet, 1 finished, 2 failed, 3 skipped.</summary>
    public int RewardedAdState;

    private VideoAdService Video => Game.GetOrAddService(g => new VideoAdService(g));

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (AdsManager.AdsOff(Game)) return;
        if (!Video.IsStarted) Video.Start(BuildConfig.Current.VideoGameId);
    }

    /// <summary>Shows the confirmation dialog.</summary>
    public void AskPermission() => AreYouSure?.SetActive(true);

    /// <summary>Hides the confirmation and plays the rewarded placement (even when it is not ready).</summary>
    public void ShowRewardedVideo()
    {
        AreYouSure?.SetActive(false);
        if (AdsManager.AdsOff(Game))
        {
            Log("Advertisements are off: ShowRewardedVideo does nothing.");
            return;
        }
        if (!Video.IsReady(Placement)) Log("Not Ready");
        Video.Show(Placement, HandleAdResult);
    }

    /// <summary>The video service's completion callback: records the result and shows its dialog.</summary>
    public void HandleAdResult(VideoOutcome result)
    {
        if (IsRemoved) return;
        switch (result)
        {
            case VideoOutcome.Finished:
                RewardedAdState = 1;
                if (ShowDialogues) GiveReward();
                break;
            case VideoOutcome.Skipped:
                RewardedAdState = 3;
                if (ShowDialogues) Skipped?.SetActive(true);
                break;
            case VideoOutcome.Failed:
                RewardedAdState = 2;
                if (ShowDialogues) Failed?.SetActive(true);
                break;
        }
    }

    /// <summary>Raised when a video was watched to its end and the reward is given (before the panel shows).</summary>
    public event Action? Rewarded;

    /// <summary>Shows the reward panel.</summary>
    public void GiveReward()
    {
        Rewarded?.Invoke();
        Reward?.SetActive(true);
    }
}
