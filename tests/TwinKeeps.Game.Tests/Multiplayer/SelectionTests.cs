/*
 * Plays one drag selection and one move order through a connected host and client, and reads the
 * result on both. The client's hand first deploys two units, at z -8 and z 8, and nothing goes on
 * until both games hold them. Pointer and button input then goes in frame by frame on the client,
 * while the order is checked on the host's copies.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>A joining player selects own units with a drag in selection mode and orders them with a right click.</summary>
public class SelectionTests
{
    [Fact]
    public void A_drag_selects_the_units_seen_inside_it_and_a_right_click_orders_only_those_on_the_server()
    {
        using var pair = new BattlePair(hostAutoplay: false, clientAutoplay: false);
        pair.Started();
        var hand = pair.ClientSide!.Deployment!;
        Assert.True(hand.Deploy(new Vector3(20, 0, -8), 0));
        Assert.True(hand.Deploy(new Vector3(20, 0, 8), 0));
        // Sorting by Z puts the unit at z -8 first in both games, so index 0 means the same unit
        // on the client and on the host.
        CharacterMultiplayer[] Mine(GameInstance g) => g.Scene.FindAllWithTag(Sides.Player2Unit)
            .Select(o => o.GetComponent<CharacterMultiplayer>()!).OrderBy(c => c.Transform.Position.Z).ToArray();
        Assert.True(pair.Until(() => Mine(pair.Client.Game).Length == 2 && Mine(pair.Host.Game).Length == 2, 5));
        var client = pair.Client;
        var cam = Camera.MainOf(client.Game)!;
        Vector2 Screen(Vector3 p) { var s = cam.WorldToScreen(p); return new Vector2(s.X, s.Y); }

        client.Press(Key.Space);
        Assert.True(CharacterManagerMultiplayer.selectionMode);
        // from below right to above left of the first unit: the box is the same whichever way it is drawn
        var first = Screen(Mine(client.Game)[0].Transform.Position);
        client.Frame(i => { i.SetPointer(first + new Vector2(30, 30)); i.SetPointerButton(0, true); });
        client.Frame(i => i.SetPointer(first - new Vector2(30, 30)));
        // The rectangle is read while the button is still held. Corners at +30 and -30 around the
        // unit give a box that starts at -30 and is 60 wide and high.
        client.Game.RunImmediatePass();
        var (x, y, w, h) = hand.DragRectangle;
        Assert.Equal(new[] { first.X - 30, first.Y - 30, 60, 60 }, new[] { x, y, w, h }, (a, b) => MathF.Abs(a - b) < 0.01f);
        client.Frame(i => i.SetPointerButton(0, false));
        Assert.Equal(new[] { true, false }, Mine(client.Game).Select(c => c.selected));
        Assert.Equal(2, Mine(client.Game).Length);     // the drag placed nothing

        var to = new Vector3(30, 0, -10);
        client.Frame(i => { i.SetPointer(Screen(to)); i.SetPointerButton(1, true); });
        client.Frame(i => i.SetPointerButton(1, false));
        var onServer = Mine(pair.Host.Game);
        Assert.True(pair.Until(() => onServer[0].NetworkgoingToClickedPos, 5));
        // The point was clicked through its screen position, so the server's value is compared
        // within half a unit, not exactly.
        Assert.True(Vector3.Distance(to, onServer[0].NetworkclickedPosition) < 0.5f, onServer[0].NetworkclickedPosition.ToString());
        Assert.False(onServer[1].NetworkgoingToClickedPos);
    }
}
