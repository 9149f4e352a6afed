/*
 * Assembles the gallery in one pass: a lit stand, a figure for each player character and a canvas
 * whose labels, bars and buttons are handed to one CharacterView. The builder keeps no state of
 * its own; it fills the view's fields and wires the view's methods to the buttons, and the view
 * takes over from there. Figures, tiles and the catalogue share one index, so figure 2, tile 2 and
 * PlayerCharacters[2] are the same character. The figures, the upgrade hint, the buy button and
 * the loading cover start hidden.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Progression;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// The character gallery scene (build index 4): the unit figure turning on its stand in the middle,
/// the selected card's details on the left, the purchase on the right, the tile row along the bottom.
/// </summary>
public static class GalleryScene
{
    /// <summary>Builds the gallery's objects (called by the scene table).</summary>
    public static void Build(GameInstance game)
    {
        // Fetched before anything else because the length of PlayerCharacters sets how many
        // figures and tiles are made.
        var catalogue = GameCharacters.Ensure(game);

        var cam = game.CreateObject("Main Camera");
        cam.Tag = "MainCamera";
        var camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 40f;
        camera.Background = Palette.GalleryBackdrop;
        cam.Transform.Position = new Vector3(0, 2.0f, -6.2f);
        cam.Transform.LookAt(new Vector3(0, 0.55f, 0));
        var sun = game.CreateObject("Sun");
        sun.AddComponent<Light>().Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);

        var stand = game.CreateObject("Stand");
        var standModel = stand.AddComponent<ModelRenderer>();
        standModel.Model = "box";
        standModel.Tint = Palette.PanelBorder;
        standModel.CastsShadow = false;
        stand.Transform.LocalScale = new Vector3(2.4f, 0.25f, 2.4f);
        // Half the 0.25 height below zero, so the top of the stand lies at y = 0, the height at
        // which the figures are left.
        stand.Transform.Position = new Vector3(0, -0.125f, 0);

        var figures = new SceneObject[catalogue.PlayerCharacters.Length];
        for (var i = 0; i < figures.Length; i++)
        {
            var template = catalogue.PlayerCharacters[i];
            var f = game.CreateObject("Figure " + i);
            var m = f.AddComponent<ModelRenderer>();
            // Only the look is copied: model, tint, accent and scale. The figure is a fresh
            // object, so it has none of the template's other components, and a template without a
            // ModelRenderer leaves the figure's renderer as it was created.
            if (template.GetComponent<ModelRenderer>() is { } src)
            {
                m.Model = src.Model;
                m.Tint = src.Tint;
                m.Accent = src.Accent;
                m.Scale = src.Scale;
            }
            StandardUnitAnimation.AddTo(f);
            f.AddComponent<Turntable>();
            f.Transform.EulerAngles = new Vector3(0, 200, 0);
            // The figures all stand on the same spot, so they start switched off; showing more
            // than one would draw them inside each other.
            f.SetActive(false);
            figures[i] = f;
        }
        // the camera frames each figure by its own size
        cam.AddComponent<FigureFraming>().Figures = figures;

        // the whole layout fits inside any window; the panels hang on their own edges and the figure
        // turns in the free middle
        var canvas = UiKit.Canvas(game, "Gallery canvas");
        canvas.FitInside = true;
        var root = canvas.Transform;
        var view = canvas.Object.AddComponent<CharacterView>();
        // The same array that FigureFraming received, in catalogue order. Reordering it would
        // break the match with the ids the tiles pass to ShowInfo.
        view.Characters = figures;

        // top bar: back, title, balance
        var top = UiKit.Box(canvas, Palette.PanelHeader, UiPlace.TopStrip(100), 0f, "Top bar");
        // The PanelWidgets helpers take an offset and a size but no anchor. An anchored group of
        // the button's own size therefore holds the screen edge, and the button sits at zero
        // inside it. The balance, both side panels and the arrows use the same pattern.
        var back = UiKit.Group(top, "Back", UiPlace.At(UiAnchor.MiddleLeft, 30, 0, 220, 64));
        Button(back.Transform, "Back button", "BACK", Vector2.Zero, new Vector2(220, 64), view.Back);
        Label(top.Transform, "Title", "CHARACTERS", Vector2.Zero, new Vector2(700, 80), TextSize.Title, bold: true);
        var balance = UiKit.Group(top, "Balance group", UiPlace.At(UiAnchor.MiddleRight, -30, 0, 240, 64));
        Picture(balance.Transform, "Coin", "coin", new Vector2(-90, 0), new Vector2(48, 48));
        // Offsets run from the group's centre: the coin spans x -114 to -66 and this text -55 to
        // 115, so both fit the 240 wide group without touching.
        view.coinText = Label(balance.Transform, "Balance", "", new Vector2(30, 0), new Vector2(170, 60), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);

        // details on the left
        var left = UiKit.Group(canvas, "Details group", UiPlace.At(UiAnchor.TopLeft, 25, -110, 560, 620));
        var d = Panel(left.Transform, "Details", Vector2.Zero, new Vector2(560, 620)).Transform;
        var frame = Box(d, "Portrait frame", new Vector2(-170, 215), new Vector2(150, 150), Palette.PortraitBack, 12f);
        view.AvatarImg = Picture(frame.Transform, "Avatar", "", Vector2.Zero, new Vector2(140, 140));
        // The left edge is 85 - 340 / 2 = -85, the same as for the two captions below (25 - 220 /
        // 2), and 10 clear of the portrait frame, which ends at -170 + 75 = -95.
        view.CardNameText = Label(d, "Name", "", new Vector2(85, 255), new Vector2(340, 56), TextSize.Heading, align: TextAlign.MiddleLeft, bold: true);
        Label(d, "Level caption", "LEVEL", new Vector2(25, 205), new Vector2(220, 40), TextSize.Body, Palette.TextSecondary, TextAlign.MiddleLeft);
        view.LevelText = Label(d, "Level", "", new Vector2(40, 205), new Vector2(80, 44), TextSize.Heading, Palette.Experience, TextAlign.MiddleLeft, bold: true);
        Label(d, "Cost caption", "DEPLOY COST", new Vector2(25, 160), new Vector2(220, 36), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft);
        Picture(d, "Cost coin", "coin", new Vector2(165, 160), new Vector2(30, 30));
        view.CostText = Label(d, "Cost", "", new Vector2(225, 160), new Vector2(80, 36), TextSize.Body, Palette.Gold, TextAlign.MiddleLeft, bold: true);
        var rows = new StatRow[4];
        // The rows stand 70 apart, at y = 85, 15, -55 and -125, above the copies caption at -195.
        // The lines below take them by position as damage, health, range and speed, so that order
        // has to agree with the index given to StatRow.Build. The parts they discard are not
        // needed by this view.
        for (var k = 0; k < 4; k++) rows[k] = StatRow.Build(d, k, new Vector2(0, 85 - k * 70), 500, withGain: false);
        (view.DamageText, _, view.DmgFillBar, _) = rows[0];
        (view.HealthText, _, view.HealthFillBar, _) = rows[1];
        (view.RangeText, _, view.RangeFillBar, _) = rows[2];
        (view.SpeedText, _, view.SpeedFillBar, _) = rows[3];
        Label(d, "Copies caption", "COPIES", new Vector2(-150, -195), new Vector2(200, 36), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
        view.FillBar = Bar(d, "Copies bar", new Vector2(0, -235), new Vector2(500, 26), Palette.Player);
        // Has the place and size of the bar made just before it, so the count reads on top of the
        // bar.
        view.RemainingCardsText = Label(d, "Copies", "", new Vector2(0, -235), new Vector2(500, 26), TextSize.Small, bold: true);
        var hint = Box(d, "Upgrade hint", new Vector2(160, -195), new Vector2(180, 32), Palette.Good, 8f);
        Label(hint.Transform, "Text", "READY", Vector2.Zero, new Vector2(180, 32), TextSize.Small, Palette.TextOnStrip, bold: true);
        view.Hint = hint.Object;
        // Hidden after the view has its reference, so READY does not show before a card has been
        // looked at.
        hint.Object.SetActive(false);

        // the purchase on the right
        var right = UiKit.Group(canvas, "Purchase group", UiPlace.At(UiAnchor.TopRight, -30, -190, 460, 300));
        var buy = Panel(right.Transform, "Purchase", Vector2.Zero, new Vector2(460, 300)).Transform;
        // a card for sale shows its price over the buy button; an owned one says it is in the collection
        var price = Group(buy, "Price", new Vector2(0, 70), new Vector2(440, 140));
        Label(price.Transform, "Price caption", "UNLOCK PRICE", new Vector2(0, 35), new Vector2(400, 44), TextSize.Body, Palette.TextSecondary, bold: true);
        Picture(price.Transform, "Coin", "coin", new Vector2(-80, -30), new Vector2(48, 48));
        view.priceText = Label(price.Transform, "Price", "0", new Vector2(40, -30), new Vector2(200, 60), TextSize.Heading, Palette.Gold, TextAlign.MiddleLeft, bold: true);
        view.PriceGroup = price;
        // Covers y -140 to 140 of the panel, over the price group's 0 to 140, so the two are
        // alternatives. The view holds a reference to each in order to switch between them.
        var owned = Group(buy, "Owned", Vector2.Zero, new Vector2(440, 280));
        Picture(owned.Transform, "Tick", "check", new Vector2(0, 50), new Vector2(72, 72), Palette.Good);
        Label(owned.Transform, "Owned caption", "IN YOUR COLLECTION", new Vector2(0, -20), new Vector2(420, 50), TextSize.Body, Palette.Good, bold: true);
        Label(owned.Transform, "Owned note", "Upgrade it from the main menu", new Vector2(0, -70), new Vector2(420, 40), TextSize.Small, Palette.TextSecondary);
        view.OwnedNote = owned;
        var buyBtn = Button(buy, "Buy button", "BUY CARD", new Vector2(0, -70), new Vector2(320, 72), view.UnLock, primary: true);
        view.BuyBtn = buyBtn.Object;
        // Starts hidden, so nothing can be bought before the view has a card to sell.
        buyBtn.Object.SetActive(false);

        // the tile row along the bottom, with arrows
        var row = UiKit.ScrollList(Ui(root), "Tile row", UiPlace.At(UiAnchor.BottomCenter, 0, 14, 1640, 320), horizontal: true, spacing: 14, padding: 14);
        view.sc = row;
        var tiles = new Card[catalogue.PlayerCharacters.Length];
        for (var i = 0; i < tiles.Length; i++)
        {
            // A for loop has one variable for all its passes, and the click handler reads it only
            // when clicked. Without this copy each tile would ask for the final value of i, which
            // is tiles.Length and one past the last card.
            var id = i;
            tiles[i] = CardTileBuilder.Build(row.Content!.Transform, "Card " + i, Vector2.Zero, i, () => view.ShowInfo(id), withPrice: true);
            tiles[i].effectBtn = false; // locked cards can still be looked at here
        }
        view.cards = tiles;
        // The row reaches 820 to either side of the centre and this arrow's inner edge is at 875 -
        // 40 = 835, a gap of 15. Both have their middle 174 above the bottom edge (114 + 60 and 14
        // + 160), so a change to the row's size or offset needs one here too.
        var previous = UiKit.Group(canvas, "Previous group", UiPlace.At(UiAnchor.BottomCenter, -875, 114, 80, 120));
        Button(previous.Transform, "Previous", "<", Vector2.Zero, new Vector2(80, 120), view.PreCard, fontSize: TextSize.Title);
        var next = UiKit.Group(canvas, "Next group", UiPlace.At(UiAnchor.BottomCenter, 875, 114, 80, 120));
        Button(next.Transform, "Next", ">", Vector2.Zero, new Vector2(80, 120), view.NextCard, fontSize: TextSize.Title);

        // The messages and the loading cover are made after the panels and directly under the
        // root, so they lie over the layout and not inside one part of it.
        view.InsufficentCoins = ModalPanels.Message(root, "Insufficient coins", "NOT ENOUGH COINS", Palette.Warning);
        view.CardUnlocked = ModalPanels.Message(root, "Card unlocked", "CARD UNLOCKED!", Palette.Good);
        var loading = Box(root, "Loading", Vector2.Zero, Vector2.Zero, Palette.Backdrop, 0f);
        // Stretch fits the box to its parent, so the zero size above does not matter. As a raycast
        // target the cover takes the clicks while it shows, which keeps the buttons under it from
        // being pressed.
        Stretch(loading).RaycastTarget = true;
        Label(loading.Transform, "Text", "LOADING...", Vector2.Zero, new Vector2(600, 80), TextSize.Heading, bold: true);
        view.Loading = loading.Object;
        loading.Object.SetActive(false);

        App.DialogKeys.Create(game);
        // Comes last, so whatever it adds under the root stands after the scene's own panels.
        CollectionPages.OpenFromOptions(game, root);
    }
}
