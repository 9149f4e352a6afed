using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Builds the battle's interface, one area at a time and each in its final place: the top bar clear
/// of the advertising strip, the card bar beside the minimap with the bomb and selection buttons
/// between them, the minimap frame, the mission panel, the end menus, the pause dialogue with restart
/// and settings, the reward box, the tip line, the tutorial, the rating prompt, the music and the
/// on-field drawing (drag rectangle, pointer). Every object the battle works with is handed over as
/// a typed reference on the scene builder.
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
    /// <summary>Gap between two deck cards.</summary>
    public const float CardGap = 10;
    /// <summary>Height of the top bar.</summary>
    public const float TopBarHeight = 230;

    /// <summary>Builds the whole interface onto the builder (after the controller and the cameras).</summary>
    public static void Build(BattleScene b)
    {
        var game = b.Game;
        var canvas = b.Canvas = UiKit.Canvas(game, "Battle interface");
        var m = b.Manager;

        b.GamePanel = UiKit.Group(canvas, "Game panel");
        BuildTopBar(b);
        BuildCardBar(b);
        BuildSideButtons(b);
        BuildMissionPanel(b);
        BuildMinimap(b);

        // the menus stand on a dimmed field: made before them, the shade draws beneath
        var shade = UiKit.Backdrop(canvas, "Menu shade", 0.6f);
        shade.Object.AddComponent<FadeInOnShow>();
        shade.Object.SetActive(false);
        BuildEndMenus(b);
        BuildPauseDialogue(b);

        b.RewardBox = RewardBoxBuilder.Build(game, canvas.Transform);
        b.RewardBox.mRewardType = RewardBox.RewardType.card; // the first victory in a level pays copies of a card
        b.RewardBox.Object.SetActive(false);
        m._rewardBox = b.RewardBox;

        var modal = canvas.Object.AddComponent<ModalShade>();
        modal.shade = shade.Object;
        modal.panels = [b.VictoryMenu, b.GameOverMenu, b.PauseDialogue, b.RewardBox.Object];

        var fade = UiKit.Box(canvas, Color.Black, UiPlace.Fill(), 0, "Fade");
        fade.RaycastTarget = false;
        m._FadeBox = fade.Object;

        b.Touch = BattleTouchOverlay.Build(b);
        b.Settings = SettingsPanels.Panel(game, canvas);
        BuildTips(b);
        BuildTutorial(b);
        // the rating prompt waits until the stars and the count-ups have been seen
        var prompt = game.CreateObject("Rate us prompt");
        var rating = RatingDialog.Build(game, canvas);
        prompt.AddComponent<DelayedOpen>().target = rating;
        prompt.SetActive(false);
        // a watched replay was not won by the player now: no rating is asked over it
        if (Lab.ReplayMode.Of(game) is null) m.RateUsDialogue = prompt;
        MenuWidgets.Music(game, "battle");
        Solid(b.VictoryMenu, b.GameOverMenu, b.PauseDialogue, b.MissionPanel.Object, b.Tutorial, rating, b.RewardBox.Object, b.Settings.Object);

        // the opening shots show the field alone: the setup controls come in with the card bar
        var held = b.ManagerObject.AddComponent<ShowWithCardBar>();
        held.cardBar = b.CardBar.Object;
        held.manager = m;
        held.controls = [b.GoldBox.Object, b.BombButton.Object, b.SelectButton.Object, b.MapButton.Object, b.UnitsButton.Object,
            b.TipPlate.Object, b.ViewButton.Object];

        var keys = b.ManagerObject.AddComponent<BattleKeys>();
        keys.manager = m;
        keys.settings = b.Settings;
        keys.deployment = b.Deployment;
        keys.camera = b.BattleCamera.Object.GetComponent<CamController>();
        keys.level = b.Definition;
        b.ViewButton.OnClick.Add(() => { BGM.Click(); keys.BackToSetupView(); });
        Lab.SpeedControl.Build(b);
        Lab.SandboxPanel.Build(b);
        Lab.ReportPanel.Build(b, Lab.BattleReport.Attach(b));
        var overlay = b.ManagerObject.AddComponent<BattleFieldOverlay>();
        overlay.deployment = b.Deployment;
        overlay.selectButton = b.SelectButton;
        overlay.selectOn = b.SelectOn;
        keys.overlay = overlay;
        if (DebugLog.HasFile) b.ManagerObject.AddComponent<BattleTiming>().manager = m;
        overlay.modalPanels = [b.VictoryMenu, b.GameOverMenu, b.PauseDialogue, b.RewardBox.Object, rating, b.Settings.menu, b.Tutorial, b.MissionPanel.Object];
    }

    // ---- top bar ----

    // the castle bars at the sides (narrow enough to keep clear of the clock in a 4:3 window), the clock, the level and the balance under the advertising strip between them;
    // dark plates beneath keep the labels and the clock readable over a bright sky or field
    private static void BuildTopBar(BattleScene b)
    {
        var m = b.Manager;
        var bar = b.TopBar = UiKit.Group(b.GamePanel, "Top bar", UiPlace.TopStrip(TopBarHeight));
        var plate = Palette.Track.WithAlpha(0.55f);
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopLeft, 24, -6, 552, 100), 12, "Player plate");
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopRight, -24, -6, 552, 100), 12, "Enemy plate");
        UiKit.Box(bar, plate, UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip, 460, 118), 12, "Clock plate");
        var top = UiKit.Group(bar, "Top bar content", UiPlace.Fill());

        UiKit.Label(top, "YOU", TextSize.Small, TextAlign.MiddleLeft, Palette.PlayerLight, UiPlace.At(UiAnchor.TopLeft, 40, -14, 300, 30), "Player label");
        m.playerHealthBar = UiKit.Bar(top, Palette.Player, UiPlace.At(UiAnchor.TopLeft, 40, -48, 520, 22), "Player castle bar");
        UiKit.Label(top, "ENEMY", TextSize.Small, TextAlign.MiddleRight, Palette.EnemyLight, UiPlace.At(UiAnchor.TopRight, -40, -14, 300, 30), "Enemy label");
        m.enemyHealthBar = UiKit.Bar(top, Palette.Enemy, UiPlace.At(UiAnchor.TopRight, -40, -48, 520, 22), "Enemy castle bar");
        m.timerText = UiKit.Counter(top, "00 : 00", UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip - 4, 300, 56), Palette.Text, TextAlign.MiddleCenter, "Clock");
        UiKit.Label(top, "LEVEL", TextSize.Tiny, TextAlign.MiddleRight, Palette.TextSecondary,
            UiPlace.At(UiAnchor.TopCenter, -42, -BannerStrip - 62, 80, 28), "Level caption");
        var level = m.LevelnumText = UiKit.Label(top, "1", TextSize.Small, TextAlign.MiddleLeft, Palette.Text,
            UiPlace.At(UiAnchor.TopCenter, 32, -BannerStrip - 62, 60, 28), "Level number");
        level.Bold = true;
        // the balance: the player's share of both castles' strength, blue over the enemy's red
        var balance = UiKit.Bar(top, Palette.Player, UiPlace.At(UiAnchor.TopCenter, 0, -BannerStrip - 100, 420, 12), "Balance");
        balance.Object.Name = "Player castle strength bar";
        balance.FillAmount = 0.5f;
        if (balance.Object.Transform.Parent?.Object.GetComponent<Image>() is { } track) track.Color = Palette.Enemy;
        UiKit.Icon(top, "sword", UiPlace.At(UiAnchor.TopLeft, 40, -82, 30, 30), Palette.EnemyLight, "Kills icon");
        m.enemiesKilledText = UiKit.Label(top, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 80, -82, 120, 30), "Enemies killed");
        UiKit.Icon(top, "heart", UiPlace.At(UiAnchor.TopRight, -40, -82, 30, 30), Palette.PlayerLight, "Losses icon");
        m.playersKilledText = UiKit.Label(top, "0", TextSize.Small, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.TopRight, -80, -82, 120, 30), "Players killed");
    }

    // ---- card bar ----

    /// <summary>Width of the card bar for a number of deck slots.</summary>
    public static float CardBarWidth(int slots) => slots * CardWidth + (slots - 1) * CardGap + 24;

    // the bar leaves the bottom right corner to the minimap and the bomb and selection buttons;
    // the gold and its warning stand on it at the left
    private static void BuildCardBar(BattleScene b)
    {
        var d = b.Deployment;
        b.CardPanel = UiKit.Group(b.GamePanel, "Character panel", UiPlace.BottomStrip(BattleScene.CardBarHeight + 80));
        var slots = b.Content.Tuning.DeckSlots;
        var bar = b.CardBar = UiKit.Panel(b.CardPanel, "Character buttons", UiPlace.At(UiAnchor.BottomLeft, 16, 0, CardBarWidth(slots), BattleScene.CardBarHeight));
        var cards = new CharacterBtn[slots];
        var x0 = -(slots * CardWidth + (slots - 1) * CardGap) / 2 + CardWidth / 2;
        for (var i = 0; i < slots; i++)
        {
            var slot = i;
            cards[i] = BuildCard(b, bar, i, UiPlace.At(UiAnchor.Center, x0 + i * (CardWidth + CardGap), 0, CardWidth, BattleScene.CardBarHeight - 24));
            cards[i].Object.GetComponent<Button>()!.OnClick.Add(() => { BGM.Click(); d.selectUnit(slot); });
        }
        b.Cards = cards;
        d.Deck_cards = cards;

        // once the fight runs the bar is closed: its cards faded and deaf to the pointer, a plate over them saying so
        var closed = UiKit.Box(bar, Palette.Track.WithAlpha(0.85f), UiPlace.At(UiAnchor.Center, 0, 0, MathF.Min(660, CardBarWidth(slots) - 40), 64), 10, "Cards closed");
        closed.RaycastTarget = false;
        var caption = UiKit.Label(closed, "FIGHT ON: SELECT AND MOVE YOUR UNITS", TextSize.Small, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Fill(16, 0, 16, 0), "Cards closed caption");
        caption.Bold = true;
        caption.ShrinkToFit = true;
        caption.Wrap = false;
        caption.RaycastTarget = false;
        closed.Object.SetActive(false);
        b.CardsClosed = closed.Object;

        var gold = b.GoldBox = UiKit.Panel(b.CardPanel, "Gold", UiPlace.At(UiAnchor.BottomLeft, 24, BattleScene.CardBarHeight + 10, 260, 60));
        UiKit.Icon(gold, "coin", UiPlace.At(UiAnchor.MiddleLeft, 14, 0, 40, 40), null, "Coin icon");
        UiKit.Counter(gold, "0", UiPlace.Fill(64, 0, 10, 0), Palette.Gold, TextAlign.MiddleLeft, "gold text");

        // the warning flashes on a plate of its own beside the gold; the plate is what shows and hides
        var plate = b.GoldWarning = UiKit.Box(b.CardPanel, Palette.Track.WithAlpha(0.7f), UiPlace.At(UiAnchor.BottomLeft, 296, BattleScene.CardBarHeight + 16, 300, 48), 8, "gold warning");
        var warn = UiKit.Label(plate, "NOT ENOUGH GOLD", TextSize.Small, TextAlign.MiddleCenter, Palette.Warning, UiPlace.Fill(), "gold warning text");
        warn.Bold = true;
        warn.RaycastTarget = false;
        plate.Object.AddComponent<Blink>();
    }

    private static CharacterBtn BuildCard(BattleScene b, UiElement parent, int slot, UiPlace place)
    {
        var button = UiKit.Button(parent, "Card " + (slot + 1), "", ButtonStyle.Secondary, place);
        var o = button.Object;
        var card = o.AddComponent<CharacterBtn>();
        card._mstat = o.AddComponent<Stats>();
        var outline = o.AddComponent<Outline>();
        outline.Color = b.Deployment.baseColor;
        card.avatar = UiKit.Picture(button, "", UiPlace.At(UiAnchor.TopCenter, 0, -8, 120, 110), null, "Avatar");
        // the level badge: a small dark disc in the corner with the number on it
        var badge = UiKit.Box(button, Palette.Track.WithAlpha(0.85f), UiPlace.At(UiAnchor.TopLeft, 6, -6, 36, 30), 8, "Level badge");
        card.LevelText = UiKit.Label(badge, "1", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.Fill(), "Level");
        card.LevelText.Bold = true;
        var name = card.NameText = UiKit.Label(button, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopCenter, 0, -122, CardWidth - 8, 28), "Name");
        name.ShrinkToFit = true;
        name.Wrap = false;
        UiKit.Icon(button, "coin", UiPlace.At(UiAnchor.BottomCenter, -34, 10, 30, 30), null, "Coin");
        card.PriceText = UiKit.Label(button, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.BottomCenter, 16, 10, 70, 30), "Price");
        // the chosen card's stats stand above the gold line, not under it; the first card's keep clear
        // of the screen's edge, the last card's of the start menu in a narrow window
        var shift = slot == 0 ? 24 : slot == b.Content.Tuning.DeckSlots - 1 ? -40 : 0;
        var stats = UiKit.Panel(button, "Stats", UiPlace.At(UiAnchor.TopCenter, shift, 265, 200, 170));
        stats.RaycastTarget = false;
        card.HealthText = StatLine(stats, "heart", 0);
        card.DmgText = StatLine(stats, "sword", 1);
        card.RangeText = StatLine(stats, "bow", 2);
        card.SpeedText = StatLine(stats, "boot", 3);
        card.PriceText2 = UiKit.Label(stats, "0", TextSize.Tiny, TextAlign.MiddleRight, Palette.Gold, UiPlace.At(UiAnchor.TopRight, -10, -8, 80, 28), "Price");
        stats.Object.SetActive(false);
        card.StatsOBJ = stats.Object;
        return card;
    }

    private static Text StatLine(UiElement panel, string icon, int row)
    {
        UiKit.Icon(panel, icon, UiPlace.At(UiAnchor.TopLeft, 12, -10 - row * 38, 28, 28), null, icon + " icon");
        return UiKit.Label(panel, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 50, -10 - row * 38, 140, 28), icon + " value");
    }

    // ---- side buttons ----

    /// <summary>Width of the block of bomb, selection, card and map buttons in the bottom right corner.</summary>
    public const float SideBlockWidth = 2 * 80 + 12;

    // bomb and selection over the card and map toggles in the bottom right corner, clear of the card
    // bar at every window shape; the start menu above them; pause and mission under the top bar's plates
    private static void BuildSideButtons(BattleScene b)
    {
        var m = b.Manager;
        var d = b.Deployment;
        var panel = b.GamePanel;
        const float right = -24;
        const float left = right - 92;

        var start = b.StartMenu = UiKit.Group(panel, "Start menu", UiPlace.At(UiAnchor.BottomRight, -24, 330, 340, 80));
        Manager.StartMenu = start.Object;
        b.StartButton = UiKit.Button(start, "Start", "START BATTLE", ButtonStyle.Primary, UiPlace.Fill(), "play");
        b.StartButton.OnClick.Add(() => { m.startGame(); m.StartFight(); });
        b.StartButton.OnClick.Add(() =>
        {
            b.Summary.FightBegins();
            // once the fight runs the start menu is gone
            start.Object.SetActive(false);
            // the cards cannot be played once the fight runs: their stats step aside and the bar closes
            foreach (var card in b.Cards) card.StatsOBJ?.SetActive(false);
            CloseCardBar(b);
            // nothing is placed once the fight runs: the touch camera comes free again
            if (Mobile.deployMode && b.Touch is { } touch) touch.toggleDeployMode();
            // the camera pulls back over the whole field; Home and the view button bring the setup view back
            var (pos, look) = BattleCameras.BattleView(b.Definition);
            b.BattleCamera.Object.GetComponent<CamController>()?.GlideTo(pos, look, 1.2f);
        });
        b.StartButton.Object.SetActive(false);
        d.startBtn = b.StartButton.Object;
        UiKit.Label(start, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.BottomCenter, 0, -36, 340, 30), "Start hint");

        b.BombButton = UiKit.IconButton(panel, "Bomb", "explosion", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, left, 108, 80, 80));
        b.BombButton.OnClick.Add(() => { BGM.Click(); d.placeBomb(); });
        b.SelectButton = UiKit.IconButton(panel, "Select", "arrows", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, right, 108, 80, 80));
        b.SelectButton.OnClick.Add(() => { BGM.Click(); d.selectCharacters(); });
        // the state shows on the button itself: gold with "ON" while selecting
        var on = UiKit.Box(b.SelectButton, Palette.Track, UiPlace.At(UiAnchor.TopRight, 4, 8, 40, 22), 6, "Selection on");
        UiKit.Label(on, "ON", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Fill(), "Caption").Bold = true;
        on.Object.SetActive(false);
        b.SelectOn = on.Object;
        var ring = b.SelectButton.Object.AddComponent<Outline>();
        ring.Color = Palette.Gold;
        ring.Enabled = false;

        b.PauseButton = UiKit.IconButton(panel, "Pause", "pause", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -24, -130, 64, 64));
        b.PauseButton.OnClick.Add(() => { BGM.Click(); m.PauseGame(); });
        b.MissionButton = UiKit.Button(panel, "Mission button", "MISSION", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 24, -130, 180, 48), null, TextSize.Small);
        b.MissionButton.OnClick.Add(() => { BGM.Click(); m.openMissionPanel(); });
        b.ViewButton = UiKit.Button(panel, "View button", "VIEW", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -100, -130, 110, 64), null, TextSize.Small);

        b.UnitsButton = Toggle(panel, "Units button", "CARDS", UiPlace.At(UiAnchor.BottomRight, left, 24, 80, 72));
        b.UnitsButton.OnClick.Add(m.showHideUnits);
        b.UnitsButton.OnClick.Add(BGM.Click);
        m.showHideUnitsButton = b.UnitsButton.Object;
        b.MapButton = Toggle(panel, "Minimap button", "MAP", UiPlace.At(UiAnchor.BottomRight, right, 24, 80, 72));
        b.MapButton.OnClick.Add(m.showHideMinimap);
        b.MapButton.OnClick.Add(BGM.Click);
        m.showHideMinimapButton = b.MapButton.Object;
    }

    /// <summary>Closes the card bar and the bomb for the fight: faded, deaf to the pointer, a plate over the cards saying so.</summary>
    public static void CloseCardBar(BattleScene b)
    {
        // the bomb is for setup too
        foreach (var o in b.Cards.Select(c => c.Object).Append(b.BombButton.Object))
        {
            var fade = o.GetComponent<GroupAlpha>() ?? o.AddComponent<GroupAlpha>();
            fade.Alpha = 0.4f;
            fade.Interactable = false;
            if (o.GetComponent<Button>() is { } button) button.Interactable = false;
        }
        b.CardsClosed.SetActive(true);
    }

    // a show/hide button: its sign ("-" or "+", the controller's) under its own caption
    private static Button Toggle(UiElement parent, string name, string caption, UiPlace place)
    {
        var button = UiKit.Button(parent, name, "-", ButtonStyle.Secondary, place);
        if (UiKit.LabelOf(button) is { } sign) sign.SetPlace(UiPlace.At(UiAnchor.BottomCenter, 0, 4, 70, 40));
        UiKit.Label(button, caption, TextSize.Tiny, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.TopCenter, 0, -4, 78, 26), "Caption").RaycastTarget = false;
        return button;
    }

    // ---- minimap and mission ----

    // the top-down camera draws under the interface: the frame keeps its middle clear
    private static void BuildMinimap(BattleScene b)
    {
        // at the right under the pause button, clear of the start menu and the side buttons
        var frame = b.Minimap = UiKit.Box(b.Canvas, Palette.Track.WithAlpha(0f), UiPlace.At(UiAnchor.TopRight, -24, -210, MinimapWidth - 20, MinimapHeight), 8, "Minimap");
        frame.BorderWidth = 4;
        frame.BorderColor = Palette.PanelBorder;
        UiKit.Label(frame, "MAP", TextSize.Tiny, TextAlign.MiddleLeft, Palette.TextSecondary, UiPlace.At(UiAnchor.TopLeft, 12, -8, 100, 26), "Minimap caption");
        frame.Object.SetActive(false);
        b.Manager.Minimap = frame.Object;
        b.MinimapCamera.Frame = frame.Object;
    }

    private static void BuildMissionPanel(BattleScene b)
    {
        var mission = b.MissionPanel = UiKit.TitledPanel(b.Canvas, "Mission", "MISSION", UiPlace.Center(720, 300));
        var view = mission.Object.AddComponent<MissionTextView>();
        view.manager = b.Manager;
        view.text = UiKit.Label(mission, "", TextSize.Body, TextAlign.MiddleCenter, null, UiPlace.Fill(30, 30, 30, 90), "Mission text");
        var close = UiKit.Button(mission, "Close", "OK", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 20, 200, 56));
        close.OnClick.Add(() => mission.Object.SetActive(false));
        close.OnClick.Add(BGM.Click);
        // the controller looks the panel up among the shown objects, where a closed panel is not:
        // the button opens it itself
        b.MissionButton.OnClick.Add(() =>
        {
            if (!mission.Object.ActiveSelf) UiKit.Open(mission.Object);
        });
        mission.Object.SetActive(false);
    }

    // ---- modal panels ----

    private static void BuildEndMenus(BattleScene b)
    {
        var m = b.Manager;
        var victory = UiKit.TitledPanel(b.Canvas, "Victory menu", "VICTORY", UiPlace.Center(760, EndPanelHeight));
        b.VictoryMenu = victory.Object;
        var lost = UiKit.TitledPanel(b.Canvas, "Game over menu", "DEFEAT", UiPlace.Center(760, EndPanelHeight));
        b.GameOverMenu = lost.Object;

        // one rewards panel serves both menus: made after them, it draws above whichever shows;
        // the payout lines stand in the middle under the stars
        var rewards = UiKit.Group(b.Canvas, "Rewards panel", UiPlace.Center(700, 360, 0, 40));
        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            UiKit.Icon(rewards, "star-empty", UiPlace.At(UiAnchor.TopCenter, (i - 1) * 130, -10, 110, 110), Palette.TextDisabled, "Star slot " + (i + 1));
            var s = UiKit.Icon(rewards, "star", UiPlace.At(UiAnchor.TopCenter, (i - 1) * 130, -10, 110, 110), Palette.Gold, "Star " + (i + 1));
            s.Object.AddComponent<StarLanding>();
            s.Object.SetActive(false);
            stars[i] = s.Object;
        }
        UiKit.Icon(rewards, "coin", UiPlace.At(UiAnchor.Center, -80, -50, 48, 48), null, "Coin icon");
        m.coinsrewardText = UiKit.Counter(rewards, "0", UiPlace.At(UiAnchor.Center, 60, -50, 200, 56), Palette.Gold, TextAlign.MiddleLeft, "Coins reward");
        UiKit.Label(rewards, "XP", TextSize.Body, TextAlign.MiddleCenter, Palette.Experience, UiPlace.At(UiAnchor.Center, -80, -120, 60, 48), "Xp icon");
        m.xprewardText = UiKit.Counter(rewards, "0", UiPlace.At(UiAnchor.Center, 60, -120, 200, 56), Palette.Experience, TextAlign.MiddleLeft, "Xp reward");
        var summaryLine = UiKit.Label(rewards, "", TextSize.Small, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.BottomCenter, 0, -6, 680, 36), "Summary");
        summaryLine.Bold = true;
        summaryLine.ShrinkToFit = true;
        summaryLine.Wrap = false;
        // a defeat given up before it was fought pays nothing: the line under the stars says why
        var noReward = UiKit.Label(rewards, BattleSummary.NoRewardLine, TextSize.Small, TextAlign.MiddleCenter, Palette.EnemyLight,
            UiPlace.At(UiAnchor.Center, 0, 20, 680, 36), "No reward");
        noReward.ShrinkToFit = true;
        noReward.Wrap = false;
        noReward.Object.SetActive(false);
        var summary = b.Summary = rewards.Object.AddComponent<BattleSummary>();
        summary.manager = m;
        summary.line = summaryLine;
        summary.noReward = noReward;
        m.trophies = stars;
        m.RewardsPanel = rewards.Object;
        // the end comes in from the field, not as a cut
        foreach (var o in new[] { b.VictoryMenu, b.GameOverMenu, rewards.Object }) o.AddComponent<FadeInOnShow>();
        rewards.Object.SetActive(false);

        var vb = UiKit.Group(victory, "Victory buttons", UiPlace.BottomStrip(90, 24, 30));
        LookBack(b, vb, victory);
        UiKit.Button(vb, "Main menu", "MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 210, 64)).OnClick.Add(m.MainMenu);
        UiKit.Button(vb, "Restart", "AGAIN", ButtonStyle.Secondary, UiPlace.At(UiAnchor.Center, 0, 0, 210, 64)).OnClick.Add(() => Replay(b, m.Restart));
        var next = UiKit.Button(vb, "Next", "NEXT", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, 0, 0, 210, 64));
        next.OnClick.Add(() => Replay(b, m.Next));
        next.Interactable = b.LevelIndex + 1 < b.Content.Levels.Count;
        vb.Object.SetActive(false);
        m.VictoryBtns = vb.Object;
        m.VictoryMenu = b.VictoryMenu;
        b.VictoryMenu.SetActive(false);

        var lb = UiKit.Group(lost, "Defeat buttons", UiPlace.BottomStrip(90, 24, 30));
        LookBack(b, lb, lost);
        UiKit.Button(lb, "Main menu", "MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 300, 64)).OnClick.Add(m.MainMenu);
        UiKit.Button(lb, "Restart", "TRY AGAIN", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, 0, 0, 300, 64)).OnClick.Add(() => Replay(b, m.Restart));
        m.GameOverMenu = b.GameOverMenu;
        b.GameOverMenu.SetActive(false);
    }

    /// <summary>Height of the victory and defeat panels (room for two rows of buttons under the rewards).</summary>
    public const float EndPanelHeight = 720;

    // the row above an end panel's buttons: the battle watched again and its report, and under the
    // title the line that tells of a watched replay that played differently
    private static void LookBack(BattleScene b, UiElement buttons, UiElement panel)
    {
        Lab.ReplayMode.WatchButton(b, buttons, UiPlace.At(UiAnchor.TopCenter, -140, 76, 256, 60));
        var report = UiKit.Button(buttons, "Show report", "REPORT", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 140, 76, 256, 60), "info", TextSize.Small);
        report.OnClick.Add(() => { BGM.Click(); b.ManagerObject.GetComponent<Lab.ReportView>()?.Open(); });
        Lab.ReplayEnd.Note(b, panel, UiPlace.At(UiAnchor.TopCenter, 0, -86, 720, 48));
    }

    private static void BuildPauseDialogue(BattleScene b)
    {
        var m = b.Manager;
        var pause = UiKit.TitledPanel(b.Canvas, "Pause", "PAUSED", UiPlace.Center(560, 520));
        const float top = -104;
        const float step = 76;
        var row = 0;
        Button Row(string name, string text, ButtonStyle style, string? icon = null) =>
            UiKit.Button(pause, name, text, style, UiPlace.At(UiAnchor.TopCenter, 0, top - step * row++, 380, 64), icon);
        var resume = Row("Resume", "RESUME", ButtonStyle.Primary);
        resume.OnClick.Add(m.ResumeGame);
        resume.OnClick.Add(BGM.Click);
        Row("Restart", "RESTART", ButtonStyle.Secondary, "refresh").OnClick.Add(() => Replay(b, m.Restart));
        // the settings panel is made later, over everything else
        Row("Settings", "SETTINGS", ButtonStyle.Secondary, "gear").OnClick.Add(() => { BGM.Click(); b.Settings.openSettingsMenu(); });
        Row("Main menu", "MAIN MENU", ButtonStyle.Secondary).OnClick.Add(m.MainMenu);
        var surrender = Row("Surrender", "SURRENDER", ButtonStyle.Destructive);
        surrender.OnClick.Add(() => { m.ResumeGame(); m.surrender(); });
        surrender.OnClick.Add(BGM.Click);
        pause.Object.SetActive(false);
        b.PauseDialogue = pause.Object;
        m.pauseDialogue = b.PauseDialogue;
    }

    // the player has just seen the field: the battle that follows plays the short opening
    private static void Replay(BattleScene b, Action load)
    {
        BattleScene.PlayShortOpeningNext(b.Game);
        load();
    }

    // units, castles and the menu beneath must not show through a menu (the rating prompt and the
    // reward box stand over the victory menu): the battle's modal panels are solid slate
    private static void Solid(params SceneObject?[] roots)
    {
        var solid = Palette.Panel.WithAlpha(1f);
        foreach (var root in roots)
        {
            if (root is null) continue;
            foreach (var img in root.GetComponentsInChildren<Image>(true))
                if (img.Color == Palette.Panel) img.Color = solid;
        }
    }

    // ---- tip line and tutorial ----

    private static void BuildTips(BattleScene b)
    {
        // beside the gold over the card bar; a replay has no card bar and takes the middle
        var replay = Lab.ReplayMode.Of(b.Game) is not null;
        var plate = b.TipPlate = UiKit.Box(b.GamePanel, Palette.Track.WithAlpha(0.55f), UiPlace.At(UiAnchor.BottomCenter, replay ? 0 : 160, BattleScene.CardBarHeight + 14, 760, 40), 8, "Tip plate");
        var line = UiKit.Label(plate, "", TextSize.Small, TextAlign.MiddleCenter, Palette.Text, UiPlace.Fill(12, 0, 12, 0), "Tip line");
        line.ShrinkToFit = true;
        line.Wrap = false;
        line.RaycastTarget = false;
        var tips = line.Object.AddComponent<TipsManager>();
        tips.tipText = line;
        var content = MenuContent.Shared;
        tips.tips = b.Touch is not null && content.TouchBattleTips.Length > 0 ? content.TouchBattleTips : content.BattleTips;
        tips.fightTips = b.Touch is not null && content.TouchFightTips.Length > 0 ? content.TouchFightTips : content.FightTips;
        tips.fighting = () => Manager.canStart && !Manager.victory && !Manager.gameOver;
        // a replay is watched, not played: its tips are about watching
        if (replay)
        {
            tips.tips = b.Touch is not null ? TipsManager.TouchReplayTips : TipsManager.ReplayTips;
            tips.fightTips = [];
        }
    }

    private static void BuildTutorial(BattleScene b)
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
        b.Tutorial = panel.Object;
        b.Manager._Tutorial = panel.Object;
        b.Manager._tutorialFade = fade.Object;
    }
}
