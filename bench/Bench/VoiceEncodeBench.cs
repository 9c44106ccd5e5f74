using BenchmarkDotNet.Attributes;
using Engine.Audio;
using Engine.Runtime;
using Host;

namespace Bench;

/// <summary>
/// A full voice message as the voice face makes it when recording stops: 60 s at 8,000 Hz turned into
/// 16-bit WAV bytes, and those bytes saved as "/new.wav" is saved. The baseline writes the same bytes to
/// a file in the same run, so the encoding's cost reads as a share of the disk write it comes with.
/// </summary>
[MemoryDiagnoser]
public class VoiceEncodeBench
{
    private AudioClip _clip = null!;
    private byte[] _bytes = [];
    private string _dir = "";
    private string _file = "";

    [GlobalSetup]
    public void Setup()
    {
        _clip = AudioClip.Create("Microphone", 60 * 8000, 1, 8000);
        var values = new float[_clip.Samples];
        var random = new Random(5);
        for (int i = 0; i < values.Length; i++) values[i] = (float)(Math.Sin(i * 0.07) * 0.6 + (random.NextDouble() - 0.5) * 0.1);
        _clip.SetData(values, 0);
        _bytes = zvoicedata.ClipBytes(_clip, _clip.Samples)!;
        _dir = Directory.CreateTempSubdirectory("voicebench").FullName;
        _file = Path.Combine(_dir, "new.wav");
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_dir, true);

    [Benchmark(Baseline = true, Description = "write the 960 KB file")]
    public void WriteFile() => File.WriteAllBytes(_file, _bytes);

    [Benchmark(Description = "encode 60 s")]
    public int Encode() => zvoicedata.ClipBytes(_clip, _clip.Samples)!.Length;

    [Benchmark(Description = "encode and save (atomically)")]
    public void EncodeAndSave() => AtomicFile.WriteAllBytes(_file, zvoicedata.ClipBytes(_clip, _clip.Samples)!);
}
