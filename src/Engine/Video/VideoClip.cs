using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Video;

/// <summary>
/// A video file kept as its bytes, with the length its MP4 header gives. There is no video decoder
/// here: players play a clip for its length and show its <see cref="Poster"/> (or black) meanwhile.
/// </summary>
public sealed class VideoClip : Asset
{
    public byte[] Bytes { get; }

    /// <summary>Length in seconds from the movie header; 0 when the file has none.</summary>
    public double Length { get; }

    /// <summary>A picture shown while the clip plays; null shows black.</summary>
    public Texture2D? Poster { get; set; }

    public VideoClip(string name, byte[] bytes)
    {
        Name = name ?? "";
        Bytes = bytes ?? [];
        Length = Mp4Length(Bytes);
    }

    /// <summary>
    /// The duration of an MP4 (ISO media) file: the movie header ("mvhd") inside "moov", its duration
    /// over its time scale. 0 for anything else. Box sizes are checked against the bytes at every step.
    /// </summary>
    public static double Mp4Length(ReadOnlySpan<byte> file)
    {
        var moov = FindBox(file, "moov"u8);
        if (moov.IsEmpty) return 0;
        var mvhd = FindBox(moov, "mvhd"u8);
        if (mvhd.Length < 4) return 0;
        int version = mvhd[0];
        ulong scale, duration;
        if (version == 1)
        {
            if (mvhd.Length < 32) return 0;
            scale = BinaryPrimitives.ReadUInt32BigEndian(mvhd[20..]);
            duration = BinaryPrimitives.ReadUInt64BigEndian(mvhd[24..]);
        }
        else
        {
            if (mvhd.Length < 20) return 0;
            scale = BinaryPrimitives.ReadUInt32BigEndian(mvhd[12..]);
            duration = BinaryPrimitives.ReadUInt32BigEndian(mvhd[16..]);
        }
        if (scale == 0 || duration == ulong.MaxValue || (version == 0 && duration == uint.MaxValue)) return 0;
        double seconds = (double)duration / scale;
        // a day is longer than any clip a game ships; more is a damaged header
        return seconds is > 0 and <= 86_400 ? seconds : 0;
    }

    /// <summary>The content of the first box of that type among the boxes of <paramref name="data"/>; empty when none.</summary>
    private static ReadOnlySpan<byte> FindBox(ReadOnlySpan<byte> data, ReadOnlySpan<byte> type)
    {
        int pos = 0;
        while (pos + 8 <= data.Length)
        {
            ulong size = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            int header = 8;
            if (size == 1)
            {
                if (pos + 16 > data.Length) return default;
                size = BinaryPrimitives.ReadUInt64BigEndian(data[(pos + 8)..]);
                header = 16;
            }
            else if (size == 0) size = (ulong)(data.Length - pos);
            if (size < (ulong)header || size > (ulong)(data.Length - pos)) return default;
            if (data.Slice(pos + 4, 4).SequenceEqual(type)) return data.Slice(pos + header, (int)size - header);
            pos += (int)size;
        }
        return default;
    }
}
