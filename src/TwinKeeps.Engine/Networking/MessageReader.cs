using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Reads a message written by <see cref="MessageWriter"/>. Every read is bounds-checked: reading past
/// the end, a string that is not UTF-8 or longer than allowed, a bool other than 0 or 1, or a float that
/// is not a finite number raises <see cref="MessageReadException"/>, which the network layer turns
/// into a dropped message.
/// </summary>
public sealed class MessageReader
{
    private static readonly UTF8Encoding Utf8 = new(false, true);
    private readonly byte[] data;
    private readonly int start;
    private readonly int end;
    private int position;

    /// <summary>Reads <paramref name="count"/> bytes of <paramref name="data"/> from <paramref name="offset"/>.</summary>
    public MessageReader(byte[] data, int offset, int count, Func<NetworkId, SceneObject?>? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offset < 0 || count < 0 || offset + count > data.Length) throw new ArgumentOutOfRangeException(nameof(count));
        this.data = data;
        start = offset;
        end = offset + count;
        position = offset;
        Resolver = resolver;
    }

    /// <summary>Reads all of <paramref name="data"/>.</summary>
    public MessageReader(byte[] data, Func<NetworkId, SceneObject?>? resolver = null) : this(data, 0, data.Length, resolver) { }

    /// <summary>Finds the local copy of a networked object for <see cref="ReadObjectReference"/>.</summary>
    public Func<NetworkId, SceneObject?>? Resolver { get; set; }

    /// <summary>Bytes read so far.</summary>
    public int Position => position - start;

    /// <summary>Bytes left.</summary>
    public int Remaining => end - position;

    /// <summary>True when every byte has been read.</summary>
    public bool AtEnd => position == end;

    /// <summary>Refuses the message when bytes are left over after its last field.</summary>
    public void ExpectEnd()
    {
        if (position != end) throw new MessageReadException($"{Remaining} unexpected bytes after the last field.");
    }

    /// <summary>A reader over the next <paramref name="count"/> bytes; this reader skips them.</summary>
    public MessageReader ReadSection(int count)
    {
        Need(count);
        var section = new MessageReader(data, position, count, Resolver);
        position += count;
        return section;
    }

    /// <summary>Reads one byte.</summary>
    public byte ReadByte()
    {
        Need(1);
        return data[position++];
    }

    /// <summary>Reads a 16-bit unsigned integer, least significant byte first.</summary>
    public ushort ReadUInt16()
    {
        Need(2);
        var v = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position, 2));
        position += 2;
        return v;
    }

    /// <summary>Reads a packed unsigned 32-bit value.</summary>
    public uint ReadPackedUInt32()
    {
        var b0 = ReadByte();
        if (b0 <= 240) return b0;
        if (b0 <= 248)
        {
            var b1 = ReadByte();
            return (uint)((b0 - 241) * 256 + b1 + 240);
        }
        if (b0 == 249)
        {
            var hi = ReadByte();
            var lo = ReadByte();
            return (uint)(2288 + hi * 256 + lo);
        }
        if (b0 == 250)
        {
            Need(3);
            var v = (uint)(data[position] | data[position + 1] << 8 | data[position + 2] << 16);
            position += 3;
            return v;
        }
        if (b0 == 251)
        {
            Need(4);
            var v = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(position, 4));
            position += 4;
            return v;
        }
        throw new MessageReadException($"Packed value with unknown lead byte {b0}.");
    }

    /// <summary>Reads a packed value as a signed 32-bit integer (its two's-complement pattern).</summary>
    public int ReadPackedInt32() => unchecked((int)ReadPackedUInt32());

    /// <summary>Reads a packed value that must lie between <paramref name="min"/> and <paramref name="max"/>.</summary>
    public int ReadPackedInt32(int min, int max)
    {
        var v = ReadPackedInt32();
        if (v < min || v > max) throw new MessageReadException($"Value {v} is outside {min}..{max}.");
        return v;
    }

    /// <summary>Reads an IEEE-754 single-precision float; refuses NaN and infinities.</summary>
    public float ReadFloat()
    {
        Need(4);
        var v = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(position, 4));
        position += 4;
        if (!float.IsFinite(v)) throw new MessageReadException("A float is not a finite number.");
        return v;
    }

    /// <summary>Reads a bool; only 0 and 1 are accepted.</summary>
    public bool ReadBool()
    {
        var b = ReadByte();
        return b switch
        {
            0 => false,
            1 => true,
            _ => throw new MessageReadException($"Bool byte {b} is neither 0 nor 1."),
        };
    }

    /// <summary>Reads a string (16-bit byte count, UTF-8 bytes) of at most <paramref name="maxBytes"/> bytes.</summary>
    public string ReadString(int maxBytes = MessageWriter.MaxStringBytes)
    {
        var count = ReadUInt16();
        if (count > MessageWriter.MaxStringBytes || count > maxBytes) throw new MessageReadException($"A string of {count} bytes is longer than allowed ({Math.Min(maxBytes, MessageWriter.MaxStringBytes)}).");
        Need(count);
        string s;
        try { s = Utf8.GetString(data, position, count); }
        catch (DecoderFallbackException) { throw new MessageReadException("A string is not valid UTF-8."); }
        position += count;
        return s;
    }

    /// <summary>Reads x, y, z floats.</summary>
    public Vector3 ReadVector() => new(ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads r, g, b, a floats.</summary>
    public Color ReadColor() => new(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());

    /// <summary>Reads quaternion x, y, z, w floats; refuses a zero quaternion, which is no rotation.</summary>
    public Quaternion ReadRotation()
    {
        var q = new Quaternion(ReadFloat(), ReadFloat(), ReadFloat(), ReadFloat());
        if (!(q.LengthSquared() > 1e-6f) || !float.IsFinite(q.LengthSquared())) throw new MessageReadException("A rotation is a zero quaternion.");
        return q;
    }

    /// <summary>Reads a network id.</summary>
    public NetworkId ReadNetworkId() => new(ReadPackedUInt32());

    /// <summary>Reads an object reference and resolves it to the local copy (null when empty or unknown here).</summary>
    public SceneObject? ReadObjectReference()
    {
        var id = ReadNetworkId();
        if (id.IsEmpty || Resolver is null) return null;
        return Resolver(id);
    }

    private void Need(int count)
    {
        if (count < 0 || end - position < count) throw new MessageReadException($"The message ends {count - (end - position)} bytes early.");
    }
}
