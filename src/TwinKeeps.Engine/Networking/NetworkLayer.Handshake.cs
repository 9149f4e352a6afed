using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Joining: the hello a client sends (game key and protocol version), the server's answer to a connection
/// request (accepted, or refused with a reason code), and the status line each side shows as the
/// connection comes up, is refused or ends.
/// </summary>
public sealed partial class NetworkLayer
{
    private const byte RejectWrongGame = 1;
    private const byte RejectVersion = 2;
    private const byte RejectFull = 3;
    private const byte RejectNotHosting = 4;
    private const byte ByeBadMessages = 5;

    private byte[] HandshakeBytes()
    {
        var w = new MessageWriter();
        w.WriteString(Settings.GameKey);
        w.WritePackedInt32(Settings.ProtocolVersion);
        return w.ToArray();
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        byte code = 0;
        try
        {
            var bytes = request.Data.GetRemainingBytes();
            var r = new MessageReader(bytes);
            var key = r.ReadString(64);
            var version = r.ReadPackedInt32();
            r.ExpectEnd();
            if (key != Settings.GameKey) code = RejectWrongGame;
            else if (version != Settings.ProtocolVersion) code = RejectVersion;
        }
        catch (Exception) { code = RejectWrongGame; }
        if (code == 0 && !ServerActive) code = RejectNotHosting;
        if (code == 0 && connections.Count(c => !c.Closed) >= Settings.MaxPlayers) code = RejectFull;
        if (code != 0)
        {
            var w = new MessageWriter(8);
            w.WriteByte(code);
            w.WritePackedInt32(Settings.ProtocolVersion);
            request.Reject(w.ToArray());
            return;
        }
        var peer = request.Accept();
        var conn = new PeerConnection(nextConnectionId++, peer) { AcceptedAt = game.Time.RealSecondsSinceStart };
        connections.Add(conn);
        byPeer[peer] = conn;
    }

    private void OnClientConnected(NetPeer peer)
    {
        if (peer != hostPeer) return;
        ClientActive = true;
        Status = NetworkStatus.Connected;
        StatusText = $"Connected to {joinTarget}.";
        var w = new MessageWriter(4);
        w.StartMessage(MessageKinds.Ready);
        w.FinishMessage();
        peer.Send(w.ToArray(), 0, DeliveryMethod.ReliableOrdered);
    }

    private void OnClientDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != hostPeer) return;
        var wasConnected = ClientActive;
        byte code = 0;
        var hostVersion = 0;
        try
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } extra)
            {
                var r = new MessageReader(extra.GetRemainingBytes());
                code = r.ReadByte();
                if (r.Remaining > 0) hostVersion = r.ReadPackedInt32();
            }
        }
        catch (MessageReadException) { code = 0; }
        Status = NetworkStatus.Offline;
        StatusText = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => code switch
            {
                RejectVersion => $"The host runs a different version of the game (protocol {hostVersion}, this device {Settings.ProtocolVersion}). Both players need the same version.",
                RejectFull => "The game is full: two players are already in.",
                RejectNotHosting => "The host is not accepting players.",
                _ => $"The host at {joinTarget} refused the connection.",
            },
            _ when code == ByeBadMessages => "The host closed the connection: this device sent bad messages.",
            DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled when wasConnected => "The host ended the game.",
            _ when wasConnected => "The connection to the host was lost.",
            _ => $"Could not reach the host at {joinTarget}.",
        };
        ClientActive = false;
        stopClientAfterPoll = true;
    }
}
