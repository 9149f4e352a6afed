/*
 * Checks each message that reaches a client and applies it to this device's copies.
 * OnClientReceive admits only traffic of the current host peer and passes the raw bytes to
 * ClientHandle, which opens the message and picks a handler by kind. The handlers share
 * clientObjects, keyed by network id: ClientSpawn adds to it, ClientDestroy takes from it, and the
 * others look their target up. They report malformed input by throwing MessageReadException, which
 * ClientHandle logs or counts against the host. A message for an object this device removed itself
 * is no error and is ignored.
 */
using System.Numerics;
using LiteNetLib;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// The client's side of the wire: RPCs, spawns, removals, authority changes and variable updates from the
/// host are read here and applied to this device's copies.
/// </summary>
public sealed partial class NetworkLayer
{
    private void OnClientReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            // Events of an earlier peer, or ones arriving after the connection closed, are dropped
            // without counting as bad.
            if (peer != hostPeer || hostConnection is null || hostConnection.Closed) return;
            if (channel != 0 || method != DeliveryMethod.ReliableOrdered)
            {
                Bad(hostConnection, "channel", "it did not come on channel 0, reliable and ordered");
                return;
            }
            // The bytes are handed over in place, so handlers must be done with them before the
            // reader is recycled below.
            ClientHandle(reader.RawData, reader.Position, reader.AvailableBytes, false);
        }
        finally { reader.Recycle(); }
    }

    /// <summary>Handles one message the client received from the host (also used to feed test data).</summary>
    internal void ClientHandle(byte[] data, int offset, int count, bool local)
    {
        // Stays "header" until OpenMessage sets it through the ref, so a failure that early is
        // logged under that name.
        var kind = "header";
        try
        {
            var r = OpenMessage(data, offset, count, ref kind, out var k);
            switch (k)
            {
                case MessageKinds.Rpc:
                    ClientHandleRpc(r, local);
                    break;
                // With local set, this and the following guarded kinds fall through to default and
                // are refused; only RPCs pass.
                case MessageKinds.Spawn when !local:
                    ClientSpawn(r);
                    break;
                case MessageKinds.Destroy when !local:
                    ClientDestroy(r);
                    break;
                case MessageKinds.Ownership when !local:
                    ClientOwnership(r);
                    break;
                case MessageKinds.VariableUpdate when !local:
                    ClientVariables(r);
                    break;
                default:
                    throw new MessageReadException($"kind {k} is not accepted by a client");
            }
        }
        catch (MessageReadException e)
        {
            // A local message has no connection to blame, so it is only logged. Otherwise Bad
            // counts it and leaves the host once Settings.MaxBadMessages is reached.
            if (local) game.Log.Write($"Dropped a bad {kind} message of the host's own server: {e.Message}.");
            else if (hostConnection is not null) Bad(hostConnection, kind, e.Message);
        }
        catch (Exception e) { game.ReportError(e); }
    }

    private void ClientHandleRpc(MessageReader r, bool local)
    {
        var id = r.ReadPackedInt32();
        var netId = r.ReadNetworkId();
        // Checked before the object lookup, so an unknown RPC id is an error even when the object
        // is already gone.
        if (!NetworkRegistry.IsKnown(MessageKinds.Rpc, id))
            throw new MessageReadException($"unknown RPC id {id}");
        var no = Find(netId);
        if (no is null)
        {
            // The host's own copy may have been destroyed since the RPC was queued, and a client may
            // have removed its copy itself.
            if (local || RemovedHere(netId)) return;
            throw new MessageReadException($"unknown network id {netId}");
        }
        if (!NetworkRegistry.TryResolve(MessageKinds.Rpc, id, no, out var target, out var handler))
            throw new MessageReadException($"object {netId} has no component for RPC {id}");
        handler(target, r);
    }

    private void ClientSpawn(MessageReader r)
    {
        var netId = r.ReadNetworkId();
        var templateName = r.ReadString(256);
        var position = r.ReadVector();
        var rotation = r.ReadRotation();
        var flags = r.ReadByte();
        if (netId.IsEmpty) throw new MessageReadException("network id 0 cannot be spawned");
        // Bit 1 is authority, 2 player object, 4 local player. So 5 means authority plus local
        // player, while 8 is refused.
        if ((flags & ~7) != 0) throw new MessageReadException($"unknown spawn flags {flags}");
        if (clientObjects.ContainsKey(netId.Value)) throw new MessageReadException($"network id {netId} exists already");
        if (clientObjects.Count >= Settings.MaxObjects) throw new MessageReadException($"more than {Settings.MaxObjects} objects");
        var template = FindTemplate(templateName) ?? throw new MessageReadException($"unknown template \"{templateName}\"");
        var count = r.ReadPackedUInt32();
        var templateComps = template.GetComponents<NetworkedComponent>().Count;
        // States carry no component id and are matched by position, so the counts must agree
        // exactly.
        if (count != templateComps) throw new MessageReadException($"{count} component states for a template with {templateComps}");
        var isLocalPlayer = (flags & 4) != 0;
        if (isLocalPlayer && LocalPlayerObject is not null) throw new MessageReadException("a second local player object");
        SceneObject copy;
        NetworkedObject no;
        // The hold lasts until the copy has its state, its id and its place in clientObjects.
        using (game.HoldActivation())
        {
            // The writer only demands a finite, nonzero quaternion, so it is scaled to unit length
            // here: (0, 0, 0, 2) becomes (0, 0, 0, 1).
            copy = game.Instantiate(template, position, Quaternion.Normalize(rotation));
            no = copy.GetComponent<NetworkedObject>()!;
            try
            {
                var comps = no.NetworkedComponents;
                for (var i = 0; i < comps.Count; i++)
                {
                    var size = r.ReadPackedUInt32();
                    // Compared while still unsigned, so the cast to int below cannot turn a huge
                    // size negative.
                    if (size > r.Remaining) throw new MessageReadException("a component state runs past the end");
                    // Each component reads from a section of its own, so it cannot run into the
                    // next one's state, and leftover bytes are caught by ExpectEnd.
                    var section = r.ReadSection((int)size);
                    comps[i].ReadVariables(section, true);
                    section.ExpectEnd();
                }
                r.ExpectEnd();
            }
            catch
            {
                // The copy is not in clientObjects yet, so removing it leaves the id free. The
                // rethrow lets ClientHandle report the message.
                game.RemoveNow(copy);
                throw;
            }
            no.NetId = netId;
            no.IsClient = true;
            no.HasAuthority = (flags & 1) != 0;
            no.IsPlayerObject = (flags & 2) != 0;
            no.IsLocalPlayer = isLocalPlayer;
            no.Layer = this;
            clientObjects[netId.Value] = no;
        }
        if (isLocalPlayer) BecameLocalPlayer(no);
    }

    private void ClientDestroy(MessageReader r)
    {
        var netId = r.ReadNetworkId();
        r.ExpectEnd();
        if (!clientObjects.Remove(netId.Value, out var no))
        {
            // Uses up the record of a local removal, so a second removal message for the same id
            // counts as bad.
            if (removedHere.Remove(netId.Value)) return;
            throw new MessageReadException($"unknown network id {netId}");
        }
        no.Layer = null;
        game.Remove(no.Object);
    }

    private void ClientOwnership(MessageReader r)
    {
        var netId = r.ReadNetworkId();
        var has = r.ReadBool();
        r.ExpectEnd();
        if (!clientObjects.TryGetValue(netId.Value, out var no))
        {
            if (RemovedHere(netId)) return;
            throw new MessageReadException($"unknown network id {netId}");
        }
        no.HasAuthority = has;
    }

    private void ClientVariables(MessageReader r)
    {
        var netId = r.ReadNetworkId();
        var index = r.ReadPackedUInt32();
        if (!clientObjects.TryGetValue(netId.Value, out var no))
        {
            if (RemovedHere(netId)) return;
            throw new MessageReadException($"unknown network id {netId}");
        }
        var comps = no.NetworkedComponents;
        // The index is a position in NetworkedComponents, the order the spawn used: with two
        // components only 0 and 1 pass.
        if (index >= comps.Count) throw new MessageReadException($"object {netId} has no component {index}");
        comps[(int)index].ReadVariables(r, false);
        r.ExpectEnd();
    }
}
