using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The server's side of the wire: messages from the clients are read here and dispatched to the
/// commands of the objects they address; connections become ready, close, or are dropped for sending
/// bad messages or never becoming ready.
/// </summary>
public sealed partial class NetworkLayer
{
    private void OnServerReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (!byPeer.TryGetValue(peer, out var conn) || conn.Closed) return;
            if (channel != 0 || method != DeliveryMethod.ReliableOrdered)
            {
                Bad(conn, "channel", "it did not come on channel 0, reliable and ordered");
                return;
            }
            ServerHandle(conn, reader.RawData, reader.Position, reader.AvailableBytes);
        }
        finally { reader.Recycle(); }
    }

    private void OnServerPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (!byPeer.Remove(peer, out var conn)) return;
        CloseConnection(conn);
    }

    private void CloseConnection(PeerConnection conn)
    {
        if (conn.Closed) return;
        conn.Closed = true;
        conn.IsReady = false;
        connections.Remove(conn);
        foreach (var no in serverObjects.Values)
        {
            no.RemoveObserver(conn);
            if (no.Owner == conn) no.Owner = null;
        }
        conn.OwnedObjects = 0;
        if (conn.PlayerObject is { } player) game.Remove(player);
        conn.PlayerObject = null;
        if (Status == NetworkStatus.Hosting) StatusText = $"The other player left. Hosting on port {ServerPort}...";
        ConnectionClosed?.Invoke(conn);
    }

    /// <summary>Handles one message the server received from a connection (also used to feed test data).</summary>
    internal void ServerHandle(PeerConnection from, byte[] data, int offset, int count)
    {
        var kind = "header";
        try
        {
            var r = OpenMessage(data, offset, count, ref kind, out var k);
            switch (k)
            {
                case MessageKinds.Command:
                    ServerCommand(from, r);
                    break;
                case MessageKinds.Ready:
                    r.ExpectEnd();
                    ServerReady(from);
                    break;
                default:
                    throw new MessageReadException($"kind {k} is not accepted by the server");
            }
        }
        catch (MessageReadException e) { Bad(from, kind, e.Message); }
        catch (Exception e) { game.ReportError(e); }
    }

    private void ServerCommand(PeerConnection from, MessageReader r)
    {
        var id = r.ReadPackedInt32();
        var netId = r.ReadNetworkId();
        if (!NetworkRegistry.IsKnown(MessageKinds.Command, id))
            throw new MessageReadException($"unknown command id {id}");
        if (!serverObjects.TryGetValue(netId.Value, out var no))
        {
            if (DestroyedOnServer(netId)) return;   // the object died while the command was on its way
            throw new MessageReadException($"unknown network id {netId}");
        }
        if (no.Owner != from)
            throw new MessageReadException($"the sender has no authority over object {netId}");
        if (!TakeCommandToken(from)) return;
        if (!NetworkRegistry.TryResolve(MessageKinds.Command, id, no, out var target, out var handler))
            throw new MessageReadException($"object {netId} has no component for command {id}");
        CommandSender = from;
        try { handler(target, r); }
        finally { CommandSender = null; }
    }

    private void ServerReady(PeerConnection from)
    {
        if (from.IsReady) throw new MessageReadException("the client was ready already");
        if (!from.IsLocal && SeatedCount >= Settings.MaxPlayers)
        {
            // two peers were let in while neither was ready: the first to say ready keeps the seat
            var w = new MessageWriter(8);
            w.WriteByte(RejectFull);
            w.WritePackedInt32(Settings.ProtocolVersion);
            if (from.Peer is { } p)
            {
                byPeer.Remove(p);
                p.Disconnect(w.ToArray());
            }
            CloseConnection(from);
            return;
        }
        from.IsReady = true;
        foreach (var no in serverObjects.Values.ToArray())
        {
            no.AddObserver(from);
            SendSpawn(from, no);
        }
        AddPlayer(from);
        if (Status == NetworkStatus.Hosting && !from.IsLocal) StatusText = "A player joined.";
    }

    private void Bad(PeerConnection from, string kind, string reason)
    {
        if (from.CountBad(kind)) game.Log.Write($"Dropped a bad {kind} message from the {(from == hostConnection ? "host" : from.ToString())}: {reason}.");
        if (from.IsLocal || from.BadMessages < Settings.MaxBadMessages || from.Closed) return;
        game.Log.Write(from == hostConnection
            ? "Left the host: it kept sending bad messages."
            : $"Disconnected {from}: it kept sending bad messages.");
        var bye = new[] { ByeBadMessages };
        if (from == hostConnection)
        {
            hostPeer?.Disconnect(bye);
            Status = NetworkStatus.Offline;
            StatusText = "Left the game: the host sent too many bad messages.";
            stopClientAfterPoll = true;
            from.Closed = true;
            ClientActive = false;
        }
        else
        {
            if (from.Peer is { } p)
            {
                byPeer.Remove(p);
                p.Disconnect(bye);
            }
            CloseConnection(from);
        }
    }

    /// <summary>Connections that said they are ready (the host's own client included): the seats taken.</summary>
    private int SeatedCount
    {
        get
        {
            var n = 0;
            foreach (var c in connections) if (c.IsReady && !c.Closed) n++;
            return n;
        }
    }

    private void DropSilentConnections()
    {
        var now = Now;
        for (var i = connections.Count - 1; i >= 0; i--)
        {
            var c = connections[i];
            if (c.IsLocal || c.IsReady || c.Closed || now - c.AcceptedAt < Settings.ReadyTimeoutSeconds) continue;
            game.Log.Write($"Disconnected {c}: it never became ready.");
            // a peer on this device (the practice opponent, tests) is never held back
            if (c.EndPoint is { } ep && !System.Net.IPAddress.IsLoopback(ep.Address))
            {
                var key = ep.ToString();
                var strikes = backoff.TryGetValue(key, out var b) ? b.strikes + 1 : 1;
                var wait = Math.Min(Settings.MaxReadyBackoffSeconds, Settings.ReadyBackoffSeconds * Math.Pow(2, strikes - 1));
                if (backoff.Count > 4096) backoff.Clear();
                backoff[key] = (now + wait, strikes);
            }
            if (c.Peer is { } p)
            {
                byPeer.Remove(p);
                p.Disconnect(new[] { ByeNotReady });
            }
            CloseConnection(c);
        }
    }

    /// <summary>
    /// Takes one command from a connection's allowance: a base rate plus a rate per object it owns, as a
    /// bucket that holds one second's worth. False when the peer is over it (the command is dropped).
    /// </summary>
    private bool TakeCommandToken(PeerConnection from)
    {
        if (from.IsLocal) return true;
        var rate = Settings.BaseCommandsPerSecond + Settings.CommandsPerOwnedObjectPerSecond * from.OwnedObjects;
        var now = Now;
        if (double.IsNaN(from.Tokens)) { from.Tokens = rate; from.TokensAt = now; }
        from.Tokens = Math.Min(rate, from.Tokens + (now - from.TokensAt) * rate);
        from.TokensAt = now;
        if (from.Tokens >= 1) { from.Tokens -= 1; return true; }
        from.RateLimitedCommands++;
        if (!from.RateLimitLogged)
        {
            from.RateLimitLogged = true;
            game.Log.Write($"Dropping commands from {from}: it sends them faster than {rate:0} a second.");
        }
        return false;
    }

    /// <summary>
    /// Called by a command's checks on the server when the game refuses it (too little gold, the other
    /// half of the field, an object of another player...): logged once per kind, counted, and a peer
    /// that keeps sending refused commands is disconnected with a reason it shows.
    /// </summary>
    public void RefuseCommand(PeerConnection? from, string kind, string reason)
    {
        if (from is null) { game.Log.Write($"{kind} refused: {reason}."); return; }
        if (from.CountRefused(kind)) game.Log.Write($"{kind} from the {from} refused: {reason}.");
        if (from.IsLocal || from.Closed || from.RefusedCommands < Settings.MaxRefusedCommands) return;
        game.Log.Write($"Disconnected {from}: it kept sending commands the game refuses.");
        if (from.Peer is { } p)
        {
            byPeer.Remove(p);
            p.Disconnect(new[] { ByeRefusedCommands });
        }
        CloseConnection(from);
    }
}
