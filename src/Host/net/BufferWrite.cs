using System.Buffers.Binary;
using System.Text;

namespace Host;

/// <summary>A growable writer for binary messages: integers in network byte order, UTF-8 strings, raw bytes.</summary>
public sealed class BufferWrite
{
    private readonly List<byte> listbyte = new(64);

    public void WriteInt64(long value)
    {
        Span<byte> b = stackalloc byte[8];
        BinaryPrimitives.WriteInt64BigEndian(b, value);
        Append(b);
    }

    public void WriteInt32(int value)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, value);
        Append(b);
    }

    /// <summary>The low 16 bits, big-endian.</summary>
    public void WriteInt16(int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteInt16BigEndian(b, unchecked((short)value));
        Append(b);
    }

    /// <summary>Two bytes, the low byte first; peers read it as such, so it is not the counterpart of <see cref="BufferRead.ReadInt8"/>.</summary>
    public void WriteInt8(int value)
    {
        listbyte.Add(unchecked((byte)value));
        listbyte.Add(unchecked((byte)(value >> 8)));
    }

    /// <summary>The UTF-8 bytes of the text, without a length or terminator.</summary>
    public void WriteString(string? value) => Append(Encoding.UTF8.GetBytes(value ?? ""));

    public void WriteBytes(byte[]? value)
    {
        if (value != null) listbyte.AddRange(value);
    }

    /// <summary>A copy of everything written so far.</summary>
    public byte[] ToBytes() => listbyte.ToArray();

    private void Append(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes) listbyte.Add(b);
    }
}
