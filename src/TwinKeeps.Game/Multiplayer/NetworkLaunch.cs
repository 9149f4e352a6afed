using System.Globalization;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Game.Multiplayer;

/// <summary>
/// Starts hosting or joining as the run's options ask ("host" = a port, "join" = host:port), once per run:
/// when a battle's back button brings the scene back, the connection menu shows that address and port and
/// waits for the player. With "autoplay" the computer opponent plays this device's own side. Sits next to the
/// network manager.
/// </summary>
[EveryDrawnFrame]
public sealed class NetworkLaunch : Component
{
    private bool done;

    /// <summary>The port of a "host" option, or null.</summary>
    public static int? HostPort(GameInstance game) =>
        game.Options.TryGetValue("host", out var v) && int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535 ? p : null;

    /// <summary>Splits "host:port" into its address and port; false when it is not one.</summary>
    public static bool TryParseJoin(string? text, out string address, out int port)
    {
        address = "";
        port = 0;
        if (string.IsNullOrWhiteSpace(text)) return false;
        var at = text.LastIndexOf(':');
        if (at <= 0 || at == text.Length - 1) return false;
        address = text[..at].Trim().Trim('[', ']');
        if (!int.TryParse(text[(at + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535) return false;
        if (address.Length == 0 || address.Length > 253 || address.Any(char.IsWhiteSpace)) return false;
        return true;
    }

    /// <summary>True when the run asked the computer to play this device's side.</summary>
    public static bool Autoplay(GameInstance game) =>
        game.Options.TryGetValue("autoplay", out var v) && !string.Equals(v, "false", StringComparison.OrdinalIgnoreCase);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (done) return;
        done = true;
        if (Autoplay(Game) && Game.Scene.FindByName("Computer opponent") is null)
            Game.CreateObject("Computer opponent").AddComponent<ComputerOpponent>();
        var manager = Object.GetComponent<NetworkManager>();
        if (manager is null) return;
        var launch = Game.Statics<Launched>();
        if (HostPort(Game) is int port)
        {
            manager.Port = port;
            if (Game.Options.TryGetValue("listen", out var listen)) manager.ListenAddress = listen;
            if (!launch.done) manager.StartHost();
            launch.done = true;
        }
        else if (Game.Options.TryGetValue("join", out var join) && TryParseJoin(join, out var address, out var p))
        {
            manager.Address = address;
            manager.Port = p;
            if (!launch.done) manager.Join();
            launch.done = true;
        }
    }

    // the run's host or join has been started (kept by the game instance across scene loads)
    private sealed class Launched
    {
        public bool done;
    }
}
