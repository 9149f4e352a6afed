using System.Numerics;
using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>One day tile of the daily rewards: the day, the gift, and its locked, claimable or claimed look.</summary>
public sealed class DailyReward : Component
{
    /// <summary>The kinds of gift.</summary>
    public enum RewardType
    {
        /// <summary>Copies of a card.</summary>
        card = 0,
        /// <summary>Coins.</summary>
        cash = 1,
    }

    /// <summary>Outline of the claimable day.</summary>
    public static readonly Color AvailableOutline = new(1, 0.9215686f, 0.01568628f, 1);

    /// <summary>"+" and the amount.</summary>
    public Text? rewardText;
    /// <summary>"Day " and the day.</summary>
    public Text? dayText;
    /// <summary>The gift's picture.</summary>
    public Image? avatarImg;
    /// <summary>Card id of a card gift.</summary>
    public int rewardId;
    /// <summary>Copies or coins.</summary>
    public int rewardCount = 1;
    /// <summary>Day index 0 to 6.</summary>
    public int id;
    /// <summary>Lock overlay.</summary>
    public SceneObject? xlock;
    /// <summary>Marker pointing at the claimable day.</summary>
    public SceneObject? hint;
    /// <summary>The "claimed" mark.</summary>
    public SceneObject? tickmark;
    /// <summary>Picture of a coin gift.</summary>
    public string spCash = "icon:coin";
    /// <summary>Kind of gift.</summary>
    public RewardType _rewardtype;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (dayText is not null) dayText.Value = "Day " + (id + 1);
        if (rewardText is not null) rewardText.Value = "+" + rewardCount;
        if (avatarImg is not null)
            avatarImg.Picture = _rewardtype == RewardType.card ? CardCatalogue.StatsOf(rewardId)?.avatar ?? "" : spCash;
    }

    private void SetOutline(Color c, float offset)
    {
        if (Object.GetComponent<Outline>() is not { } o) return;
        o.Color = c;
        o.Offset = new Vector2(offset, offset);
    }

    /// <summary>Shows the tile against the claimable day.</summary>
    public void UpdateInfo(int availableReward)
    {
        SetOutline(Color.White, -2);
        if (id == availableReward) Available();
        else if (id < availableReward) Claimed();
        else Locked();
    }

    /// <summary>The claimable look.</summary>
    public void Available()
    {
        SetOutline(AvailableOutline, -3);
        PanelWidgets.Show(xlock, false);
        PanelWidgets.Show(hint, true);
        PanelWidgets.Show(tickmark, false);
    }

    /// <summary>The claimed look.</summary>
    public void Claimed()
    {
        PanelWidgets.Show(xlock, false);
        PanelWidgets.Show(hint, false);
        PanelWidgets.Show(tickmark, true);
    }

    /// <summary>The locked look.</summary>
    public void Locked()
    {
        PanelWidgets.Show(xlock, true);
        PanelWidgets.Show(hint, false);
        PanelWidgets.Show(tickmark, false);
    }
}
