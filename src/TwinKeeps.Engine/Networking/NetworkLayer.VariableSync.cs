/*
 * Runs as the last step of the server's network update, so changes made by commands handled
 * earlier in that update can go out with it. Each due component is serialised once, and the same
 * bytes go to its remote observers.
 */
using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Synchronised variables: at most once per send interval, each component's changed variables go to the
/// remote clients that see its object, behind the component's dirty mask.
/// </summary>
public sealed partial class NetworkLayer
{
    private void SendVariables()
    {
        var now = Now;
        MessageWriter? w = null;
        foreach (var no in serverObjects.Values)
        {
            var comps = no.NetworkedComponents;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                // With an interval of 0.1, a component stamped at 2.0 waits until 2.1, keeping its
                // dirty bits; 1e-9 absorbs rounding.
                if (c.DirtyMask == 0 || now - c.LastSentAt < Settings.SyncInterval - 1e-9) continue;
                c.LastSentAt = now;
                var remote = false;
                foreach (var o in no.Observers) remote |= !o.IsLocal && o.IsReady && !o.Closed;
                if (!remote)
                {
                    // Nothing is lost for later joiners: SendSpawn writes them the full state.
                    c.ClearDirtyMask();
                    continue;
                }
                w ??= new MessageWriter();
                // Also discards a message left unfinished by a component that threw or wrote
                // nothing.
                w.Reset();
                w.StartMessage(MessageKinds.VariableUpdate);
                w.WriteNetworkId(no.NetId);
                w.WritePackedUInt32((uint)i);
                bool wrote;
                try { wrote = c.WriteVariables(w, false); }
                catch (Exception e) { game.ReportError(e); wrote = false; }
                // Cleared after a throw too, so a failing component is not retried until it is
                // dirty again.
                c.ClearDirtyMask();
                if (!wrote) continue;
                w.FinishMessage();
                var bytes = w.ToArray();
                foreach (var o in no.Observers)
                    if (!o.IsLocal && o.IsReady && !o.Closed) o.Peer!.Send(bytes, 0, DeliveryMethod.ReliableOrdered);
            }
        }
    }
}
