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
/// own step, and each step builds its objects in their final form: the cameras come from
/// <see cref="BattleCameras"/>, the interface from <see cref="BattleHud"/>. Every object the battle
/// works with is reachable through the builder's typed properties afterwards.
/// </summary>
public sealed class BattleScene
{
    /// <summary>Seconds of the opening shots when a level is played again or the next one follows.</summary>
    public const float ShortOpeningSeconds = 2f;

    private sealed class Replay { public bool Short; }

    /// <summary>The next battle built plays the short opening (Restart and Next ask for it).</summary>
    public static void PlayShortOpeningNext(GameInstance game) => game.Statics<Replay>().Short = true;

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
        // a battle set up by hand (the sandbox, a battle file) brings its own level
        Setup = game.GetService<BattleSetup>();
        LevelIndex = Setup is null ? Math.Clamp(LevelManager.LevelId, 0, Content.Levels.Count - 1) : SandboxLayout.LevelIndex(Setup, Content);
        Definition = Setup is null ? Content.Levels[LevelIndex] : BattleSetupFile.ToLevel(Setup, Content);
    }

    /// <summary>The unit catalogue.</summary>
    public GameCharacters Catalogue { get; }
    /// <summary>The game's content.</summary>
    public GameContent Content { get; }
    /// <summary>Index of the level being built.</summary>
    public int LevelIndex { get; }
    /// <summary>The level's content.</summary>
    public LevelDefinition Definition { get; }
    /// <summary>The battle set up by hand that this scene plays, or null for a campaign level.</summary>
    public BattleSetup? Setup { get; }

    /// <summary>The game the scene is built into.</summary>
    public GameInstance Game => game;
    /// <summary>The object "Manager" with the controller and the deployment.</summary>
    public SceneObject ManagerObject { get; private set; } = null!;
    /// <summary>The battle controller.</summary>
    public Manager Manager { get; private set; } = null!;
    /// <summary>The deployment.</summary>
    public CharacterManager Deployment { get; private set; } = null!;
    /// <summary>The field's ground.</summary>
    public SceneObject Ground { get; private set; } = null!;
    /// <summary>The placement area (its ground and its marking).</summary>
    public SceneObject PlacementArea { get; private set; } = null!;
    /// <summary>The chosen level's layout.</summary>
    public SceneObject Layout { get; private set; } = null!;

    // cameras
    /// <summary>The main camera (the battle view).</summary>
    public Camera MainCamera { get; internal set; } = null!;
    /// <summary>The battle's virtual camera.</summary>
    public VirtualCamera BattleCamera { get; internal set; } = null!;
    /// <summary>The overview camera (pause and wiped-out army).</summary>
    public SceneObject OverviewCamera { get; internal set; } = null!;
    /// <summary>The opening's virtual camera.</summary>
    public SceneObject OpeningCamera { get; internal set; } = null!;
    /// <summary>The minimap's top-down camera.</summary>
    public MinimapView MinimapCamera { get; internal set; } = null!;

    // interface
    /// <summary>The interface canvas.</summary>
    public Canvas Canvas { get; internal set; } = null!;
    /// <summary>The in-battle panel ("Game panel").</summary>
    public UiElement GamePanel { get; internal set; } = null!;
    /// <summary>The top bar (castle bars, clock, level, balance, counters).</summary>
    public UiElement TopBar { get; internal set; } = null!;
    /// <summary>The card bar's group (cards, gold, warning).</summary>
    public UiElement CardPanel { get; internal set; } = null!;
    /// <summary>The card bar itself.</summary>
    public Image CardBar { get; internal set; } = null!;
    /// <summary>The plate over the card bar once the fight runs and the bar is closed.</summary>
    public SceneObject CardsClosed { get; internal set; } = null!;
    /// <summary>The gold box.</summary>
    public Image GoldBox { get; internal set; } = null!;
    /// <summary>The "NOT ENOUGH GOLD" plate.</summary>
    public Image GoldWarning { get; internal set; } = null!;
    /// <summary>The start menu (start button and its companions).</summary>
    public UiElement StartMenu { get; internal set; } = null!;
    /// <summary>The start-fight button.</summary>
    public Button StartButton { get; internal set; } = null!;
    /// <summary>The bomb button.</summary>
    public Button BombButton { get; internal set; } = null!;
    /// <summary>The selection-mode button.</summary>
    public Button SelectButton { get; internal set; } = null!;
    /// <summary>The "ON" mark of the selection-mode button.</summary>
    public SceneObject SelectOn { get; internal set; } = null!;
    /// <summary>The pause button.</summary>
    public Button PauseButton { get; internal set; } = null!;
    /// <summary>The mission button.</summary>
    public Button MissionButton { get; internal set; } = null!;
    /// <summary>The button folding the card bar away and back.</summary>
    public Button UnitsButton { get; internal set; } = null!;
    /// <summary>The button showing and hiding the minimap.</summary>
    public Button MapButton { get; internal set; } = null!;
    /// <summary>The button that brings the setup view back.</summary>
    public Button ViewButton { get; internal set; } = null!;
    /// <summary>The tip line's plate.</summary>
    public Image TipPlate { get; internal set; } = null!;
    /// <summary>The minimap frame.</summary>
    public Image Minimap { get; internal set; } = null!;
    /// <summary>The mission panel.</summary>
    public Image MissionPanel { get; internal set; } = null!;
    /// <summary>The deck card buttons.</summary>
    public CharacterBtn[] Cards { get; internal set; } = Array.Empty<CharacterBtn>();
    /// <summary>The victory menu.</summary>
    public SceneObject VictoryMenu { get; internal set; } = null!;
    /// <summary>The defeat menu.</summary>
    public SceneObject GameOverMenu { get; internal set; } = null!;
    /// <summary>The pause dialogue.</summary>
    public SceneObject PauseDialogue { get; internal set; } = null!;
    /// <summary>The card reward box.</summary>
    public RewardBox RewardBox { get; internal set; } = null!;
    /// <summary>The end menu's summary of the fight.</summary>
    public BattleSummary Summary { get; internal set; } = null!;
    /// <summary>The settings panel opened from the pause dialogue.</summary>
    public Settings Settings { get; internal set; } = null!;
    /// <summary>The tutorial panel.</summary>
    public SceneObject Tutorial { get; internal set; } = null!;
    /// <summary>The touch overlay, or null on a desktop.</summary>
    public Mobile? Touch { get; internal set; }

    /// <summary>Runs every step in order.</summary>
    public void BuildAll()
    {
        var previous = GameInstance.Current;
        game.MakeCurrent();
        try
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            var steps = new System.Text.StringBuilder("Battle build:");
            void Done(string step)
            {
                steps.Append(' ').Append(step).Append(' ').Append(clock.Elapsed.TotalMilliseconds.ToString("0", System.Globalization.CultureInfo.InvariantCulture)).Append(" ms");
                clock.Restart();
            }
            PhysicsWorld.Of(game);
            var nav = NavigationWorld.Of(game);
            BuildControllers();
            Done("controllers");
            BattleCameras.Build(this);
            Done("cameras");
            BuildField();
            BuildLevels();
            Done("field and army");
            BattleHud.Build(this);
            Done("interface");
            var f = Definition.Field;
            nav.BuildSurface(new Vector2(-f.Width / 2, -f.Length / 2), new Vector2(f.Width / 2, f.Length / 2), 0.75f, 0.4f);
            Done("navigation");
            game.Log.Timing(steps.ToString());
        }
        finally { previous?.MakeCurrent(); }
    }

    // ---- controller and deployment ----

    /// <summary>The object "Manager" with the deployment (it writes its start gold first) and the controller.</summary>
    public void BuildControllers()
    {
        ManagerObject = game.CreateObject("Manager");
        Deployment = ManagerObject.AddComponent<CharacterManager>();
        Lab.ReplayRecorder.Attach(this); // seeds the battle and writes it down (or plays a replay back)
        Manager = ManagerObject.AddComponent<Manager>();
        Deployment.startGold = Content.Tuning.StartGold;
        Deployment.BombRange = Content.Tuning.BombRange;
        Manager.destroyCastle = Definition.Mission.DestroyCastle;
        Manager.timeSeconds = Definition.Mission.TimeSeconds;
        var replay = game.Statics<Replay>();
        if (replay.Short) Manager.openingSeconds = ShortOpeningSeconds;
        replay.Short = false;

        Deployment.newUnitEffect = Effect("Placement effect", "spawn", 1f, Palette.PlayerLight);
        Deployment.bombExplosion = Effect("Bomb explosion", "explosion", 2.5f, Palette.Warning);

        CharacterManager.target = BattleMarks.MoveMarker(game, "Move marker");
        Deployment.bombRange = BattleMarks.BombRange(game, Content.Tuning.BombRange);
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
        // the marking covers exactly the ground that takes a placement; it goes with the area when the fight starts
        var marking = game.CreateObject("Placement marking", PlacementArea.Transform);
        marking.Transform.LocalPosition = new Vector3(0, 0.02f, 0);
        marking.Transform.LocalScale = pc.Size with { Y = 1 };
        var pm = marking.AddComponent<ModelRenderer>();
        pm.Model = "area";
        pm.Tint = Palette.Player.WithAlpha(0.35f);
        pm.Accent = Palette.PlayerLight;
        pm.CastsShadow = false;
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
            if (i != LevelIndex) continue;
            BuildLayout(o, Setup is null ? d : Definition);
            if (Setup is not null) SandboxLayout.PlacePlayerArmy(game, Content, Setup, o);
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
}
