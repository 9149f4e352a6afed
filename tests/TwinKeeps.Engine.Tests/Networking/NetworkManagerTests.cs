/*
 * Checks NetworkManager as a scene uses it, and the ConnectionMenu on top of it. Table describes a
 * small scene under number 5; tests load it, find the manager, then host or join and compare the
 * status text. The menu test fills in fields and clicks buttons on two sides, stepping frames so
 * that the connection and the panel can catch up.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

public class NetworkManagerTests
{
    /// <summary>
    /// LoadScene runs this builder on each load, so a reload makes a new manager and new templates.
    /// </summary>
    private static SceneTable Table() => new SceneTable().Add(5, "Network battle", g =>
    {
        var player = g.CreateTemplate("Player");
        player.AddComponent<NetworkedObject>();
        player.AddComponent<Probe>();
        var unit = g.CreateTemplate("Unit");
        unit.AddComponent<NetworkedObject>();
        var manager = g.CreateObject("Network manager").AddComponent<NetworkManager>();
        manager.PlayerTemplate = player;
        manager.SpawnableTemplates.Add(unit);
        manager.ListenAddress = "127.0.0.1";
        // Port 0 lets the system choose a free port, so tests do not compete for a fixed one. The
        // number is not known beforehand, which is why the status text is compared by its
        // beginning.
        manager.Port = 0;
        manager.StartPositions = new() { new Vector3(-30, 0, 0), new Vector3(30, 0, 0) };
    });

    [Fact]
    public void Hosting_from_the_menu_uses_the_scene_data_and_reloading_the_scene_stops_the_host()
    {
        var host = new HeadlessHost(Table());
        host.Game.LoadScene(5);
        var manager = NetworkManager.Find(host.Game)!;
        Assert.True(manager.StartHost(), manager.StatusText);
        Assert.Equal(NetworkStatus.Hosting, manager.Status);
        Assert.StartsWith("Hosting on port ", manager.StatusText);
        var player = NetworkLayer.Of(host.Game).LocalPlayerObject!;
        // The host takes the first entry of StartPositions.
        Assert.Equal(new Vector3(-30, 0, 0), player.Position);
        host.Frame();

        host.Game.LoadScene(5);                       // "back to menu": the scene is built again
        Assert.Equal(NetworkStatus.Offline, NetworkLayer.Of(host.Game).Status);
        var again = NetworkManager.Find(host.Game)!;
        Assert.NotSame(manager, again);
        // Hosting again on the same game shows that the reload left no running host in the way.
        Assert.True(again.StartHost(), again.StatusText);
        again.Cancel();
        Assert.Equal(("", NetworkStatus.Offline), (again.StatusText, again.Status));
    }

    [Theory]
    [InlineData("7777", 7777)]
    [InlineData(" 9000 ", 9000)]
    [InlineData("70000", -1)]
    [InlineData("-5", -1)]
    [InlineData("port", -1)]
    public void The_port_field_takes_only_a_port_number(string text, int port)
    {
        var host = new HeadlessHost(Table());
        host.Game.LoadScene(5);
        var manager = NetworkManager.Find(host.Game)!;
        manager.PortText = text;
        // Spaces around the number are accepted. Text that is no number, or is out of range, turns
        // Port into -1, and Join then refuses with a message.
        Assert.Equal(port, manager.Port);
        if (port < 0)
        {
            Assert.False(manager.Join());
            Assert.Equal("The port must be a number from 1 to 65535.", manager.StatusText);
        }
    }
}

public class ConnectionMenuTests
{
    [Fact]
    public void The_menu_hosts_joins_shows_the_status_and_cancels()
    {
        static NetworkManager Manager(GameInstance g)
        {
            var player = g.CreateTemplate("Menu player");
            player.AddComponent<NetworkedObject>();
            var m = g.CreateObject("Network manager").AddComponent<NetworkManager>();
            m.PlayerTemplate = player;
            m.ListenAddress = "127.0.0.1";
            return m;
        }

        var host = new NetSide();
        var hostMenu = ConnectionMenu.Build(host.Game, Manager(host.Game));
        // 0 again means any free port; the client below reads the real one from ServerPort.
        hostMenu.PortField!.Value = "0";
        hostMenu.HostButton!.Click();
        Assert.Equal(NetworkStatus.Hosting, hostMenu.Manager!.Status);
        Assert.StartsWith("Hosting on port ", hostMenu.StatusLine!.Value);
        Assert.False(hostMenu.JoinButton!.Interactable);
        Assert.True(hostMenu.CancelButton!.Object.ActiveSelf);

        var client = new NetSide();
        var menu = ConnectionMenu.Build(client.Game, Manager(client.Game));
        Assert.False(menu.CancelButton!.Object.ActiveSelf);
        menu.AddressField!.Value = " 127.0.0.1 ";
        menu.PortField!.Value = host.Layer.ServerPort.ToString();
        menu.JoinButton!.Click();
        // The text is there right after the click, before any frame, and shows the address without
        // the spaces typed around it.
        Assert.Equal($"Connecting to 127.0.0.1:{host.Layer.ServerPort}...", menu.StatusLine!.Value);
        try
        {
            Assert.True(NetSide.StepUntil(() => menu.StatusLine.Value.StartsWith("Connected"), 5, host, client), menu.StatusLine.Value);
            menu.Manager!.ShowConnectionMenu = false;           // the battle hides the menu once both players are in
            // The panel follows ShowConnectionMenu during a frame, so one is stepped after each
            // change of the flag.
            client.Host.Frame();
            Assert.False(menu.Panel!.ActiveSelf);
            menu.Manager.ShowConnectionMenu = true;
            client.Host.Frame();
            menu.CancelButton.Click();
            // After a cancel the menu shows its hint where the manager's own text would be empty.
            Assert.Equal((NetworkStatus.Offline, ConnectionMenu.Hint), (menu.Manager.Status, menu.StatusLine.Value));
            Assert.True(menu.JoinButton.Interactable);
        }
        finally { NetSide.Stop(host, client); }
    }
}
