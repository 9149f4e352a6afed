/*
 * Compares what the writers produce with hexadecimal text fixed in advance, so a changed field
 * order, width or byte order fails even if the reader changed with it. Layouts pairs a name with
 * its expected bytes, and the theory's switch turns the same name into a write call. Two further
 * tests cover a complete framed command and the values that writers must reject without leaving
 * bytes behind.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;
using TwinKeeps.Game.Multiplayer;

namespace TwinKeeps.Game.Tests.Multiplayer;

/// <summary>
/// The wire layout pinned as literal bytes (not round trips, which pass when writer and reader are
/// wrong the same way), and the writers refusing what the readers refuse.
/// </summary>
public class GoldenBytesTests
{
    /// <summary>
    /// Gives each sample a fresh writer, so nothing carries over between cases. The result is upper
    /// case, and the comparison is case-sensitive, so the expected text must be too.
    /// </summary>
    private static string Hex(Action<MessageWriter> write)
    {
        var w = new MessageWriter();
        write(w);
        return Convert.ToHexString(w.WrittenSpan);
    }

    /// <summary>
    /// Strings carry a two-byte length first: "Player 1 unit" has 13 bytes, hence 0D00, and a null
    /// string is written as length 0 alone. Small integers and ids take one byte. A name added here
    /// also needs an arm in the switch below, or the case ends in its exception.
    /// </summary>
    public static TheoryData<string, string> Layouts => new()
    {
        // colour r, g, b, a; rotation x, y, z, w; floats least significant byte first
        { "colour", "0000803F" + "00000000" + "0000003F" + "0000803F" },
        { "rotation", "00000000" + "0000803F" + "00000000" + "00000000" },
        { "CmdSpawnUnit", "0000803F" + "00000040" + "00004040" + "05" },
        { "RpcAddTags", "07" + "0100" + "61" + "0200" + "6263" + "0000" + "0000803F" + "00000000" + "00000000" + "0000803F" },
        { "RpcEnemyUnitKilled", "0D00" + "506C61796572203120756E6974" + "0600" + "417263686572" },
        { "RpcSetClosestCastle", "00000000" + "00000000" + "000020C1" + "02" },
        { "RpcSetAnimation", "0900" + "41747461636B696E67" + "00" },
        { "RpcChangeDestination", "04" },
        // 241 is the first value packed in two bytes: (241 - 240) / 256 + 241, then (241 - 240) mod 256
        { "RpcSetCurrentTarget", "F101" },
        { "RpcEndBattle", "00000000" + "00004842" + "9A99A742" + "0C" + "F101" },
        { "RpcSetCastleLives", "03" + "00001542" },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Each_payload_and_value_has_its_fixed_bytes(string what, string hex)
    {
        // RpcAddTags is spelled out with primitive writes because its payload writer takes a scene
        // object, while this case needs only the bare id 7.
        var written = what switch
        {
            "colour" => Hex(w => w.WriteColor(new Color(1, 0, 0.5f, 1))),
            "rotation" => Hex(w => w.WriteRotation(new Quaternion(0, 1, 0, 0))),
            "CmdSpawnUnit" => Hex(w => SpawnUnitPayload.Write(w, new Vector3(1, 2, 3), 5)),
            "RpcAddTags" => Hex(w => { w.WriteNetworkId(new NetworkId(7)); w.WriteString("a"); w.WriteString("bc"); w.WriteString(null); w.WriteColor(new Color(1, 0, 0, 1)); }),
            "RpcEnemyUnitKilled" => Hex(w => UnitKilledPayload.Write(w, "Player 1 unit", "Archer")),
            "RpcSetClosestCastle" => Hex(w => SetClosestCastlePayload.Write(w, new Vector3(0, 0, -10), 2)),
            "RpcSetAnimation" => Hex(w => SetAnimationPayload.Write(w, "Attacking", false)),
            "RpcChangeDestination" => Hex(w => ChangeDestinationPayload.Write(w, 4)),
            "RpcSetCurrentTarget" => Hex(w => SetCurrentTargetPayload.Write(w, new NetworkId(241))),
            "RpcEndBattle" => Hex(w => EndBattlePayload.Write(w, 0, 50, 83.8f, 12, 241)),
            "RpcSetCastleLives" => Hex(w => CastleLivesPayload.Write(w, 3, 37.25f)),
            _ => throw new ArgumentOutOfRangeException(nameof(what)),
        };
        Assert.Equal(hex, written);
    }

    [Fact]
    public void A_whole_command_message_has_its_header_id_and_target_before_the_payload()
    {
        var w = new MessageWriter();
        w.StartMessage(MessageKinds.Command);
        w.WritePackedUInt32(Protocol.CmdSpawnUnit.WireId);
        w.WriteNetworkId(new NetworkId(3));
        SpawnUnitPayload.Write(w, new Vector3(1, 2, 3), 5);
        // The length at the front counts id, target and payload, 5 + 1 + 12 + 1 = 19 or 0x13, and
        // leaves out itself and the two kind bytes.
        w.FinishMessage();
        // 19 bytes after the header; kind 5; id 0xA546AAA9 packed in 5 bytes; object 3; the payload
        Assert.Equal("1300" + "0500" + "FBA9AA46A5" + "03" + "0000803F0000004000004040" + "05", Convert.ToHexString(w.WrittenSpan));
    }

    [Fact]
    public void The_writers_refuse_what_the_readers_refuse()
    {
        var w = new MessageWriter();
        Assert.Throws<ArgumentOutOfRangeException>(() => w.WriteFloat(float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.WriteVector(new Vector3(1, float.PositiveInfinity, 0)));
        // A default quaternion is all zeros and describes no rotation. Assert.Throws wants the
        // exact type, so the derived ArgumentOutOfRangeException would fail here.
        Assert.Throws<ArgumentException>(() => w.WriteRotation(default));
        Assert.Throws<ArgumentOutOfRangeException>(() => ChangeDestinationPayload.Write(w, 5));
        Assert.Throws<ArgumentOutOfRangeException>(() => EndBattlePayload.Write(w, 0, 0, -1, 0, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => EndBattlePayload.Write(w, 0, 0, 1, -3, 0));
        Assert.Throws<ArgumentException>(() => SetAnimationPayload.Write(w, new string('x', PayloadLimits.NameBytes + 1), true));
        // One writer served all the refused calls, so checks must come before the first byte: the
        // vector's valid x of 1 may not remain when its y is refused.
        Assert.Equal(0, w.Length);
    }
}
