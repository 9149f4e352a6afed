using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Writes down a battle as it is played (<see cref="Replay"/>): its start and every action of the player
/// with the game step it was taken in, the battle's state now and then, and its result. The battle code
/// reports the actions (<see cref="CharacterManager"/> and <see cref="Character"/> call in); what happens
/// between the game steps (the start button, surrender, the reward box, the opening cut short) is looked
/// at when the next step begins, the pause dialogue and the speed control once every drawn frame. A replay playing the battle back
/// (<see cref="Playback"/>) gives the actions instead of the player, and this records them again, so the
/// two records can be compared. Every battle scene has one (<see cref="Attach"/>); each battle seeds the
/// game's random source anew so it can be played again from its seed.
/// </summary>
public sealed class ReplayRecorder : Component
{
    /// <summary>Game steps between two looks at the battle's state.</summary>
    public const int CheckEvery = 60;

    /// <summary>The recorder of a game's running battle, or null.</summary>
    public static ReplayRecorder? Of(GameInstance game) => game.GetService<ReplayRecorder>();

    private sealed class Battles { public int Count; }

    private BattleScene? scene;
    private Manager? manager;
    private readonly List<SceneObject> units = new();
    private readonly Dictionary<SceneObject, int> numbers = new();
    private long lastSerial = -1;
    private bool started, skipped, openingOver, paused, stopped, rewarded, surrendered, surrenderHeard, ended, mode;
    private float speed = 1f;
    private HashSet<int> selection = new();
    private BattleSpeed? speedControl;
    private Button? surrenderButton;
    private Text? mark;
    private bool markTold;
    private Button? pressNext;

    /// <summary>The replay being written.</summary>
    public Replay Replay { get; private set; } = new();

    /// <summary>The replay this battle plays back, or null when the player plays it.</summary>
    public ReplayPlayback? Playback { get; private set; }

    /// <summary>The game step of the battle now running (1 = the first step after the scene was built).</summary>
    public int Step { get; private set; }

    /// <summary>True once the battle's end has been written down (the result and the last step).</summary>
    public bool Ended => ended;

    /// <summary>Where the finished replay was kept in the profile folder, or null.</summary>
    public string? KeptAt { get; private set; }

    /// <summary>The battle screen written down.</summary>
    public BattleScene? Scene => scene;

    /// <summary>The layout of the battle's level (a sandbox places its units under it).</summary>
    public SceneObject? Layout => scene?.Layout;

    /// <summary>The battle's number for a unit (from 1), or 0 for one that is not the player's.</summary>
    public int NumberOf(SceneObject unit)
    {
        if (!numbers.ContainsKey(unit)) NumberNewUnits();
        return numbers.GetValueOrDefault(unit);
    }

    /// <summary>The player's unit with a number, or null.</summary>
    public SceneObject? UnitNumbered(int number) => number >= 1 && number <= units.Count ? units[number - 1] : null;

    /// <summary>
    /// Puts a recorder on a battle scene being built (before its levels), seeds the game's random source
    /// for the battle and, when a replay is given to the game (a <see cref="Replay"/> service), plays it back.
    /// The first battle of a game, and a battle set up by hand, plays from the seed the game's random source
    /// holds; each later campaign battle draws its seed from it.
    /// </summary>
    public static ReplayRecorder Attach(BattleScene b)
    {
        var game = b.Game;
        var played = game.GetService<Replay>();
        var battles = game.Statics<Battles>();
        // a set-up battle plays from the seed it was given (the sandbox seeds it with the setup's)
        var seed = played?.Seed ?? (battles.Count == 0 || b.Setup is not null ? game.Random.Seed : game.Random.Range(0, int.MaxValue));
        battles.Count++;
        game.Random.Reseed(seed);
        var r = b.ManagerObject.AddComponent<ReplayRecorder>();
        r.scene = b;
        r.Replay = new Replay
        {
            Game = ReplayFile.GameVersion,
            Level = b.Setup is null ? b.LevelIndex + 1 : 0,
            Battle = played?.Battle,
            Setup = b.Setup is null ? null : Copy(b.Setup),
            Seed = seed,
            Profile = ProfileOf(game.Store, b.LevelIndex, b.Content),
        };
        if (played is not null) r.Playback = new ReplayPlayback(played, r);
        b.ManagerObject.AddComponent<ReplayDrawnFrames>().recorder = r;
        game.SetService(r);
        game.GameStepStarting += r.StepStarting;
        if (game.GetService<ReplayKeeper>() is null) game.SetService(new ReplayKeeper());
        return r;
    }

    /// <summary>A copy of a setup (the battle's own is edited as the sandbox places units).</summary>
    public static BattleSetup Copy(BattleSetup setup) =>
        System.Text.Json.JsonSerializer.Deserialize<BattleSetup>(BattleSetupFile.ToJson(setup), ContentFile.Options)!;

    /// <summary>What a profile holds that a battle of a level reads.</summary>
    public static ReplayProfile ProfileOf(IPreferenceStore store, int levelIndex, GameContent content)
    {
        var p = new ReplayProfile
        {
            Stars = Math.Clamp(store.GetInt(ProfileKeys.LevelStars(levelIndex), 0), 0, 3),
            Rewarded = store.GetInt(ProfileKeys.LevelRewarded(levelIndex), 0) == 1,
            StarRating = store.GetInt(ProfileKeys.StarRating, 0),
            Coins = store.GetInt(ProfileKeys.Coins, 500),
            Xp = store.GetInt(ProfileKeys.Xp, 0),
        };
        for (var i = 0; i < content.Tuning.DeckSlots; i++) p.Deck.Add(store.GetInt(ProfileKeys.DeckCard(i), i));
        for (var c = 0; c < content.PlayerUnits.Count; c++)
            p.Cards.Add(new ReplayCard { Card = c, Level = Math.Max(1, store.GetInt(ProfileKeys.P(c), 1)), Unlocked = ProfileKeys.IsUnlocked(store, c) });
        return p;
    }

    /// <summary>Writes a recorded profile into a store (a throwaway one, or the overlay a replay plays on).</summary>
    public static void PutProfile(IPreferenceStore store, ReplayProfile p, int levelIndex)
    {
        store.SetInt(ProfileKeys.LevelStars(levelIndex), p.Stars);
        store.SetInt(ProfileKeys.LevelRewarded(levelIndex), p.Rewarded ? 1 : 0);
        store.SetInt(ProfileKeys.StarRating, p.StarRating);
        store.SetInt(ProfileKeys.Coins, p.Coins);
        store.SetInt(ProfileKeys.Xp, p.Xp);
        for (var i = 0; i < p.Deck.Count; i++) store.SetInt(ProfileKeys.DeckCard(i), p.Deck[i]);
        foreach (var c in p.Cards)
        {
            store.SetInt(ProfileKeys.P(c.Card), c.Level);
            if (c.Card >= ProfileKeys.StarterCards) store.SetInt(ProfileKeys.UCard(c.Card), c.Unlocked ? 1 : 0);
        }
        // the tutorial's pages have no part in a battle played again
        store.SetInt(ProfileKeys.DontShowTutorial, 1);
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        manager = Object.GetComponent<Manager>();
        // (before the battle controller's own start, which begins the opening shots)
        if (manager is not null)
        {
            if (Playback is not null) manager.openingSeconds = Playback.Played.Opening;
            else Replay.Opening = manager.openingSeconds;
        }
        if (Playback is null || scene is null) return;
        // a replay is watched: every speed and the single step, and nothing that would change the battle
        if (Object.GetComponent<BattleSpeed>() is { } control)
        {
            control.sandbox = true;
            control.SetSpeed(1f); // 1x among the sandbox's speeds
        }
        foreach (var b in new[] { scene.StartButton, scene.SelectButton, scene.BombButton })
            if (b is not null) b.Interactable = false;
        if (Game.Scene.FindByNameIncludingInactive("Surrender")?.GetComponent<Button>() is { } surrender) surrender.Interactable = false;
        if (manager?.VictoryBtns?.FindChild("Next")?.GetComponent<Button>() is { } next) next.Interactable = false;
        // the reward box closes at the step it was closed in
        if (manager?._rewardBox?.OkBtn?.GetComponent<Button>() is { } ok) ok.Interactable = false;
        var what = Playback.Played.Setup is { } setup ? (string.IsNullOrWhiteSpace(setup.Name) ? "A SANDBOX BATTLE" : setup.Name.ToUpperInvariant()) : "LEVEL " + Playback.Played.Level;
        var plate = UiKit.Box(scene.GamePanel, Palette.PanelSolid, UiPlace.At(UiAnchor.TopCenter, 0, -224, 380, 44), 10, "Replay mark plate");
        var mark = UiKit.Label(plate, "REPLAY: " + what, TextSize.Small, TextAlign.MiddleCenter, Palette.Gold, UiPlace.Fill(8), "Replay mark");
        mark.Bold = true;
        mark.ShrinkToFit = true;
        this.mark = mark;
    }

    /// <inheritdoc />
    protected override void OnRemoved()
    {
        // the scene goes before the battle's end (restart, the main menu, another battle): kept as it stands
        Left();
        Game.GameStepStarting -= StepStarting;
        if (ReferenceEquals(Game.GetService<ReplayRecorder>(), this)) Game.SetService<ReplayRecorder>(null!);
    }

    // the start of every game step: counts it and writes down what happened between the steps
    private void StepStarting(GameInstance game)
    {
        if (Object.IsRemoved) return;
        Step++;
        if (Step == 1) Replay.Step = Time.StepSeconds;
        manager ??= Object.GetComponent<Manager>();
        if (ended) return;
        // the battle's end: the step before this one showed it (the state is the one the result reads)
        if (manager is { EndShown: true })
        {
            Finish(ResultLine());
            return;
        }
        // a watched replay of a battle the player left ends where the player left it, one that stopped at
        // its time limit where it stopped
        if (Playback is { StopsAfter: int last } playback && Step > last)
        {
            if (playback.LeftAfter is not null) TakeLeave(Step);
            else StoppedAtLimit = true;
            Finish(ResultLine(), last);
            Time.TimeScale = 0f;
            return;
        }
        Playback?.BeforeStep(this);
        if (pressNext is { } press)
        {
            pressNext = null;
            press.OnClick.Invoke();
        }
        NumberNewUnits();
        // before the battle controller's start the battle's counts (kills, gold, the fight begun) are
        // still the last battle's of this game: nothing is looked at yet
        if (manager is not { Started: true }) return;
        LookBetweenSteps();
        if ((Step - 1) % CheckEvery == 0) AddCheck();
    }

    /// <summary>
    /// Presses a button at the start of the next game step, between two steps as a player's click is and
    /// where a replay presses it again (its listeners run even when it is hidden): a fight begun this way
    /// begins at the same step however the window's drawn frames fall.
    /// </summary>
    public void PressAtNextStep(Button button) => pressNext = button;

    /// <summary>Called last in the deployment's game step: selection mode and the selection.</summary>
    public void EndStep(CharacterManager deployment)
    {
        if (ended) return;
        // the opening cut short: stamped with the step whose sequences see it first (a battle built to
        // begin at once asks for it in its very first step)
        if (!skipped && manager is { skipOpening: true }) { skipped = true; Add(new ReplayAction { Kind = "skip" }); }
        Playback?.AfterDeploy(this, deployment);
        if (CharacterManager.selectionMode != mode)
        {
            mode = CharacterManager.selectionMode;
            Add(new ReplayAction { Kind = "mode", On = mode });
        }
        // the selection counts once the drag rectangle is let go, or when a move order is given with it
        if (!deployment.SelectionTouched || (deployment.visible && !CharacterManager.MoveOrder(Game, out _))) return;
        deployment.SelectionTouched = false;
        var now = new HashSet<int>();
        foreach (var k in Game.Scene.TaggedRaw(UnitTemplates.PlayerTag))
            if (k.ActiveInHierarchy && k.GetComponent<Character>() is { selected: true, dead: false } && NumberOf(k) is > 0 and var n) now.Add(n);
        if (now.SetEquals(selection)) return;
        selection = now;
        Add(new ReplayAction { Kind = "select", Units = now.Order().ToList() });
    }

    /// <summary>A unit was placed.</summary>
    public void Placed(int card, Vector3 point, Vector3 normal, SceneObject unit)
    {
        if (ended) return;
        Add(new ReplayAction { Kind = "place", Card = card, X = point.X, Y = point.Y, Z = point.Z, Unit = NumberOf(unit) });
    }

    /// <summary>A placed unit is taken back.</summary>
    public void Refunded(SceneObject unit)
    {
        if (ended) return;
        Add(new ReplayAction { Kind = "refund", Unit = NumberOf(unit) });
    }

    /// <summary>A sandbox placed a block of units for a side before the fight.</summary>
    public void BlockPlaced(bool enemySide, UnitSetup unit)
    {
        if (ended) return;
        var copy = Copy(new BattleSetup { Player = new ArmySetup { Units = [unit] } }).Player.Units[0];
        Add(new ReplayAction { Kind = "block", On = enemySide, Block = copy });
    }

    /// <summary>The bomb was dropped.</summary>
    public void Bombed(Vector3 point)
    {
        if (ended) return;
        Add(new ReplayAction { Kind = "bomb", X = point.X, Y = point.Y, Z = point.Z });
    }

    /// <summary>A unit took a move order (the units of one order in one step make one action).</summary>
    public void Moved(Character unit, Vector3 point)
    {
        if (ended) return;
        var n = NumberOf(unit.Object);
        var actions = Replay.Actions;
        if (actions.Count > 0 && actions[^1] is { Kind: "move" } last && last.Step == Step && last.X == point.X && last.Y == point.Y && last.Z == point.Z)
            last.Units!.Add(n);
        else Add(new ReplayAction { Kind = "move", X = point.X, Y = point.Y, Z = point.Z, Units = [n] });
    }

    /// <summary>The player gave the battle up (the pause dialogue's button; a replay says so itself).</summary>
    public void Surrendered() => surrenderHeard = true;

    /// <summary>True once the player left the battle before its end (see <see cref="Left"/>), or the replay played shows it.</summary>
    public bool WasLeft { get; private set; }

    /// <summary>True once a watched replay of a battle that stopped at its time limit reached that step.</summary>
    public bool StoppedAtLimit { get; private set; }

    /// <summary>
    /// The player leaves the battle before its end (restart or the main menu from the pause dialogue,
    /// the sandbox's edit, the window closed): the replay ends with the last step run and a "leave"
    /// action at the step after it, and is kept like any other. A battle left before its fight began
    /// (placements tried and dropped, a sandbox edited) is no battle to watch again and is not kept.
    /// </summary>
    public void Left()
    {
        if (ended || Playback is not null || scene is null || !started) return;
        TakeLeave(Step + 1);
        Finish(ResultLine(), Step);
    }

    /// <summary>Writes down the player's leaving at a step (a replay played back takes it again where it was recorded).</summary>
    public void TakeLeave(int step)
    {
        if (ended || WasLeft) return;
        WasLeft = true;
        Add(new ReplayAction { Kind = "leave" }, step);
    }

    private void Add(ReplayAction a, int? step = null)
    {
        a.Step = step ?? Step;
        Replay.Actions.Add(a);
        Playback?.Recorded(this, a);
    }

    // the player's units get their numbers in the order they came onto the field
    private void NumberNewUnits()
    {
        var list = Game.Scene.TaggedRaw(UnitTemplates.PlayerTag);
        var i = list.Count;
        while (i > 0 && list[i - 1].Serial > lastSerial) i--;
        for (; i < list.Count; i++)
        {
            var o = list[i];
            lastSerial = o.Serial;
            if (numbers.ContainsKey(o) || o.GetComponent<Character>() is null) continue;
            units.Add(o);
            numbers[o] = units.Count;
        }
    }

    private void LookBetweenSteps()
    {
        if (manager is null) return;
        if (surrenderButton is null && Game.Scene.FindByNameIncludingInactive("Surrender")?.GetComponent<Button>() is { } s)
        {
            surrenderButton = s;
            s.OnClick.Add(Surrendered);
        }
        speedControl ??= Object.GetComponent<BattleSpeed>();
        if (!openingOver && manager.OpeningOver) { openingOver = true; Add(new ReplayAction { Kind = "opening" }); }
        if (!started && Manager.canStart)
        {
            started = true;
            Add(new ReplayAction { Kind = "start" });
            Replay.Army = ArmyNow();
        }
        if (surrenderHeard && !surrendered) { surrendered = true; Add(new ReplayAction { Kind = "surrender" }); }
        if (!rewarded && manager._rewardBox is { Rewarded: true }) { rewarded = true; Add(new ReplayAction { Kind = "reward" }); }
    }

    // each drawn frame: the pause dialogue and the speed control, which take no game steps (stamped with the next step)
    internal void LookAtDrawnFrame()
    {
        // a watched replay that goes another way than recorded says so over the field
        if (Playback is { Divergence: { } off } && mark is not null && !markTold)
        {
            markTold = true;
            mark.Value = "REPLAY: PLAYS DIFFERENTLY " + off[..Math.Max(0, off.IndexOf(':'))].ToUpperInvariant();
            mark.Color = Palette.EnemyLight;
        }
        if (ended || manager is null || Playback is not null) return;
        speedControl ??= Object.GetComponent<BattleSpeed>();
        var pauseShown = manager.pauseDialogue is { ActiveSelf: true };
        if (pauseShown != paused) { paused = pauseShown; Add(new ReplayAction { Kind = paused ? "pause" : "resume" }, Step + 1); }
        if (speedControl is { } control)
        {
            if (control.Stopped != stopped) { stopped = control.Stopped; Add(new ReplayAction { Kind = stopped ? "stop" : "run" }, Step + 1); }
            if (control.Speed != speed) { speed = control.Speed; Add(new ReplayAction { Kind = "speed", Value = speed }, Step + 1); }
        }
    }

    private List<ReplayUnit> ArmyNow()
    {
        var army = new List<ReplayUnit>();
        NumberNewUnits();
        foreach (var o in units)
        {
            if (o.IsRemoved || !o.ActiveInHierarchy || o.Tag != UnitTemplates.PlayerTag) continue;
            var st = o.GetComponent<Stats>();
            var p = o.Transform.Position;
            army.Add(new ReplayUnit { Unit = numbers[o], Card = st is { isPlayer: true } ? st.id : -1, Level = st?.level ?? 1, X = p.X, Z = p.Z });
        }
        return army;
    }

    /// <summary>How the battle stands now.</summary>
    // (every unit, once in 60 steps: compiled optimised from the first call)
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public ReplayCheck CheckNow()
    {
        var hash = 14695981039346656037UL;
        void Mix(float f)
        {
            hash ^= BitConverter.SingleToUInt32Bits(f);
            hash *= 1099511628211UL;
        }
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
        int Side(string tag)
        {
            var n = 0;
            foreach (var o in Game.Scene.TaggedRaw(tag))
            {
                if (!o.ActiveInHierarchy || o.GetComponent<Character>() is not { dead: false } c) continue;
                n++;
                var p = o.Transform.Position;
                Mix(p.X); Mix(p.Y); Mix(p.Z); Mix(c.lives);
            }
            return n;
        }
        var players = Side(UnitTemplates.PlayerTag);
        var enemies = Side(UnitTemplates.EnemyTag);
        foreach (var tag in new[] { UnitTemplates.PlayerCastleTag, UnitTemplates.EnemyCastleTag })
            foreach (var o in Game.Scene.TaggedRaw(tag))
                if (o.GetComponent<Castle>() is { } castle) Mix(castle.lives);
        return new ReplayCheck
        {
            Step = Step, Players = players, Enemies = enemies, Kills = Manager.enemiesKilled, Gold = CharacterManager.gold,
            Digest = hash.ToString("x16"),
        };
    }

    private void AddCheck()
    {
        var c = CheckNow();
        Replay.Checks.Add(c);
        Playback?.Checked(this, c);
    }

    /// <summary>The result line of the battle as it stands (the line simulate prints for it; "left" once the player left it).</summary>
    public string ResultLine()
    {
        if (manager is null || scene is null) return "";
        var store = Game.Store;
        // the battle's own setup: by the time a left battle is written down the sandbox may hold the next one
        var line = Replay.Setup is not null && (scene.Setup ?? Game.GetService<BattleSetup>()) is { } setup
            ? Simulation.BattleSimulator.SetupResult(setup, Replay.Battle ?? setup.Name, scene.Content, manager, setup.Player.Units.Sum(u => u.Count))
            : Simulation.BattleSimulator.LevelResult(scene.LevelIndex, manager, store, Replay.Profile.Coins, Replay.Profile.Xp, 0);
        return (WasLeft ? line with { Result = Simulation.BattleSimulator.LeftResult } : line).ToJson();
    }

    /// <summary>
    /// Writes down the battle's end: the last step is the one before this, the result the line given. A
    /// battle the player played is kept in the profile folder (the newest <see cref="ReplayFile.Kept"/>).
    /// </summary>
    public Replay Finish(string result, int? lastStep = null)
    {
        if (ended) return Replay;
        ended = true;
        Replay.End = Math.Max(1, lastStep ?? Step - 1);
        Replay.Result = result;
        // the budgets as they stood at the end (the sandbox may change them before the fight)
        if (Replay.Setup is { } kept && (scene?.Setup ?? Game.GetService<BattleSetup>()) is { } live)
        {
            kept.Player.Budget = live.Player.Budget;
            kept.Enemy.Budget = live.Enemy.Budget;
        }
        Replay.Recorded = DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture);
        Playback?.Finished(this);
        // a replay watched in the window that went another way says so (the game's log, and the error stream)
        if (Playback is { Divergence: { } off } && !Game.Headless)
        {
            Game.Log.Write("The replay went another way " + off);
            Console.Error.WriteLine("twinkeeps: the replay went another way " + off);
        }
        if (Playback is null && Game.Options.TryGetValue("profile-folder", out var folder) && !string.IsNullOrWhiteSpace(folder))
        {
            try { KeptAt = ReplayFile.Keep(Replay, folder, DateTime.UtcNow); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Game.Log.Write("The replay could not be kept: " + e.Message); }
        }
        return Replay;
    }
}

/// <summary>Keeps the replay of a battle still running when the window closes (as if the player left it).</summary>
public sealed class ReplayKeeper : IWindowService
{
    /// <inheritdoc />
    public void OnWindowOpened(GameInstance game) { }

    /// <inheritdoc />
    public void OnWindowClosing(GameInstance game) => ReplayRecorder.Of(game)?.Left();
}

/// <summary>Looks at the pause dialogue and the speed control for the battle's recorder once every drawn frame (they take no game steps).</summary>
[EveryDrawnFrame]
public sealed class ReplayDrawnFrames : Component
{
    /// <summary>The battle's recorder.</summary>
    public ReplayRecorder? recorder;

    /// <inheritdoc />
    protected override void OnFrame() => recorder?.LookAtDrawnFrame();
}
