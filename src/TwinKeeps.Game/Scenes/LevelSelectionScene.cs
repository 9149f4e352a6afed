/*
 * Lays out the level picker and connects it to a LevelManager. Build makes the header totals, then
 * a button for each level through LevelButton in rows of six, and at the end creates the manager
 * and gives it the widgets. A level's zero-based index is both its LeveLId and its place in
 * manager.Levels, while the number printed on the button counts from one. Totals start at zero,
 * and the play button, gold stars and locks start hidden, so the real progress has to be filled in
 * by the components.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Content;

namespace TwinKeeps.Game.Scenes;

/// <summary>Builds level selection: one button per level of the campaign, the totals, play and back.</summary>
public static class LevelSelectionScene
{
    /// <summary>Columns of the level grid.</summary>
    public const int Columns = 6;

    /// <summary>Makes the level-selection scene's objects.</summary>
    public static void Build(GameInstance game)
    {
        MenuWidgets.Backdrop3D(game, 20f);
        // the whole layout fits inside any window: the header and the buttons hang on their edges,
        // the grid keeps its six columns in the middle
        var canvas = UiKit.Canvas(game, "Level selection canvas");
        canvas.FitInside = true;
        var levels = GameContent.Shared.Levels.Count;

        // header: title and the three totals
        var header = UiKit.Panel(canvas, "Header", UiPlace.TopStrip(120, 20, 40));
        // The right inset of 1100 keeps the title clear of the totals, which are placed from the
        // right edge: coins cover 24 to 324, stars 420 to 800 and levels 820 to 1080. Widening a
        // box means moving the ones to its left and this inset.
        UiKit.Label(header, "Choose a level", TextSize.Title, TextAlign.MiddleLeft, null, UiPlace.Fill(32, 0, 1100, 0), "Title").Bold = true;
        var levelsBox = UiKit.Group(header, "Levels total", UiPlace.At(UiAnchor.MiddleRight, -820, 0, 260, 80));
        UiKit.Icon(levelsBox, "lock", UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 52, 52), Palette.TextSecondary);
        var levelsText = UiKit.Counter(levelsBox, "0 / 0", UiPlace.Fill(64, 0, 0, 0), Palette.Text);
        var starsBox = UiKit.Group(header, "Stars total", UiPlace.At(UiAnchor.MiddleRight, -420, 0, 380, 90));
        UiKit.Icon(starsBox, "star", UiPlace.At(UiAnchor.TopLeft, 0, -4, 48, 48), Palette.Gold);
        var trophyText = UiKit.Counter(starsBox, "0 / 0", UiPlace.At(UiAnchor.TopLeft, 60, 0, 180, 54), Palette.Text);
        var progressText = UiKit.Label(starsBox, "0 %", TextSize.Small, TextAlign.MiddleRight, Palette.TextSecondary, UiPlace.At(UiAnchor.TopRight, 0, -6, 120, 44), "Progress text");
        var progressFill = UiKit.Bar(starsBox, Palette.Gold, UiPlace.At(UiAnchor.StretchBottom, 0, 6, 0, 16), "Star progress", 0f);
        var cash = MenuWidgets.CoinBadge(header, UiPlace.At(UiAnchor.MiddleRight, -24, 0, 300, 80));

        // the grid of level buttons in a scroll list of rows
        var list = UiKit.ScrollList(canvas, "Levels", UiPlace.At(UiAnchor.StretchCenter, 0, -5, Columns * 300 + 36, -310), false, 18, 18);
        var buttons = new SceneObject[levels];
        UiElement? row = null;
        for (var i = 0; i < levels; i++)
        {
            // True for i = 0, so a row exists before the first button needs it. With 14 levels,
            // rows begin at 0, 6 and 12 and the last holds two buttons; with no levels the loop
            // makes neither rows nor buttons.
            if (i % Columns == 0)
            {
                row = UiKit.Child(list.Content!, "Row " + (i / Columns)).AddComponent<UiElement>();
                row.RaycastTarget = false;
                row.SizeDelta = new System.Numerics.Vector2(0, 250);
            }
            buttons[i] = LevelButton(row!, i);
        }

        // play and back
        var back = UiKit.Button(canvas, "Back", "Back", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomLeft, 40, 40, 260, 80), "arrow-left");
        var play = UiKit.Button(canvas, "Play", "Play", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomRight, -40, 40, 320, 80), "play", TextSize.Heading);
        // Hidden so that play is not offered before a level is chosen; the manager receives it as
        // nextbtn.
        play.Object.SetActive(false);

        var overlay = MenuWidgets.LoadingOverlay(canvas);
        // Created after the widgets, so its fields can be filled in one go before its methods are
        // added to the two buttons.
        var manager = game.CreateObject("LevelManager").AddComponent<LevelManager>();
        manager.loading = overlay.Root;
        manager.nextbtn = play.Object;
        manager.T_Cash = cash;
        manager.Levels = buttons;
        manager.LevelsText = levelsText;
        manager.TrophyText = trophyText;
        manager.ProgressText = progressText;
        manager.ProgressFill = progressFill;
        manager.sliderBar = overlay.Bar;
        manager.loadingProgressText = overlay.Percent;
        manager.loadingHintText = overlay.Hint;
        manager.loadingHints = MenuContent.Shared.LoadingHints;
        play.OnClick.Add(manager.next);
        back.OnClick.Add(manager.back);
        MenuWidgets.Music(game, "menu");
    }

    /// <summary>
    /// Places the button by its column only, so the caller must pass the row that belongs to index
    /// / Columns.
    /// </summary>
    private static SceneObject LevelButton(UiElement row, int index)
    {
        // Index 8 falls in column 2 and gets x = 2 * 300 + 10 = 610. The button ends at 880 and
        // the next column starts at 910, a gap of 30.
        var place = UiPlace.At(UiAnchor.MiddleLeft, (index % Columns) * 300 + 10, 0, 270, 230);
        var b = UiKit.Button(row, "Level " + (index + 1), "", ButtonStyle.Secondary, place);
        // The button's own label is empty and switched off, because the number below has its own
        // size and place.
        b.Object.FindChild("Label")?.SetActive(false);
        var outline = b.Object.AddComponent<Outline>();
        outline.Color = Palette.PanelBorder;
        outline.Offset = new System.Numerics.Vector2(4, 4);
        var btn = b.Object.AddComponent<LevelBtn>();
        btn.LeveLId = index;
        btn._levelName = UiKit.Label(b, (index + 1).ToString(), 72, TextAlign.MiddleCenter, null, UiPlace.At(UiAnchor.TopCenter, 0, -20, 200, 90), "Number");
        btn._levelName.Bold = true;
        var stars = new SceneObject[3];
        for (var s = 0; s < 3; s++)
        {
            // The dim star stays in place and the gold one is made over it at the same spot, so
            // switching on a gold star fills its slot without moving anything. The three x offsets
            // are -56, 0 and 56.
            UiKit.Icon(b, "star-empty", UiPlace.At(UiAnchor.TopCenter, (s - 1) * 56, -112, 46, 46), Palette.TextDisabled, "Star slot " + s);
            stars[s] = UiKit.Icon(b, "star", UiPlace.At(UiAnchor.TopCenter, (s - 1) * 56, -112, 46, 46), Palette.Gold, "Star " + s).Object;
            stars[s].SetActive(false);
        }
        btn.Stars = stars;
        var rewards = UiKit.Group(b, "Rewards", UiPlace.At(UiAnchor.StretchBottom, 0, 10, -20, 56));
        UiKit.Icon(rewards, "coin", UiPlace.At(UiAnchor.MiddleLeft, 6, 0, 32, 32));
        btn.coinsText = UiKit.Label(rewards, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.MiddleLeft, 44, 0, 110, 40), "Coins");
        // Ends 40 from the right edge, exactly where the XP caption begins (4 + 36).
        btn.xpText = UiKit.Label(rewards, "0", TextSize.Small, TextAlign.MiddleRight, Palette.Experience, UiPlace.At(UiAnchor.MiddleRight, -40, 0, 80, 40), "Xp");
        UiKit.Label(rewards, "XP", TextSize.Tiny, TextAlign.MiddleRight, Palette.Experience, UiPlace.At(UiAnchor.MiddleRight, -4, 0, 36, 40), "Xp label");
        btn.rewards = rewards.Object;
        // the lock dims the stars and rewards; the level's number above it stays readable
        var lockOverlay = UiKit.Box(b, Color.Black.WithAlpha(0.55f), UiPlace.Fill(0, 0, 0, 110), 10, "Lock");
        // The overlay's top inset of 110 is the number's offset of 20 plus its height of 90, so
        // moving or resizing the number means changing the inset as well.
        UiKit.Icon(lockOverlay, "lock", UiPlace.At(UiAnchor.BottomCenter, 0, 18, 56, 56), Palette.TextSecondary);
        lockOverlay.Object.SetActive(false);
        btn.xLock = lockOverlay.Object;
        b.OnClick.Add(btn.SelectLevel);
        return b.Object;
    }
}
