using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Progression;

namespace TwinKeeps.Game.Scenes;

/// <summary>
/// Builds the single-player battle scene (build index 3) for the level in <see cref="LevelManager.LevelId"/>:
/// cameras, the field, the chosen level's layout (castles, obstacles, enemy army, waves), the battle
/// controller and deployment on "Manager", and the interface objects they work with. Each part is its
/// own step so a later dressing pass can restyle or extend one without touching the others; every
/// object it makes is reachable through the builder's properties afterwards.
/// </summary>
public sealed class BattleScene
{
    /// <summary>Reference-pixel height of the card bar.</summary>
    public const float CardBarHeight = 230;

    private readonly GameInstance game;
    private readonly Dictionary<(string, int), SceneObject> enemyTemplates = new();

    /// <summary>Builds the scene into a game (the scene table's entry).</summary>
    public static void Build(GameInstance game) => new BattleScene(game).BuildAll();

    /// <summary>Prepares a builder for the level chosen in the level selection.</summary>
    public BattleScene(GameInstance game, GameContent? content = null)
    {
        this.game = game;
        Catalogue = GameCharacters.Ensure(game, content);
        Content = Catalogue.Content ?? GameContent.Shared;
        LevelIndex = Math.Clamp(LevelManager.LevelId, 0, Content.Levels.Count - 1);
        Definition = Content.Levels[LevelIndex];
    }

    /// <summary>The unit catalogue.</summary>
    public GameCharacters Catalogue { get; }
    /// <summary>The game's content.</summary>
    public GameContent Content { get; }
    /// <summary>Index of the level being built.</summary>
    public int LevelIndex { get; }
    /// <summary>The level's content.</summary>
    public LevelDefinition Definition { get; }

    /// <summary>The object "Manager" with the controller and the deployment.</summary>
    public SceneObject ManagerObject { get; private set; } = null!;
    /// <summary>The battle controller.</summary>
    public Manager Manager { get; private set; } = null!;
    /// <summary>The deployment.</summary>
    public CharacterManager Deployment { get; private set; } = null!;
    /// <summary>The main camera (the battle view).</summary>
    public Camera MainCamera { get; private set; } = null!;
    /// <summary>The battle's virtual camera.</summary>
    public VirtualCamera BattleCamera { get; private set; } = null!;
    /// <summary>The overview camera (pause and wiped-out army).</summary>
    public SceneObject OverviewCamera { get; private set; } = null!;
    /// <summary>The opening's virtual camera.</summary>
    public SceneObject OpeningCamera { get; private set; } = null!;
    /// <summary>The field's ground.</summary>
    public SceneObject Ground { get; private set; } = null!;
    /// <summary>The placement area (its ground and its marking).</summary>
    public SceneObject PlacementArea { get; private set; } = null!;
    /// <summary>The chosen level's layout.</summary>
    public SceneObject Layout { get; private set; } = null!;
    /// <summary>The interface canvas.</summary>
    public Canvas Canvas { get; private set; } = null!;
    /// <summary>The in-battle panel ("Game panel").</summary>
    public UiElement GamePanel { get; private set; } = null!;
    /// <summary>The start menu (start button and its companions).</summary>
    public UiElement StartMenu { get; private set; } = null!;
    /// <summary>The start-fight button.</summary>
    public Button StartButton { get; private set; } = null!;
    /// <summary>The bomb button.</summary>
    public Button BombButton { get; private set; } = null!;
    /// <summary>The selection-mode button.</summary>
    public Button SelectButton { get; private set; } = null!;
    /// <summary>The pause button.</summary>
    public Button PauseButton { get; private set; } = null!;
    /// <summary>The deck card buttons.</summary>
    public CharacterBtn[] Cards { get; private set; } = Array.Empty<CharacterBtn>();
    /// <summary>The victory menu.</summary>
    public SceneObject VictoryMenu { get; private set; } = null!;
    /// <summary>The defeat menu.</summary>
    public SceneObject GameOverMenu { get; private set; } = null!;
    /// <summary>The pause dialogue.</summary>
    public SceneObject PauseDialogue { get; private set; } = null!;
    /// <summary>The card reward box.</summary>
    public RewardBox RewardBox { get; private set; } = null!;

    /// <summary>Runs every step in order.</summary>
    public void BuildAll()
    {
        var previous = GameInstance.Current;
        game.MakeCurrent();
        try
        {
            PhysicsWorld.Of(game);
            var nav = NavigationWorld.Of(game);
            BuildControllers();
            BuildCameras();
            BuildField();
            BuildLevels();
            BuildInterface();
            BattleCameras.Dress(this);
            BattleTouchOverlay.Build(this);
            BattleHud.Dress(this);
            var f = Definition.Field;
            nav.BuildSurface(new Vector2(-f.Width / 2, -f.Length / 2), new Vector2(f.Width / 2, f.Length / 2), 0.75f, 0.4f);
        }
        finally { previous?.MakeCurrent(); }
    }

    // ---- controller and deployment ----

    /// <summary>The object "Manager" with the deployment (it writes its start gold first) and the controller.</summary>
    public void BuildControllers()
    {
        ManagerObject = game.CreateObject("Manager");
        Deployment = ManagerObject.AddComponent<CharacterManager>();
        Manager = ManagerObject.AddComponent<Manager>();
        Deployment.startGold = Content.Tuning.StartGold;
        Deployment.BombRange = Content.Tuning.BombRange;
        Manager.destroyCastle = Definition.Mission.DestroyCastle;
        Manager.timeSeconds = Definition.Mission.TimeSeconds;

        Deployment.newUnitEffect = Effect("Placement effect", "spawn", 1f, Palette.PlayerLight);
        Deployment.bombExplosion = Effect("Bomb explosion", "explosion", 2.5f, Palette.Warning);

        var marker = game.CreateObject("Move marker");
        var mm = marker.AddComponent<ModelRenderer>();
        mm.Model = "marker";
        mm.Tint = Palette.Gold;
        mm.CastsShadow = false;
        marker.SetActive(false);
        CharacterManager.target = marker;

        var bomb = game.CreateObject("Bomb range");
        var light = bomb.AddComponent<Light>();
        light.Kind = LightKind.Spot;
        light.Color = Palette.Warning;
        light.Intensity = 2f;
        light.Range = 120;
        light.SpotAngle = Content.Tuning.BombRange;
        bomb.Transform.LookAt(bomb.Transform.Position - Vector3.UnitY);
        bomb.SetActive(false);
        Deployment.bombRange = bomb;
    }

    private SceneObject Effect(string name, string kind, float lifetime, Color color)
    {
        var t = game.CreateTemplate(name);
        var fx = t.AddComponent<ParticleEffect>();
        fx.Kind = kind;
        fx.Duration = 0.5f;
        fx.Color = color;
        t.AddComponent<DeleteParticles>().lifetime = lifetime;
        return t;
    }

    // ---- cameras ----

    /// <summary>The main camera at the battle view, the battle and opening virtual cameras, the overview camera.</summary>
    public void BuildCameras()
    {
        var (pos, look) = BattleView(Definition);
        var main = game.CreateObject("Main Camera");
        main.Tag = "MainCamera";
        MainCamera = main.AddComponent<Camera>();
        MainCamera.FieldOfView = 55;
        MainCamera.Far = 600;
        main.Transform.Position = pos;
        main.Transform.LookAt(look);

        var battle = game.CreateObject("Battle camera");
        BattleCamera = battle.AddComponent<VirtualCamera>();
        BattleCamera.Priority = 10;
        BattleCamera.FieldOfView = 55;
        battle.Transform.Position = pos;
        battle.Transform.LookAt(look);

        OpeningCamera = game.CreateObject("Opening shots");
        var shotCam = OpeningCamera.AddComponent<VirtualCamera>();
        shotCam.Priority = 15;
        var shots = OpeningCamera.AddComponent<OpeningShots>();
        shots.from = Definition.Camera.Select(s => new Vector3(s.From[0], s.From[1], s.From[2])).ToArray();
        shots.to = Definition.Camera.Select(s => new Vector3(s.To[0], s.To[1], s.To[2])).ToArray();
        OpeningCamera.SetActive(false);

        OverviewCamera = game.CreateObject("Overview camera");
        OverviewCamera.Tag = "MainCamera";
        var ov = OverviewCamera.AddComponent<Camera>();
        ov.FieldOfView = 60;
        ov.Far = 800;
        var f = Definition.Field;
        OverviewCamera.Transform.Position = new Vector3(0, MathF.Max(f.Width, f.Length) * 0.75f, -f.Length * 0.45f);
        OverviewCamera.Transform.LookAt(Vector3.Zero);
        OverviewCamera.SetActive(false);

        var sun = game.CreateObject("Sun");
        var l = sun.AddComponent<Light>();
        l.Kind = LightKind.Sun;
        l.Intensity = 1.1f;
        sun.Transform.EulerAngles = new Vector3(50, 30, 0);
    }

    /// <summary>Where the battle camera stands and what it looks at: behind the player's placement area, over the field.</summary>
    public static (Vector3 position, Vector3 lookAt) BattleView(LevelDefinition d)
    {
        var p = d.Placement;
        var width = p.MaxX - p.MinX;
        var cx = (p.MinX + p.MaxX) / 2;
        var cz = (p.MinZ + p.MaxZ) / 2;
        var h = MathF.Max(44, width * 0.8f);
        // the area sits in the middle of the view, clear of the top bar and the card bar
        var look = new Vector3(cx, 0, cz - 3);
        return (look + new Vector3(0, h, -h * 0.6f), look);
    }

    // ---- field ----

    /// <summary>The ground and the placement area on it.</summary>
    public void BuildField()
    {
        var f = Definition.Field;
        Ground = game.CreateObject("Ground");
        var gm = Ground.AddComponent<ModelRenderer>();
        gm.Model = "ground";
        gm.Tint = Palette.GrassLight;
        gm.Accent = Palette.GrassDark;
        gm.CastsShadow = false;
        Ground.Transform.LocalScale = new Vector3(f.Width, 1, f.Length);
        var gc = Ground.AddComponent<BoxCollider>();
        gc.Size = new Vector3(1, 1, 1);
        gc.Center = new Vector3(0, -0.5f, 0);

        var p = Definition.Placement;
        PlacementArea = game.CreateObject("Placement area");
        PlacementArea.Tag = UnitTemplates.GroundTag;
        PlacementArea.Transform.Position = new Vector3((p.MinX + p.MaxX) / 2, 0, (p.MinZ + p.MaxZ) / 2);
        var pc = PlacementArea.AddComponent<BoxCollider>();
        pc.Size = new Vector3(p.MaxX - p.MinX, 0.2f, p.MaxZ - p.MinZ);
        pc.Center = new Vector3(0, -0.09f, 0);
        var pm = PlacementArea.AddComponent<ModelRenderer>();
        pm.Model = "area";
        pm.Tint = Palette.Player.WithAlpha(0.25f);
        pm.Accent = Palette.PlayerLight;
        pm.CastsShadow = false;
        pm.Scale = 1;
        PlacementArea.Transform.LocalScale = Vector3.One;
        Ground.AddComponent<BattleGround>().placementGround = PlacementArea;
        Manager.SpawnArea = PlacementArea;
    }

    // ---- levels ----

    /// <summary>One layout per level: the chosen one fully built, the others empty; all inactive until the controller starts.</summary>
    public void BuildLevels()
    {
        var levels = new SceneObject?[Content.Levels.Count];
        for (var i = 0; i < levels.Length; i++)
        {
            var d = Content.Levels[i];
            var o = game.CreateObject("Level " + (i + 1));
            o.AddComponent<Level>().TargetKills = d.TargetKills;
            o.SetActive(false);
            levels[i] = o;
            if (i == LevelIndex) BuildLayout(o, d);
        }
        Layout = levels[LevelIndex]!;
        Manager.Levels = levels;
    }

    /// <summary>The castles, obstacles, enemy army, spawn positions and waves of one level.</summary>
    public void BuildLayout(SceneObject layout, LevelDefinition d)
    {
        foreach (var c in d.PlayerCastles) BuildCastle(layout, c, true);
        foreach (var c in d.EnemyCastles) BuildCastle(layout, c, false);
        for (var i = 0; i < d.Obstacles.Count; i++) BuildObstacle(layout, d.Obstacles[i], i);
        var facing = MathUtil.FromEuler(new Vector3(0, 180, 0));
        foreach (var s in d.Army)
        {
            var t = EnemyTemplate(s.Unit, s.Level);
            var cols = s.Columns > 0 ? Math.Min(s.Columns, s.Count) : s.Count;
            var rows = (s.Count + cols - 1) / cols;
            for (var k = 0; k < s.Count; k++)
            {
                var r = k / cols;
                var inRow = Math.Min(cols, s.Count - r * cols);
                var x = s.X + (k % cols - (inRow - 1) / 2f) * s.Spacing;
                var z = s.Z + ((rows - 1) / 2f - r) * s.Spacing;
                game.Instantiate(t, new Vector3(x, 0, z), facing, layout.Transform);
            }
        }
        if (d.Spawner is { } w)
        {
            for (var i = 0; i < w.Positions.Count; i++)
            {
                var sp = game.CreateObject("Spawn position " + (i + 1), layout.Transform);
                sp.Tag = UnitTemplates.SpawnPositionTag;
                sp.Transform.Position = new Vector3(w.Positions[i][0], 0, w.Positions[i][1]);
                sp.Transform.Rotation = facing;
            }
            // made after the spawn positions, so they are there when it looks for them
            var so = game.CreateObject("Enemy spawner", layout.Transform);
            var spawner = so.AddComponent<EnemySpawner>();
            spawner.enemies = w.Units.Select(k => EnemyTemplate(k, w.Level)).ToArray();
            spawner.startEnemyCount = w.StartEnemyCount;
            spawner.extraEnemiesPerWave = w.ExtraEnemiesPerWave;
            spawner.spawnWait = w.SpawnWait;
            spawner.waveWait = w.WaveWait;
            spawner.startWait = w.StartWait;
            spawner.randomSpawnPositions = w.Random;
        }
    }

    private SceneObject EnemyTemplate(string key, int level)
    {
        if (!enemyTemplates.TryGetValue((key, level), out var t))
            enemyTemplates[(key, level)] = t = UnitTemplates.EnemyAt(game, Content, key, level);
        return t;
    }

    /// <summary>A castle with its lives, reach, collider, footprint and the ruin it leaves.</summary>
    public SceneObject BuildCastle(SceneObject layout, CastleDefinition c, bool player)
    {
        var o = game.CreateObject(player ? "Player castle" : "Enemy castle", layout.Transform);
        o.Tag = player ? UnitTemplates.PlayerCastleTag : UnitTemplates.EnemyCastleTag;
        o.Transform.Position = new Vector3(c.X, 0, c.Z);
        if (!player) o.Transform.Rotation = MathUtil.FromEuler(new Vector3(0, 180, 0));
        var castle = o.AddComponent<Castle>();
        castle.lives = c.Lives;
        castle.size = c.Size;
        var m = o.AddComponent<ModelRenderer>();
        m.Model = "castle";
        m.Tint = player ? Palette.Player : Palette.Enemy;
        m.Accent = Palette.Rock;
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 8, 6);
        box.Center = new Vector3(0, 4, 0);
        var ob = o.AddComponent<NavigationObstacle>();
        ob.Footprint = ObstacleFootprint.Box;
        ob.Size = new Vector2(6, 6);

        var ruin = game.CreateObject("Ruin", o.Transform);
        ruin.Transform.LocalPosition = Vector3.Zero;
        var rm = ruin.AddComponent<ModelRenderer>();
        rm.Model = "ruin";
        rm.Tint = (player ? Palette.Player : Palette.Enemy).Shade(-0.35f);
        rm.Accent = Palette.Rock;
        ruin.AddComponent<Destruction>().Smoke = Effect("Smoke", "smoke", 4f, Palette.Smoke);
        ruin.SetActive(false);
        castle.fracture = ruin;
        return o;
    }

    private void BuildObstacle(SceneObject layout, ObstacleDefinition d, int i)
    {
        var o = game.CreateObject("Obstacle " + (i + 1), layout.Transform);
        o.Transform.Position = new Vector3(d.X, 0, d.Z);
        var m = o.AddComponent<ModelRenderer>();
        m.Model = d.Kind;
        m.Scale = d.Radius / 1.5f;
        m.Tint = d.Kind == "tree" ? Palette.Foliage : Palette.Rock;
        var c = o.AddComponent<CapsuleCollider>();
        c.Radius = d.Radius;
        c.Height = 4;
        c.Center = new Vector3(0, 2, 0);
        var ob = o.AddComponent<NavigationObstacle>();
        ob.Footprint = ObstacleFootprint.Circle;
        ob.Radius = d.Radius;
    }

    // ---- interface ----

    /// <summary>The battle's interface: top bar, card bar and its buttons, end menus, pause dialogue, reward box.</summary>
    public void BuildInterface()
    {
        Canvas = UiKit.Canvas(game, "Battle interface");
        var m = Manager;

        var gamePanel = UiKit.Group(Canvas, "Game panel");
        GamePanel = gamePanel;
        BuildTopBar(gamePanel);
        BuildCardBar(gamePanel);
        BuildSideButtons(gamePanel);

        var mission = UiKit.TitledPanel(Canvas, "Mission", "MISSION", UiPlace.Center(720, 300));
        UiKit.Label(mission, "", TextSize.Body, TextAlign.MiddleCenter, null, UiPlace.Fill(30, 30, 30, 90), "Mission text");
        var close = UiKit.Button(mission, "Close", "OK", ButtonStyle.Primary, UiPlace.At(UiAnchor.BottomCenter, 0, 20, 200, 56));
        close.OnClick.Add(() => mission.Object.SetActive(false));
        mission.Object.SetActive(false);

        var minimap = UiKit.Box(Canvas, Palette.Track.WithAlpha(0.6f), UiPlace.At(UiAnchor.BottomRight, 0, 0, 1920 * 0.205f, 1080 * 0.31f), 0, "Minimap");
        minimap.RaycastTarget = false;
        minimap.Object.SetActive(false);
        m.Minimap = minimap.Object;

        // the menus stand on a dimmed field: made before them, the shade draws beneath
        var shade = UiKit.Backdrop(Canvas, "Menu shade", 0.6f);
        shade.Object.SetActive(false);

        BuildEndMenus();
        BuildPauseDialogue();

        RewardBox = RewardBoxBuilder.Build(game, Canvas.Transform);
        RewardBox.mRewardType = RewardBox.RewardType.card; // the first victory in a level pays copies of a card
        RewardBox.Object.SetActive(false);
        m._rewardBox = RewardBox;

        var modal = Canvas.Object.AddComponent<ModalShade>();
        modal.shade = shade.Object;
        modal.panels = [VictoryMenu, GameOverMenu, PauseDialogue, RewardBox.Object];

        var fade = UiKit.Box(Canvas, Color.Black, UiPlace.Fill(), 0, "Fade");
        fade.RaycastTarget = false;
        m._FadeBox = fade.Object;

        m.vCam = BattleCamera;
        m.blendlist = OpeningCamera;
        m.cam = MainCamera.Object;
        m.pausecam = OverviewCamera;
    }

    private void BuildTopBar(UiElement panel)
    {
        var m = Manager;
        var top = UiKit.Group(panel, "Top bar", UiPlace.TopStrip(150));
        UiKit.Label(top, "YOU", TextSize.Small, TextAlign.MiddleLeft, Palette.PlayerLight, UiPlace.At(UiAnchor.TopLeft, 40, -14, 300, 30), "Player label");
        m.playerHealthBar = UiKit.Bar(top, Palette.Player, UiPlace.At(UiAnchor.TopLeft, 40, -48, 560, 22), "Player castle bar");
        UiKit.Label(top, "ENEMY", TextSize.Small, TextAlign.MiddleRight, Palette.EnemyLight, UiPlace.At(UiAnchor.TopRight, -40, -14, 300, 30), "Enemy label");
        m.enemyHealthBar = UiKit.Bar(top, Palette.Enemy, UiPlace.At(UiAnchor.TopRight, -40, -48, 560, 22), "Enemy castle bar");
        m.timerText = UiKit.Counter(top, "00 : 00", UiPlace.At(UiAnchor.TopCenter, 0, -10, 300, 56), Palette.Text, TextAlign.MiddleCenter, "Clock");
        m.LevelnumText = UiKit.Label(top, "1", TextSize.Small, TextAlign.MiddleCenter, Palette.TextSecondary, UiPlace.At(UiAnchor.TopCenter, 0, -66, 300, 30), "Level number");
        var balance = UiKit.Bar(top, Palette.Player, UiPlace.At(UiAnchor.TopCenter, 0, -104, 420, 14), "Balance");
        balance.Object.Name = "Player castle strength bar";
        balance.FillAmount = 0.5f;
        if (balance.Object.Transform.Parent?.Object.GetComponent<Image>() is { } track) track.Color = Palette.Enemy;
        UiKit.Icon(top, "sword", UiPlace.At(UiAnchor.TopLeft, 40, -82, 30, 30), Palette.EnemyLight, "Kills icon");
        m.enemiesKilledText = UiKit.Label(top, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 80, -82, 120, 30), "Enemies killed");
        UiKit.Icon(top, "heart", UiPlace.At(UiAnchor.TopRight, -40, -82, 30, 30), Palette.PlayerLight, "Losses icon");
        m.playersKilledText = UiKit.Label(top, "0", TextSize.Small, TextAlign.MiddleRight, Palette.Text, UiPlace.At(UiAnchor.TopRight, -80, -82, 120, 30), "Players killed");
    }

    private void BuildCardBar(UiElement panel)
    {
        var m = Manager;
        var d = Deployment;
        var cardPanel = UiKit.Group(panel, "Character panel", UiPlace.BottomStrip(CardBarHeight + 80));
        var bar = UiKit.Panel(cardPanel, "Character buttons", UiPlace.BottomStrip(CardBarHeight, 0, 200));
        var slots = Content.Tuning.DeckSlots;
        var cards = new CharacterBtn[slots];
        var w = 170f;
        var gap = 12f;
        var x0 = -(slots * w + (slots - 1) * gap) / 2 + w / 2;
        for (var i = 0; i < slots; i++)
        {
            var slot = i;
            cards[i] = BuildCard(bar, i, UiPlace.At(UiAnchor.Center, x0 + i * (w + gap), 0, w, CardBarHeight - 24));
            cards[i].Object.GetComponent<Button>()!.OnClick.Add(() => { BGM.Click(); d.selectUnit(slot); });
        }
        Cards = cards;
        d.Deck_cards = cards;

        var goldBox = UiKit.Panel(cardPanel, "Gold", UiPlace.At(UiAnchor.BottomLeft, 24, CardBarHeight + 10, 260, 60));
        UiKit.Icon(goldBox, "coin", UiPlace.At(UiAnchor.MiddleLeft, 14, 0, 40, 40), null, "Coin icon");
        UiKit.Counter(goldBox, "0", UiPlace.Fill(64, 0, 10, 0), Palette.Gold, TextAlign.MiddleLeft, "gold text");
        var warn = UiKit.Label(cardPanel, "NOT ENOUGH GOLD", TextSize.Small, TextAlign.MiddleLeft, Palette.Warning,
            UiPlace.At(UiAnchor.BottomLeft, 300, CardBarHeight + 22, 400, 36), "gold warning");
        warn.Bold = true;
        _ = m;
    }

    private CharacterBtn BuildCard(UiElement parent, int slot, UiPlace place)
    {
        var button = UiKit.Button(parent, "Card " + (slot + 1), "", ButtonStyle.Secondary, place);
        var o = button.Object;
        var card = o.AddComponent<CharacterBtn>();
        card._mstat = o.AddComponent<Stats>();
        var outline = o.AddComponent<Outline>();
        outline.Color = Deployment.baseColor;
        card.avatar = UiKit.Picture(button, "", UiPlace.At(UiAnchor.TopCenter, 0, -8, 120, 110), null, "Avatar");
        card.LevelText = UiKit.Label(button, "1", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopLeft, 6, -6, 40, 30), "Level");
        card.NameText = UiKit.Label(button, "", TextSize.Tiny, TextAlign.MiddleCenter, Palette.Text, UiPlace.At(UiAnchor.TopCenter, 0, -122, 160, 28), "Name");
        UiKit.Icon(button, "coin", UiPlace.At(UiAnchor.BottomCenter, -34, 10, 30, 30), null, "Coin");
        card.PriceText = UiKit.Label(button, "0", TextSize.Small, TextAlign.MiddleLeft, Palette.Gold, UiPlace.At(UiAnchor.BottomCenter, 16, 10, 70, 30), "Price");
        var stats = UiKit.Panel(button, "Stats", UiPlace.At(UiAnchor.TopCenter, 0, 180, 200, 170));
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

    private void BuildSideButtons(UiElement panel)
    {
        var m = Manager;
        var d = Deployment;
        var start = UiKit.Group(panel, "Start menu", UiPlace.At(UiAnchor.BottomRight, -24, CardBarHeight + 10, 320, 70));
        StartMenu = start;
        Manager.StartMenu = start.Object;
        StartButton = UiKit.Button(start, "Start", "START BATTLE", ButtonStyle.Primary, UiPlace.Fill(), "play");
        StartButton.OnClick.Add(() => { m.startGame(); m.StartFight(); });
        StartButton.Object.SetActive(false);
        d.startBtn = StartButton.Object;

        BombButton = UiKit.IconButton(panel, "Bomb", "explosion", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, -24, CardBarHeight + 100, 72, 72));
        BombButton.OnClick.Add(() => { BGM.Click(); d.placeBomb(); });
        SelectButton = UiKit.IconButton(panel, "Select", "arrows", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomRight, -108, CardBarHeight + 100, 72, 72));
        SelectButton.OnClick.Add(() => { BGM.Click(); d.selectCharacters(); });
        d.selectButton = SelectButton.TargetImage?.Object;

        PauseButton = UiKit.IconButton(panel, "Pause", "pause", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopRight, -24, -160, 64, 64));
        PauseButton.OnClick.Add(() => { BGM.Click(); m.PauseGame(); });
        var missionBtn = UiKit.Button(panel, "Mission button", "MISSION", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopLeft, 24, -160, 180, 48), null, TextSize.Small);
        missionBtn.OnClick.Add(() => { BGM.Click(); m.openMissionPanel(); });
        var units = UiKit.Button(panel, "Units button", "-", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomLeft, 24, CardBarHeight + 100, 56, 48));
        units.OnClick.Add(m.showHideUnits);
        m.showHideUnitsButton = units.Object;
        var mapBtn = UiKit.Button(panel, "Minimap button", "+", ButtonStyle.Secondary, UiPlace.At(UiAnchor.BottomLeft, 90, CardBarHeight + 100, 56, 48));
        mapBtn.OnClick.Add(m.showHideMinimap);
        m.showHideMinimapButton = mapBtn.Object;
    }

    private void BuildEndMenus()
    {
        var m = Manager;
        var victory = UiKit.TitledPanel(Canvas, "Victory menu", "VICTORY", UiPlace.Center(760, 620));
        VictoryMenu = victory.Object;
        var lost = UiKit.TitledPanel(Canvas, "Game over menu", "DEFEAT", UiPlace.Center(760, 620));
        GameOverMenu = lost.Object;

        // one rewards panel serves both menus: made after them, it draws above whichever shows
        var rewards = UiKit.Group(Canvas, "Rewards panel", UiPlace.Center(700, 360, 0, 40));
        var stars = new SceneObject[3];
        for (var i = 0; i < 3; i++)
        {
            UiKit.Icon(rewards, "star-empty", UiPlace.At(UiAnchor.TopCenter, (i - 1) * 130, -10, 110, 110), Palette.TextDisabled, "Star slot " + (i + 1));
            var s = UiKit.Icon(rewards, "star", UiPlace.At(UiAnchor.TopCenter, (i - 1) * 130, -10, 110, 110), Palette.Gold, "Star " + (i + 1));
            s.Object.SetActive(false);
            stars[i] = s.Object;
        }
        UiKit.Icon(rewards, "coin", UiPlace.At(UiAnchor.Center, -170, -50, 48, 48), null, "Coin icon");
        m.coinsrewardText = UiKit.Counter(rewards, "0", UiPlace.At(UiAnchor.Center, -20, -50, 200, 56), Palette.Gold, TextAlign.MiddleLeft, "Coins reward");
        UiKit.Label(rewards, "XP", TextSize.Body, TextAlign.MiddleCenter, Palette.Experience, UiPlace.At(UiAnchor.Center, -170, -120, 60, 48), "Xp icon");
        m.xprewardText = UiKit.Counter(rewards, "0", UiPlace.At(UiAnchor.Center, -20, -120, 200, 56), Palette.Experience, TextAlign.MiddleLeft, "Xp reward");
        m.trophies = stars;
        m.RewardsPanel = rewards.Object;
        rewards.Object.SetActive(false);

        var vb = UiKit.Group(victory, "Victory buttons", UiPlace.BottomStrip(90, 24, 30));
        UiKit.Button(vb, "Main menu", "MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 210, 64)).OnClick.Add(m.MainMenu);
        UiKit.Button(vb, "Restart", "AGAIN", ButtonStyle.Secondary, UiPlace.At(UiAnchor.Center, 0, 0, 210, 64)).OnClick.Add(m.Restart);
        var next = UiKit.Button(vb, "Next", "NEXT", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, 0, 0, 210, 64));
        next.OnClick.Add(m.Next);
        next.Interactable = LevelIndex + 1 < Content.Levels.Count;
        vb.Object.SetActive(false);
        m.VictoryBtns = vb.Object;
        m.VictoryMenu = VictoryMenu;
        VictoryMenu.SetActive(false);

        var lb = UiKit.Group(lost, "Defeat buttons", UiPlace.BottomStrip(90, 24, 30));
        UiKit.Button(lb, "Main menu", "MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.MiddleLeft, 0, 0, 300, 64)).OnClick.Add(m.MainMenu);
        UiKit.Button(lb, "Restart", "TRY AGAIN", ButtonStyle.Primary, UiPlace.At(UiAnchor.MiddleRight, 0, 0, 300, 64)).OnClick.Add(m.Restart);
        m.GameOverMenu = GameOverMenu;
        GameOverMenu.SetActive(false);
    }

    private void BuildPauseDialogue()
    {
        var m = Manager;
        var pause = UiKit.TitledPanel(Canvas, "Pause", "PAUSED", UiPlace.Center(560, 420));
        UiKit.Button(pause, "Resume", "RESUME", ButtonStyle.Primary, UiPlace.At(UiAnchor.TopCenter, 0, -110, 360, 64)).OnClick.Add(m.ResumeGame);
        UiKit.Button(pause, "Surrender", "SURRENDER", ButtonStyle.Destructive, UiPlace.At(UiAnchor.TopCenter, 0, -190, 360, 64)).OnClick.Add(() => { m.ResumeGame(); m.surrender(); });
        UiKit.Button(pause, "Main menu", "MAIN MENU", ButtonStyle.Secondary, UiPlace.At(UiAnchor.TopCenter, 0, -270, 360, 64)).OnClick.Add(m.MainMenu);
        pause.Object.SetActive(false);
        PauseDialogue = pause.Object;
        m.pauseDialogue = PauseDialogue;
    }
}
