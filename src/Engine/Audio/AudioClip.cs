using Engine.Assets;

namespace Engine.Audio;

/// <summary>
/// Decoded sound: float samples from -1 to 1, interleaved by channel. Clips come from bundles (WAV, Ogg,
/// MP3, decoded when loaded, with or without a sound device), from the microphone, or are made by code.
/// Unloading frees the samples; sources playing a dead clip stop at the next mixer update.
/// </summary>
public sealed class AudioClip : Asset
{
    /// <summary>Most values (samples × channels) a clip may hold: 2^27, half an hour of 48 kHz stereo.</summary>
    public const int MaxValues = 1 << 27;

    private float[] _data;

    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int Samples { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => Frequency > 0 ? (float)Samples / Frequency : 0;

    /// <summary>Raised by <see cref="SetData"/>: a backend that copied the samples copies them again.</summary>
    public int Version { get; private set; }

    /// <summary>The sound backend's copy of the samples, if it made one.</summary>
    public object? BackendHandle { get; set; }

    /// <summary>True for a clip a bundle made: the bundle frees it when it is unloaded, nobody else.</summary>
    public bool FromBundle { get; internal set; }

    private AudioClip(string name, int samples, int channels, int frequency, float[] data)
    {
        Name = name;
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
        _data = data;
    }

    /// <summary>A silent clip; throws for sizes outside 1..8 channels, 1..384 kHz or <see cref="MaxValues"/>.</summary>
    public static AudioClip Create(string name, int samples, int channels, int frequency)
    {
        if (!ValidShape(samples, channels, frequency, out string? why)) throw new ArgumentOutOfRangeException(nameof(samples), why);
        return new AudioClip(name ?? "", samples, channels, frequency, new float[(long)samples * channels]);
    }

    /// <summary>A clip holding <paramref name="interleaved"/> as it is (the array is kept, not copied).</summary>
    internal static AudioClip Wrap(string name, float[] interleaved, int channels, int frequency) =>
        new(name ?? "", interleaved.Length / channels, channels, frequency, interleaved);

    internal static bool ValidShape(long samples, int channels, int frequency, out string? why)
    {
        why = null;
        if (channels < 1 || channels > 8) why = $"{channels} channels (1 to 8 are read)";
        else if (frequency < 1 || frequency > 384_000) why = $"a rate of {frequency} Hz (1 to 384000 are read)";
        else if (samples < 0 || samples * channels > MaxValues) why = $"{samples} samples of {channels} channels (at most {MaxValues} values)";
        return why == null;
    }

    /// <summary>The samples as they are held (interleaved); empty once unloaded. Do not keep it.</summary>
    public ReadOnlySpan<float> Data => _data;

    /// <summary>Copies samples from <paramref name="offsetSamples"/> (per channel) into <paramref name="destination"/>; false when unloaded or out of range.</summary>
    public bool GetData(Span<float> destination, int offsetSamples)
    {
        if (!IsAlive || offsetSamples < 0 || offsetSamples > Samples) return false;
        long start = (long)offsetSamples * Channels;
        int n = (int)Math.Min(destination.Length, _data.Length - start);
        _data.AsSpan((int)start, n).CopyTo(destination);
        return true;
    }

    /// <summary>Writes samples from <paramref name="offsetSamples"/> (per channel); what does not fit is left out.</summary>
    public bool SetData(ReadOnlySpan<float> source, int offsetSamples)
    {
        if (!IsAlive || offsetSamples < 0 || offsetSamples > Samples) return false;
        long start = (long)offsetSamples * Channels;
        int n = (int)Math.Min(source.Length, _data.Length - start);
        source[..n].CopyTo(_data.AsSpan((int)start, n));
        Version++;
        return true;
    }

    /// <summary>Decodes WAV, Ogg Vorbis or MP3 by its first bytes; null and why when it cannot.</summary>
    public static AudioClip? Decode(ReadOnlySpan<byte> bytes, string name, out string? error) => AudioDecoder.Decode(bytes, name, out error);

    protected override void OnUnload()
    {
        _data = [];
        Version++;
    }
}
