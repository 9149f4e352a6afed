using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the reward box panel (hidden). To pay: set <see cref="RewardBox.mRewardType"/> and the
/// amount or card, then <c>box.Object.SetActive(true)</c>; <see cref="RewardBox.Rewarded"/> turns true
/// once the player pressed OK.
/// </summary>
public static class RewardBoxBuilder
{
    /// <summary>Window size of the reward panels.</summary>
    internal static readonly Vector2 WindowSize = new(860, 700);

    /// <summary>Builds a hidden reward box under <paramref name="parent"/> (a canvas; by default the popup canvas).</summary>
    public static RewardBox Build(GameInstance game, Transform? parent = null)
    {
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var (root, win) = Popup(parent, "Reward box", WindowSize, "REWARD");
            var box = root.AddComponent<RewardBox>();
            BuildShared(win, box, "OK", box.OK);
            var xp = Group(win, "Xp card", new Vector2(0, 60), new Vector2(760, 300));
            Picture(xp.Transform, "Icon", "star", new Vector2(-190, 20), new Vector2(200, 200), Palette.Experience);
            Label(xp.Transform, "Caption", "EXPERIENCE", new Vector2(150, 40), new Vector2(400, 60), TextSize.Heading, Palette.Experience, bold: true);
            Label(xp.Transform, "Note", "points toward your next level", new Vector2(150, -10), new Vector2(400, 40), TextSize.Small, Palette.TextSecondary);
            box.XpCard = xp;
            xp.SetActive(false);
            var ok = LabelButton(win);
            ModalPanels.Finish(root, win, ok, ok);
            root.SetActive(false);
            return box;
        }
    }

    private static Button? LabelButton(Transform win) => win.Object.FindChild("Ok button")?.GetComponent<Button>();

    /// <summary>The card and coin displays, the counter and the button both reward panels have.</summary>
    internal static Button BuildShared(Transform win, RewardPanel panel, string okLabel, Action ok)
    {
        // card display
        var card = Group(win, "Character card", new Vector2(0, 60), new Vector2(760, 300));
        var frame = Box(card.Transform, "Portrait frame", new Vector2(-190, 20), new Vector2(240, 260), Palette.PanelBorder, 14f);
        Box(frame.Transform, "Portrait back", Vector2.Zero, new Vector2(232, 252), Palette.PanelHeader, 12f);
        panel.AvatarImg = Picture(frame.Transform, "Avatar", "", new Vector2(0, 0), new Vector2(220, 240));
        panel.cardNameText = Label(card.Transform, "Name", "", new Vector2(150, 110), new Vector2(420, 56), TextSize.Heading, bold: true);
        panel.cardLevelText = Label(card.Transform, "Level", "", new Vector2(150, 62), new Vector2(420, 40), TextSize.Body, Palette.TextSecondary);
        panel.FillBar = Bar(card.Transform, "Copies bar", new Vector2(150, 10), new Vector2(380, 24), Palette.Player);
        panel.cardNeededText = Label(card.Transform, "Copies", "", new Vector2(150, -28), new Vector2(380, 36), TextSize.Small, Palette.TextSecondary);
        var hint = Box(card.Transform, "Upgrade hint", new Vector2(150, -82), new Vector2(300, 44), Palette.Good, 10f);
        Label(hint.Transform, "Text", "READY TO UPGRADE", Vector2.Zero, new Vector2(300, 44), TextSize.Small, Palette.TextOnStrip, bold: true);
        panel.Hint = hint.Object;
        hint.Object.SetActive(false);
        panel.CharacterCard = card;
        card.SetActive(false);

        // coin display
        var coins = Group(win, "Coins card", new Vector2(0, 60), new Vector2(760, 300));
        Picture(coins.Transform, "Coin", "coin", new Vector2(-190, 20), new Vector2(200, 200), Palette.Gold);
        // each number has its caption above it: the balance (then what is added), and the new balance once it is written
        Label(coins.Transform, "Caption", "COINS", new Vector2(150, 124), new Vector2(400, 56), TextSize.Heading, Palette.Gold, bold: true);
        panel.balanceCaption = Label(coins.Transform, "Balance caption", RewardPanel.BalanceCaption, new Vector2(150, 76), new Vector2(380, 30), TextSize.Tiny, Palette.TextSecondary);
        var glow = Box(coins.Transform, "Highlight", new Vector2(150, 40), new Vector2(300, 56), Palette.Gold.WithAlpha(0.25f), 12f);
        panel.highlightCash = glow.Object;
        glow.Object.SetActive(false);
        panel.TotalCashText = Label(coins.Transform, "Balance", "", new Vector2(150, 40), new Vector2(380, 56), TextSize.Heading, bold: true);
        panel.newBalanceCaption = Label(coins.Transform, "New balance caption", "NEW BALANCE", new Vector2(150, -8), new Vector2(380, 30), TextSize.Tiny, Palette.TextSecondary).Object;
        panel.newBalanceCaption.SetActive(false);
        panel.TotalCashText2 = Label(coins.Transform, "New balance", "", new Vector2(150, -44), new Vector2(380, 56), TextSize.Heading, Palette.Gold, bold: true);
        panel.CoinsCard = coins;
        coins.SetActive(false);

        // the counter and the button
        panel.cardsFoundText = Label(win, "Counter", "", new Vector2(0, -150), new Vector2(500, 84), TextSize.Title, bold: true);
        // says what the number counts; a child of the counter, so it shows and hides with it
        panel.counterCaption = Label(panel.cardsFoundText.Transform, "Counter caption", RewardPanel.CopiesCaption, new Vector2(0, -52), new Vector2(400, 30), TextSize.Tiny, Palette.TextSecondary);
        var btn = Button(win, "Ok button", okLabel, new Vector2(0, -275), new Vector2(300, 64), ok, primary: true);
        panel.OkBtn = btn.Object;
        btn.Object.SetActive(false);
        return btn;
    }
}
