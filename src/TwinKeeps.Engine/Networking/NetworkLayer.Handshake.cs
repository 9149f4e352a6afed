/*
 * Takes a connection from request to end. OnConnectionRequest reads what HandshakeBytes wrote and
 * either refuses with a code or records a PeerConnection that holds no seat yet. Once connected,
 * the client sends Ready, and only then does the server seat it and send the spawns.
 * OnClientDisconnected turns the disconnect reason and the code byte into the status text and the
 * End value.
 */
using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Joining: the hello a client sends (game key and protocol version), the server's answer to a connection
/// request (accepted, or refused with a reason code), and the status line each side shows as the
/// connection comes up, is refused or ends.
/// </summary>
public sealed partial class NetworkLayer
{
    /// <summary>
    /// These values travel as the first byte of refusal or disconnect data, so both sides must
    /// agree on them. 0 is left out because it means no code.
    /// </summary>
    private const byte RejectWrongGame = 1;
    private const byte RejectVersion = 2;
    private const byte RejectFull = 3;
    private const byte RejectNotHosting = 4;
    private const byte ByeBadMessages = 5;
    private const byte RejectBackoff = 6;
    private const byte ByeRefusedCommands = 7;
    private const byte ByeNotReady = 8;

    // address and port -> when the refusal ends and how often it was dropped for not becoming ready
    private readonly Dictionary<string, (double until, int strikes)> backoff = new(StringComparer.Ordinal);

    private byte[] HandshakeBytes()
    {
        // Order and encoding must match the reads in OnConnectionRequest, which also refuses a key
        // over 64 bytes and trailing data.
        var w = new MessageWriter();
        w.WriteString(Settings.GameKey);
        w.WritePackedInt32(Settings.ProtocolVersion);
        return w.ToArray();
    }

    private void OnConnectionRequest(ConnectionRequest request)
    {
        // 0 means accepted so far. Later checks run only while it is 0, so the first reason found
        // is the one sent.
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
        var from = request.RemoteEndPoint;
        var fromKey = from.ToString();
        // An expired entry stays in the table, so its strike count still lengthens the next wait
        // in DropSilentConnections.
        if (code == 0 && backoff.TryGetValue(fromKey, out var b) && Now < b.until) code = RejectBackoff;
        // only ready peers hold a seat: a peer that never says ready cannot keep an honest player out
        if (code == 0 && SeatedCount >= Settings.MaxPlayers) code = RejectFull;
        if (code != 0)
        {
            var w = new MessageWriter(8);
            w.WriteByte(code);
            // The client shows this version next to its own when the code is RejectVersion.
            w.WritePackedInt32(Settings.ProtocolVersion);
            request.Reject(w.ToArray());
            return;
        }
        var peer = request.Accept();
        // AcceptedAt starts the time limit for saying ready, which DropSilentConnections enforces.
        var conn = new PeerConnection(nextConnectionId++, peer) { AcceptedAt = Now, EndPoint = from };
        connections.Add(conn);
        byPeer[peer] = conn;
    }

    private void OnClientConnected(NetPeer peer)
    {
        if (peer != hostPeer) return;
        ClientActive = true;
        Status = NetworkStatus.Connected;
        StatusText = $"Connected to {joinTarget}.";
        // Ready is a bare header with body length 0. It must go reliable and ordered on channel 0,
        // as OnServerReceive counts anything else as bad.
        var w = new MessageWriter(4);
        w.StartMessage(MessageKinds.Ready);
        w.FinishMessage();
        peer.Send(w.ToArray(), 0, DeliveryMethod.ReliableOrdered);
    }

    private void OnClientDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer != hostPeer) return;
        // Read before ClientActive is cleared below, since the text and End both depend on it.
        var wasConnected = ClientActive;
        byte code = 0;
        var hostVersion = 0;
        try
        {
            if (info.AdditionalData is { AvailableBytes: > 0 } extra)
            {
                var r = new MessageReader(extra.GetRemainingBytes());
                code = r.ReadByte();
                // Some disconnects carry only the code byte, so the version is optional.
                if (r.Remaining > 0) hostVersion = r.ReadPackedInt32();
            }
        }
        catch (MessageReadException) { code = 0; }
        Status = NetworkStatus.Offline;
        // Order matters: a goodbye code wins over the plain reason. A remote close with code 5
        // reports bad messages, not that the host ended the game.
        StatusText = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => code switch
            {
                RejectVersion => $"The host runs a different version of the game (protocol {hostVersion}, this device {Settings.ProtocolVersion}). Both players need the same version.",
                RejectFull => "The game is full: two players are already in.",
                RejectNotHosting => "The host is not accepting players.",
                RejectBackoff => "The host is not accepting this device for a while. Try again later.",
                _ => $"The host at {joinTarget} refused the connection.",
            },
            _ when code == ByeBadMessages => "The host closed the connection: this device sent bad messages.",
            _ when code == ByeRefusedCommands => "The host closed the connection: this device kept sending moves the game does not allow.",
            _ when code == ByeNotReady => "The host closed the connection: this device did not get ready in time.",
            DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled when wasConnected => "The host ended the game.",
            _ when wasConnected => "The connection to the host was lost.",
            _ => $"Could not reach the host at {joinTarget}.",
        };
        // A join that never connected leaves End alone. A host close with code 0 gives
        // OpponentLeft, but the same close with code 8 gives ConnectionLost.
        if (wasConnected)
            End = info.Reason is DisconnectReason.RemoteConnectionClose or DisconnectReason.DisconnectPeerCalled && code == 0
                ? NetworkEnd.OpponentLeft
                : NetworkEnd.ConnectionLost;
        ClientActive = false;
        // Only a flag is set here; the client is not stopped inside this callback.
        stopClientAfterPoll = true;
    }
}
