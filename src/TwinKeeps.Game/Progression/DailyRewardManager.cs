using System.Globalization;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The daily rewards panel: a seven-day cycle of gifts, one claim a day. A gift is due 24 hours
/// after the last claim and stays due until 48 hours after it; missing that window starts again at
/// day 1. Claims pay through the reward box. Build it with <see cref="DailyRewardsBuilder.Build"/>.
/// </summary>
public sealed class DailyRewardManager : Component
{
    /// <summary>Day index of the last claim, as read.</summary>
    public int lastReward = -1;
    /// <summary>Local time of the last claim, as read.</summary>
    public DateTime lastRewardTime;
    /// <summary>Day index that is, or will next be, claimable.</summary>
    public int availableReward = -1;
    /// <summary>Countdown to the next gift.</summary>
    public Text? TimeRemainingText;
    /// <summary>The claim button.</summary>
    public SceneObject? ClaimBtn;
    /// <summary>The seven tiles; tile i is day index i.</summary>
    public DailyReward[] _dailyRewards = Array.Empty<DailyReward>();
    /// <summary>The reward box that pays the gifts.</summary>
    public RewardBox? _Rewardbox;
    /// <summary>The countdown and its caption, shown while no gift is due (in place of the claim button).</summary>
    public SceneObject? Countdown;

    /// <summary>
    /// Reads the stored time of the last claim; text that is no date (a damaged profile) counts as
    /// never claimed, so day 1 is offered and the game goes on.
    /// </summary>
    public static bool TryReadLastClaim(IPreferenceStore store, out DateTime when)
    {
        when = default;
        if (!store.HasKey(ProfileKeys.LastRewardTime)) return false;
        var text = store.GetString(ProfileKeys.LastRewardTime, "");
        return DateTime.TryParseExact(text, ProfileKeys.LastRewardTimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out when)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out when);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (!Store.HasKey(ProfileKeys.LastReward))
        {
            Store.SetInt(ProfileKeys.LastReward, -1);
            Store.Save();
        }
        UpdateInfo();
        ShowClaim(isRewardAvailable());
    }

    private void ShowClaim(bool due)
    {
        PanelWidgets.Show(ClaimBtn, due);
        PanelWidgets.Show(Countdown, !due);
    }

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        UpdateInfo();
        ShowClaim(isRewardAvailable());
    }

    /// <summary>
    /// Time until the next gift, from the exact time since the last claim: a full day less what has
    /// passed, at most the full day (a clock set back before the claim), never negative.
    /// </summary>
    public static TimeSpan TimeToNextGift(TimeSpan sinceClaim)
    {
        var left = TimeSpan.FromDays(1) - sinceClaim;
        if (left > TimeSpan.FromDays(1)) return TimeSpan.FromDays(1);
        return left < TimeSpan.Zero ? TimeSpan.Zero : left;
    }

    /// <summary>Decides the claimable day and updates the countdown; true when a gift can be claimed now.</summary>
    public bool isRewardAvailable()
    {
        availableReward = 0;
        if (!TryReadLastClaim(Store, out lastRewardTime)) return true;
        var elapsed = Game.Clock.Now - lastRewardTime;
        var days = elapsed.TotalHours / 24.0;
        lastReward = Store.GetInt(ProfileKeys.LastReward, 0);
        availableReward = lastReward + 1;
        if (days >= 1 && days < 2)
        {
            if (availableReward >= 7) availableReward = 0;
            return true;
        }
        if (days < 1)
        {
            if (TimeRemainingText is not null) TimeRemainingText.Value = App.TimeText.Of(TimeToNextGift(elapsed));
            return false;
        }
        availableReward = 0;
        // the panel asks at every physics step: write and save the broken streak once, not fifty times a second
        if (lastReward != -1)
        {
            Store.SetInt(ProfileKeys.LastReward, -1);
            Store.Save();
        }
        return true;
    }

    /// <summary>Refreshes every tile against the claimable day.</summary>
    public void UpdateInfo()
    {
        foreach (var d in _dailyRewards) d.UpdateInfo(availableReward);
    }

    /// <summary>Claims the day's gift: the reward box pays it, and the claim is stored.</summary>
    public void Claim()
    {
        App.BGM.Click();
        // decided again at the press, so a stale button cannot claim twice in a day
        if (!isRewardAvailable() || availableReward < 0 || availableReward >= _dailyRewards.Length || _Rewardbox is null) return;
        _Rewardbox.Object.SetActive(true);
        var d = _dailyRewards[availableReward];
        if (d._rewardtype == DailyReward.RewardType.cash)
        {
            _Rewardbox.mRewardType = RewardBox.RewardType.coins;
            _Rewardbox.Cashtogive = d.rewardCount;
        }
        else
        {
            _Rewardbox.mRewardType = RewardBox.RewardType.card;
            _Rewardbox.numCards = d.rewardCount;
            _Rewardbox.cardId = d.rewardId;
        }
        Store.SetInt(ProfileKeys.LastReward, availableReward);
        Store.SetString(ProfileKeys.LastRewardTime, Game.Clock.Now.ToString(ProfileKeys.LastRewardTimeFormat, CultureInfo.InvariantCulture));
        Store.Save();
    }
}
