using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Dresses the battle's interface built by the scene builder: the top bar clear of the advertising
/// strip, the card bar beside the minimap with the bomb and selection buttons between them, the
/// minimap frame, the pause dialogue with restart and settings, the tutorial, the tip line, the
/// rating prompt, the music, click sounds and the on-field drawing (drag rectangle, pointer).
/// </summary>
public static class BattleHud
{
    /// <summary>Height of the advertising strip across the top centre, in reference pixels.</summary>
    public const float BannerStrip = 100;
    /// <summary>Width of the minimap frame (a fifth of the reference width).</summary>
    public const float MinimapWidth = 1920 / 5f;
    /// <summary>Height of the minimap frame.</summary>
    public const float MinimapHeight = 300;
    /// <summary>Width of one deck card.</summary>
    public const float CardWidth = 150;

    /// <summary>Dresses the built interface; call after the builder's interface step.</summary>
    public static void Dress(BattleScene b)
    {
        var game = b.Canvas.Game;
        var m = b.Manager;
        TopBar(b);
        CardBar(b);
        SideButtons(b);
        Minimap(b);
        MissionPanel(b);
        var settings = SettingsPanels.Panel(game, b.Canvas);
        PauseDialogue(b, settings);
        Tips(b);
        Tutorial(b);
        Rewards(b);
        // the rating prompt waits until the stars and the count-ups have been seen
        var prompt = game.CreateObject("Rate us prompt");
        var rating = RatingDialog.Build(game, b.Canvas);
        prompt.AddComponent<DelayedOpen>().target = rating;
        prompt.SetActive(false);
        m.RateUsDialogue = prompt;
        MenuWidgets.Music(game, "battle");
        SolidModals(b, settings.Object, rating);

        // the opening shots show the field alone: the setup controls come in with the card bar
        var held = b.ManagerObject.AddComponent<ShowWithCardBar>();
        held.cardBar = Child(b.GamePanel, "Character panel/Character buttons");
        held.manager = m;
        held.controls = new[] { "Character panel/Gold", "Bomb", "Select", "Minimap button", "Units button", "CARDS plate", "MAP plate", "Tip plate" }
            .Select(name => (SceneObject?)Child(b.GamePanel, name)).ToArray();

        var keys = b.ManagerObject.AddComponent<BattleKeys>();
        keys.manager = m;
        keys.settings = settings;
        b.ManagerObject.AddComponent<BattleFieldOverlay>().deployment = b.Deployment;
    }

    private static SceneObject Child(UiElement e, string path) =>
        e.Object.FindChild(path) ?? throw new InvalidOperationException("the battle interface has no " + path);

    private static void Place(UiElement e, string path, UiPlace place) =>
        Child(e, path).GetComponent<UiElement>()!.SetPlace(place);

    private static void TopBar(BattleScene b)
    {
        var top = b.GamePanel;
        // the clock, the level and the balance stand under the advertising strip, between the castle bars
        Place(top, "Top bar", UiPlace.TopStrip(230));
        Place(top, "Top bar/Clock", UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip - 4, 300, 56));
        var bar = top.Object.FindChild("Top bar")!.GetComponent<UiElement>()!;
        UiKit.Label(bar, "LEVEL", TextSize.Tiny, TextAlign.MiddleRight, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopCenter, -42, -BannerStrip - 62, 80, 28), "Level caption");
        Place(top, "Top bar/Level number", UiPlace.At(UiAnchor.TopCenter, 32, -BannerStrip - 62, 60, 28));
        if (b.Manager.LevelnumText is { } n) { n.Align = TextAlign.MiddleLeft; n.Bold = true; n.Color = Palette.Text; }
        Place(top, "Top bar/Balance", UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip - 100, 420, 12));
        // dark plates keep the bars' labels and the clock readable over a bright sky or field
        var content = bar.Transform.Children.ToArray();
        var plate = Palette.Track.WithAlpha(0.55f);
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopLeft, 24, -6, 592, 100), 12, "Player plate").RaycastTarget = false;
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopRight, -24, -6, 592, 100), 12, "Enemy plate").RaycastTarget = false;
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip, 460, 118), 12, "Clock plate").RaycastTarget = false;
        var front = UiKit.Group(bar, "Top bar content", UiPlace.Fill());
        foreach (var t in content) t.SetParent(front.Transform, false);
        Place(top, "Pause", UiPlace.At(UiAnchor.TopRight, -24, -130, 64, 64));
        Place(top, "Mission button", UiPlace.At(UiAnchor.TopLeft, 24, -130, 180, 48));
    }

    private static void CardBar(BattleScene b)
    {
        var panel = b.GamePanel;
        var slots = b.Cards.Length;
        const float gap = 10;
        var width = slots * CardWidth + (slots - 1) * gap + 24;
        // the bar leaves the bottom right corner to the minimap and the bomb and selection buttons
        Place(panel, "Character panel/Character buttons", UiPlace.At(UiAnchor.BottomLeft, 16, 0, width, BattleScene.CardBarHeight));
        var x0 = -(slots * CardWidth + (slots - 1) * gap) / 2 + CardWidth / 2;
        for (var i = 0; i < slots; i++)
        {
            var card = b.Cards[i];
            card.Object.GetComponent<UiElement>()!.SetPlace(UiPlace.At(UiAnchor.Center, x0 + i * (CardWidth + gap), 0, CardWidth, BattleScene.CardBarHeight - 24));
            if (card.NameText is { } name)
            {
                name.SetPlace(UiPlace.At(UiAnchor.TopCenter, 0, -122, CardWidth - 8, 28));
                name.ShrinkToFit = true;
                name.Wrap = false;
            }
            // the chosen card's stats stand above the gold line, not under it; the first card's keep
            // clear of the screen's edge
            card.StatsOBJ?.GetComponent<UiElement>()?.SetPlace(UiPlace.At(UiAnchor.TopCenter, i == 0 ? 24 : 0, 265, 200, 170));
            if (card.LevelText is { } level)
            {
                // the level badge: a small dark disc in the corner with the number on it
                var badge = UiKit.Box(card.Object.GetComponent<UiElement>()!, Palette.Track.WithAlpha(0.85f), UiPlace.At(UiAnchor.TopLeft, 6, -6, 36, 30), 8, "Level badge");
                badge.RaycastTarget = false;
                level.Object.Transform.SetParent(badge.Object.Transform, false);
                level.SetPlace(UiPlace.Fill());
                level.Bold = true;
            }
        }
        // the warning flashes on a plate of its own beside the gold; the plate is what shows and hides
        var cards = Child(panel, "Character panel").GetComponent<UiElement>()!;
        var warning = Child(panel, "Character panel/gold warning");
        warning.Name = "gold warning text";
        var plate = UiKit.Box(cards, Palette.Track.WithAlpha(0.7f), UiPlace.At(UiAnchor.BottomLeft, 296, BattleScene.CardBarHeight + 16, 300, 48), 8, "gold warning");
        plate.RaycastTarget = false;
        warning.Transform.SetParent(plate.Transform, false);
        var text = warning.GetComponent<Text>()!;
        text.SetPlace(UiPlace.Fill());
        text.Align = TextAlign.MiddleCenter;
        text.RaycastTarget = false;
        plate.Object.AddComponent<Blink>();
    }

    private static void SideButtons(BattleScene b)
    {
        var panel = b.GamePanel;
        var x = -(MinimapWidth + 24);
        Place(panel, "Select", UiPlace.At(UiAnchor.BottomRight, x, 118, 80, 80));
        Place(panel, "Bomb", UiPlace.At(UiAnchor.BottomRight, x - 92, 118, 80, 80));
        Place(panel, "Minimap button", UiPlace.At(UiAnchor.BottomRight, x, 30, 80, 56));
        Place(panel, "Units button", UiPlace.At(UiAnchor.BottomRight, x - 92, 30, 80, 56));
        Place(panel, "Start menu", UiPlace.At(UiAnchor.BottomRight, -24, MinimapHeight + 30, 340, 80));
        // once the fight runs the start menu is gone, so the minimap may show
        b.StartButton.OnClick.Add(() =>
        {
            b.StartMenu.Object.SetActive(false);
            // the cards cannot be played once the fight runs: their stats step aside
            foreach (var card in b.Cards) card.StatsOBJ?.SetActive(false);
            // nothing is placed once the fight runs: the touch camera comes free again
            if (Mobile.deployMode && b.Canvas.Game.Scene.FindByName("Mobile")?.GetComponent<Mobile>() is { } touch) touch.toggleDeployMode();
        });
        Caption(panel, "CARDS", UiPlace.At(UiAnchor.BottomRight, x - 92, 88, 80, 26));
        Caption(panel, "MAP", UiPlace.At(UiAnchor.BottomRight, x, 88, 80, 26));
        foreach (var name in new[] { "Units button", "Minimap button" })
            Child(panel, name).GetComponent<Button>()!.OnClick.Add(BGM.Click);
        UiKit.Label(b.StartMenu, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.BottomCenter, 0, -36, 340, 30), "Start hint");
    }

    // a small word on a dark plate, readable over sky and grass alike
    private static void Caption(UiElement parent, string text, UiPlace place)
    {
        var plate = UiKit.Box(parent, Palette.Track.WithAlpha(0.6f), place, 6, text + " plate");
        plate.RaycastTarget = false;
        UiKit.Label(plate, text, TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.Fill(), text + " caption").RaycastTarget = false;
    }

    private static void Minimap(BattleScene b)
    {
        var frame = b.Manager.Minimap!.GetComponent<Image>()!;
        frame.SetPlace(UiPlace.At(UiAnchor.BottomRight, -10, 10, MinimapWidth - 20, MinimapHeight));
        // the top-down camera draws under the interface: the frame keeps its middle clear
        frame.Color = Palette.Track.WithAlpha(0f);
        frame.BorderWidth = 4;
        frame.BorderColor = Palette.PanelBorder;
        frame.CornerRadius = 8;
        UiKit.Label(frame, "MAP", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 12, -8, 100, 26), "Minimap caption");
    }

    // units, castles and the menu beneath must not show through a menu (the rating prompt and the
    // reward box stand over the victory menu): the battle's modal panels are solid slate
    private static void SolidModals(BattleScene b, SceneObject settings, SceneObject rating)
    {
        var roots = new[] { b.VictoryMenu, b.GameOverMenu, b.PauseDialogue, b.Canvas.Object.FindChild("Mission"), b.Manager._Tutorial, rating, b.RewardBox.Object, settings };
        var solid = Palette.Panel.WithAlpha(1f);
        foreach (var root in roots)
        {
            if (root is null) continue;
            foreach (var img in root.GetComponentsInChildren<Image>(true))
                if (img.Color == Palette.Panel) img.Color = solid;
        }
    }

    private static void MissionPanel(BattleScene b)
    {
        var mission = b.Canvas.Object.FindChild("Mission")!;
        var text = mission.FindChild("Mission text")!.GetComponent<Text>()!;
        var view = mission.AddComponent<MissionTextView>();
        view.manager = b.Manager;
        view.text = text;
        mission.FindChild("Close")!.GetComponent<Button>()!.OnClick.Add(BGM.Click);
        // the controller looks the panel up among the shown objects, where a closed panel is not:
        // the button opens it itself
        Child(b.GamePanel, "Mission button").GetComponent<Button>()!.OnClick.Add(() =>
        {
            if (!mission.ActiveSelf) UiKit.Open(mission);
        });
    }

    private static void PauseDialogue(BattleScene b, Settings settings)
    {
        var m = b.Manager;
        var pause = b.PauseDialogue.GetComponent<UiElement>()!;
        pause.SetPlace(UiPlace.Center(560, 520));
        const float top = -104;
        const float step = 76;
        Place(pause, "Resume", UiPlace.At(UiAnchor.TopCenter, 0, top, 380, 64));
        var restart = UiKit.Button(pause, "Restart", "RESTART", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 0, top - step, 380, 64), "refresh");
        restart.OnClick.Add(m.Restart);
        var gear = UiKit.Button(pause, "Settings", "SETTINGS", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 0, top - 2 * step, 380, 64), "gear");
        gear.OnClick.Add(() => { BGM.Click(); settings.openSettingsMenu(); });
        Place(pause, "Main menu", UiPlace.At(UiAnchor.TopCenter, 0, top - 3 * step, 380, 64));
        Place(pause, "Surrender", UiPlace.At(UiAnchor.TopCenter, 0, top - 4 * step, 380, 64));
        foreach (var name in new[] { "Resume", "Surrender" })
            Child(pause, name).GetComponent<Button>()!.OnClick.Add(BGM.Click);
    }

    private static void Rewards(BattleScene b)
    {
        // the payout lines stand in the middle of the menu under the stars
        var rewards = b.Manager.RewardsPanel!.GetComponent<UiElement>()!;
        Place(rewards, "Coin icon", UiPlace.At(UiAnchor.Center, -80, -50, 48, 48));
        Place(rewards, "Coins reward", UiPlace.At(UiAnchor.Center, 60, -50, 200, 56));
        Place(rewards, "Xp icon", UiPlace.At(UiAnchor.Center, -80, -120, 60, 48));
        Place(rewards, "Xp reward", UiPlace.At(UiAnchor.Center, 60, -120, 200, 56));
    }

    private static void Tips(BattleScene b)
    {
        var plate = UiKit.Box(b.GamePanel, Palette.Track.WithAlpha(0.55f), UiPlace.At(UiAnchor.BottomCenter, 160, BattleScene.CardBarHeight + 14, 760, 40), 8, "Tip plate");
        plate.RaycastTarget = false;
        var line = UiKit.Label(plate, "", TextSize.Small, TextAlign.MiddleCenter, Palette.Text, UiPlace.Fill(12, 0, 12, 0), "Tip line");
        line.ShrinkToFit = true;
        line.Wrap = false;
        line.RaycastTarget = false;
        var tips = line.Object.AddComponent<TipsManager>();
        tips.tipText = line;
        tips.tips = MenuContent.Shared.BattleTips;
    }

    private static void Tutorial(BattleScene b)
    {
        var pages = MenuContent.Shared.TutorialPages;
        var fade = UiKit.Backdrop(b.Canvas, "Tutorial fade", 0.55f);
        fade.Object.SetActive(false);
        var panel = UiKit.TitledPanel(b.Canvas, "Tutorial", "HOW TO PLAY", UiPlace.Center(900, 500));
        var tutorial = panel.Object.AddComponent<Tutorial>();
        var list = new SceneObject[pages.Length];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = UiKit.Group(panel, "Page " + (i + 1), UiPlace.Fill(30, 110, 30, 90));
            UiKit.Icon(page, pages[i].Icon, UiPlace.At(UiAnchor.TopLeft, 10, -20, 110, 110), Palette.Gold, "Icon");
            var title = UiKit.Label(page, pages[i].Title, TextSize.Heading, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 150, -10, 660, 56), "Title");
            title.Bold = true;
            UiKit.Label(page, pages[i].Text, TextSize.Body, TextAlign.UpperLeft, Palette.TextSecondary, UiPlace.Fill(150, 0, 0, 80), "Text");
            UiKit.Label(page, (i + 1) + " / " + pages.Length, TextSize.Tiny, TextAlign.MiddleRight, Palette.TextDisabled, UiPlace.At(UiAnchor.TopRight, 0, -24, 100, 28), "Page number");
            page.Object.SetActive(false);
            list[i] = page.Object;
        }
        tutorial.Tips = list;
        tutorial.BgFade = fade.Object;
        tutorial.dontShow = UiKit.Toggle(panel, "Don't show again", "Don't show again", false, null, UiPlace.At(UiAnchor.BottomLeft, 30, 28, 360, 56));
        UiKit.Button(panel, "Skip", "CLOSE", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, -250, 24, 200, 64)).OnClick.Add(tutorial.SkipBtn);
        UiKit.Button(panel, "Next", "NEXT", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomRight, -30, 24, 200, 64)).OnClick.Add(tutorial.NextBtn);
        panel.Object.SetActive(false);
        b.Manager._Tutorial = panel.Object;
        b.Manager._tutorialFade = fade.Object;
    }
}
