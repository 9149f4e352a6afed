using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the main menu's two chest buttons, each with its own hidden card chest panel on the popup
/// canvas (chest type and waiting time or victories from the content).
/// </summary>
public static class ChestBuilder
{
    /// <summary>Size of a chest button.</summary>
    public static readonly Vector2 Size = new(380, 200);

    /// <summary>The free chest button at <paramref name="pos"/> under <paramref name="parent"/> (by default the popup canvas).</summary>
    public static FreeChest FreeChest(GameInstance game, Transform? parent = null, Vector2 pos = default, ProgressionContent? content = null)
    {
        var settings = (content ?? ProgressionContent.Shared).Chests.FreeChest;
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var (holder, btn, icon) = ChestButton(parent, "Free chest", pos, "FREE CHEST", withGlow: true);
            var chest = holder.AddComponent<FreeChest>();
            chest.TimeToOpen = (float)(settings.WaitHours * 3600.0 * 1000.0);
            chest.ChestBtn = btn;
            btn.Interactable = false;
            btn.OnClick.Add(chest.OpenChest);
            chest.Highlight = holder.FindChild("Highlight");
            chest.Highlight?.SetActive(false);
            chest.HighlightChest = icon.Object;
            chest.timeText = Label(btn.Transform, "Time", "", new Vector2(0, -62), new Vector2(340, 44), TextSize.Body, Palette.Gold, bold: true);
            chest.RewardPanel = CardChestBuilder.Build(game, settings.ChestType, title: "FREE CHEST").Object;
            return chest;
        }
    }

    /// <summary>The victory chest button at <paramref name="pos"/> under <paramref name="parent"/> (by default the popup canvas).</summary>
    public static VictoryChest VictoryChest(GameInstance game, Transform? parent = null, Vector2 pos = default, ProgressionContent? content = null)
    {
        var settings = (content ?? ProgressionContent.Shared).Chests.VictoryChest;
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var (holder, btn, _) = ChestButton(parent, "Victory chest", pos, "VICTORY CHEST");
            var chest = holder.AddComponent<VictoryChest>();
            chest.VictoryToOpen = settings.Victories;
            chest.ChestBtn = btn;
            btn.OnClick.Add(chest.OpenChest);
            chest.victoryFillBar = Bar(btn.Transform, "Victories bar", new Vector2(0, -62), new Vector2(320, 30), Palette.Good);
            chest.victoryProgressText = Label(btn.Transform, "Victories", "", new Vector2(0, -62), new Vector2(320, 30), TextSize.Small, bold: true);
            chest.RewardPanel = CardChestBuilder.Build(game, settings.ChestType, title: "VICTORY CHEST").Object;
            return chest;
        }
    }

    private static (SceneObject holder, Button btn, Image icon) ChestButton(Transform parent, string name, Vector2 pos, string title, bool withGlow = false)
    {
        var holder = Group(parent, name, pos, Size);
        // the glow is built first so it is drawn behind the button
        if (withGlow) Box(holder.Transform, "Highlight", Vector2.Zero, Size + new Vector2(20, 20), Palette.Gold.WithAlpha(0.55f), 18f);
        var btn = Button(holder.Transform, "Chest button", "", Vector2.Zero, Size);
        var anim = btn.Object.AddComponent<AnimationController>();
        anim.States.Add(new AnimationState { Name = "idle" });
        var icon = Picture(btn.Transform, "Chest", "chest", new Vector2(0, 10), new Vector2(90, 90));
        var outline = icon.Object.AddComponent<Outline>();
        outline.Color = Palette.Gold;
        outline.Enabled = false;
        Label(btn.Transform, "Title", title, new Vector2(0, 78), new Vector2(340, 34), TextSize.Small, Palette.TextSecondary, bold: true);
        return (holder, btn, icon);
    }
}
