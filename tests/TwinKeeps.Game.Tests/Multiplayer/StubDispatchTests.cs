/*
 * Follows the battle's commands and RPCs from the Call stubs to their bodies: directly or through
 * the queue on a host, and over a loopback connection from a client. WithTroop prepares a side's
 * player template before its layer starts, and Connected joins two such sides and waits until the
 * players are known on both. Tests then issue calls, step both sides until the effect shows, and
 * compare the two scenes, the message counts and the log. Tests that start layers stop them in a
 * finally block.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Battle;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// The send and receive stubs of the battle's own classes on a bare network: the player object carries the
/// real deployment hand (one troop, the kit's "Unit" template) and the units the real networked unit.
/// </summary>
public class StubDispatchTests
{
    /// <summary>A side whose player objects will hold a hand with one free troop, the spawnable "Unit".</summary>
    private static HandSide WithTroop(HandSide side)
    {
        // The troop goes into the player template, not into a live hand, so this must run before
        // StartHost or StartClient makes player objects from it. With one entry in the list, 0 is
        // the only valid troop index, and its price of 0 keeps gold out of the spawn tests.
        var hand = side.Layer.PlayerTemplate!.GetComponent<CharacterManagerMultiplayer>()!;
        hand.troops.Add(new troop { deployableTroops = side.Layer.FindTemplate("Unit"), troopCosts = 0 });
        return side;
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, which the client then reads from ServerPort, so the
    /// host has to start first. The wait covers both sides because each learns of the two players
    /// in its own time, and the tests need the client's own player object before they can send from
    /// it.
    /// </summary>
    private static (HandSide host, HandSide client) Connected()
    {
        var host = WithTroop(new HandSide());
        Assert.True(host.Layer.StartHost("127.0.0.1", 0), host.Layer.StatusText);
        var client = WithTroop(new HandSide());
        Assert.True(client.Layer.StartClient("127.0.0.1", host.Layer.ServerPort));
        Assert.True(HandSide.StepUntil(() => client.Players.Count() == 2 && host.Players.Count() == 2 && client.Layer.LocalPlayerObject is not null, 5, host, client),
            client.Layer.StatusText);
        return (host, client);
    }

    private static CharacterManagerMultiplayer ClientsHandOnHost(HandSide host) =>
        host.Layer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<CharacterManagerMultiplayer>()!;

    private static SceneObject[] Units(GameInstance game, string tag) => game.Scene.FindAllWithTag(tag);

    [Fact]
    public void Registration_stores_the_ids_the_receive_stubs_and_the_script_entry()
    {
        // Registration has to come first, since the lookups below read what it stored.
        NetworkRegistry.EnsureRegistered(typeof(CharacterManagerMultiplayer));
        Assert.Equal(-1522095447, CharacterManagerMultiplayer.kCmdCmdSpawnUnit);
        Assert.Equal(-114572978, CharacterManagerMultiplayer.kRpcRpcAddTags);
        Assert.Equal(0, NetworkRegistry.NetworkedScriptValue(Protocol.CharacterManagerClass));
        Assert.True(NetworkRegistry.IsKnown(MessageKinds.Command, Protocol.kCmdCmdSpawnUnit));
        Assert.True(NetworkRegistry.IsKnown(MessageKinds.Rpc, Protocol.kRpcRpcEnemyUnitKilled));
        // The kind is part of the lookup: a command's id is unknown when asked for as an RPC.
        Assert.False(NetworkRegistry.IsKnown(MessageKinds.Rpc, Protocol.kCmdCmdSpawnUnit));
    }

    [Fact]
    public void Stubs_called_on_the_wrong_side_log_their_texts_and_do_nothing_else()
    {
        var game = new GameInstance();
        new HeadlessHost(game);
        // No layer is started in this game, so it is neither server nor client, and both the
        // sending and the receiving stubs turn back with a log line. The side named in a text is
        // therefore no proof that such a side is running.
        var m = game.CreateObject("offline").AddComponent<CharacterManagerMultiplayer>();
        var before = game.Scene.Objects.Count();
        m.CallCmdSpawnUnit(Vector3.Zero, 0);
        m.CallRpcAddTags(null, "a", "b", "c", Color.Red);
        CharacterManagerMultiplayer.InvokeCmdCmdSpawnUnit(m, new MessageReader(new byte[] { 0 }));
        CharacterManagerMultiplayer.InvokeRpcRpcEnemyUnitKilled(m, new MessageReader(new byte[] { 0 }));
        Assert.Equal(new[]
        {
            "Command function CmdSpawnUnit called on server.",
            "RPC Function RpcAddTags called on client.",
            "Command CmdSpawnUnit called on client.",
            "RPC RpcEnemyUnitKilled called on server.",
        }, game.Log.Lines);
        // An unchanged object count shows that no spawn body ran, and kill totals of 0 show the
        // same for the kill RPC.
        Assert.Equal(before, game.Scene.Objects.Count());
        Assert.Equal(0, m.player1kills + m.player2kills);
    }

    [Fact]
    public void On_the_host_a_command_runs_at_once_and_an_rpc_reaches_its_own_copy_through_the_queue()
    {
        var host = WithTroop(new HandSide());
        Assert.True(host.Layer.StartHost("127.0.0.1", 0), host.Layer.StatusText);
        try
        {
            var mine = host.Mine;
            // Counted before the call, with no frame stepped before the next count, so the extra
            // object can only come from a body that ran inside the call itself.
            var objects = host.Layer.Objects.Count();
            mine.CallCmdSpawnUnit(new Vector3(2, 0, 2), 0);
            Assert.Equal(objects + 1, host.Layer.Objects.Count());                  // made at once
            Assert.False(host.Layer.MessagesSent.ContainsKey("CmdSpawnUnit"));       // no message is built

            mine.CallCmdEnemyUnitKilled(Sides.Player2Unit, "Knight");     // the host's relay: its body sends the RPC
            mine.CallRpcEnemyUnitKilled(Sides.Player1Unit, "Archer");
            // Both kill RPCs and the tagging RPC are still queued here, so neither the totals nor
            // the tags have changed. The single frame below delivers all three: each dead unit
            // counts for the other side, which gives one kill each.
            Assert.Equal((0, 0), (mine.player1kills, mine.player2kills));
            Assert.Empty(Units(host.Game, Sides.Player2Unit));
            host.Host.Frame();
            Assert.Equal((1, 1), (mine.player1kills, mine.player2kills));
            Assert.Single(Units(host.Game, Sides.Player2Unit));                       // tagged by its RPC
            Assert.DoesNotContain(host.Game.Log.Lines, l => l.Contains("called on"));
        }
        finally { HandSide.Stop(host); }
    }

    [Fact]
    public void A_client_spawn_command_reaches_the_server_and_the_tagging_rpc_names_the_new_copy()
    {
        var (host, client) = Connected();
        try
        {
            client.Mine.CallCmdSpawnUnit(new Vector3(24, 0, 9), 0);
            // Neither side has been stepped since the call, so the command counts as sent while
            // the host has not acted on it yet.
            Assert.Empty(Units(host.Game, Sides.Player2Unit));
            Assert.Equal(1, client.Layer.MessagesSent["CmdSpawnUnit"]);

            // the copy of the host's player object: the client has no authority, nothing goes on the wire
            var hostsCopy = client.Layer.Objects.Single(o => o.IsPlayerObject && !o.IsLocalPlayer).Object.GetComponent<CharacterManagerMultiplayer>()!;
            hostsCopy.CallCmdSpawnUnit(new Vector3(-24, 0, 0), 0);
            Assert.Equal(1, client.Layer.MessagesSent["CmdSpawnUnit"]);

            // the server makes the unit for the client at the point asked, then tags it on every device
            Assert.True(HandSide.StepUntil(() => Units(client.Game, Sides.Player2Unit).Length == 1, 5, host, client));
            var unit = Units(host.Game, Sides.Player2Unit).Single();
            Assert.Equal(new Vector3(24, 0, 9), unit.Transform.Position);
            // The host creates the unit, but its owner is the remote connection that asked for it.
            Assert.Same(host.Layer.Connections.Single(c => !c.IsLocal), unit.GetComponent<NetworkedObject>()!.Owner);
            // Copy finds the client's object for the host's unit. Being the same object as the
            // tagged one proves that the RPC named the right copy.
            Assert.Same(client.Copy(unit)!.Object, Units(client.Game, Sides.Player2Unit)[0]);
            Assert.Empty(Units(host.Game, Sides.Player1Unit));
        }
        finally { HandSide.Stop(host, client); }
    }

    /// <summary>
    /// The list holds one troop, so 1 is the first index past its end and -1 lies just below its
    /// start.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_spawn_command_naming_a_troop_outside_the_list_is_refused_and_the_next_honest_one_taken(int unit)
    {
        var (host, client) = Connected();
        try
        {
            // The two commands ask for different points, so the unit's position tells which of
            // them was carried out. The refused one goes first: by the time the second one's unit
            // appears, its refusal has been counted.
            client.Mine.CallCmdSpawnUnit(new Vector3(24, 0, 0), unit);
            client.Mine.CallCmdSpawnUnit(new Vector3(25, 0, 0), 0);
            Assert.True(HandSide.StepUntil(() => Units(host.Game, Sides.Player2Unit).Length == 1, 5, host, client));
            Assert.Equal(new Vector3(25, 0, 0), Units(host.Game, Sides.Player2Unit)[0].Transform.Position);
            Assert.Equal(1, host.Layer.Connections.Single(c => !c.IsLocal).RefusedCommands);
            Assert.Contains(host.Game.Log.Lines, l => l.Contains($"troop {unit} is not in the list of 1"));
        }
        finally { HandSide.Stop(host, client); }
    }

    [Fact]
    public void Unit_variables_reach_the_client_and_a_clients_own_write_stays_local()
    {
        var (host, client) = UnitSide.Connected();
        try
        {
            var unit = host.SpawnUnit(null).GetComponent<CharacterMultiplayer>()!;
            Assert.True(UnitSide.StepUntil(() => client.Copy(unit.Object) is not null, 5, host, client));
            var copy = client.Copy(unit.Object)!;
            unit.NetworkclickedPosition = new Vector3(1, 0, 7);
            unit.NetworkgoingToClickedPos = true;
            // Each setter marks its own bit, so two writes before any step leave both bits set, 1
            // | 4 = 5. Once the update has gone out, the mask is back to 0.
            Assert.Equal(UnitVariables.ClickedPositionBit | UnitVariables.GoingToClickedPosBit, unit.DirtyMask);
            Assert.True(UnitSide.StepUntil(() => copy.NetworkgoingToClickedPos, 5, host, client));
            Assert.Equal(new Vector3(1, 0, 7), copy.NetworkclickedPosition);
            Assert.Equal(0u, unit.DirtyMask);

            copy.NetworkcurrentTargetPosition = new Vector3(3, 3, 3);
            // The condition is never true, so this steps both sides for the full 0.2 seconds, time
            // in which the client's write would reach the host if it were sent.
            UnitSide.StepUntil(() => false, 0.2, host, client);
            Assert.Equal(Vector3.Zero, unit.NetworkcurrentTargetPosition);
        }
        finally { UnitSide.Stop(host, client); }
    }
}
