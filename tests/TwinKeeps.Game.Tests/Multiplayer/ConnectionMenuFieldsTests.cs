/*
 * Opens the two-player scene headlessly and checks its connection menu: the address and port
 * fields take a join option, keep what is typed, and return after the scene is reloaded, while the
 * waiting line follows the hosting state. Open builds a fresh game for each test with its own
 * in-memory preferences, so nothing carries over between tests. Only loopback addresses are used
 * for connections.
 */
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The connection menu's fields show what the player asked for, and the waiting line only shows while something runs.</summary>
public class ConnectionMenuFieldsTests
{
    /// <summary>
    /// The join option has to be set before the scene loads to be seen by the menu. The waiting
    /// text starts inactive, so it is looked up with the search that includes inactive objects.
    /// </summary>
    private static (HeadlessHost host, ConnectionMenu menu, SceneObject waiting) Open(string? join = null)
    {
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, store: new MemoryPreferenceStore());
        if (join is not null) host.Game.Options["join"] = join;
        host.Game.LoadScene(BuildIndex.NetworkBattle);
        host.Frames(3);
        var menu = host.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!;
        return (host, menu, host.Game.Scene.FindByNameIncludingInactive("Waiting text")!);
    }

    [Fact]
    public void A_join_from_the_command_line_shows_its_address_and_port_and_typing_is_kept()
    {
        var (host, menu, _) = Open("127.0.0.1:9123");
        Assert.Equal("127.0.0.1", menu.AddressField!.Value);
        Assert.Equal("9123", menu.PortField!.Value);

        // Ends the join first, so that the typing happens in an idle menu; the frames afterwards
        // would reveal a menu that writes its own values back over the fields.
        NetworkManager.Find(host.Game)!.Cancel();
        host.Frames(2);
        menu.PortField.Value = "80"; // the player is typing
        menu.AddressField.Value = "192.168.1.2";
        host.Frames(5);
        Assert.Equal("80", menu.PortField.Value);
        Assert.Equal("192.168.1.2", menu.AddressField.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_address_and_port_the_player_used_are_there_again_when_the_menu_comes_back(bool hosting)
    {
        var (host, menu, _) = Open();
        int port;
        // Binding to port 0 lets the system choose a free port, and disposing the probe releases
        // it for the game. A concrete number is needed, since it is compared after the reload.
        using (var probe = new System.Net.Sockets.UdpClient(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0)))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        var text = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        menu.Manager!.ListenAddress = "127.0.0.1";
        menu.AddressField!.Value = "127.0.0.1";
        menu.PortField!.Value = text;
        host.ClickButton(host.Game.Scene.FindByName(hosting ? "Host button" : "Join button")!.GetComponent<Button>()!);
        host.Frames(2);
        // Shows that the click started something in both cases; when joining, nobody listens, but
        // the attempt is still running after two frames.
        Assert.NotEqual(NetworkStatus.Offline, menu.Manager.Status);
        menu.Manager.Cancel();
        // the battle's back button reloads the scene: a new manager and a new menu
        host.Game.LoadScene(BuildIndex.NetworkBattle);
        host.Frames(3);
        var again = host.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!;
        // Guards against comparing the old menu with itself, which would pass without anything
        // being remembered.
        Assert.NotSame(menu, again);
        Assert.Equal(("127.0.0.1", text), (again.AddressField!.Value, again.PortField!.Value));
        Assert.Equal(port, again.Manager!.Port);
    }

    [Fact]
    public void The_waiting_line_shows_only_while_hosting()
    {
        var (host, menu, waiting) = Open();
        Assert.False(waiting.ActiveInHierarchy);
        var manager = menu.Manager!;
        manager.ListenAddress = "127.0.0.1";
        manager.Port = 0; // any free port on loopback
        Assert.True(manager.StartHost(), manager.StatusText);
        host.Frames(2);
        Assert.True(waiting.ActiveInHierarchy);
        manager.Cancel();
        host.Frames(2);
        Assert.False(waiting.ActiveInHierarchy);
        Assert.True(menu.Panel!.ActiveInHierarchy);
    }
}
