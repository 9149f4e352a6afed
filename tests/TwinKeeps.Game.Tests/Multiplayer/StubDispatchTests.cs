using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

public class StubDispatchTests
{
    [Fact]
    public void Registration_stores_the_ids_the_receive_stubs_and_the_script_entry()
    {
        NetworkRegistry.EnsureRegistered(typeof(DrillManager));
        Assert.Equal(-1522095447, DrillManager.kCmdCmdSpawnUnit);
        Assert.Equal(-114572978, DrillManager.kRpcRpcAddTags);
        Assert.Equal(0, NetworkRegistry.NetworkedScriptValue(nameof(DrillManager)));
        Assert.True(NetworkRegistry.IsKnown(MessageKinds.Command, Protocol.kCmdCmdSpawnUnit));
        Assert.True(NetworkRegistry.IsKnown(MessageKinds.Rpc, Protocol.kRpcRpcEnemyUnitKilled));
        Assert.False(NetworkRegistry.IsKnown(MessageKinds.Rpc, Protocol.kCmdCmdSpawnUnit));
    }

    [Fact]
    public void Stubs_called_on_the_wrong_side_log_their_texts_and_do_nothing_else()
    {
        var game = new GameInstance();
        new HeadlessHost(game);
        var m = game.CreateObject("offline").AddComponent<DrillManager>();
        m.CallCmdSpawnUnit(Vector3.Zero, 0);
        m.CallRpcAddTags(null, "a", "b", "c", Color.Red);
        DrillManager.InvokeCmdCmdSpawnUnit(m, new MessageReader(new byte[] { 0 }));
        DrillManager.InvokeRpcRpcEnemyUnitKilled(m, new MessageReader(new byte[] { 0 }));
        Assert.Equal(new[]
        {
            "Command function CmdSpawnUnit called on server.",
            "RPC Function RpcAddTags called on client.",
            "Command CmdSpawnUnit called on client.",
            "RPC RpcEnemyUnitKilled called on server.",
        }, game.Log.Lines);
        Assert.Empty(m.spawned);
        Assert.Empty(m.kills);
    }

    [Fact]
    public void On_the_host_a_command_runs_at_once_and_an_rpc_reaches_its_own_copy_through_the_queue()
    {
        var host = DrillSide.StartHost();
        try
        {
            var mine = host.Mine;
            mine.CallCmdSpawnUnit(new Vector3(2, 0, 2), 1);
            Assert.Equal(new[] { (new Vector3(2, 0, 2), 1) }, mine.spawned);
            Assert.False(host.Layer.MessagesSent.ContainsKey("CmdSpawnUnit"));     // no message is built

            mine.CallCmdEnemyUnitKilled("Player 2 unit", "Knight");     // the relay: its body sends the RPC
            mine.CallRpcEnemyUnitKilled("Player 2 unit", "Archer");
            Assert.Empty(mine.kills);
            host.Host.Frame();
            Assert.Equal(new[] { "Player 2 unit/Knight", "Player 2 unit/Archer" }, mine.kills);
            Assert.DoesNotContain(host.Game.Log.Lines, l => l.Contains("called on"));
        }
        finally { DrillSide.Stop(host); }
    }

    [Fact]
    public void A_client_spawn_command_reaches_the_server_and_the_tagging_rpc_names_the_new_copy()
    {
        var (host, client) = DrillSide.Connected();
        try
        {
            var clientsPlayerOnHost = host.Layer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<DrillManager>()!;
            client.Mine.CallCmdSpawnUnit(new Vector3(4, 0, 9), 2);
            Assert.Empty(client.Mine.spawned);
            Assert.Equal(1, client.Layer.MessagesSent["CmdSpawnUnit"]);

            // the copy of the host's player object: the client has no authority, nothing goes on the wire
            var hostsCopy = client.Layer.Objects.Single(o => o.IsPlayerObject && !o.IsLocalPlayer).Object.GetComponent<DrillManager>()!;
            hostsCopy.CallCmdSpawnUnit(Vector3.Zero, 0);
            Assert.Equal(1, client.Layer.MessagesSent["CmdSpawnUnit"]);
            Assert.True(DrillSide.StepUntil(() => clientsPlayerOnHost.spawned.Count == 1, 5, host, client));
            Assert.Equal((new Vector3(4, 0, 9), 2), clientsPlayerOnHost.spawned[0]);

            // the server spawns the unit for the client, then tags it on every device
            var unit = host.SpawnUnit(host.Layer.Connections.Single(c => !c.IsLocal));
            clientsPlayerOnHost.CallRpcAddTags(unit, "Player 2 unit", "Player 1 unit", "Player 1 castle", Color.Blue);
            Assert.True(DrillSide.StepUntil(() => client.Mine.tagged.Count == 1 && clientsPlayerOnHost.tagged.Count == 1, 5, host, client));
            Assert.Same(client.Copy(unit)!.Object, client.Mine.tagged[0].troop);
            Assert.Same(unit, clientsPlayerOnHost.tagged[0].troop);
            Assert.Equal(Color.Blue, client.Mine.tagged[0].color);
        }
        finally { DrillSide.Stop(host, client); }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void A_spawn_command_naming_a_troop_outside_the_list_is_ignored(int unit)
    {
        var (host, client) = DrillSide.Connected();
        try
        {
            var onHost = host.Layer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<DrillManager>()!;
            client.Mine.CallCmdSpawnUnit(Vector3.Zero, unit);
            client.Mine.CallCmdSpawnUnit(Vector3.One, 0);
            Assert.True(DrillSide.StepUntil(() => onHost.spawned.Count == 1, 5, host, client));
            Assert.Equal((Vector3.One, 0), onHost.spawned.Single());
            Assert.Contains(host.Game.Log.Lines, l => l.Contains($"CmdSpawnUnit names troop {unit}, the list has 3"));
        }
        finally { DrillSide.Stop(host, client); }
    }

    [Fact]
    public void The_battle_rule_hook_can_refuse_a_command_before_its_body_runs()
    {
        var (host, client) = DrillSide.Connected();
        try
        {
            var onHost = host.Layer.Connections.Single(c => !c.IsLocal).PlayerObject!.GetComponent<DrillManager>()!;
            var seen = new List<(string, object, int?)>();
            CommandChecks.SetRule(host.Game, (target, message, payload, sender) =>
            {
                seen.Add((message.Name, payload, sender?.Id));
                return payload is not SpawnUnitPayload { Position.X: < 0 };    // say, the client's own half is x > 0
            });
            client.Mine.CallCmdSpawnUnit(new Vector3(-5, 0, 0), 1);
            client.Mine.CallCmdSpawnUnit(new Vector3(5, 0, 0), 1);
            Assert.True(DrillSide.StepUntil(() => seen.Count == 2, 5, host, client));
            Assert.Equal((new Vector3(5, 0, 0), 1), onHost.spawned.Single());
            Assert.Equal(("CmdSpawnUnit", (object)new SpawnUnitPayload(new Vector3(-5, 0, 0), 1), (int?)1), seen[0]);
            Assert.Contains("CmdSpawnUnit from the peer 1 refused: the battle rules do not allow it.", host.Game.Log.Lines);
        }
        finally { DrillSide.Stop(host, client); }
    }

    [Fact]
    public void Unit_variables_reach_the_client_and_a_clients_own_write_stays_local()
    {
        var (host, client) = DrillSide.Connected();
        try
        {
            var unit = host.SpawnUnit(null).GetComponent<DrillManager>()!;
            Assert.True(DrillSide.StepUntil(() => client.Copy(unit.Object) is not null, 5, host, client));
            var copy = client.Copy(unit.Object)!;
            unit.NetworkclickedPosition = new Vector3(1, 0, 7);
            unit.NetworkgoingToClickedPos = true;
            Assert.Equal(UnitVariables.ClickedPositionBit | UnitVariables.GoingToClickedPosBit, unit.DirtyMask);
            Assert.True(DrillSide.StepUntil(() => copy.NetworkgoingToClickedPos, 5, host, client));
            Assert.Equal(new Vector3(1, 0, 7), copy.NetworkclickedPosition);
            Assert.Equal(0u, unit.DirtyMask);

            copy.NetworkcurrentTargetPosition = new Vector3(3, 3, 3);
            DrillSide.StepUntil(() => false, 0.2, host, client);
            Assert.Equal(Vector3.Zero, unit.NetworkcurrentTargetPosition);
        }
        finally { DrillSide.Stop(host, client); }
    }
}
