using System.Buffers.Binary;
using System.Text;

namespace Host;

/// <summary>
/// A positioned reader over a copy of a binary message. Reads past the end give zero bytes and leave
/// the position at the end.
/// </summary>
public sealed class BufferRead
{
    private readonly byte[] listbyte;
    private int position;

    public BufferRead(byte[]? data, int tpos)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(tpos);
        listbyte = data == null ? [] : (byte[])data.Clone();
        position = Math.Min(tpos, listbyte.Length);
    }

    /// <summary>Index of the next byte to read.</summary>
    public int Position => position;

    public byte[] ReadBytes(int buffLength)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(buffLength);
        var r = new byte[buffLength];
        int n = Math.Min(buffLength, listbyte.Length - position);
        Buffer.BlockCopy(listbyte, position, r, 0, n);
        position += n;
        return r;
    }

    public long ReadInt64() => BinaryPrimitives.ReadInt64BigEndian(ReadBytes(8));
    public int ReadInt32() => BinaryPrimitives.ReadInt32BigEndian(ReadBytes(4));
    public short ReadInt16() => BinaryPrimitives.ReadInt16BigEndian(ReadBytes(2));

    /// <summary>One byte, 0 to 255.</summary>
    public int ReadInt8() => ReadBytes(1)[0];

    public string ReadString(int buffLength) => Encoding.UTF8.GetString(ReadBytes(buffLength));
}
