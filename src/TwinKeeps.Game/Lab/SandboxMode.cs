using TwinKeeps.Engine;
using TwinKeeps.Game.App;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Content;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Lab;

/// <summary>
/// The sandbox: a battle set up by hand for both sides, played in the battle scene on a profile overlay
/// (<see cref="SandboxStore"/>) so that nothing of the player's profile changes. The setup being edited is
/// kept as battles/last.json in the profile folder and comes back the next time.
/// </summary>
public sealed class SandboxMode
{
    /// <summary>The setup file kept in the profile's battles folder.</summary>
    public const string LastFile = "last.json";

    private SandboxMode(BattleSetup setup, IPreferenceStore profile)
    {
        Setup = setup;
        Profile = profile;
    }

    /// <summary>The setup being edited and played.</summary>
    public BattleSetup Setup { get; }

    /// <summary>The player's profile, put back when the sandbox is left.</summary>
    public IPreferenceStore Profile { get; }

    /// <summary>The placements made in this sandbox, last at the end: the side and how many setup entries each added (for taking them back).</summary>
    public List<(bool Enemy, int Entries)> Placements { get; private init; } = new();

    /// <summary>True when the next battle scene begins the fight as soon as it is built (the same setup once more).</summary>
    public bool StartAtOnce { get; set; }

    /// <summary>True when the next battle scene skips its opening shots (the field is being edited).</summary>
    public bool SkipOpening { get; set; }

    /// <summary>Where the next battle scene's camera begins (the view the player had when START built it anew), or null for its own.</summary>
    public (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? View { get; set; }

    /// <summary>The running sandbox of a game, or null.</summary>
    public static SandboxMode? Of(GameInstance game) => game.GetService<SandboxMode>();

    /// <summary>Where the last setup is kept, or null when the game has no profile folder.</summary>
    public static string? LastPath(GameInstance game) =>
        game.Options.TryGetValue("profile-folder", out var folder) && !string.IsNullOrWhiteSpace(folder)
            ? Path.Combine(folder, "battles", LastFile)
            : null;

    /// <summary>The setup kept from the last sandbox, or a fresh one (empty field, castles on, no units) when none or a bad one is kept.</summary>
    public static BattleSetup LastOrNew(GameInstance game, GameContent content)
    {
        if (LastPath(game) is { } path && File.Exists(path))
        {
            try { return BattleSetupFile.Load(path, content); }
            catch (ContentException e) { game.Log.Write(e.Message); }
        }
        return new BattleSetup { Name = "Sandbox", Field = 0 };
    }

    /// <summary>Keeps a setup as the profile's last one (nothing without a profile folder).</summary>
    public static void Keep(GameInstance game, BattleSetup setup)
    {
        if (LastPath(game) is not { } path) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            BattleSetupFile.Save(setup, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { game.Log.Write("The sandbox setup could not be kept: " + e.Message); }
    }

    /// <summary>Enters the sandbox on the last setup (the main menu's Sandbox button).</summary>
    public static void Enter(GameInstance game) =>
        Open(game, LastOrNew(game, GameCharacters.Ensure(game).Content ?? GameContent.Shared));

    /// <summary>Opens the battle scene on a setup in the sandbox (entering it when not in yet).</summary>
    public static void Open(GameInstance game, BattleSetup setup, bool skipOpening = false, bool startAtOnce = false,
        (System.Numerics.Vector3 Position, System.Numerics.Quaternion Rotation)? view = null)
    {
        var before = Of(game);
        var profile = before?.Profile ?? game.Store;
        game.Store.Save(); // what the menus wrote is the player's
        game.Store = before?.Profile == profile && game.Store is SandboxStore ? game.Store : new SandboxStore(profile);
        // the same setup edited on keeps its placements to take back; another one starts afresh
        var placements = before is not null && ReferenceEquals(before.Setup, setup) ? before.Placements : new();
        game.SetService(new SandboxMode(setup, profile) { SkipOpening = skipOpening || startAtOnce, StartAtOnce = startAtOnce, Placements = placements, View = view });
        game.SetService(setup);
        // the window plays the battle in the setup's own steps (a headless host keeps the step it was made with)
        if (!game.Headless) game.Time.StepSeconds = setup.Step;
        var content = GameCharacters.Ensure(game).Content ?? GameContent.Shared;
        LevelManager.LevelId = SandboxLayout.LevelIndex(setup, content);
        Keep(game, setup);
        // the setup's seed plays its battle: the same setup plays the same battle each time
        game.Random.Reseed(setup.Seed);
        game.LoadScene(BuildIndex.Battle);
    }

    /// <summary>Leaves the sandbox: the player's profile is the game's store again and the battle scene plays levels.</summary>
    public static void Leave(GameInstance game)
    {
        if (Of(game) is not { } mode) return;
        game.Store = mode.Profile;
        if (!game.Headless) game.Time.StepSeconds = GameTime.DefaultStepSeconds;
        game.SetService<SandboxMode>(null!);
        game.SetService<BattleSetup>(null!);
    }
}
