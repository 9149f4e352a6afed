using System.Globalization;
using System.Numerics;
using System.Text;
using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Simulation;

/// <summary>One unit to place: a card id and a ground point.</summary>
/// <param name="Card">Card id.</param>
/// <param name="X">Across the field.</param>
/// <param name="Z">Along the field.</param>
public readonly record struct Placement(int Card, float X, float Z);

/// <summary>An army to deploy before the fight, in placing order.</summary>
/// <param name="Units">The placements.</param>
public sealed record Deployment(IReadOnlyList<Placement> Units);

/// <summary>Real time a headless battle took: building its scene, its opening up to the fight's start, and the fight.</summary>
/// <param name="BuildSeconds">Building the battle scene (the field, both armies, the interface).</param>
/// <param name="OpeningSeconds">The steps from the built scene to the fight's start.</param>
/// <param name="FightSeconds">The fight's steps, from its start to its end (or the time limit).</param>
/// <param name="FightSteps">Game steps the fight took.</param>
/// <param name="FightBytes">Bytes the process allocated during the fight.</param>
/// <param name="FightCollections">Garbage collections during the fight.</param>
public sealed record SimulationTiming(double BuildSeconds, double OpeningSeconds, double FightSeconds, long FightSteps, long FightBytes, int FightCollections)
{
    /// <summary>Where the fight's steps spent their time, phase by phase (milliseconds per step).</summary>
    public string Phases { get; init; } = "";
}

/// <summary>What a simulated battle came to.</summary>
/// <param name="Level">The level number (from 1), or 0 for a battle set up by hand.</param>
/// <param name="Battle">The file name of a battle set up by hand, or null for a level.</param>
public sealed record SimulationResult(int Level, string Result, int Stars, double FightSeconds, int EnemiesKilled,
    int PlayersKilled, int GoldLeft, int CoinsPaid, int XpPaid, int Placed, string? Battle = null)
{
    /// <summary>The battle's report (per side and unit kind: placed, lost; kills; length) as one line of JSON.</summary>
    public string Report { get; init; } = "";

    /// <summary>The replay of the battle (its start, the actions at their steps, this result), or null.</summary>
    public Lab.Replay? Replay { get; init; }

    /// <summary>How long the headless run took (a battle set up by hand), or null.</summary>
    public SimulationTiming? Timing { get; init; }

    /// <summary>The result as one line of JSON (level numbers count from 1; a battle file's line carries its name after the level 0).</summary>
    public string ToJson()
    {
        var sb = new StringBuilder();
        sb.Append("{\"level\":").Append(Level);
        if (Battle is not null) sb.Append(",\"battle\":").Append(System.Text.Json.JsonSerializer.Serialize(Battle));
        sb
          .Append(",\"result\":\"").Append(Result).Append('"')
          .Append(",\"stars\":").Append(Stars)
          .Append(",\"fightSeconds\":").Append(FightSeconds.ToString("0.00", CultureInfo.InvariantCulture))
          .Append(",\"enemiesKilled\":").Append(EnemiesKilled)
          .Append(",\"playersKilled\":").Append(PlayersKilled)
          .Append(",\"goldLeft\":").Append(GoldLeft)
          .Append(",\"coinsPaid\":").Append(CoinsPaid)
          .Append(",\"xpPaid\":").Append(XpPaid)
          .Append('}');
        return sb.ToString();
    }
}

/// <summary>
/// Plays one single-player battle headless at full speed, as a player would: waits out the opening,
/// picks each card on the card bar and clicks the ground to place it, presses start, lets the fight run
/// to its end, and presses OK on the reward box when it asks.
/// </summary>
public static class BattleSimulator
{
    /// <summary>The result of a battle the player left before its end.</summary>
    public const string LeftResult = "left";

    /// <summary>The result of a battle that reached its time limit before either side won.</summary>
    public const string TimeoutResult = "timeout";

    /// <summary>Game step of a simulated battle: the window's own (each headless frame is one game step).</summary>
    public const float DefaultFrameSeconds = GameTime.DefaultStepSeconds;

    /// <summary>
    /// Plays a battle of a level index with a deployment on a profile. A trial (<paramref name="trial"/>)
    /// stops as a defeat as soon as the player has no unit left standing, since such a battle cannot be won.
    /// A cancelled run stops at the next frame with the result "interrupted" (what the battle saved stays saved).
    /// The stars reported are those the profile holds for the level after a victory or a defeat.
    /// </summary>
    public static SimulationResult Run(int levelIndex, Deployment deployment, int seed, float maxFightSeconds,
        IPreferenceStore store, float frameSeconds = DefaultFrameSeconds, bool trial = false, CancellationToken cancel = default, int threads = 0)
    {
        var game = new GameInstance(store, seed, GameScenes.Create());
        game.Options["threads"] = threads.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, frameSeconds);
            EngineServices.Install(game, false);
            LevelManager.LevelId = levelIndex;
            var coinsBefore = store.GetInt(ProfileKeys.Coins, 500);
            var xpBefore = store.GetInt(ProfileKeys.Xp, 0);
            game.LoadScene(BuildIndex.Battle);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var deploy = manager.Object.GetComponent<CharacterManager>()!;

            WaitOutOpening(host, manager, deploy, cancel,
                Content.GameContent.Shared.Levels[Math.Clamp(levelIndex, 0, Content.GameContent.Shared.Levels.Count - 1)]);
            var placed = 0;
            foreach (var p in deployment.Units)
                if (Place(host, deploy, p)) placed++;

            PressStart(host, manager);

            var armyLost = false;
            host.Until(() =>
            {
                armyLost = trial && !Manager.victory && game.Scene.FindWithTag(UnitTemplates.PlayerTag) is null;
                return Manager.victory || Manager.gameOver || manager.t >= maxFightSeconds || armyLost || cancel.IsCancellationRequested;
            }, maxFightSeconds + 60);
            if (armyLost && !Manager.victory && !Manager.gameOver)
                return new SimulationResult(levelIndex + 1, "defeat", 0, Math.Round(manager.t, 2), Manager.enemiesKilled,
                    Manager.playersKilled, CharacterManager.gold, 0, 0, placed) { Report = ReportOf(manager) };
            if (Manager.victory || Manager.gameOver)
            {
                var box = manager._rewardBox;
                host.Until(() =>
                {
                    if (box is not null && box.Object.ActiveInHierarchy) PlayerInput.PressOk(host, box);
                    return manager.EndShown || cancel.IsCancellationRequested;
                }, 120);
            }
            var line = LevelResult(levelIndex, manager, store, coinsBefore, xpBefore, placed);
            if (cancel.IsCancellationRequested && !Manager.victory && !Manager.gameOver) line = line with { Result = "interrupted" };
            return line with { Report = ReportOf(manager), Replay = Recorded(game, line) };
        }
        finally
        {
            if (previous is not null) previous.MakeCurrent();
        }
    }

    /// <summary>
    /// Plays a battle set up by hand (a battle file) headless with its own seed and step: no deployment
    /// (both armies stand where the setup puts them), on a throwaway profile, so nothing is paid and no
    /// player's profile takes part. It begins as the sandbox's RESTART begins it (the battle built from the
    /// setup, the opening cut short, START pressed as soon as the screen settles), so it is the battle the
    /// window plays of the same setup. The result carries level 0, the file name and 0 for stars, coins
    /// and experience, and how long the build, the opening and the fight took.
    /// </summary>
    public static SimulationResult RunSetup(Content.BattleSetup setup, string name, float maxFightSeconds,
        int? seed = null, float? frameSeconds = null, CancellationToken cancel = default, int threads = 0, float speed = 1f)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var store = new MemoryPreferenceStore();
        var played = seed is int s && s != setup.Seed ? Lab.ReplayRecorder.Copy(setup) : setup;
        if (seed is int given) played.Seed = given;
        var game = new GameInstance(store, played.Seed, GameScenes.Create());
        game.Options["threads"] = threads.ToString(CultureInfo.InvariantCulture);
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, frameSeconds ?? played.Step);
            EngineServices.Install(game, false);
            var content = GameCharacters.Ensure(game).Content ?? Content.GameContent.Shared;
            Lab.SandboxMode.Open(game, played, skipOpening: true, startAtOnce: true);
            var built = clock.Elapsed.TotalSeconds;
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var placed = played.Player.Units.Sum(u => u.Count);
            host.Until(() => Manager.canStart || cancel.IsCancellationRequested, 30);
            SetSpeed(host, manager, speed);
            var opened = clock.Elapsed.TotalSeconds;
            var steps = game.Time.StepCount;
            var bytes = GC.GetTotalAllocatedBytes();
            var collections = GC.CollectionCount(0);
            game.StepPhases.Clear();
            host.Until(() => Manager.victory || Manager.gameOver || manager.t >= maxFightSeconds || cancel.IsCancellationRequested, maxFightSeconds + 60);
            var timing = new SimulationTiming(built, opened - built, clock.Elapsed.TotalSeconds - opened, game.Time.StepCount - steps,
                GC.GetTotalAllocatedBytes() - bytes, GC.CollectionCount(0) - collections) { Phases = game.StepPhases.ToString() };
            var line = SetupResult(played, name, content, manager, placed);
            if (cancel.IsCancellationRequested && !Manager.victory && !Manager.gameOver) line = line with { Result = "interrupted" };
            if (ReplayRecorderOf(game) is { } recorder) recorder.Replay.Battle = name;
            return line with { Report = ReportOf(manager), Replay = Recorded(game, line), Timing = timing };
        }
        finally
        {
            if (previous is not null) previous.MakeCurrent();
        }
    }

    /// <summary>The result of a level's battle as it stands (stars as the profile holds them after a victory or a defeat).</summary>
    public static SimulationResult LevelResult(int levelIndex, Manager manager, IPreferenceStore store, int coinsBefore, int xpBefore, int placed)
    {
        var result = Manager.victory ? "victory" : Manager.gameOver ? "defeat" : TimeoutResult;
        var stars = result is "victory" or "defeat" ? store.GetInt(ProfileKeys.LevelStars(levelIndex), 0) : 0;
        return new SimulationResult(levelIndex + 1, result, stars,
            Math.Round(manager.t, 2), Manager.enemiesKilled, Manager.playersKilled, CharacterManager.gold,
            store.GetInt(ProfileKeys.Coins, 500) - coinsBefore, store.GetInt(ProfileKeys.Xp, 0) - xpBefore, placed);
    }

    /// <summary>The result of a battle set up by hand as it stands (level 0, its name, nothing paid).</summary>
    public static SimulationResult SetupResult(Content.BattleSetup setup, string name, Content.GameContent content, Manager manager, int placed)
    {
        var result = Manager.victory ? "victory" : Manager.gameOver ? "defeat" : TimeoutResult;
        var cost = setup.Player.Units.Sum(u => (long)(content.UnitsByKey.TryGetValue(u.Kind, out var d) ? d.Price : 0) * u.Count);
        var goldLeft = setup.Player.Budget is int budget ? (int)Math.Max(0, budget - cost) : 0;
        return new SimulationResult(0, result, 0, Math.Round(manager.t, 2), Manager.enemiesKilled, Manager.playersKilled,
            goldLeft, 0, 0, placed, name);
    }

    private static Lab.ReplayRecorder? ReplayRecorderOf(GameInstance game) => Lab.ReplayRecorder.Of(game);

    // the battle's replay ends with the step just run and the line printed for it
    private static Lab.Replay? Recorded(GameInstance game, SimulationResult line) =>
        ReplayRecorderOf(game) is { } recorder ? recorder.Finish(line.ToJson(), recorder.Step) : null;

    /// <summary>What playing a replay again came to: its result line and, if the battle went another way, where and how.</summary>
    /// <param name="Result">The result, as simulate prints it.</param>
    /// <param name="Divergence">Where and how the battle first went another way than the recording, or null.</param>
    public sealed record ReplayOutcome(SimulationResult Result, string? Divergence);

    /// <summary>
    /// Plays a replay headless on a throwaway profile holding what the recorded one held (the stored
    /// stars, the cards, the deck), giving the battle the recorded actions at their steps, until the step
    /// the recording ended with. The result line must equal the recorded one; where the battle went
    /// another way the outcome says so.
    /// </summary>
    public static ReplayOutcome RunReplay(Lab.Replay replay, CancellationToken cancel = default, int threads = 0)
    {
        var store = new MemoryPreferenceStore();
        var content = Content.GameContent.Shared;
        var levelIndex = replay.Setup is { } s ? SandboxLayout.LevelIndex(s, content) : replay.Level - 1;
        Lab.ReplayRecorder.PutProfile(store, replay.Profile, levelIndex);
        var game = new GameInstance(store, replay.Seed, GameScenes.Create());
        game.Options["threads"] = threads.ToString(CultureInfo.InvariantCulture);
        game.SetService(replay);
        if (replay.Setup is { } setup) game.SetService(Lab.ReplayRecorder.Copy(setup));
        var previous = GameInstance.Current;
        try
        {
            var host = new HeadlessHost(game, replay.Step);
            EngineServices.Install(game, false);
            LevelManager.LevelId = levelIndex;
            game.LoadScene(BuildIndex.Battle);
            var manager = game.Scene.FindByName("Manager")!.GetComponent<Manager>()!;
            var recorder = Lab.ReplayRecorder.Of(game)!;
            var playback = recorder.Playback!;
            while (recorder.Step < replay.End && !manager.EndShown && !cancel.IsCancellationRequested) host.Frame();
            var line = replay.Setup is not null && game.GetService<Content.BattleSetup>() is { } played
                ? SetupResult(played, replay.Battle ?? played.Name, content, manager, played.Player.Units.Sum(u => u.Count))
                : LevelResult(levelIndex, manager, store, replay.Profile.Coins, replay.Profile.Xp, 0);
            // a battle the player left ends where it was left
            if (playback.LeftAfter is not null && recorder.Step == replay.End && !manager.EndShown && !cancel.IsCancellationRequested)
            {
                recorder.TakeLeave(recorder.Step + 1);
                line = line with { Result = LeftResult };
            }
            if (cancel.IsCancellationRequested) line = line with { Result = "interrupted" };
            line = line with { Report = ReportOf(manager) };
            recorder.Finish(line.ToJson(), recorder.Step);
            var divergence = playback.Divergence;
            if (divergence is null && recorder.Step != replay.End && !cancel.IsCancellationRequested)
                divergence = $"at step {recorder.Step}: the battle ended, the recording went on to step {replay.End}";
            if (divergence is null && line.ToJson() != replay.Result && !cancel.IsCancellationRequested)
                divergence = $"at step {recorder.Step}, the end: the result differs from the recorded {replay.Result}";
            return new ReplayOutcome(line, divergence);
        }
        finally
        {
            if (previous is not null) previous.MakeCurrent();
        }
    }

    // the opening ends when the card bar shows and the cards are filled; then the tutorial pages close
    // and the camera settles on the battle view before any click
    private static void WaitOutOpening(HeadlessHost host, Manager manager, CharacterManager deploy, CancellationToken cancel, Content.LevelDefinition level)
    {
        host.Until(() => deploy.characterList is { ActiveSelf: true } || cancel.IsCancellationRequested, 30);
        host.Frames(2);
        PlayerInput.CloseTutorial(host);
        if (manager._Tutorial?.GetComponent<App.Tutorial>() is { IsActive: true } tutorial) tutorial.SkipBtn();
        // the placements are clicked from the view over the whole field, not the close setup view
        if (host.Game.Scene.FindByName("Battle camera") is { } view)
        {
            var (at, look) = BattleCameras.BattleView(level);
            view.Transform.Position = at;
            view.Transform.LookAt(look);
        }
        var rig = Camera.Main?.Object.GetComponent<CameraRig>();
        host.Until(() => rig is not { IsBlending: true }, 10);
        host.Frames(1);
    }

    private static string ReportOf(Manager manager) => manager.Object.GetComponent<Lab.BattleReport>()?.ToJson() ?? "";

    // a faster fight takes the same game steps in shorter real frames (the speed control's own choice)
    private static void SetSpeed(HeadlessHost host, Manager manager, float speed)
    {
        if (speed == 1f) return;
        var control = manager.Object.GetComponent<Lab.BattleSpeed>() ?? throw new InvalidOperationException("The battle has no speed control.");
        control.SetSpeed(speed);
        host.FrameSeconds /= control.Speed;
    }

    private static void PressStart(HeadlessHost host, Manager manager)
    {
        var start = host.Game.Scene.FindByName("Start")?.GetComponent<Button>();
        if (start is { IsActive: true }) host.ClickButton(start);
        else manager.StartFight();
    }

    private static bool Place(HeadlessHost host, CharacterManager deploy, Placement p)
    {
        var slot = Array.IndexOf(deploy.DeckID, p.Card);
        if (slot < 0) return false;
        if (deploy.selectedUnit != p.Card)
        {
            var button = deploy.Deck_cards[slot].Object.GetComponent<Button>();
            if (button is not null) host.ClickButton(button);
        }
        var cam = Camera.Main;
        if (cam is null) return false;
        var screen = cam.WorldToScreen(new Vector3(p.X, 0, p.Z));
        if (screen.Z <= 0) return false;
        var before = CharacterManager.gold;
        host.Click(new Vector2(screen.X, screen.Y));
        return CharacterManager.gold < before;
    }
}
