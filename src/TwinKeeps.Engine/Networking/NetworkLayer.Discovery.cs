using System.Net;
using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Discovery on the host's side: a host that listens on a network (not on loopback) answers a search
/// broadcast from the local network with the game's name, protocol version and free seats.
/// </summary>
public sealed partial class NetworkLayer
{
    /// <summary>True while this host answers searches from the local network.</summary>
    public bool AnswersDiscovery { get; private set; }

    private void EnableDiscovery(NetManager net, EventBasedNetListener listener, IPAddress bind)
    {
        AnswersDiscovery = Settings.AnswerDiscovery && !IPAddress.IsLoopback(bind);
        if (!AnswersDiscovery) return;
        net.BroadcastReceiveEnabled = true;
        net.UnconnectedMessagesEnabled = true;
        listener.NetworkReceiveUnconnectedEvent += OnDiscoveryRequest;
    }

    private void OnDiscoveryRequest(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new MessageReader(reader.GetRemainingBytes());
            if (r.ReadString(64) != Settings.GameKey || r.ReadByte() != LanSearch.Request || !r.AtEnd) return;
            var w = new MessageWriter(64);
            w.WriteString(Settings.GameKey);
            w.WriteByte(LanSearch.Answer);
            w.WriteString(Settings.GameName);
            w.WritePackedInt32(Settings.ProtocolVersion);
            w.WriteByte((byte)Math.Clamp(Settings.MaxPlayers - SeatedCount, 0, 255));
            serverNet?.SendUnconnectedMessage(w.ToArray(), from);
        }
        catch (MessageReadException) { }
        finally { reader.Recycle(); }
    }
}
