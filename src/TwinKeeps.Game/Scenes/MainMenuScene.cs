/*
 * Builds the main menu in one pass: Build creates the canvases and the MainMenu component, then
 * the widget groups, and stores panels and texts in that component's fields. ProfileBox runs first
 * of the two helpers and returns a StatsManager with its texts and pictures filled in; NameBox
 * needs that same StatsManager, adds the name input, avatar borders and dialog to it, and returns
 * the dialog for MainMenu. The class keeps no state between calls: what lasts lives in the
 * components, in the game's store and in the locals that the button callbacks capture. A panel
 * opened through a callback is therefore built just before its button.
 */
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Scenes;

/// <summary>Builds the main menu: coins, the player's profile box, the menu buttons and their panels.</summary>
public static class MainMenuScene
{
    /// <summary>Makes the main menu scene's objects.</summary>
    /// <summary>Width of the button column.</summary>
    public const float ColumnWidth = 560;

    /// <summary>Makes the main menu scene's objects.</summary>
    public static void Build(GameInstance game)
    {
        MenuWidgets.Backdrop3D(game);
        var canvas = MenuWidgets.MenuCanvas(game, "Main menu canvas");
        MenuWidgets.PopupCanvas(game);
        // Both modes are left on each build of the menu, without asking here whether either was
        // on.
        Lab.SandboxMode.Leave(game);
        Lab.ReplayMode.Leave(game);
        var menuObj = game.CreateObject("MainMenu");
        // Created before the widgets because its methods are passed to the buttons as handlers;
        // its fields are filled step by step until the end of Build.
        var menu = menuObj.AddComponent<MainMenu>();
        DialogKeys.Create(game);

        // Each group hangs on its own edge: the left column from the top and from the bottom, the
        // buttons and the balance on the right, and the middle stays free for the diorama.
        var title = UiKit.Label(canvas, "Twin Keeps", 96, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 50, -16, 600, 120), "Title");
        title.Bold = true;
        title.ShrinkToFit = true;
        // Same width and right inset as the button column, so the two line up. The badge ends 30 +
        // 84 = 114 below the top edge and the buttons start at 134.
        menu.coinText = MenuWidgets.CoinBadge(canvas, UiPlace.At(UiAnchor.TopRight, -50, -30, ColumnWidth, 84));

        var stats = ProfileBox(game, canvas);
        // The profile box ends at 150 + 410 = 560 below the top edge, which leaves 16 units before
        // this group. Changing the height of the box means moving this one too.
        var progress = UiKit.Group(canvas, "Progress", UiPlace.At(UiAnchor.TopLeft, 50, -576, 560, 110));
        ExperienceBuilder.Build(game, progress.Transform);
        var missions = UiKit.Group(canvas, "Missions", UiPlace.At(UiAnchor.BottomLeft, 50, 256, 320, 96));
        AchievementsBuilder.Build(game, missions.Transform);
        // Wide enough for two chests with a gap of 20. The offsets below count from the group's
        // middle: with a chest width of 200 the group is 420 wide, the centres lie at -110 and
        // 110, and the inner edges at -10 and 10.
        var chests = UiKit.Group(canvas, "Chests", UiPlace.At(UiAnchor.BottomLeft, 50, 40, 2 * ChestBuilder.Size.X + 20, ChestBuilder.Size.Y));
        ChestBuilder.FreeChest(game, chests.Transform, new System.Numerics.Vector2(-(ChestBuilder.Size.X + 20) / 2, 0));
        ChestBuilder.VictoryChest(game, chests.Transform, new System.Numerics.Vector2((ChestBuilder.Size.X + 20) / 2, 0));

        // right: the menu buttons, two to a row under the battle button
        var buttons = new MenuButtons(UiKit.Group(canvas, "Buttons", UiPlace.At(UiAnchor.TopRight, -50, -134, ColumnWidth, 900)));
        buttons.Wide("Battle", "sword", ButtonStyle.Primary, menu.StartBattle, 100, TextSize.Heading);
        var upgrade = buttons.Add("Upgrade Cards", "arrow-up", menu.UpgradeCards);
        // The button above already has its handler; the panel reaches the menu's field before
        // Build returns, so before a click can ask for it.
        menu.upgradeCardsPanel = UpgradeScreenBuilder.Build(game).Object;
        // 560 / 4 - 14 = 126. A button that shares its row spans at most 280, so counted from its
        // centre this lies just inside the right edge at 140.
        MenuBadgeBuilder.UpgradeBadge(game, upgrade.Transform, new System.Numerics.Vector2(ColumnWidth / 4 - 14, 26));
        var deck = DeckScreenBuilder.Build(game).Object;
        buttons.Add("Deck", "chest", () => { BGM.Click(); UiKit.Open(deck); });
        // Without this scene in the scene table the button is left out rather than shown without a
        // target.
        if (game.Scenes.Has(BuildIndex.Gallery)) buttons.Add("All Characters", "heart", menu.AllCharacters);
        // the two-player battle: its own scene opens with the connection menu (host, join, search, practice)
        if (game.Scenes.Has(BuildIndex.NetworkBattle)) buttons.Add("Two players", "sword", () => { BGM.Click(); game.LoadScene(BuildIndex.NetworkBattle); });
        var daily = DailyRewardsBuilder.Build(game).Object;
        menu._gDailyRewards = daily;
        buttons.Add("Daily Rewards", "star", () => { BGM.Click(); UiKit.Open(daily); });
        var options = SettingsPanels.Options(game, canvas);
        buttons.Add("Options", "play", () => { BGM.Click(); UiKit.Open(options); });
        var settings = SettingsPanels.Panel(game, canvas);
        buttons.Add("Settings", "gear", () => { BGM.Click(); settings.openSettingsMenu(); });
        var rate = RatingDialog.Build(game, canvas);
        menu._rateusDialogue = rate;
        buttons.Add("Rate Us", "star", menu.RateUs);
        buttons.Add("More Games", "play", menu.MoreGames);
        buttons.Add("Sandbox", "flag", () => { BGM.Click(); Lab.SandboxMode.Enter(game); });
        var replays = Lab.ReplaysPanel.Build(game, canvas);
        buttons.Add("Replays", "refresh", () => { BGM.Click(); replays.Open(); });
        // Receives the button column itself, so whatever it adds there comes between Replays and
        // Quit.
        if (!Ads.AdsManager.AdsOff(game)) Ads.FreeCoins.Build(game, buttons);
        // The store is saved before quitting, so values set but not yet written are not lost with
        // the process.
        buttons.Wide("Quit", null, ButtonStyle.Destructive, () => { BGM.Click(); game.Store.Save(); game.Quit(); }, 64);

        var overlay = MenuWidgets.LoadingOverlay(canvas);
        menu.Loading = overlay.Root;
        menu.sliderBar = overlay.Bar;
        // Has to follow ProfileBox, whose StatsManager it completes.
        menu._gChangeName = NameBox(game, stats);
        MenuWidgets.Music(game, "menu");
        Ads.AdsManager.Create(game);
        // the cross-promotion panel greets returning players, once the first-start name box and daily rewards are done
        var firstStartDone = game.Store.GetInt(ProfileKeys.FirstTime, 0) != 0 && game.Store.GetInt(ProfileKeys.FirstTimeReward, 0) == 1;
        // The panel is built in either case and the flag only decides whether it starts open. Both
        // keys default to 0, so a fresh store gives false, and the value is read once per build of
        // the menu.
        var promotion = Ads.AdPanels.CrossPromotion(game, canvas, open: firstStartDone);
        // Escape and Enter both close it through its own Close button; the store page opens only by a click
        var closePromotion = promotion.Object.FindChild("Panel")?.FindChild("Close")?.GetComponent<Button>();
        Dialog.On(promotion.Object, null, closePromotion);
    }

    /// <summary>
    /// Makes the StatsManager and the box that displays its values. The name box fields are still
    /// unset on return; NameBox fills them.
    /// </summary>
    private static StatsManager ProfileBox(GameInstance game, Canvas canvas)
    {
        var avatars = MenuContent.Shared.Avatars;
        var box = UiKit.Panel(canvas, "Profile", UiPlace.At(UiAnchor.TopLeft, 50, -150, 600, 410));
        var stats = game.CreateObject("StatsManager").AddComponent<StatsManager>();
        stats.avatars = avatars;
        stats.rankSprites = new[] { "icon:lock", "icon:trophy", "icon:trophy", "icon:trophy" };
        var avatarFrame = UiKit.Box(box, Palette.PanelHeader, UiPlace.At(UiAnchor.TopLeft, 24, -24, 150, 150), 12, "Avatar frame");
        // Shows the first avatar to begin with, so the avatar list must hold at least one entry or
        // the index throws.
        stats.profileImage1 = UiKit.Picture(avatarFrame, avatars[0], UiPlace.Fill(8), null, "Avatar");
        stats.nameText1 = UiKit.Label(box, "", TextSize.Heading, TextAlign.MiddleLeft, null, UiPlace.At(UiAnchor.TopLeft, 196, -30, 300, 56), "Name");
        stats.nameText1.Bold = true;
        // The callback reads ChangenameBox when clicked, not now, because NameBox sets it only
        // after this method has returned.
        UiKit.IconButton(box, "Change name", "gear", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -24, -28, 56, 56)).OnClick.Add(() =>
        {
            BGM.Click();
            // opened by the player, the box closes with Escape like any other dialog
            if (stats.ChangenameBox?.GetComponent<Dialog>() is { } d) d.MustAnswer = false;
            stats.ChangeName();
        });
        stats.rankImage = UiKit.Picture(box, "icon:lock", UiPlace.At(UiAnchor.TopLeft, 196, -100, 44, 44), Palette.Gold, "Rank badge");
        stats.rankText2 = UiKit.Label(box, "Rank: ", TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 250, -96, 340, 50), "Rank");
        stats.rankingText = UiKit.Label(box, "Rating: 0", TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 196, -144, 340, 40), "Rating");

        string[] labels = { "Levels completed", "Most kills", "Total kills", "Rounds played", "Kills per round", "Time played" };
        var values = new Text[labels.Length];
        // Rows are 36 apart and 34 high: the first starts at -196, the sixth at -196 - 5 * 36 =
        // -376 and ends at -410, the exact height of the box. A seventh row needs a taller box.
        for (var i = 0; i < labels.Length; i++)
        {
            var rowY = -196 - i * 36;
            UiKit.Label(box, labels[i], TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 28, rowY, 320, 34), labels[i] + " label");
            values[i] = UiKit.Label(box, "0", TextSize.Small, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.TopRight, -28, rowY, 240, 34), labels[i]);
            values[i].Tabular = true;
        }
        // Values are matched to fields by position, so reordering the labels means reordering
        // these assignments as well.
        stats.levelsCompletedText = values[0];
        stats.mostKillsText = values[1];
        stats.totalKillsText = values[2];
        stats.roundsPlayedText = values[3];
        stats.KDAText = values[4];
        stats.timePlayedText = values[5];

        return stats;
    }

    /// <summary>
    /// Builds the dialog for name and avatar, hidden, and ties it to the given StatsManager, which
    /// handles the picks and the saving.
    /// </summary>
    private static SceneObject NameBox(GameInstance game, StatsManager stats)
    {
        var avatars = MenuContent.Shared.Avatars;
        // on a canvas of its own above every panel, so nothing behind it takes a click
        var canvas = MenuWidgets.MenuCanvas(game, "Name box canvas", 60);
        var modal = UiKit.Backdrop(canvas, "Change name box", 0.6f);
        var panel = UiKit.TitledPanel(modal, "Change name panel", "Your name", UiPlace.Center(900, 560));
        stats.NameInput = UiKit.InputField(panel, "Name input", "Enter your name", UiPlace.At(UiAnchor.TopCenter, 0, -120, 760, 72), 16);
        UiKit.Label(panel, "Choose your banner", TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 70, -210, 500, 40), "Avatar label");
        var borders = new Image[avatars.Length];
        for (var i = 0; i < avatars.Length; i++)
        {
            // A lambda captures the loop variable itself, so without this copy each button would
            // select avatars.Length after the loop has ended.
            var id = i;
            // Tiles of 112 with gaps of 16. Six fit the panel's 900 units, the last ending at 70 +
            // 5 * 128 + 112 = 822; a seventh would end at 950.
            var x = 70 + i * 128;
            var place = UiPlace.At(UiAnchor.TopLeft, x, -260, 112, 112);
            var border = UiKit.Box(panel, Color.White, place, 12, "Avatar border " + i);
            border.RaycastTarget = true;
            var pick = border.Object.AddComponent<Button>().At(place);
            pick.TargetImage = border;
            pick.Normal = Color.White;
            pick.OnClick.Add(() => { BGM.Click(); stats.SelectAvatar(id); });
            // Covers the border except for a rim of 6 units, so a colour set on the border shows
            // as a frame around the picture.
            UiKit.Box(border, Palette.PanelHeader, UiPlace.Fill(6), 8, "Inner");
            UiKit.Picture(border, avatars[i], UiPlace.Fill(10), null, "Avatar " + i);
            borders[i] = border;
        }
        // Indexed like the avatar list, so an avatar's id also finds its border.
        stats.avatarBorders = borders;
        var save = UiKit.Button(panel, "Save name", "Save", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 30, 320, 72));
        // A null, empty or blank name only plays the click: the handler returns before SaveName
        // and Close, and the box stays open.
        save.OnClick.Add(() =>
        {
            BGM.Click();
            // a player always leaves this box with a name
            if (string.IsNullOrWhiteSpace(stats.NameInput.Value)) return;
            stats.SaveName();
            UiKit.Close(modal.Object);
        });
        // it must be answered: Enter saves, Escape does nothing
        Dialog.On(modal.Object, save, mustAnswer: true);
        // Hidden only now that its contents and dialog are attached; whoever shows it later needs
        // just to activate the object.
        modal.Object.SetActive(false);
        stats.ChangenameBox = modal.Object;
        return modal.Object;
    }
}
