/*
 * Gives the networking tests a component that records what reaches it. Ping and Echo write the
 * kind, handler id, object id and argument, then hand the message to the base class; the handlers
 * registered in the static constructor read the argument on the receiving side and add it to a
 * list. Point and Count are sent through WriteVariables and ReadVariables, guided by dirty bits.
 * Writing and reading must keep the same order and types.
 */
using System.Diagnostics;
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

/// <summary>A small networked class: one command, one RPC and two synchronised variables (bits 1 and 2).</summary>
public sealed class Probe : NetworkedComponent
{
    public const int CmdPingId = 0x51000001;
    public const int RpcEchoId = 0x51000002;

    private readonly List<int> pings = new();
    private readonly List<string> echoes = new();
    private Vector3 point;
    private int count;

    /// <summary>
    /// Runs once, before the first instance is made, so the handlers are registered by the time a
    /// Probe can send.
    /// </summary>
    static Probe()
    {
        NetworkRegistry.RegisterCommandHandler(typeof(Probe), CmdPingId, (t, r) =>
        {
            var v = r.ReadPackedInt32();
            // Checked before anything is recorded, so a message with bytes left over throws and
            // leaves no trace in the list.
            r.ExpectEnd();
            ((Probe)t).pings.Add(v);
            ((Probe)t).PingBody?.Invoke(v);
        });
        NetworkRegistry.RegisterRpcHandler(typeof(Probe), RpcEchoId, (t, r) =>
        {
            var s = r.ReadString(64);
            r.ExpectEnd();
            ((Probe)t).echoes.Add(s);
        });
        NetworkRegistry.RegisterNetworkedScript(nameof(Probe), 0);
    }

    public IReadOnlyList<int> Pings => pings;
    public IReadOnlyList<string> Echoes => echoes;

    /// <summary>Extra work of the command body on the server.</summary>
    [NotCopied] public Action<int>? PingBody;

    public bool BecameLocal { get; private set; }

    public Vector3 Point { get => point; set => SetVariable(ref point, value, 1); }
    public int Count { get => count; set => SetVariable(ref count, value, 2); }

    public void Ping(int v)
    {
        var w = new MessageWriter();
        w.StartMessage(MessageKinds.Command);
        w.WritePackedInt32(CmdPingId);
        w.WriteNetworkId(NetId);
        w.WritePackedInt32(v);
        SendCommand(w, 0, "CmdPing");
    }

    public void Echo(string s)
    {
        var w = new MessageWriter();
        w.StartMessage(MessageKinds.Rpc);
        w.WritePackedInt32(RpcEchoId);
        w.WriteNetworkId(NetId);
        w.WriteString(s);
        SendRpc(w, 0, "RpcEcho");
    }

    /// <summary>
    /// Full state is both values without a mask. An update is the mask and then the marked values,
    /// lowest bit first: mask 2 sends only Count. The result says whether there was anything to
    /// send.
    /// </summary>
    public override bool WriteVariables(MessageWriter w, bool fullState)
    {
        if (fullState)
        {
            w.WriteVector(point);
            w.WritePackedInt32(count);
            return true;
        }
        w.WritePackedUInt32(DirtyMask);
        if ((DirtyMask & 1) != 0) w.WriteVector(point);
        if ((DirtyMask & 2) != 0) w.WritePackedInt32(count);
        return DirtyMask != 0;
    }

    public override void ReadVariables(MessageReader r, bool fullState)
    {
        var mask = fullState ? 3u : r.ReadPackedUInt32();
        // The size of a value behind an unknown bit is not known, so the rest could not be read
        // correctly.
        if ((mask & ~3u) != 0) throw new MessageReadException("bad mask");
        // Sets the field directly: going through SetVariable would treat a received value as a
        // local change.
        if ((mask & 1) != 0) point = r.ReadVector();
        if ((mask & 2) != 0) count = r.ReadPackedInt32();
    }

    protected internal override void OnBecameLocalPlayer() => BecameLocal = true;
}
