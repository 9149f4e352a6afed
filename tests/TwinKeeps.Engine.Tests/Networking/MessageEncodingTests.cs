/*
 * Pins the byte format shared by MessageWriter and MessageReader. Some tests compare written bytes
 * with literal hex, so a change made to writer and reader alike still fails although it would read
 * back correctly. Others check round trips, and the rest feed malformed or oversized data and
 * expect an exception instead of a value.
 */
using System.Numerics;
using TwinKeeps.Engine;
using TwinKeeps.Engine.Networking;

namespace TwinKeeps.Engine.Tests.Networking;

public class MessageEncodingTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    /// <summary>
    /// Up to 240 the byte is the value. Lead bytes F1 to F8 add one byte: F8FF is 240 + 7 * 256 +
    /// 255 = 2287. F9 adds a two-byte number to 2288, so FFFF gives 67823. FA and FB are followed
    /// by the plain value in three or four bytes, lowest first: 67824 is 0x0108F0, written F0 08
    /// 01.
    /// </summary>
    [Theory]
    [InlineData(0u, "00")]
    [InlineData(240u, "F0")]
    [InlineData(241u, "F101")]
    [InlineData(2287u, "F8FF")]
    [InlineData(2288u, "F90000")]
    [InlineData(67823u, "F9FFFF")]
    [InlineData(67824u, "FAF00801")]
    [InlineData(16777215u, "FAFFFFFF")]
    [InlineData(16777216u, "FB00000001")]
    [InlineData(2772871849u, "FBA9AA46A5")]
    [InlineData(uint.MaxValue, "FBFFFFFFFF")]
    public void Packed_values_take_their_boundary_sizes_and_read_back(uint value, string hex)
    {
        var w = new MessageWriter();
        w.WritePackedUInt32(value);
        Assert.Equal(hex, Hex(w.ToArray()));
        var r = new MessageReader(w.ToArray());
        Assert.Equal(value, r.ReadPackedUInt32());
        Assert.True(r.AtEnd);
    }

    [Fact]
    public void A_negative_id_goes_on_the_wire_as_its_unsigned_pattern()
    {
        var w = new MessageWriter();
        // As an unsigned number this is 4294967296 - 1522095447 = 2772871849, the same value and
        // bytes as in the table above.
        w.WritePackedInt32(-1522095447);
        Assert.Equal(new byte[] { 251, 0xA9, 0xAA, 0x46, 0xA5 }, w.ToArray());
        Assert.Equal(-1522095447, new MessageReader(w.ToArray()).ReadPackedInt32());
    }

    [Fact]
    public void Message_layout_is_length_kind_then_body_little_endian()
    {
        var w = new MessageWriter();
        w.StartMessage(MessageKinds.Command);
        w.WritePackedInt32(-1522095447);
        w.WriteNetworkId(new NetworkId(7));
        w.WriteVector(new Vector3(1, -2, 0.5f));
        w.WriteBool(true);
        w.WriteString("é");
        w.WriteString(null);
        w.FinishMessage();
        // The leading length 0x19 = 25 counts the body alone, without the four bytes of length and
        // kind: 5 + 1 + 12 + 1 + 4 + 2. The string count is in UTF-8 bytes, so é counts 2, and
        // null is written as a count of 0.
        Assert.Equal(
            "1900" + "0500" + "FBA9AA46A5" + "07" + "0000803F" + "000000C0" + "0000003F" + "01" + "0200C3A9" + "0000",
            Hex(w.ToArray()));
    }

    [Fact]
    public void Every_encoding_reads_back_what_was_written()
    {
        var w = new MessageWriter();
        w.WriteFloat(-123.456f);
        w.WriteColor(new Color(0.1f, 0.2f, 0.3f, 0.4f));
        w.WriteRotation(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f));
        w.WriteString("Player 1 unit");
        w.WriteUInt16(65535);
        var r = new MessageReader(w.ToArray());
        Assert.Equal(-123.456f, r.ReadFloat());
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), r.ReadColor());
        Assert.Equal(Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f), r.ReadRotation());
        Assert.Equal("Player 1 unit", r.ReadString());
        Assert.Equal(65535, r.ReadUInt16());
        r.ExpectEnd();
    }

    [Fact]
    public void Strings_of_32768_bytes_or_more_cannot_be_written()
    {
        var w = new MessageWriter();
        w.WriteString(new string('a', 32767));
        // The 2 is the byte count in front of the text.
        Assert.Equal(2 + 32767, w.Length);
        Assert.Throws<ArgumentException>(() => w.WriteString(new string('a', 32768)));
    }

    /// <summary>
    /// Each row names the read to try and the bytes to give it. A name without its own case in the
    /// switch below, such as end, goes to ExpectEnd.
    /// </summary>
    public static TheoryData<string, string> BadInputs => new()
    {
        { "packed", "F1" },              // two-byte form cut short
        { "packed", "FB0102" },          // five-byte form cut short
        { "packed", "FC" },              // no such lead byte
        { "bool", "02" },
        { "string", "0500616263" },      // count says 5, three bytes follow
        { "string", "0200C328" },        // not UTF-8
        { "string", "0080" },            // 32768 bytes: beyond what can be written
        { "float", "0000C07F" },         // NaN
        { "float", "0000807F" },         // infinity
        { "rotation", "00000000000000000000000000000000" }, // zero quaternion
        { "end", "0000" },               // bytes left over
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public void Bad_input_is_refused_with_a_read_error(string what, string hex)
    {
        var r = new MessageReader(Convert.FromHexString(hex));
        Action read = what switch
        {
            "packed" => () => r.ReadPackedUInt32(),
            "bool" => () => r.ReadBool(),
            "string" => () => r.ReadString(),
            "float" => () => r.ReadFloat(),
            "rotation" => () => r.ReadRotation(),
            _ => () => r.ExpectEnd(),
        };
        Assert.Throws<MessageReadException>(read);
    }

    [Fact]
    public void A_string_longer_than_the_callers_limit_is_refused()
    {
        var w = new MessageWriter();
        w.WriteString(new string('x', 300));
        // 300 characters are within what the format allows, so it is the caller's limit of 256
        // that refuses them.
        Assert.Throws<MessageReadException>(() => new MessageReader(w.ToArray()).ReadString(256));
    }
}
