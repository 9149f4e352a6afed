using System.Buffers.Binary;
using System.Numerics;
using System.Text;

namespace TwinKeeps.Engine.Networking;

/// <summary>
/// Builds one network message in the game's wire encodings: little-endian integers, packed unsigned
/// 32-bit values, IEEE-754 floats, strings with a 16-bit byte count. A message starts with a 4-byte
/// header (length, kind); <see cref="FinishMessage"/> stores the length of what follows the header.
/// </summary>
public sealed class MessageWriter
{
    /// <summary>Bytes in the header in front of every message (16-bit length, 16-bit kind).</summary>
    public const int HeaderBytes = 4;

    /// <summary>The longest string, in UTF-8 bytes, that can be written.</summary>
    public const int MaxStringBytes = 32767;

    private static readonly UTF8Encoding Utf8 = new(false, true);
    private byte[] buffer;
    private int length;

    /// <summary>Creates an empty writer.</summary>
    public MessageWriter(int capacity = 64) => buffer = new byte[Math.Max(capacity, 8)];

    /// <summary>Bytes written so far.</summary>
    public int Length => length;

    /// <summary>The written bytes (a new array).</summary>
    public byte[] ToArray() => buffer.AsSpan(0, length).ToArray();

    /// <summary>The written bytes without copying.</summary>
    public ReadOnlySpan<byte> WrittenSpan => buffer.AsSpan(0, length);

    /// <summary>Forgets everything written.</summary>
    public void Reset() => length = 0;

    /// <summary>Starts a message: length 0 (filled in by <see cref="FinishMessage"/>) and the kind.</summary>
    public MessageWriter StartMessage(ushort kind)
    {
        if (length != 0) throw new InvalidOperationException("A message must start at the beginning of the writer.");
        WriteUInt16(0);
        WriteUInt16(kind);
        return this;
    }

    /// <summary>Stores the number of bytes after the header into the length field.</summary>
    public void FinishMessage()
    {
        if (length < HeaderBytes) throw new InvalidOperationException("The message has no header.");
        var body = length - HeaderBytes;
        if (body > ushort.MaxValue) throw new InvalidOperationException($"A message body of {body} bytes does not fit the 16-bit length.");
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(0, 2), (ushort)body);
    }

    /// <summary>Writes one byte.</summary>
    public void WriteByte(byte value)
    {
        Ensure(1);
        buffer[length++] = value;
    }

    /// <summary>Writes raw bytes.</summary>
    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    /// <summary>Writes a 16-bit unsigned integer, least significant byte first.</summary>
    public void WriteUInt16(ushort value)
    {
        Ensure(2);
        BinaryPrimitives.WriteUInt16LittleEndian(buffer.AsSpan(length), value);
        length += 2;
    }

    /// <summary>
    /// Writes a packed unsigned 32-bit value: one byte up to 240, two bytes up to 2287, three bytes
    /// (249 first) up to 67823, four bytes (250 first) up to 16777215, otherwise five bytes (251 first).
    /// </summary>
    public void WritePackedUInt32(uint v)
    {
        if (v <= 240)
        {
            WriteByte((byte)v);
        }
        else if (v <= 2287)
        {
            WriteByte((byte)((v - 240) / 256 + 241));
            WriteByte((byte)((v - 240) % 256));
        }
        else if (v <= 67823)
        {
            WriteByte(249);
            WriteByte((byte)((v - 2288) / 256));
            WriteByte((byte)((v - 2288) % 256));
        }
        else if (v <= 16777215)
        {
            WriteByte(250);
            WriteByte((byte)v);
            WriteByte((byte)(v >> 8));
            WriteByte((byte)(v >> 16));
        }
        else
        {
            WriteByte(251);
            WriteByte((byte)v);
            WriteByte((byte)(v >> 8));
            WriteByte((byte)(v >> 16));
            WriteByte((byte)(v >> 24));
        }
    }

    /// <summary>Writes a signed value packed as its 32-bit two's-complement pattern.</summary>
    public void WritePackedInt32(int value) => WritePackedUInt32(unchecked((uint)value));

    /// <summary>Writes a packed value that must lie between <paramref name="min"/> and <paramref name="max"/> (what its reader accepts).</summary>
    public void WritePackedInt32(int value, int min, int max)
    {
        if (value < min || value > max) throw new ArgumentOutOfRangeException(nameof(value), value, $"The receiver accepts only {min}..{max}.");
        WritePackedInt32(value);
    }

    /// <summary>
    /// Writes a float as its IEEE-754 single-precision bits, least significant byte first. NaN and the
    /// infinities are refused here, as every reader refuses them.
    /// </summary>
    public void WriteFloat(float value)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "A message never carries NaN or an infinity: the receiver would refuse it.");
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    /// <summary>Writes 1 for true, 0 for false.</summary>
    public void WriteBool(bool value) => WriteByte(value ? (byte)1 : (byte)0);

    /// <summary>Writes a string its reader limits to <paramref name="maxBytes"/> UTF-8 bytes; a longer one is refused here.</summary>
    public void WriteString(string? value, int maxBytes)
    {
        if (value is not null && Utf8.GetByteCount(value) > maxBytes)
            throw new ArgumentException($"A string of more than {maxBytes} bytes would be refused by the receiver.", nameof(value));
        WriteString(value);
    }

    /// <summary>Writes a 16-bit byte count and the UTF-8 bytes; null is written as count 0.</summary>
    public void WriteString(string? value)
    {
        if (value is null)
        {
            WriteUInt16(0);
            return;
        }
        var count = Utf8.GetByteCount(value);
        if (count > MaxStringBytes) throw new ArgumentException($"A string of {count} bytes is too long to send (at most {MaxStringBytes}).", nameof(value));
        WriteUInt16((ushort)count);
        Ensure(count);
        Utf8.GetBytes(value, buffer.AsSpan(length));
        length += count;
    }

    /// <summary>Writes x, y, z as floats.</summary>
    public void WriteVector(Vector3 v)
    {
        Finite(v.X, v.Y, v.Z, 0);
        WriteFloat(v.X);
        WriteFloat(v.Y);
        WriteFloat(v.Z);
    }

    /// <summary>Writes r, g, b, a as floats.</summary>
    public void WriteColor(Color c)
    {
        Finite(c.R, c.G, c.B, c.A);
        WriteFloat(c.R);
        WriteFloat(c.G);
        WriteFloat(c.B);
        WriteFloat(c.A);
    }

    /// <summary>Writes a rotation as quaternion x, y, z, w floats; a zero quaternion (no rotation) is refused, as readers refuse it.</summary>
    public void WriteRotation(Quaternion q)
    {
        Finite(q.X, q.Y, q.Z, q.W);
        if (!(q.LengthSquared() > 1e-6f)) throw new ArgumentException("A rotation cannot be a zero quaternion: the receiver would refuse it.", nameof(q));
        WriteFloat(q.X);
        WriteFloat(q.Y);
        WriteFloat(q.Z);
        WriteFloat(q.W);
    }

    /// <summary>Writes a network id (packed unsigned 32-bit).</summary>
    public void WriteNetworkId(NetworkId id) => WritePackedUInt32(id.Value);

    /// <summary>Writes a reference to a networked object as its network id, 0 when empty or not networked.</summary>
    public void WriteObjectReference(SceneObject? obj)
    {
        var id = obj is null || obj.IsRemoved ? NetworkId.Empty : obj.GetComponent<NetworkedObject>()?.NetId ?? NetworkId.Empty;
        WriteNetworkId(id);
    }

    // a value of several floats is checked whole, so a refused one leaves nothing half written
    private static void Finite(float a, float b, float c, float d)
    {
        if (!float.IsFinite(a) || !float.IsFinite(b) || !float.IsFinite(c) || !float.IsFinite(d))
            throw new ArgumentOutOfRangeException("value", "A message never carries NaN or an infinity: the receiver would refuse it.");
    }

    private void Ensure(int more)
    {
        if (length + more <= buffer.Length) return;
        var size = buffer.Length;
        while (size < length + more) size *= 2;
        Array.Resize(ref buffer, size);
    }
}
