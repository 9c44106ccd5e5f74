/*
 * Checks WavFormat in both directions: what Encode writes is read byte by byte and then through
 * Read, and Read alone is given spoiled files. Wav builds its files without Encode, so a mistake
 * shared by writer and reader cannot hide; MicrophoneTests feeds its microphone from it too. A
 * refused file gives a null clip and an error text.
 */
using System.Buffers.Binary;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class WavFormatTests
{
    /// <summary>A 16-bit PCM file as a writer of its own would make it, with room to spoil each field.</summary>
    internal static byte[] Wav(int channels = 1, int rate = 8000, int bits = 16, short[]? samples = null, uint? riffSize = null,
        uint? dataSize = null, int format = 1, byte[]? extraChunk = null)
    {
        samples ??= [1000, -1000, 32767, -32768];
        // Only the header uses this width; the data is always written as 16-bit values, so another
        // bit count spoils the header alone. For 12 bits the division gives 1.
        int width = bits / 8;
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(2 * i), samples[i]);
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The RIFF size goes in as 0 and is patched at offset 4 once the length is known; it
        // leaves out the 8 bytes up to its own end.
        w.Write("RIFF"u8); w.Write(0u); w.Write("WAVE"u8);
        if (extraChunk != null) w.Write(extraChunk);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)format); w.Write((ushort)channels); w.Write((uint)rate);
        w.Write((uint)(rate * channels * width)); w.Write((ushort)(channels * width)); w.Write((ushort)bits);
        w.Write("data"u8); w.Write(dataSize ?? (uint)data.Length); w.Write(data);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(4), riffSize ?? (uint)(bytes.Length - 8));
        return bytes;
    }

    [Fact]
    public void A_clip_written_and_read_back_keeps_its_samples_and_an_honest_header()
    {
        var clip = AudioClip.Create("v", 5, 2, 8000);
        float[] values = [0, 0.5f, -0.5f, 1, -1, 0.25f, 1.5f, -1.5f, float.NaN, 0.999f];
        clip.SetData(values, 0);

        var file = WavFormat.Encode(clip, clip.Samples);

        // 12 bytes of RIFF header, 24 of format chunk and 8 of data header make 44, and ten 2-byte
        // values follow.
        Assert.Equal(44 + 2 * 10, file.Length);
        Assert.Equal((uint)file.Length - 8, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        // the data size counts every channel's values: the header declares what follows, no more
        Assert.Equal((uint)file.Length - 44, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(22)));
        Assert.Equal(8000u * 2 * 2, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        // Values are cut to -1..1, multiplied by 32767 and truncated towards zero: 0.5 gives
        // 16383.5 and so 16383, and 0.999 gives 32734. NaN becomes 0.
        short[] expected = [0, 16383, -16383, 32767, -32767, 8191, 32767, -32767, 0, 32734];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * i)));

        var back = WavFormat.Read(file, "back", out string? error);
        Assert.True(back != null, error);
        Assert.Equal((2, 8000, 5), (back!.Channels, back.Frequency, back.Samples));
        // Reading divides by 32768, not 32767, so 0.5 comes back slightly smaller.
        Assert.Equal(16383 / 32768f, back.Data[1]);
    }

    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "declares 4 GiB", Wav(riffSize: uint.MaxValue) },
        { "data chunk longer than the file", Wav(dataSize: 0x7FFF_FFF0) },
        { "no channels", Wav(channels: 0) },
        { "rate 0", Wav(rate: 0) },
        { "12-bit samples", Wav(bits: 12) },
        { "compressed format", Wav(format: 2) },
        { "cut inside the header", Wav()[..30] },
        { "an odd chunk whose size runs past the end", Wav(extraChunk: [.. "LIST"u8, 0xFF, 0xFF, 0xFF, 0x7F, 1]) },
        { "not RIFF", "RIFX...."u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_hostile_file_is_refused_with_a_reason(string what, byte[] file)
    {
        // The oversized LIST chunk declares 0x7FFFFFFF bytes, so adding its size to an offset in
        // 32 bits would overflow.
        var clip = WavFormat.Read(file, "x", out string? error);
        Assert.True(clip == null, what);
        Assert.False(string.IsNullOrEmpty(error), what);
    }

    [Fact]
    public void A_chunk_of_odd_size_is_padded_and_the_data_after_it_is_found()
    {
        // Three bytes of content and one of padding: a reader that skipped only the declared 3
        // would look for the next chunk one byte early.
        var file = Wav(extraChunk: [.. "LIST"u8, 3, 0, 0, 0, 7, 7, 7, 0]);
        var clip = WavFormat.Read(file, "x", out string? error);
        Assert.True(clip != null, error);
        Assert.Equal(4, clip!.Samples);
        // The fourth default sample is -32768, which over 32768 is exactly -1.
        Assert.Equal(-1f, clip.Data[3]);
    }
}
