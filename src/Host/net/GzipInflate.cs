using System.Buffers;
using System.IO.Compression;

namespace Host;

/// <summary>
/// gzip data inflated within a cap. A few kilobytes of a hostile stream stand for gigabytes, so what a
/// server or a script hands over is inflated only as far as the caller can take: replies, voice answers,
/// the scripts' own blocks.
/// </summary>
public static class GzipInflate
{
    private const int ReadSize = 16 * 1024;

    /// <summary>
    /// The inflated bytes of <paramref name="gzip"/> (one gzip member or several in a row); null when they
    /// come to more than <paramref name="maxBytes"/>, which is found before more than that is held. Throws
    /// <see cref="InvalidDataException"/> when the input is not gzip data. <paramref name="buffer"/>: the
    /// caller's read buffer, if it keeps one.
    /// </summary>
    public static byte[]? Inflate(byte[] gzip, long maxBytes, byte[]? buffer = null)
    {
        ArgumentNullException.ThrowIfNull(gzip);
        byte[] block = buffer ?? ArrayPool<byte>.Shared.Rent(ReadSize);
        try
        {
            using var gz = new GZipStream(new MemoryStream(gzip, writable: false), CompressionMode.Decompress);
            // Sized for a usual ratio, never past the cap: the cap, not the input, bounds what is held.
            using var plain = new MemoryStream((int)Math.Clamp(Math.Min((long)gzip.Length * 4, maxBytes), 0, 1 << 20));
            int n;
            while ((n = gz.Read(block, 0, block.Length)) > 0)
            {
                if (plain.Length + n > maxBytes) return null;
                plain.Write(block, 0, n);
            }
            return plain.ToArray();
        }
        finally
        {
            if (buffer == null) ArrayPool<byte>.Shared.Return(block);
        }
    }
}
