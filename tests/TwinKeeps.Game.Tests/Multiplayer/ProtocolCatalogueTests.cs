/*
 * Pins the message catalogue and checks that each message in it survives a trip through writer and
 * reader. The first tests fix names, classes, kinds, wire ids, registration order and wrong-side
 * texts. The round trip takes its cases from Protocol.All and looks up a sample payload by name,
 * frames it as a whole message, reads it back and then tries damaged lengths. The last tests cover
 * refused values and references that do not resolve. The samples share one troop, spawned on a
 * short-lived host when the class is initialised.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

public class ProtocolCatalogueTests
{
    /// <summary>
    /// The ids are literals so that a change to how they are obtained shows up here instead of
    /// passing unnoticed on both ends.
    /// </summary>
    [Theory]
    [InlineData("CmdSpawnUnit", "CharacterManagerMultiplayer", true, 0xA546AAA9u)]
    [InlineData("CmdEnemyUnitKilled", "CharacterManagerMultiplayer", true, 0x93460C53u)]
    [InlineData("CmdSpawnExplosion", "CharacterManagerMultiplayer", true, 0x24325110u)]
    [InlineData("RpcAddTags", "CharacterManagerMultiplayer", false, 0xF92BC14Eu)]
    [InlineData("RpcEnemyUnitKilled", "CharacterManagerMultiplayer", false, 0x483D01BDu)]
    [InlineData("CmdGoToClickedPosition", "CharacterMultiplayer", true, 0xFEBF2BDCu)]
    [InlineData("RpcSetClosestCastle", "CharacterMultiplayer", false, 0x787C6036u)]
    [InlineData("RpcSetCurrentTarget", "CharacterMultiplayer", false, 0x9DBBB3EFu)]
    [InlineData("RpcChangeDestination", "CharacterMultiplayer", false, 0x1A010E57u)]
    [InlineData("RpcSetAnimation", "CharacterMultiplayer", false, 0x8401FD89u)]
    [InlineData("RpcResumeAgent", "CharacterMultiplayer", false, 0xDFFD49B1u)]
    [InlineData("CmdShoot", "ArcherMultiplayer", true, 0xBA843668u)]
    [InlineData("RpcAssignArrow", "ArcherMultiplayer", false, 0x6305924Du)]
    [InlineData("RpcEndBattle", "GameManagerMultiplayer", false, 0x89BFD7BEu)]
    [InlineData("RpcSetCastleLives", "GameManagerMultiplayer", false, 0x6A3F0C25u)]
    public void Each_message_has_its_class_kind_and_fixed_id(string name, string cls, bool command, uint hex)
    {
        var m = Protocol.Named(name)!;
        Assert.Equal((cls, command, hex), (m.ClassName, m.IsCommand, m.WireId));
        Assert.Equal(command ? MessageKinds.Command : MessageKinds.Rpc, m.Kind);
        // every id in the table takes the five-byte packed form
        var w = new MessageWriter();
        // The smallest id here is 0x1A010E57, so each has a nonzero top byte and needs a marker
        // byte plus all four of its own. The payload offset in the round trip test relies on this
        // size.
        w.WritePackedUInt32(m.WireId);
        Assert.Equal(5, w.Length);
    }

    [Fact]
    public void The_catalogue_lists_each_class_in_registration_order_with_its_wrong_side_texts()
    {
        // Compares sequences, so moving a message within its class fails as surely as removing
        // one.
        Assert.Equal(new[] { "CmdSpawnUnit", "CmdEnemyUnitKilled", "CmdSpawnExplosion", "RpcAddTags", "RpcEnemyUnitKilled" },
            Protocol.Of("CharacterManagerMultiplayer").Select(m => m.Name));
        Assert.Equal(new[] { "CmdGoToClickedPosition", "RpcSetClosestCastle", "RpcSetCurrentTarget", "RpcChangeDestination", "RpcSetAnimation", "RpcResumeAgent" },
            Protocol.Of("CharacterMultiplayer").Select(m => m.Name));
        Assert.Equal(new[] { "RpcEndBattle", "RpcSetCastleLives" }, Protocol.Of("GameManagerMultiplayer").Select(m => m.Name));
        // Two messages with the same id could not be told apart on receipt, so the ids must be
        // distinct across all classes.
        Assert.Equal(Protocol.All.Count, Protocol.All.Select(m => m.Id).Distinct().Count());
        // Commands go from client to server, so sending is wrong on the server and receiving is
        // wrong on the client. For RPCs, checked next, the sides are reversed.
        Assert.Equal(("Command function CmdShoot called on server.", "Command CmdShoot called on client."),
            (Protocol.CmdShoot.SendSideError, Protocol.CmdShoot.ReceiveSideError));
        Assert.Equal(("RPC Function RpcEndBattle called on client.", "RPC RpcEndBattle called on server."),
            (Protocol.RpcEndBattle.SendSideError, Protocol.RpcEndBattle.ReceiveSideError));
        // The stub names put a prefix before the full message name, which already starts with Cmd;
        // that is why Cmd appears twice in the id field and the receive stub.
        Assert.Equal(("kCmdCmdSpawnUnit", "CallCmdSpawnUnit", "InvokeCmdCmdSpawnUnit"),
            (Protocol.CmdSpawnUnit.IdFieldName, Protocol.CmdSpawnUnit.SendStubName, Protocol.CmdSpawnUnit.ReceiveStubName));
    }

    /// <summary>
    /// Static fields are initialised in textual order. Samples puts Troop and Turn into its
    /// expected payloads while it is being built, so both must stay above it, or the expected
    /// values would hold null and a zero quaternion.
    /// </summary>
    private static readonly SceneObject Troop = SpawnedTroop();

    private static SceneObject SpawnedTroop()
    {
        // A running host is needed to spawn the troop as a networked object. It is stopped at
        // once, yet Resolve still reads the troop's NetId afterwards.
        var side = UnitSide.StartHost();
        var troop = side.SpawnUnit(null);
        side.Layer.Stop();
        return troop;
    }

    /// <summary>
    /// Stands in for a device's object table with a single entry: the troop's id gives the troop,
    /// any other id gives null.
    /// </summary>
    private static SceneObject? Resolve(NetworkId id) => id == Troop.GetComponent<NetworkedObject>()!.NetId ? Troop : null;
    private static readonly Quaternion Turn = Quaternion.CreateFromYawPitchRoll(1.2f, 0, 0);

    /// <summary>For each message: how to write a sample payload, how to read it back, and what must come back.</summary>
    private static readonly Dictionary<string, (Action<MessageWriter> write, Func<MessageReader, object> read, object expected)> Samples = new()
    {
        ["CmdSpawnUnit"] = (w => SpawnUnitPayload.Write(w, new Vector3(1, 0, -2), 2), r => SpawnUnitPayload.Read(r), new SpawnUnitPayload(new Vector3(1, 0, -2), 2)),
        ["CmdEnemyUnitKilled"] = (w => UnitKilledPayload.Write(w, "Player 1 unit", "Knight"), r => UnitKilledPayload.Read(r), new UnitKilledPayload("Player 1 unit", "Knight")),
        ["CmdSpawnExplosion"] = (w => PositionPayload.Write(w, new Vector3(5, 0, 5)), r => PositionPayload.Read(r), new PositionPayload(new Vector3(5, 0, 5))),
        ["RpcAddTags"] = (w => AddTagsPayload.Write(w, Troop, "Player 2 unit", "Player 1 unit", "Player 1 castle", Color.Blue), r => AddTagsPayload.Read(r),
            new AddTagsPayload(Troop, "Player 2 unit", "Player 1 unit", "Player 1 castle", Color.Blue)),
        ["RpcEnemyUnitKilled"] = (w => UnitKilledPayload.Write(w, "Player 2 unit", "Archer"), r => UnitKilledPayload.Read(r), new UnitKilledPayload("Player 2 unit", "Archer")),
        ["CmdGoToClickedPosition"] = (w => PositionPayload.Write(w, new Vector3(-3, 0, 8)), r => PositionPayload.Read(r), new PositionPayload(new Vector3(-3, 0, 8))),
        ["RpcSetClosestCastle"] = (w => SetClosestCastlePayload.Write(w, new Vector3(0, 0, 30), 3), r => SetClosestCastlePayload.Read(r), new SetClosestCastlePayload(new Vector3(0, 0, 30), 3)),
        ["RpcSetCurrentTarget"] = (w => SetCurrentTargetPayload.Write(w, new NetworkId(300)), r => SetCurrentTargetPayload.Read(r), new SetCurrentTargetPayload(new NetworkId(300))),
        ["RpcChangeDestination"] = (w => ChangeDestinationPayload.Write(w, 4), r => ChangeDestinationPayload.Read(r), new ChangeDestinationPayload(4)),
        ["RpcSetAnimation"] = (w => SetAnimationPayload.Write(w, "Attacking", false), r => SetAnimationPayload.Read(r), new SetAnimationPayload("Attacking", false)),
        ["RpcResumeAgent"] = (w => EmptyPayload.Write(w), r => EmptyPayload.Read(r), default(EmptyPayload)),
        ["CmdShoot"] = (w => ShootPayload.Write(w, Turn), r => ShootPayload.Read(r), new ShootPayload(Turn)),
        ["RpcAssignArrow"] = (w => AssignArrowPayload.Write(w, null), r => AssignArrowPayload.Read(r), new AssignArrowPayload(null)),
        ["RpcEndBattle"] = (w => EndBattlePayload.Write(w, 0, 149.9f, 83.42f, 7, 12), r => EndBattlePayload.Read(r), new EndBattlePayload(0, 149.9f, 83.42f, 7, 12)),
        ["RpcSetCastleLives"] = (w => CastleLivesPayload.Write(w, 2, 37.25f), r => CastleLivesPayload.Read(r), new CastleLivesPayload(2, 37.25f)),
    };

    /// <summary>
    /// Built from the catalogue, not from Samples, so a message added to Protocol without a sample
    /// fails with a missing key instead of being skipped.
    /// </summary>
    public static TheoryData<string> Names => new(Protocol.All.Select(m => m.Name));

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_message_round_trips_with_its_header(string name)
    {
        var m = Protocol.Named(name)!;
        var (write, read, expected) = Samples[name];
        var w = new MessageWriter();
        w.StartMessage(m.Kind);
        w.WritePackedUInt32(m.WireId);
        w.WriteNetworkId(new NetworkId(12));
        write(w);
        w.FinishMessage();
        var bytes = w.ToArray();

        var r = new MessageReader(bytes, Resolve);
        // The length field leaves out its own two bytes and the two of the kind, hence the 4.
        Assert.Equal(bytes.Length - 4, r.ReadUInt16());
        Assert.Equal(m.Kind, r.ReadUInt16());
        // The id is written unsigned and read signed, with the same 32 bits. For CmdSpawnUnit,
        // 0xA546AAA9 comes back as -1522095447, which must equal Id.
        Assert.Equal(m.Id, r.ReadPackedInt32());
        Assert.Equal(new NetworkId(12), r.ReadNetworkId());
        // The expected payload is a separate object, so this needs payload types that compare by
        // value. The read comes last because a payload reader expects the data to end with it.
        Assert.Equal(expected, read(r));

        // the payload reader refuses the message cut short by one byte, and with a byte too many
        const int payloadAt = 10;
        // The offset 10 is 2 for the length, 2 for the kind, 5 for the packed id and 1 for target
        // 12. A message with no payload bytes is exactly 10 long, and cutting it would give a
        // count of -1.
        if (bytes.Length > payloadAt)
        {
            var shortReader = new MessageReader(bytes, payloadAt, bytes.Length - payloadAt - 1, Resolve);
            Assert.Throws<MessageReadException>(() => read(shortReader));
        }
        // The extra zero lies after a complete payload, so the refusal must come from the check
        // for leftover bytes and not from a bad field.
        var longer = bytes.Concat(new byte[] { 0 }).ToArray();
        Assert.Throws<MessageReadException>(() => read(new MessageReader(longer, payloadAt, longer.Length - payloadAt, Resolve)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5)]
    public void A_destination_outside_the_unit_modes_is_refused(int mode)
    {
        // the game's own writer refuses such a mode; a peer's raw bytes are refused by the reader
        var w = new MessageWriter();
        // The same writer is used again below, so the refused call must leave it empty for the
        // reader to see only the raw mode. Mode 4 is accepted in Samples, which makes 5 the first
        // value above the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => ChangeDestinationPayload.Write(w, mode));
        w.WritePackedInt32(mode);
        Assert.Throws<MessageReadException>(() => ChangeDestinationPayload.Read(new MessageReader(w.ToArray())));
    }

    [Fact]
    public void Negative_castle_lives_are_refused()
    {
        // the host sends a fallen castle as 0, never the overshoot of its last blow
        var w = new MessageWriter();
        Assert.Throws<ArgumentOutOfRangeException>(() => CastleLivesPayload.Write(w, 1, -0.5f));
        w.WritePackedInt32(1);
        // WriteFloat takes -0.5 because it is finite; the sign is a rule of the payload, which its
        // reader has to enforce on its own.
        w.WriteFloat(-0.5f);
        Assert.Throws<MessageReadException>(() => CastleLivesPayload.Read(new MessageReader(w.ToArray())));
    }

    [Fact]
    public void A_reference_to_an_object_this_device_does_not_have_reads_as_empty()
    {
        var w = new MessageWriter();
        AssignArrowPayload.Write(w, null);
        Assert.Equal(new byte[] { 0 }, w.ToArray());
        var other = new MessageWriter();
        other.WriteNetworkId(new NetworkId(77));
        // The resolver knows no object, so id 77 reads as null without an exception. A null arrow
        // therefore does not tell whether the sender named none or named one unknown here.
        Assert.Null(AssignArrowPayload.Read(new MessageReader(other.ToArray(), _ => null)).Arrow);
    }
}
