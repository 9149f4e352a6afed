/*
 * Runs a host with no remote peer and checks when its own commands and RPCs take effect: a call is
 * queued and delivered by a frame, not inside the call that sent it. A test starts one side,
 * drives it by hand with Host.Frame and reads what Probe recorded. The finally block stops the
 * side, so a failed assertion still shuts the host down.
 */
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

public class HostQueueTests
{
    private sealed class Sender : Component
    {
        public Probe? Target;
        /// <summary>
        /// -1 means nothing has been sent yet. OnFrame sends only while the value is negative, so
        /// the count read after the first sending is kept through later frames.
        /// </summary>
        public int SeenRightAfterSending = -1;

        protected internal override void OnFrame()
        {
            if (Target is null || SeenRightAfterSending >= 0) return;
            Target.Echo("a");
            Target.Echo("b");
            Target.Echo("c");
            SeenRightAfterSending = Target.Echoes.Count;
        }
    }

    [Fact]
    public void The_hosts_own_copy_gets_its_rpcs_in_a_later_update_in_send_order()
    {
        var side = NetSide.StartHost();
        try
        {
            var unit = side.SpawnUnit();
            var probe = unit.GetComponent<Probe>()!;
            var sender = side.Game.CreateObject("Sender").AddComponent<Sender>();
            sender.Target = probe;
            // This frame runs Sender.OnFrame, which queues a, b and c and still counts 0 echoes.
            // The next frame delivers them in that order.
            side.Host.Frame();
            Assert.Equal(0, sender.SeenRightAfterSending);
            side.Host.Frame();
            Assert.Equal(new[] { "a", "b", "c" }, probe.Echoes);
        }
        finally { NetSide.Stop(side); }
    }

    [Fact]
    public void An_rpc_sent_while_the_update_runs_waits_for_the_next_update()
    {
        var side = NetSide.StartHost();
        try
        {
            var probe = side.Layer.LocalPlayerObject!.GetComponent<Probe>()!;
            // PingBody runs inside the command handler, so its Echo is sent during the frame that
            // delivers the ping and must wait for the second frame.
            probe.PingBody = v => probe.Echo("pong " + v);
            probe.Ping(5);
            Assert.Empty(probe.Pings);
            side.Host.Frame();
            Assert.Equal(new[] { 5 }, probe.Pings);
            Assert.Empty(probe.Echoes);
            side.Host.Frame();
            Assert.Equal(new[] { "pong 5" }, probe.Echoes);
        }
        finally { NetSide.Stop(side); }
    }

    [Fact]
    public void Hosting_makes_the_local_player_object_before_its_start_step()
    {
        var side = NetSide.StartHost();
        try
        {
            var player = Assert.Single(side.Players);
            var no = player.GetComponent<NetworkedObject>()!;
            Assert.True(no.IsLocalPlayer && no.HasAuthority && no.IsServer && no.IsClient);
            Assert.Equal(-20, player.Position.X);
            var probe = player.GetComponent<Probe>()!;
            Assert.True(probe.BecameLocal);
            // The test has stepped no frame yet, so the player object exists and knows it is local
            // before its start step.
            Assert.False(probe.Started);
            Assert.Equal(0, NetworkRegistry.NetworkedScriptValue(nameof(Probe)));
        }
        finally { NetSide.Stop(side); }
    }

    [Fact]
    public void A_command_without_authority_is_dropped_on_the_sending_side()
    {
        var side = NetSide.StartHost();
        try
        {
            var probe = side.SpawnUnit(owner: null).GetComponent<Probe>()!;
            probe.Ping(1);
            probe.Ping(2);
            side.Host.Frames(2);
            Assert.Empty(probe.Pings);
            // Two pings are dropped but one line is logged: the repeat is silent.
            Assert.Equal(1, side.Game.Log.Lines.Count(l => l.StartsWith("Command CmdPing dropped: this client has no authority")));
        }
        finally { NetSide.Stop(side); }
    }
}
