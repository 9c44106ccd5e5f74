namespace Engine.Audio;

/// <summary>
/// Turns a sound file into a clip, told apart by its first bytes: RIFF WAVE (our own reader), Ogg
/// Vorbis (NVorbis) and MP3 (NLayer). Decoding is whole and on the CPU, so lengths and names are right
/// without any sound device. A damaged file or one longer than <see cref="AudioClip.MaxValues"/> is refused.
/// </summary>
internal static class AudioDecoder
{
    private const int Block = 4096;

    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name, out string? error)
    {
        error = null;
        if (bytes.Length >= 4 && bytes[..4].SequenceEqual("RIFF"u8)) return WavFormat.Read(bytes, name, out error);
        try
        {
            if (bytes.Length >= 4 && bytes[..4].SequenceEqual("OggS"u8)) return Ogg(bytes.ToArray(), name, out error);
            if (LooksLikeMp3(bytes)) return Mp3(bytes.ToArray(), name, out error);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // the decoders throw what they meet (index, format, end of stream, argument...): all mean a damaged file
            error = "damaged audio data: " + e.Message;
            return null;
        }
        error = "not a sound file this engine reads (WAV, Ogg Vorbis or MP3)";
        return null;
    }

    private static bool LooksLikeMp3(ReadOnlySpan<byte> b) =>
        (b.Length >= 3 && b[..3].SequenceEqual("ID3"u8)) || (b.Length >= 2 && b[0] == 0xFF && (b[1] & 0xE0) == 0xE0);

    private static AudioClip? Ogg(byte[] bytes, string name, out string? error)
    {
        using var reader = new NVorbis.VorbisReader(new MemoryStream(bytes, writable: false), closeOnDispose: true);
        return Collect(name, reader.Channels, reader.SampleRate, (buf, n) => reader.ReadSamples(buf, 0, n), out error);
    }

    private static AudioClip? Mp3(byte[] bytes, string name, out string? error)
    {
        using var reader = new NLayer.MpegFile(new MemoryStream(bytes, writable: false));
        return Collect(name, reader.Channels, reader.SampleRate, (buf, n) => reader.ReadSamples(buf, 0, n), out error);
    }

    /// <summary>Reads blocks until the decoder has no more, refusing a stream that outgrows a clip.</summary>
    private static AudioClip? Collect(string name, int channels, int rate, Func<float[], int, int> read, out string? error)
    {
        if (!AudioClip.ValidShape(0, channels, rate, out error)) return null;
        var all = new List<float>(Block * 4);
        var buf = new float[Block * channels];
        while (true)
        {
            int n = read(buf, buf.Length);
            if (n <= 0) break;
            if ((long)all.Count + n > AudioClip.MaxValues)
            {
                error = $"longer than a clip may be ({AudioClip.MaxValues} values)";
                return null;
            }
            for (int i = 0; i < n; i++) all.Add(float.IsNaN(buf[i]) ? 0 : Math.Clamp(buf[i], -1f, 1f));
        }
        int whole = all.Count - all.Count % channels;
        if (whole == 0)
        {
            error = "no samples";
            return null;
        }
        var values = new float[whole];
        all.CopyTo(0, values, 0, whole);
        return AudioClip.Wrap(name, values, channels, rate);
    }
}
