/*
 * Lays out the deck screen and connects its buttons to a DeckManager on the window's root. Build
 * creates a row of slot tiles with change buttons, then the collection grid with select buttons,
 * and stores them in the manager's arrays. A press on a change button calls Change with the slot,
 * and a later press on a select button calls Select with the card id. The root is left inactive,
 * and activating it makes the manager load the tiles from the profile.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Content;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the hidden deck screen: the deck slots with their change buttons above the collection, each
/// collection tile with its select button. Open it with <c>deck.Object.SetActive(true)</c>.
/// </summary>
public static class DeckScreenBuilder
{
    /// <summary>Number of deck slots: the battle tuning's, so the deck screen fills as many "DeckCard" keys as the battle's card bar reads.</summary>
    public static int Slots => GameContent.Shared.Tuning.DeckSlots;

    /// <summary>Builds the hidden deck screen under a canvas (by default the popup canvas).</summary>
    public static DeckManager Build(GameInstance game, Transform? parent = null, int? slots = null)
    {
        // The count also decides how many "DeckCard" keys the manager reads and writes, one for
        // each slot tile.
        var count = slots ?? Slots;
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var winSize = new Vector2(1860, 1030);
            var (root, win) = Popup(parent, "Deck screen", winSize, "BATTLE DECK");
            CloseButton(win, winSize, root);
            var m = root.AddComponent<DeckManager>();
            Label(win, "Average caption", "AVERAGE COST", new Vector2(-winSize.X / 2 + 170, winSize.Y / 2 - 40), new Vector2(260, 40), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
            Picture(win, "Coin", "coin", new Vector2(-winSize.X / 2 + 330, winSize.Y / 2 - 40), new Vector2(36, 36));
            // UpdateCards fills this with a whole number, dropping the fraction: eight slots with
            // prices adding up to 29 show 3.
            m.AvgCostText = Label(win, "Average cost", "", new Vector2(-winSize.X / 2 + 410, winSize.Y / 2 - 40), new Vector2(120, 50), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);

            var deck = Box(win, "Deck", new Vector2(0, 248), new Vector2(winSize.X - 40, 390), Palette.Backdrop, 12f);
            var stepX = CardTileBuilder.Size.X + 22;
            var slotTiles = new Card[count];
            var changes = new SceneObject[count];
            for (var s = 0; s < count; s++)
            {
                // A copy for the button's lambda. The lambda would otherwise share the loop
                // variable, and after the loop each button would pass count, which is no slot.
                var slot = s;
                // Centres the row for any count: with 8 slots the tiles run from -3.5 to 3.5
                // steps. The 2f matters, since whole-number division would shift an even row by
                // half a step.
                var x = (s - (count - 1) / 2f) * stepX;
                slotTiles[s] = CardTileBuilder.Build(deck.Transform, "Slot " + s, new Vector2(x, 38), s, isDeckCard: true);
                // Select sets the zoom trigger on this controller when the slot receives a card.
                var anim = slotTiles[s].Object.AddComponent<AnimationController>();
                anim.States.Add(new AnimationState { Name = "idle" });
                changes[s] = Button(deck.Transform, "Change " + s, "CHANGE", new Vector2(x, -150), new Vector2(190, 48), () => m.Change(slot), fontSize: TextSize.Small).Object;
            }
            // Occupies the row of the change buttons, so Change hides those before showing this
            // line, and Select swaps them back.
            m.ChooseText = Label(deck.Transform, "Choose", "", new Vector2(0, -150), new Vector2(1700, 48), TextSize.Body, Palette.Gold, bold: true);
            m.ChooseText.Object.SetActive(false);
            m.Deck_cards = slotTiles;
            m.changeBtns = changes;

            Label(win, "Collection caption", "COLLECTION", new Vector2(-winSize.X / 2 + 140, 20), new Vector2(240, 40), TextSize.Body, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
            var grid = UpgradeScreenBuilder.TileGrid(win, new Vector2(0, -240), new Vector2(winSize.X - 40, 500), 8, _ => { });
            var selects = new SceneObject[grid.Length];
            for (var i = 0; i < grid.Length; i++)
            {
                // Copied for the lambda as above. The grid index doubles as the card id that
                // Select saves, so the grid must stay in card id order.
                var id = i;
                // The collection tiles' own buttons start disabled; Change enables them and Select
                // disables them again.
                if (grid[i].Btn is { } b) b.Enabled = false;
                var sel = Button(grid[i].Transform, "Select", "SELECT", new Vector2(0, -118), new Vector2(176, 44), () => m.Select(id), primary: true, fontSize: TextSize.Small);
                // Change reveals this button only on unlocked cards, once a slot has been picked.
                sel.Object.SetActive(false);
                selects[i] = sel.Object;
            }
            m.cards = grid;
            m.selectBtns = selects;
            ModalPanels.Finish(root, win, null);
            root.SetActive(false);
            return m;
        }
    }
}
