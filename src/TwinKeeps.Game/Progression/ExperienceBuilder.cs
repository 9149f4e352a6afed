/*
 * Creates the menu's experience display and the separate window with the level track, both run by
 * one ExperienceManager. Build puts the manager on the display, then BuildRewardsPanel makes the
 * window, using BuildEntry for each level and BuildCardItem for each card in it. The manager sits
 * outside the hidden window, so it can read the profile and fill the bar before the track is
 * opened. Level entries and card items are built in their unreached state, with their components
 * disabled. The manager enables them later as it compares the track with the player's level and
 * the unlocked cards in the profile.
 */
using System.Numerics;
using TwinKeeps.Engine;
using static TwinKeeps.Game.Progression.PanelWidgets;

namespace TwinKeeps.Game.Progression;

/// <summary>
/// Builds the experience display for the main menu (level badge, points and bar; pressing it opens
/// the rewards track) and its hidden rewards panel on the popup canvas. The rewards panel opens by
/// itself after a level-up; <see cref="ExperienceManager.OpenXpRewards"/> opens it from a button.
/// </summary>
public static class ExperienceBuilder
{
    /// <summary>Width of one level entry of the track.</summary>
    public const float EntryWidth = 300;

    /// <summary>Builds the display at <paramref name="pos"/> under <paramref name="parent"/> (by default the popup canvas).</summary>
    public static ExperienceManager Build(GameInstance game, Transform? parent = null, Vector2 pos = default, ProgressionContent? content = null)
    {
        content ??= ProgressionContent.Shared;
        CardCatalogue.Ensure(game);
        using (game.HoldActivation())
        {
            parent ??= PopupCanvas(game);
            var size = new Vector2(560, 110);
            var display = Panel(parent, "Experience", pos, size);
            var m = display.Object.AddComponent<ExperienceManager>();
            var zoom = display.Object.AddComponent<AnimationController>();
            // FillBar sets the "zoom" trigger on this controller when a level is gained.
            zoom.States.Add(new AnimationState { Name = "idle" });
            var press = display.Object.AddComponent<Button>();
            // Repeats the size and position given to the panel above, so that the pressable area
            // matches the picture; change both together.
            press.At(UiPlace.Center(size.X, size.Y, pos.X, pos.Y));
            press.Normal = Palette.Panel;
            press.TargetImage = display;
            // A press before the manager has started is not lost: OpenXpRewards remembers it and
            // opens the window from OnStart.
            press.OnClick.Add(() => { App.BGM.Click(); m.OpenXpRewards(); });

            var circle = Box(display.Transform, "Level badge", new Vector2(-size.X / 2 + 60, 0), new Vector2(90, 90), Palette.Experience, 45f);
            // The "1" is only a first value; ChekXp replaces it with the stored level, which it
            // never lets fall below 1.
            m.xpLevelText = Label(circle.Transform, "Level", "1", Vector2.Zero, new Vector2(90, 90), TextSize.Heading, bold: true);
            m.xpLevelText2 = Label(display.Transform, "Level text", "", new Vector2(50, 26), new Vector2(360, 36), TextSize.Body, align: TextAlign.MiddleLeft, bold: true);
            m.xpFillBar = Bar(display.Transform, "Experience bar", new Vector2(50, -20), new Vector2(380, 26), Palette.Experience);
            var outline = m.xpFillBar.Object.AddComponent<Outline>();
            outline.Color = Palette.Gold;
            outline.Offset = new Vector2(2, 2);
            // The outline marks a running fill: FillBar turns it on at the beginning and off
            // shortly after the bar stops.
            outline.Enabled = false;
            m.xpNeededText = Label(display.Transform, "Points", "", new Vector2(50, -20), new Vector2(380, 26), TextSize.Small, bold: true);

            // The window goes on the popup canvas even when the display has another parent.
            BuildRewardsPanel(game, m, content);
            return m;
        }
    }

    private static void BuildRewardsPanel(GameInstance game, ExperienceManager m, ProgressionContent content)
    {
        var winSize = new Vector2(1720, 720);
        var (root, win) = Popup(PopupCanvas(game), "Experience rewards", winSize, "EXPERIENCE REWARDS");
        CloseButton(win, winSize, root);
        ModalPanels.Finish(root, win, null);
        Label(win, "Cards caption", "CARDS UNLOCKED", new Vector2(-winSize.X / 2 + 190, winSize.Y / 2 - 40), new Vector2(260, 40), TextSize.Small, Palette.TextSecondary, TextAlign.MiddleLeft, bold: true);
        m.CardsUnlockedText = Label(win, "Cards unlocked", "", new Vector2(-winSize.X / 2 + 390, winSize.Y / 2 - 40), new Vector2(140, 44), TextSize.Body, Palette.Gold, TextAlign.MiddleLeft, bold: true);

        var track = UiKit.ScrollList(Ui(win), "Track", UiPlace.Center(1640, 440, 0, -10), horizontal: true, spacing: 14, padding: 12);
        m.xpScroll = track;
        // The manager takes element k as level k + 1, so the content's track must list its levels
        // in order from 1 without gaps. Otherwise an entry would be marked reached at a level
        // other than the one in its title.
        var entries = new SceneObject[content.Track.Count];
        for (var k = 0; k < entries.Length; k++)
            entries[k] = BuildEntry(track.Content!.Transform, content.Track[k]);
        m.LvlBtns = entries;

        // Each level is worth 100: ten entries give a maximum of 1000, and a player at level 3
        // with points still short of the next level stands at 300. An empty track still gets 100,
        // which keeps the maximum above zero for the manager's scroll division.
        var slider = UiKit.Slider(Ui(win), "Track progress", 0, Math.Max(100, entries.Length * 100), 0,
            UiPlace.Center(1600, 36, 0, -270), wholeNumbers: true, fill: Palette.Experience);
        // The player cannot drag it; ShowReached sets the value from the level and points.
        slider.Interactable = false;
        m.xpSlider = slider;
        m.XpRewardPanel = root;
        // Only the window is hidden; the display with the manager stays as it is.
        root.SetActive(false);
    }

    private static SceneObject BuildEntry(Transform parent, TrackLevel level)
    {
        var e = Panel(parent, "Level " + level.Level, Vector2.Zero, new Vector2(EntryWidth, 400));
        var outline = e.Object.AddComponent<Outline>();
        outline.Color = Palette.Experience;
        // ShowReached turns on this outline and the xpLevel component below when the slider target
        // covers the level, so both must start off.
        outline.Enabled = false;
        // Track sets "Pop" here once per walk, at the first card of the level that is still
        // locked.
        var anim = e.Object.AddComponent<AnimationController>();
        anim.States.Add(new AnimationState { Name = "idle" });
        var t = e.Transform;
        Label(t, "Title", "LEVEL " + level.Level, new Vector2(0, 160), new Vector2(260, 50), TextSize.Heading, Palette.Experience, bold: true);
        var hint = Box(t, "Not reached", new Vector2(0, -182), new Vector2(150, 30), Palette.PanelBorder, 8f);
        Label(hint.Transform, "Text", "NOT REACHED", Vector2.Zero, new Vector2(150, 30), TextSize.Tiny, Palette.TextSecondary, bold: true);
        var lvl = e.Object.AddComponent<xpLevel>();
        lvl.hint = hint.Object;
        lvl.Enabled = false;
        var items = new List<SceneObject>();
        // A level without cards gets a line of text instead. Its card array is then empty, so the
        // manager's loops pass over it and unlock nothing.
        if (level.Cards.Count == 0)
            Label(t, "Nothing", level.Level == 1 ? "The eight starter cards" : "No new cards", new Vector2(0, -20), new Vector2(260, 60), TextSize.Body, Palette.TextSecondary);
        for (var i = 0; i < level.Cards.Count; i++)
        {
            // Spreads the cards evenly about the centre: two sit at -70 and 70, three at -140, 0
            // and 140.
            var x = level.Cards.Count == 1 ? 0 : (i - (level.Cards.Count - 1) / 2f) * 140;
            items.Add(BuildCardItem(t, level.Cards[i], new Vector2(x, -20)));
        }
        lvl.cards = items.ToArray();
        return e.Object;
    }

    private static SceneObject BuildCardItem(Transform parent, int cardId, Vector2 pos)
    {
        var size = new Vector2(200, 270);
        var bg = Box(parent, "Card " + cardId, pos, size, Palette.PanelHeader, 10f);
        var o = bg.Object;
        var outline = o.AddComponent<Outline>();
        outline.Color = Palette.PanelBorder;
        outline.Enabled = false;
        var anim = o.AddComponent<AnimationController>();
        anim.States.Add(new AnimationState { Name = "idle" });
        var item = o.AddComponent<xpCard>();
        // The manager checks this id against the profile to decide whether the card is already
        // owned or has to be unlocked during the walk.
        item.id = cardId;
        var back = Box(o.Transform, "Portrait back", new Vector2(0, 30), new Vector2(184, 184), Palette.PortraitBack, 10f);
        item.AvatarImg = Picture(back.Transform, "Avatar", "", Vector2.Zero, new Vector2(176, 176));
        item.cardNameText = Label(o.Transform, "Name", "", new Vector2(0, -100), new Vector2(190, 40), TextSize.Small, bold: true);
        var lockBox = Box(o.Transform, "Lock", Vector2.Zero, size, Palette.LockShade, 10f);
        Picture(lockBox.Transform, "Padlock", "lock", new Vector2(0, 20), new Vector2(64, 64), Palette.TextSecondary);
        item.Lock = lockBox.Object;
        // Shows the profile as it is at build time. Cards unlocked afterwards are handled when the
        // track opens, where ShowReached treats owned cards and Track the new ones.
        lockBox.Object.SetActive(!ProfileKeys.IsUnlocked(o.Game.Store, cardId));
        // Comes after the id, picture, name and lock are assigned, since the picture and name are
        // created empty.
        item.ShowCard();
        // Stays disabled until the manager enables it, just before it calls ShowUnlocked for an
        // owned card or CheckCard for a new one.
        item.Enabled = false;
        return o;
    }
}
