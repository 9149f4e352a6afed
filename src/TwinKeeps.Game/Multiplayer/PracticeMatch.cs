using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// Practice against the computer: this device hosts on 127.0.0.1 (answering no discovery) and a second
/// game instance in the same process, with a store in memory, joins it over loopback as a real client
/// and lets the computer opponent play it, through the same commands and server checks as a person.
/// The second instance is stepped with this game's frames and ends with the scene.
/// </summary>
public sealed class PracticeMatch : IFrameService
{
    private GameInstance? opponent;

    /// <summary>The computer's game instance while a practice battle runs, or null.</summary>
    public GameInstance? Opponent => opponent;

    /// <summary>Hosts on loopback and starts the computer's client; false when hosting failed.</summary>
    public static bool Start(GameInstance game, NetworkManager manager)
    {
        manager.ListenAddress = "127.0.0.1";
        manager.Port = 0;
        if (!manager.StartHost()) return false;
        var port = manager.Layer.ServerPort;
        var other = new GameInstance(new MemoryPreferenceStore(), game.Random.Seed ^ 0x5EED, GameScenes.Create()) { Headless = true };
        other.Options["join"] = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
        other.Options["autoplay"] = "true";
        other.LoadScene(BuildIndex.NetworkBattle);
        var practice = game.GetOrAddService(_ => new PracticeMatch());
        practice.Stop();
        practice.opponent = other;
        return true;
    }

    /// <summary>Ends the computer's side.</summary>
    public void Stop()
    {
        if (opponent is null) return;
        opponent.GetService<NetworkLayer>()?.Stop();
        opponent = null;
    }

    /// <inheritdoc />
    public int Order => -10;

    /// <inheritdoc />
    public void NetworkUpdate(GameInstance game)
    {
        // the computer's frame runs after this game's own network update of the same frame
        if (opponent is null) return;
        opponent.Step(MathF.Max(game.Time.UnscaledDeltaTime, 1f / 240f));
        opponent.Input.ScreenSize = game.Input.ScreenSize;
    }

    /// <inheritdoc />
    public void OnSceneChanging(GameInstance game) => Stop();
}
