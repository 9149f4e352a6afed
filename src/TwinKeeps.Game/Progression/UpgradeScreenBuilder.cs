/*
 * Assembles the upgrade screen's object tree and stores each part that changes in the manager's
 * fields; the manager later fills them and reacts to clicks. Build makes the window, asks TileGrid
 * for the card tiles, then adds the info panel, its stat rows, the upgrade button and the
 * messages. Everything stays hidden until the root is shown, when the manager fills the tiles and
 * reveals them. A tile click passes its index to ShowInfo, which swaps the hint for the info
 * panel.
 */
using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the upgrade screen (hidden): the tile grid and the info panel. Open it with
/// <c>screen.Object.SetActive(true)</c>; its close button hides it again.
/// </summary>
public static class UpgradeScreenBuilder
{
    /// <summary>Window size of the collection screens.</summary>
    internal static readonly Vector2 WindowSize = new(1800, 980);

    /// <summary>Builds the hidden upgrade screen under a canvas (by default the popup canvas).</summary>
    public static UpgradeManager Build(GameInstance game, Transform? parent = null)
    {
        // Must come first, because TileGrid takes its number of tiles from the catalogue.
        CardCatalogue.Ensure(game);
        // The root is hidden again before this hold ends, so the manager's activation code, which
        // reads cards and tCash, does not meet a half-built screen.
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var (root, win) = Popup(parent, "Upgrade screen", WindowSize, "UPGRADE CARDS");
            var m = root.AddComponent<UpgradeManager>();
            CloseButton(win, WindowSize, root);
            Picture(win, "Coin", "coin", new Vector2(-WindowSize.X / 2f + 60, WindowSize.Y / 2f - 40), new Vector2(40, 40), Palette.Gold);
            m.tCash = Label(win, "Balance", "", new Vector2(-WindowSize.X / 2f + 180, WindowSize.Y / 2f - 40), new Vector2(180, 50), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);

            // Tiles start inactive because the manager's Reveal turns on only inactive ones, 0.05
            // s apart. The grid spans x from -870 to 210, which leaves 30 units before the info
            // panel's left edge at 240.
            m.cards = TileGrid(win, new Vector2(-330, -40), new Vector2(1080, 840), 5, i => m.ShowInfo(i), hideTiles: true);

            var info = Panel(win, "Info panel", new Vector2(555, -40), new Vector2(630, 840));
            m.InfoPanel = info.Object;
            var t = info.Transform;
            var frame = Box(t, "Portrait frame", new Vector2(-185, 300), new Vector2(200, 200), Palette.PortraitBack, 12f);
            m.AvatarImg = Picture(frame.Transform, "Avatar", "", Vector2.Zero, new Vector2(190, 190));
            m.CardNameText = Label(t, "Name", "", new Vector2(105, 350), new Vector2(360, 56), TextSize.Heading, align: TextAlign.MiddleLeft, bold: true);
            m.LevelText = Label(t, "Level", "", new Vector2(105, 300), new Vector2(360, 40), TextSize.Body, Palette.TextSecondary, TextAlign.MiddleLeft);
            Label(t, "Cost caption", "DEPLOY COST", new Vector2(60, 250), new Vector2(270, 36), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft);
            Picture(t, "Cost coin", "coin", new Vector2(210, 250), new Vector2(30, 30), Palette.Gold);
            m.CostText = Label(t, "Cost", "", new Vector2(265, 250), new Vector2(80, 36), TextSize.Body, Palette.Gold, TextAlign.MiddleLeft, bold: true);

            var rows = new StatRow[4];
            // Row centres fall at y = 130, 45, -40 and -125. The assignments below rely on
            // StatRow.Kinds keeping its order of damage, health, range, speed; reordering it would
            // put values under the wrong labels.
            for (var k = 0; k < 4; k++) rows[k] = StatRow.Build(t, k, new Vector2(0, 130 - k * 85), 560, withGain: true);
            (m.DamageText, m.DamageText2, m.DmgFillBar, m.DmgFillBar2) = rows[0];
            (m.HealthText, m.HealthText2, m.HealthFillBar, m.HealthFillBar2) = rows[1];
            (m.RangeText, m.RangeText2, m.RangeFillBar, m.RangeFillBar2) = rows[2];
            (m.SpeedText, m.SpeedText2, m.SpeedFillBar, m.SpeedFillBar2) = rows[3];

            Label(t, "Copies caption", "COPIES", new Vector2(-180, -210), new Vector2(200, 36), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
            m.FillBar = Bar(t, "Copies bar", new Vector2(0, -248), new Vector2(560, 26), Palette.Player);
            m.RemainingCardsText = Label(t, "Copies", "", new Vector2(0, -248), new Vector2(560, 26), TextSize.Small, bold: true);
            var hint = Box(t, "Upgrade hint", new Vector2(190, -210), new Vector2(180, 34), Palette.Good, 8f);
            Label(hint.Transform, "Text", "READY", Vector2.Zero, new Vector2(180, 34), TextSize.Small, Palette.TextOnStrip, bold: true);
            m.Hint = hint.Object;
            hint.Object.SetActive(false);

            // The button's own text stays empty because caption, coin and cost are separate
            // children, which lets the manager rewrite the cost alone.
            var up = Button(t, "Upgrade button", "", new Vector2(0, -340), new Vector2(400, 76), m.Upgrade, primary: true);
            Label(up.Transform, "Caption", "UPGRADE", new Vector2(-70, 0), new Vector2(200, 60), TextSize.Body, Palette.TextOnStrip, bold: true);
            Picture(up.Transform, "Coin", "coin", new Vector2(60, 0), new Vector2(34, 34), Palette.Bronze);
            m.tCost = Label(up.Transform, "Cost", "", new Vector2(130, 0), new Vector2(110, 60), TextSize.Body, Palette.TextOnStrip, TextAlign.MiddleLeft, bold: true);
            m.UpgradeBtn = up;
            // Stays disabled until the manager's PanelBar finds enough copies for the selected
            // card. Too few coins do not disable it; Upgrade answers that case with the message
            // built below.
            up.Interactable = false;
            info.Object.SetActive(false);
            // Shares the info panel's centre, as only one of the two is visible: ShowInfo hides
            // this when it opens the panel.
            m.EmptyHint = Label(win, "Choose hint", "Choose a card to see its stats and upgrade it", new Vector2(555, -40), new Vector2(600, 60), TextSize.Body, Palette.TextSecondary).Object;

            m.InsufficentCoins = ModalPanels.Message(win, "Insufficient coins", "NOT ENOUGH COINS", Palette.Warning);
            m.Upgraded = UpgradedMessage.Build(win);
            // The same object as Upgraded. The manager shows it directly only when Upgraded is
            // null.
            m.CardUpgraded = m.Upgraded.Object;
            ModalPanels.Finish(root, win, null);
            root.SetActive(false);
            return m;
        }
    }

    /// <summary>
    /// A scrolling grid of one tile per catalogue card (tile i = card i), <paramref name="columns"/>
    /// wide, each calling <paramref name="onClick"/> with its index.
    /// </summary>
    internal static Card[] TileGrid(Transform parent, Vector2 pos, Vector2 size, int columns, Action<int> onClick,
        bool hideTiles = false, bool withPrice = true)
    {
        var count = CardCatalogue.Count;
        var scroll = parent.Object.Game.CreateObject("Tile grid", parent).AddComponent<ScrollView>();
        scroll.AnchoredPosition = pos;
        scroll.SizeDelta = size;
        scroll.Vertical = true;
        scroll.Horizontal = false;
        var content = parent.Object.Game.CreateObject("Content", scroll.Transform).AddComponent<UiElement>();
        // Anchors and pivot sit at the top centre, so when Arrange changes the height the content
        // grows downward and the first row stays in place.
        content.AnchorMin = new Vector2(0.5f, 1f);
        content.AnchorMax = new Vector2(0.5f, 1f);
        content.Pivot = new Vector2(0.5f, 1f);
        content.SizeDelta = new Vector2(size.X, size.Y);
        content.RaycastTarget = false;
        var grid = content.Object.AddComponent<TileGridLayout>();
        grid.Columns = columns;
        grid.Cell = CardTileBuilder.Size;
        // Keeps the content at least as tall as the viewport, even while few or no tiles are
        // active.
        grid.MinHeight = size.Y;
        scroll.Content = content;
        var tiles = new Card[count];
        for (var i = 0; i < count; i++)
        {
            // A copy per pass is needed because the lambda would otherwise share the loop
            // variable: with 12 cards, every tile would report 12.
            var id = i;
            tiles[i] = CardTileBuilder.Build(content.Transform, "Card " + i, Vector2.Zero, i, () => onClick(id), withPrice: withPrice);
        }
        // Runs before the tiles are hidden, since Arrange skips inactive ones. With 5 columns,
        // tile 7 lands in column 2 of row 1, both counted from 0. Revealing in index order later
        // gives each tile that same slot again.
        grid.Arrange();
        if (hideTiles)
            foreach (var t in tiles) t.Object.SetActive(false);
        return tiles;
    }
}
