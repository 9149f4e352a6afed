using TwinKeeps.Engine;
using TwinKeeps.Game.App;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The achievements button of the main menu with its badge: claimed missions " / " all missions,
/// counted at every fifth physics step. Pressing it opens the achievements screen.
/// Build it with <see cref="AchievementsBuilder.Build"/>.
/// </summary>
public sealed class AchievementNotification : Component
{
    /// <summary>Number of missions (ids 0 to this − 1).</summary>
    public int TotalAchievements;
    /// <summary>Claimed, " / ", total.</summary>
    public Text? notificationText;
    /// <summary>The achievements screen.</summary>
    public SceneObject? AchievementBox;
    [Configuration] private int i;
    [Configuration] private int completed;

    /// <summary>Claimed missions at the last count.</summary>
    public int Claimed => completed;

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        i++;
        if (i <= 4) return;
        i = 0;
        Recount();
    }

    /// <summary>Counts the claimed missions and shows the badge.</summary>
    public void Recount()
    {
        completed = 0;
        for (var a = 0; a < TotalAchievements; a++)
            if (Store.GetInt(ProfileKeys.Achievement(a), 0) > 0) completed++;
        if (notificationText is not null) notificationText.Value = completed + " / " + TotalAchievements;
    }

    /// <summary>Opens the achievements screen.</summary>
    public void OpenAchievemnts()
    {
        BGM.Click();
        if (AchievementBox is not null) PanelWidgets.Open(AchievementBox);
    }
}
