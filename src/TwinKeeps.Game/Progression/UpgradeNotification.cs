using TwinKeeps.Engine;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// The badge on the main menu that counts the cards with more copies than their next upgrade needs.
/// It counts at every fifth physics step. Build it with <see cref="MenuBadgeBuilder.UpgradeBadge"/>.
/// </summary>
public sealed class UpgradeNotification : Component
{
    /// <summary>The badge.</summary>
    public SceneObject? hint;
    /// <summary>Number of cards ready.</summary>
    public Text? notificationText;
    [Configuration] private int i;
    [Configuration] private int notification;

    /// <summary>Cards ready at the last count.</summary>
    public int Count => notification;

    /// <inheritdoc />
    protected override void OnPhysicsStep()
    {
        i++;
        if (i <= 4) return;
        i = 0;
        Recount();
    }

    /// <summary>Counts the cards ready now and updates the badge.</summary>
    public void Recount()
    {
        notification = 0;
        for (var n = 0; n < CardCatalogue.Count; n++)
        {
            var copies = Store.GetInt(ProfileKeys.CardsFound(n), 1);
            if (copies > CardCatalogue.CardsNeeded(Store.GetInt(ProfileKeys.P(n), 1))) notification++;
        }
        var anim = Object.GetComponent<AnimationController>();
        if (notification > 0)
        {
            if (hint is not null && !hint.ActiveSelf)
            {
                anim?.SetBool("Highlight", true);
                hint.SetActive(true);
            }
        }
        else
        {
            anim?.SetBool("Highlight", false);
            PanelWidgets.Show(hint, false);
        }
        if (notificationText is not null) notificationText.Value = notification.ToString();
    }
}
