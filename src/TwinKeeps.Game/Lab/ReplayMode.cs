using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// Watching a replay in the window: the battle scene plays the recorded battle back with the speed
/// control, on an overlay of the profile that holds what the recorded profile held (so the battle reads
/// the same cards, levels and stars) and keeps whatever the battle pays (so the player's profile is never
/// written). The main menu leaves it (<see cref="Leave"/>).
/// </summary>
public sealed class ReplayMode
{
    private ReplayMode(IPreferenceStore profile, Replay replay)
    {
        Profile = profile;
        Replay = replay;
    }

    /// <summary>The player's profile, untouched while the replay plays.</summary>
    public IPreferenceStore Profile { get; }

    /// <summary>The replay watched.</summary>
    public Replay Replay { get; }

    /// <summary>The replay a game is watching, or null.</summary>
    public static ReplayMode? Of(GameInstance game) => game.GetService<ReplayMode>();

    /// <summary>The level index a replay's battle scene builds.</summary>
    public static int LevelIndex(Replay replay, GameContent content) =>
        replay.Setup is { } setup ? SandboxLayout.LevelIndex(setup, content) : Math.Clamp(replay.Level - 1, 0, content.Levels.Count - 1);

    /// <summary>Opens the battle scene on a replay (from the end screen, the replays list or the command line).</summary>
    public static void Watch(GameInstance game, Replay replay)
    {
        var content = Battle.GameCharacters.Ensure(game).Content ?? GameContent.Shared;
        // the player's own profile, from under a sandbox or a replay watched before
        var profile = Of(game)?.Profile ?? SandboxMode.Of(game)?.Profile ?? game.Store;
        game.Store.Save();
        SandboxMode.Leave(game);
        var overlay = new SandboxStore(profile);
        var levelIndex = LevelIndex(replay, content);
        ReplayRecorder.PutProfile(overlay, replay.Profile, levelIndex);
        game.Store = overlay;
        game.SetService(new ReplayMode(profile, replay));
        game.SetService(replay);
        if (replay.Setup is { } setup) game.SetService(ReplayRecorder.Copy(setup));
        else game.SetService<BattleSetup>(null!);
        game.Time.StepSeconds = replay.Step;
        LevelManager.LevelId = levelIndex;
        game.LoadScene(BuildIndex.Battle);
    }

    /// <summary>Stops watching: the player's profile is the game's store again and the battle scene plays levels.</summary>
    public static void Leave(GameInstance game)
    {
        if (Of(game) is not { } mode) return;
        game.Store = mode.Profile;
        game.SetService<ReplayMode>(null!);
        game.SetService<Replay>(null!);
        game.SetService<BattleSetup>(null!);
        game.Time.StepSeconds = GameTime.DefaultStepSeconds;
    }

    /// <summary>The replay the battle on screen can be watched as: the one it plays back, or the one it has just recorded.</summary>
    public static Replay? Of(ReplayRecorder? recorder)
    {
        if (recorder is null) return null;
        if (recorder.Playback is { } playback) return playback.Played;
        if (!recorder.Ended) recorder.Finish(recorder.ResultLine(), recorder.Step);
        return recorder.Replay;
    }

    /// <summary>
    /// "Watch replay" among a battle's end buttons: the battle just played from its start ("WATCH AGAIN"
    /// on a replay being watched).
    /// </summary>
    public static Button WatchButton(BattleScene b, UiElement parent, UiPlace place, string? icon = "play")
    {
        var again = Of(b.Game) is not null;
        var button = UiKit.Button(parent, "Watch replay", again ? "WATCH AGAIN" : "WATCH REPLAY", ButtonStyle.Secondary, place, icon, TextSize.Small);
        button.OnClick.Add(() =>
        {
            BGM.Click();
            if (Of(ReplayRecorder.Of(b.Game)) is { } replay) Watch(b.Game, replay);
        });
        return button;
    }
}
