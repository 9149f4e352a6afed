using System.Collections;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// One mission of the achievements screen: kill or deploy a number of units of one type, or win a
/// number of battles. It reads the battle's counters, shows the progress, and once the target is
/// reached its claim pays the reward through the reward box and marks the mission done for good.
/// </summary>
public sealed class Achievement : Component
{
    /// <summary>The kinds of mission.</summary>
    public enum AchievementType
    {
        /// <summary>Kill enemy units of one type.</summary>
        kill = 0,
        /// <summary>Deploy own units of one type.</summary>
        play = 1,
        /// <summary>Win battles.</summary>
        win = 2,
    }

    /// <summary>The kinds of reward (the reward box's kinds).</summary>
    public enum RewardType
    {
        /// <summary>Experience points.</summary>
        xp = 0,
        /// <summary>Coins.</summary>
        coins = 1,
        /// <summary>Copies of a card.</summary>
        card = 2,
    }

    /// <summary>The mission's id, 0-based.</summary>
    public int Achievmentid;
    /// <summary>Kind of mission.</summary>
    public AchievementType mAchievementType;
    /// <summary>Card id of the unit type to kill or deploy.</summary>
    public int TargetId;
    /// <summary>Target count.</summary>
    public int maxAchievements = 1;
    /// <summary>Progress, clamped to 0 … target.</summary>
    public int currentAchievment;
    [Configuration] private string AchievmentName = "Achievement";
    [Configuration] private string AchievementVariable = "Achievment1";
    /// <summary>Kind of reward.</summary>
    public RewardType mRewardType;
    /// <summary>Points, coins or copies paid.</summary>
    public int rewardCount;
    /// <summary>Card id of a card reward.</summary>
    public int rewardId;
    /// <summary>The reward has been claimed.</summary>
    public bool completed;
    /// <summary>The reward can be claimed now.</summary>
    public bool available;
    /// <summary>"Mission # " and the number.</summary>
    public Text? MissionNumberText;
    /// <summary>The objective.</summary>
    public Text? MissionObjectiveText;
    /// <summary>Target label ("KILL", "PLAY" or the number of wins).</summary>
    public Text? TargetText;
    /// <summary>Progress, " / ", target.</summary>
    public Text? RemainingText;
    /// <summary>"+" and the reward amount.</summary>
    public Text? RewardText;
    /// <summary>The reward's name.</summary>
    public Text? rewardnameText;
    /// <summary>The target's picture.</summary>
    public Image? TargetImg;
    /// <summary>The reward's picture.</summary>
    public Image? rewardImage;
    /// <summary>Picture of an experience reward.</summary>
    public string xpImg = "icon:star";
    /// <summary>Picture of a coin reward.</summary>
    public string moneyImg = "icon:coin";
    /// <summary>Target picture of a win mission.</summary>
    public string WinImg = "icon:trophy";
    /// <summary>Progress bar.</summary>
    public Image? FillBar;
    /// <summary>The claim button.</summary>
    public SceneObject? ClaimBtn;
    /// <summary>The done mark.</summary>
    public SceneObject? tick;
    /// <summary>Outline of a mission in progress or done.</summary>
    public Color normalColor = Palette.PanelBorder;
    /// <summary>Outline of a claimable mission.</summary>
    public Color highlightColor = Palette.Good;
    /// <summary>The reward box that pays the rewards.</summary>
    public RewardBox? _Rewardbox;

    private SequenceHandle? bar;

    /// <summary>The objective text.</summary>
    public string Objective => AchievmentName;
    /// <summary>The profile key the progress is read from.</summary>
    public string ProgressKey => AchievementVariable;

    /// <inheritdoc />
    protected override void OnActivated() => UpdateAchievement();

    /// <summary>Refreshes the mission from the profile.</summary>
    public void UpdateAchievement()
    {
        if (MissionNumberText is not null) MissionNumberText.Value = "Mission # " + (Achievmentid + 1);
        if (Store.GetInt(ProfileKeys.Achievement(Achievmentid), 0) > 0) completed = true;
        var m = maxAchievements;
        var target = CardCatalogue.StatsOf(TargetId);
        var t = target?.Name ?? "";
        switch (mAchievementType)
        {
            case AchievementType.kill:
                AchievmentName = "Kill " + Words.Count(m, t) + " in Battle";
                if (TargetImg is not null) TargetImg.Picture = target?.avatar ?? "";
                AchievementVariable = ProfileKeys.Killed(TargetId);
                if (TargetText is not null) TargetText.Value = "KILL";
                break;
            case AchievementType.play:
                AchievmentName = "Spawn " + Words.Count(m, t) + " in Battle";
                if (TargetImg is not null) TargetImg.Picture = target?.avatar ?? "";
                AchievementVariable = ProfileKeys.Spawned(TargetId);
                if (TargetText is not null) TargetText.Value = "PLAY";
                break;
            default:
                if (TargetImg is not null) TargetImg.Picture = WinImg;
                AchievementVariable = ProfileKeys.Victories;
                AchievmentName = "Win " + Words.Count(m, "Battle");
                if (TargetText is not null) TargetText.Value = m.ToString();
                break;
        }
        if (MissionObjectiveText is not null) MissionObjectiveText.Value = AchievmentName;

        switch (mRewardType)
        {
            case RewardType.card:
                var card = CardCatalogue.StatsOf(rewardId);
                if (rewardnameText is not null) rewardnameText.Value = card?.Name ?? "";
                if (rewardImage is not null) rewardImage.Picture = card?.avatar ?? "";
                break;
            case RewardType.coins:
                if (rewardnameText is not null) rewardnameText.Value = "CASH";
                if (rewardImage is not null) rewardImage.Picture = moneyImg;
                break;
            default:
                if (rewardnameText is not null) rewardnameText.Value = "XP";
                if (rewardImage is not null) rewardImage.Picture = xpImg;
                break;
        }

        currentAchievment = Math.Clamp(Store.GetInt(AchievementVariable, 0), 0, Math.Max(0, m));
        if (RewardText is not null) RewardText.Value = "+" + rewardCount;
        if (RemainingText is not null) RemainingText.Value = currentAchievment + " / " + m;
        StopSequence(bar);
        bar = StartSequence(Progress());

        if (completed) unlocked();
        else if (currentAchievment < m) normal();
        else Available();
    }

    private IEnumerator Progress()
    {
        if (FillBar is not null) FillBar.FillAmount = 0f;
        var r = (float)currentAchievment / Math.Max(1, maxAchievements);
        Log(Achievmentid + " : " + r);
        while (FillBar is not null && FillBar.FillAmount < r)
        {
            FillBar.FillAmount = Math.Min(1f, FillBar.FillAmount + 0.01f);
            yield return Wait.Seconds(0.02f);
        }
    }

    private void SetOutline(Color c)
    {
        if (Object.GetComponent<Outline>() is { } o) o.Color = c;
    }

    private void SetClaim(bool shown, bool interactable)
    {
        PanelWidgets.Show(ClaimBtn, shown);
        if (ClaimBtn?.GetComponent<Button>() is { } b) b.Interactable = interactable;
    }

    /// <summary>The claimable look.</summary>
    public void Available()
    {
        SetOutline(highlightColor);
        SetClaim(true, true);
        PanelWidgets.Show(tick, false);
        available = true;
    }

    /// <summary>The in-progress look.</summary>
    public void normal()
    {
        SetOutline(normalColor);
        SetClaim(true, false);
        PanelWidgets.Show(tick, false);
        available = false;
    }

    /// <summary>The done look.</summary>
    public void unlocked()
    {
        SetOutline(normalColor);
        SetClaim(false, false);
        PanelWidgets.Show(tick, true);
        available = false;
    }

    /// <summary>Pays the reward through the reward box and marks the mission done.</summary>
    public void Claim()
    {
        BGM.Click();
        // read again: a mission claimed elsewhere, or not reached after all, pays nothing
        UpdateAchievement();
        if (!available || _Rewardbox is null) return;
        switch (mRewardType)
        {
            case RewardType.card:
                _Rewardbox.mRewardType = RewardBox.RewardType.card;
                _Rewardbox.numCards = rewardCount;
                _Rewardbox.cardId = rewardId;
                break;
            case RewardType.coins:
                _Rewardbox.mRewardType = RewardBox.RewardType.coins;
                _Rewardbox.Cashtogive = rewardCount;
                break;
            default:
                _Rewardbox.mRewardType = RewardBox.RewardType.xp;
                _Rewardbox.Cashtogive = rewardCount;
                break;
        }
        _Rewardbox.Object.SetActive(true);
        Store.SetInt(ProfileKeys.Achievement(Achievmentid), 1);
        Store.Save();
        UpdateAchievement();
        completed = true;
        available = false;
    }
}
