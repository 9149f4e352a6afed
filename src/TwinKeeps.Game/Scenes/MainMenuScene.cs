using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Scenes;

/// <summary>Builds the main menu: coins, the player's profile box, the menu buttons and their panels.</summary>
public static class MainMenuScene
{
    /// <summary>Makes the main menu scene's objects.</summary>
    public static void Build(GameInstance game)
    {
        MenuWidgets.Backdrop3D(game);
        var canvas = UiKit.Canvas(game, "Main menu canvas");
        var menuObj = game.CreateObject("MainMenu");
        var menu = menuObj.AddComponent<MainMenu>();

        var title = UiKit.Label(canvas, "Twin Keeps", 110, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 60, -24, 1000, 140), "Title");
        title.Bold = true;
        menu.coinText = MenuWidgets.CoinBadge(canvas, UiPlace.At(UiAnchor.TopRight, -40, -40, 320, 88));

        // left: the profile, the experience level, missions and the two chests
        var stats = ProfileBox(game, canvas);
        var left = UiKit.Group(canvas, "Progress", UiPlace.At(UiAnchor.TopLeft, 60, -600, 620, 130));
        ExperienceBuilder.Build(game, left.Transform, new System.Numerics.Vector2(-30, 0));
        var lower = UiKit.Group(canvas, "Chests", UiPlace.At(UiAnchor.BottomLeft, 60, 40, 800, 330));
        AchievementsBuilder.Build(game, lower.Transform, new System.Numerics.Vector2(-240, 110));
        ChestBuilder.FreeChest(game, lower.Transform, new System.Numerics.Vector2(-200, -55));
        ChestBuilder.VictoryChest(game, lower.Transform, new System.Numerics.Vector2(200, -55));

        // right: the menu buttons
        var column = UiKit.Group(canvas, "Buttons", UiPlace.At(UiAnchor.TopRight, -60, -150, 440, 900));
        UiKit.Button(column, "Battle", "Battle", ButtonStyle.Primary, UiPlace.At(UiAnchor.TopCenter, 0, 0, 440, 100), "sword", TextSize.Heading)
            .OnClick.Add(menu.StartBattle);
        var y = -122f;
        Button Row(string name, string icon, Action click)
        {
            var b = UiKit.Button(column, name, name, ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 0, y, 440, 66), icon);
            b.OnClick.Add(click);
            y -= 78;
            return b;
        }
        var upgrade = Row("Upgrade Cards", "arrow-up", menu.UpgradeCards);
        menu.upgradeCardsPanel = UpgradeScreenBuilder.Build(game).Object;
        MenuBadgeBuilder.UpgradeBadge(game, upgrade.Transform, new System.Numerics.Vector2(205, 26));
        var deck = DeckScreenBuilder.Build(game).Object;
        Row("Deck", "chest", () => { BGM.Click(); UiKit.Open(deck); });
        if (game.Scenes.Has(BuildIndex.Gallery)) Row("All Characters", "heart", menu.AllCharacters);
        var daily = DailyRewardsBuilder.Build(game).Object;
        menu._gDailyRewards = daily;
        Row("Daily Rewards", "star", () => { BGM.Click(); UiKit.Open(daily); });
        var options = SettingsPanels.Options(game, canvas);
        Row("Options", "play", () => { BGM.Click(); UiKit.Open(options); });
        var settings = SettingsPanels.Panel(game, canvas);
        Row("Settings", "gear", () => { BGM.Click(); settings.openSettingsMenu(); });
        var rate = RatingDialog.Build(game, canvas);
        menu._rateusDialogue = rate;
        UiKit.Button(column, "Rate Us", "Rate Us", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, -112, y, 216, 66), "star").OnClick.Add(menu.RateUs);
        UiKit.Button(column, "More Games", "More Games", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 112, y, 216, 66), "play").OnClick.Add(menu.MoreGames);
        y -= 78;
        UiKit.Button(column, "Quit", "Quit", ButtonStyle.Destructive, UiPlace.At(UiAnchor.TopCenter, 0, y, 440, 60)).OnClick.Add(() => { BGM.Click(); game.Store.Save(); game.Quit(); });

        var overlay = MenuWidgets.LoadingOverlay(canvas);
        menu.Loading = overlay.Root;
        menu.sliderBar = overlay.Bar;
        menu._gChangeName = stats.ChangenameBox;
        MenuWidgets.Music(game, "menu");
        Ads.AdsManager.Create(game);
        // the cross-promotion panel greets returning players, once the first-start name box and daily rewards are done
        var firstStartDone = game.Store.GetInt(ProfileKeys.FirstTime, 0) != 0 && game.Store.GetInt(ProfileKeys.FirstTimeReward, 0) == 1;
        Ads.AdPanels.CrossPromotion(game, canvas, open: firstStartDone);
    }

    private static StatsManager ProfileBox(GameInstance game, Canvas canvas)
    {
        var avatars = MenuContent.Shared.Avatars;
        var box = UiKit.Panel(canvas, "Profile", UiPlace.At(UiAnchor.TopLeft, 60, -170, 620, 410));
        var stats = game.CreateObject("StatsManager").AddComponent<StatsManager>();
        stats.avatars = avatars;
        stats.rankSprites = new[] { "icon:lock", "icon:trophy", "icon:trophy", "icon:trophy" };
        var avatarFrame = UiKit.Box(box, Palette.PanelHeader, UiPlace.At(UiAnchor.TopLeft, 24, -24, 150, 150), 12, "Avatar frame");
        stats.profileImage1 = UiKit.Picture(avatarFrame, avatars[0], UiPlace.Fill(8), null, "Avatar");
        stats.nameText1 = UiKit.Label(box, "", TextSize.Heading, TextAlign.MiddleLeft, null, UiPlace.At(UiAnchor.TopLeft, 196, -30, 300, 56), "Name");
        stats.nameText1.Bold = true;
        UiKit.IconButton(box, "Change name", "gear", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -24, -28, 56, 56)).OnClick.Add(() => { BGM.Click(); stats.ChangeName(); });
        stats.rankImage = UiKit.Picture(box, "icon:lock", UiPlace.At(UiAnchor.TopLeft, 196, -100, 44, 44), Palette.Gold, "Rank badge");
        stats.rankText2 = UiKit.Label(box, "Rank: ", TextSize.Body, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 250, -96, 340, 50), "Rank");
        stats.rankingText = UiKit.Label(box, "Rating: 0", TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 196, -144, 340, 40), "Rating");

        string[] labels = { "Levels completed", "Most kills", "Total kills", "Rounds played", "Kills per round", "Time played" };
        var values = new Text[labels.Length];
        for (var i = 0; i < labels.Length; i++)
        {
            var rowY = -196 - i * 36;
            UiKit.Label(box, labels[i], TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 28, rowY, 320, 34), labels[i] + " label");
            values[i] = UiKit.Label(box, "0", TextSize.Small, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.TopRight, -28, rowY, 240, 34), labels[i]);
            values[i].Tabular = true;
        }
        stats.levelsCompletedText = values[0];
        stats.mostKillsText = values[1];
        stats.totalKillsText = values[2];
        stats.roundsPlayedText = values[3];
        stats.KDAText = values[4];
        stats.timePlayedText = values[5];

        // the change-name box, a modal over everything
        var modal = UiKit.Backdrop(canvas, "Change name box", 0.6f);
        var panel = UiKit.TitledPanel(modal, "Change name panel", "Your name", UiPlace.Center(900, 560));
        stats.NameInput = UiKit.InputField(panel, "Name input", "Enter your name", UiPlace.At(UiAnchor.TopCenter, 0, -120, 760, 72), 16);
        UiKit.Label(panel, "Choose your banner", TextSize.Small, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 70, -210, 500, 40), "Avatar label");
        var borders = new Image[avatars.Length];
        for (var i = 0; i < avatars.Length; i++)
        {
            var id = i;
            var x = 70 + i * 128;
            var place = UiPlace.At(UiAnchor.TopLeft, x, -260, 112, 112);
            var border = UiKit.Box(panel, Color.White, place, 12, "Avatar border " + i);
            border.RaycastTarget = true;
            var pick = border.Object.AddComponent<Button>().At(place);
            pick.TargetImage = border;
            pick.Normal = Color.White;
            pick.OnClick.Add(() => { BGM.Click(); stats.SelectAvatar(id); });
            UiKit.Box(border, Palette.PanelHeader, UiPlace.Fill(6), 8, "Inner");
            UiKit.Picture(border, avatars[i], UiPlace.Fill(10), null, "Avatar " + i);
            borders[i] = border;
        }
        stats.avatarBorders = borders;
        var save = UiKit.Button(panel, "Save name", "Save", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 30, 320, 72));
        save.OnClick.Add(() =>
        {
            BGM.Click();
            stats.SaveName();
            UiKit.Close(modal.Object);
        });
        modal.Object.SetActive(false);
        stats.ChangenameBox = modal.Object;
        return stats;
    }
}
