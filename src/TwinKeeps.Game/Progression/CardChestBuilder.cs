using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds a card chest panel (hidden) of a chest type. Showing its object
/// (<c>chest.Object.SetActive(true)</c>) opens the chest; the free and victory chests do that.
/// </summary>
public static class CardChestBuilder
{
    /// <summary>Builds a hidden card chest of <paramref name="chestType"/> under a canvas (by default the popup canvas).</summary>
    public static CardChest Build(GameInstance game, int chestType, Transform? parent = null, string title = "CHEST")
    {
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var (root, win) = Popup(parent, "Card chest", RewardBoxBuilder.WindowSize, title);
            var chest = root.AddComponent<CardChest>();
            chest.Chesttype = chestType;
            var btn = RewardBoxBuilder.BuildShared(win, chest, "MORE", chest.OK);
            chest.OkBtnText = LabelOf(btn);
            chest.reaminigRewardsText = Label(win, "Rewards left", "", new Vector2(RewardBoxBuilder.WindowSize.X / 2f - 110f, RewardBoxBuilder.WindowSize.Y / 2f - 40f),
                new Vector2(180, 50), TextSize.Body, Palette.Gold, TextAlign.MiddleRight, bold: true);
            ModalPanels.Finish(root, win, btn, btn);
            root.SetActive(false);
            return chest;
        }
    }
}
