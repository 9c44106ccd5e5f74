using System.Buffers.Binary;

namespace Engine.Audio;

/// <summary>
/// RIFF WAVE files: read (PCM of 8, 16, 24 or 32 bits, and 32-bit float) and written (16-bit PCM). The
/// reader trusts no size in the file: every chunk must lie inside the bytes given, so a header that
/// declares 4 GiB costs nothing but the refusal.
/// </summary>
public static class WavFormat
{
    public const int HeaderSize = 44;

    /// <summary>The samples of a WAV file, or null and why.</summary>
    public static AudioClip? Read(ReadOnlySpan<byte> file, string name, out string? error)
    {
        error = null;
        if (file.Length < 12 || !file[..4].SequenceEqual("RIFF"u8) || !file.Slice(8, 4).SequenceEqual("WAVE"u8))
        {
            error = "not a RIFF WAVE file";
            return null;
        }
        uint riff = BinaryPrimitives.ReadUInt32LittleEndian(file[4..]);
        if (riff < 4 || riff > file.Length - 8)
        {
            error = $"the file declares {riff + 8L} bytes but has {file.Length}";
            return null;
        }
        var body = file[..(int)(riff + 8)];
        int pos = 12;
        int format = 0, channels = 0, rate = 0, bits = 0, block = 0;
        bool haveFormat = false;
        while (pos + 8 <= body.Length)
        {
            var id = body.Slice(pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(body[(pos + 4)..]);
            int start = pos + 8;
            if (size > body.Length - start)
            {
                error = $"chunk '{Printable(id)}' at {pos} declares {size} bytes but {body.Length - start} follow";
                return null;
            }
            var chunk = body.Slice(start, (int)size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) { error = "format chunk shorter than 16 bytes"; return null; }
                format = BinaryPrimitives.ReadUInt16LittleEndian(chunk);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(chunk[2..]);
                rate = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]));
                block = BinaryPrimitives.ReadUInt16LittleEndian(chunk[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(chunk[14..]);
                // WAVE_FORMAT_EXTENSIBLE names the real format in its sub-format's first two bytes
                if (format == 0xFFFE && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(chunk[24..]);
                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat) { error = "data before the format chunk"; return null; }
                return Samples(chunk, name, format, channels, rate, bits, block, out error);
            }
            // chunks are padded to an even size
            pos = start + (int)size + (int)(size & 1);
        }
        error = haveFormat ? "no data chunk" : "no format chunk";
        return null;
    }

    private static AudioClip? Samples(ReadOnlySpan<byte> data, string name, int format, int channels, int rate, int bits, int block, out string? error)
    {
        error = null;
        bool pcm = format == 1 && bits is 8 or 16 or 24 or 32;
        bool ieee = format == 3 && bits == 32;
        if (!pcm && !ieee) { error = $"format {format} with {bits} bits is not read (PCM 8/16/24/32 and float 32 are)"; return null; }
        int width = bits / 8;
        if (channels < 1 || block != channels * width) { error = $"{channels} channels with blocks of {block} bytes do not fit {bits}-bit samples"; return null; }
        long samples = data.Length / block;
        if (!AudioClip.ValidShape(samples, channels, rate, out error)) return null;
        var values = new float[samples * channels];
        for (int i = 0; i < values.Length; i++)
        {
            var s = data.Slice(i * width, width);
            values[i] = ieee ? Clamp(BinaryPrimitives.ReadSingleLittleEndian(s))
                : width == 1 ? (s[0] - 128) / 128f
                : width == 2 ? BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f
                : width == 3 ? ((s[0] << 8 | s[1] << 16 | s[2] << 24) >> 8) / 8388608f
                : BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f;
        }
        return AudioClip.Wrap(name, values, channels, rate);
    }

    private static float Clamp(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, -1f, 1f);

    private static string Printable(ReadOnlySpan<byte> id)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = id[i] is >= 32 and < 127 ? (char)id[i] : '?';
        return new string(c);
    }

    /// <summary>Bytes of a 16-bit PCM file holding <paramref name="values"/> (interleaved) values.</summary>
    public static long FileLength(long values) => HeaderSize + 2 * values;

    /// <summary>
    /// The 44-byte header of 16-bit PCM data with <paramref name="values"/> values in all: the sizes it
    /// declares are those of the data that follows, whatever the channel count.
    /// </summary>
    public static void WriteHeader(Span<byte> header, int channels, int frequency, long values)
    {
        if (header.Length < HeaderSize) throw new ArgumentException("a WAV header takes 44 bytes", nameof(header));
        long dataSize = 2 * values;
        if (dataSize > uint.MaxValue - 36) throw new ArgumentOutOfRangeException(nameof(values), "too much data for a WAV file");
        "RIFF"u8.CopyTo(header);
        BinaryPrimitives.WriteUInt32LittleEndian(header[4..], (uint)(36 + dataSize));
        "WAVE"u8.CopyTo(header[8..]);
        "fmt "u8.CopyTo(header[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(header[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(header[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(header[24..], (uint)frequency);
        BinaryPrimitives.WriteUInt32LittleEndian(header[28..], (uint)(frequency * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(header[34..], 16);
        "data"u8.CopyTo(header[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(header[40..], (uint)dataSize);
    }

    /// <summary>
    /// Float samples as signed 16-bit values: × 32767, truncated toward zero; values outside -1..1 are
    /// clamped (a value of 1.5 is loud, not a wrapped negative click). Returns the bytes written.
    /// </summary>
    public static int WriteSamples(ReadOnlySpan<float> values, Span<byte> destination)
    {
        int n = Math.Min(values.Length, destination.Length / 2);
        var shorts = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, short>(destination[..(2 * n)]);
        for (int i = 0; i < n; i++)
        {
            float v = values[i];
            // NaN fails both tests and converts to 0
            v = v > 1f ? 1f : v < -1f ? -1f : v;
            shorts[i] = (short)(v * 32767f);
        }
        if (!BitConverter.IsLittleEndian) BinaryPrimitives.ReverseEndianness(shorts, shorts);
        return 2 * n;
    }

    /// <summary>A whole 16-bit PCM file of the clip's first <paramref name="samples"/> samples (all channels).</summary>
    public static byte[] Encode(AudioClip clip, int samples)
    {
        samples = Math.Clamp(samples, 0, clip.Samples);
        long values = (long)samples * clip.Channels;
        var bytes = new byte[FileLength(values)];
        WriteHeader(bytes, clip.Channels, clip.Frequency, values);
        WriteSamples(clip.Data[..(int)values], bytes.AsSpan(HeaderSize));
        return bytes;
    }
}
