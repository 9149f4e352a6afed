/*
 * Checks both ways out of the connection menu, the button and the Escape key. What Escape does
 * depends on the network state: when idle it loads the main menu, while hosting it only cancels
 * and stays in the scene. Each route starts from its own freshly opened game, since leaving
 * replaces the scene.
 */
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Scenes;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>The two-player mode's connection menu always has a way back to the main menu.</summary>
public class ConnectionMenuWayOutTests
{
    private static HeadlessHost OpenTwoPlayers()
    {
        var host = new HeadlessHost(GameScenes.Create(), seed: 3, store: new MemoryPreferenceStore());
        host.Game.LoadScene(BuildIndex.NetworkBattle);
        host.Frames(3);
        return host;
    }

    [Fact]
    public void The_main_menu_button_and_escape_leave_the_mode_when_nothing_runs()
    {
        var byButton = OpenTwoPlayers();
        var leave = byButton.Game.Scene.FindByName("Leave button")!.GetComponent<Button>()!;
        Assert.True(leave.Object.ActiveInHierarchy);
        byButton.ClickButton(leave);
        byButton.Frames(3);
        Assert.Equal(BuildIndex.MainMenu, byButton.Game.Scene.BuildIndex);

        // A second game is needed because the first is already at the main menu.
        var byKey = OpenTwoPlayers();
        byKey.Press(Key.Escape);
        byKey.Frames(3);
        Assert.Equal(BuildIndex.MainMenu, byKey.Game.Scene.BuildIndex);
    }

    [Fact]
    public void Escape_while_hosting_only_cancels_and_the_menu_stays()
    {
        var host = OpenTwoPlayers();
        var manager = NetworkManager.Find(host.Game)!;
        manager.ListenAddress = "127.0.0.1";
        manager.Port = 0; // any free port on loopback
        Assert.True(manager.StartHost(), manager.StatusText);
        host.Frames(2);
        var leave = host.Game.Scene.FindByName("Connection menu")!.GetComponent<ConnectionMenu>()!.LeaveButton!.Object;
        Assert.False(leave.ActiveInHierarchy); // Cancel stands there while something runs
        // One press must do one thing: the layer goes offline, the scene stays, and the leave
        // button returns, so a further press would be needed to leave.
        host.Press(Key.Escape);
        host.Frames(2);
        Assert.Equal(NetworkStatus.Offline, manager.Status);
        Assert.Equal(BuildIndex.NetworkBattle, host.Game.Scene.BuildIndex);
        Assert.True(leave.ActiveInHierarchy);
    }
}
