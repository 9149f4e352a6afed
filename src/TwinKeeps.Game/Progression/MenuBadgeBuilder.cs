using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the main menu's small counters: the upgrade badge (cards ready for an upgrade) and the
/// achievements badge (claimed of all). Each goes at a place under the menu's canvas; put it on the
/// corner of the button it belongs to.
/// </summary>
public static class MenuBadgeBuilder
{
    /// <summary>The upgrade badge: a red circle with the number of cards ready, hidden while there are none.</summary>
    public static UpgradeNotification UpgradeBadge(GameInstance game, Transform? parent, Vector2 pos = default)
    {
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var holder = Group(parent, "Upgrade badge", pos, new Vector2(56, 56));
            var n = holder.AddComponent<UpgradeNotification>();
            var anim = holder.AddComponent<AnimationController>();
            anim.States.Add(new AnimationState { Name = "idle" });
            var dot = Box(holder.Transform, "Badge", Vector2.Zero, new Vector2(56, 56), Palette.Enemy, 28f);
            n.notificationText = Label(dot.Transform, "Count", "0", Vector2.Zero, new Vector2(56, 56), TextSize.Small, bold: true);
            n.hint = dot.Object;
            dot.Object.SetActive(false);
            return n;
        }
    }
}
