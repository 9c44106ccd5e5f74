/*
 * Runs short compressed fixtures, cut files and unknown bytes through AudioClip.Decode and checks
 * the clip or the error that comes back. Channels and rate are compared exactly, length and peak
 * only within a band. The last test takes the longer way, packing a sound and a broken WAV into an
 * in-memory bundle and loading both by name.
 */
using Engine.Assets.Bundles;
using Engine.Audio;

namespace Engine.Tests.Audio;

public class AudioDecodeTests
{
    private static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures", name));

    // Both fixtures hold half a second of a 440 Hz tone at 22,050 Hz, mono, at half scale.
    [Theory]
    [InlineData("tone.ogg")]
    [InlineData("tone.mp3")]
    public void Compressed_files_decode_to_their_length_and_sound(string file)
    {
        var clip = AudioClip.Decode(Fixture(file), "tone", out string? error);
        Assert.True(clip != null, error);
        Assert.Equal((1, 22050), (clip!.Channels, clip.Frequency));
        // MP3 frames pad the start and the end a little
        Assert.InRange(clip.Length, 0.49f, 0.6f);
        float peak = 0;
        foreach (var v in clip.Data) peak = Math.Max(peak, Math.Abs(v));
        // Half scale is 0.5, so the band leaves room for lossy coding while silence or a
        // full-scale decode falls outside it.
        Assert.InRange(peak, 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("tone.ogg", 200)]
    [InlineData("tone.mp3", 300)]
    public void A_cut_or_spoiled_compressed_file_is_refused_or_shorter_never_thrown(string file, int keep)
    {
        var bytes = Fixture(file)[..keep];
        var clip = AudioClip.Decode(bytes, "cut", out string? error);
        // Either outcome passes, but a null clip must bring an error, and a clip must be shorter
        // than the whole half second.
        Assert.True(clip == null ? error != null : clip.Length < 0.5f);
    }

    [Fact]
    public void Unknown_bytes_are_no_sound()
    {
        Assert.Null(AudioClip.Decode("hello"u8, "x", out string? error));
        Assert.Contains("WAV", error);
    }

    [Fact]
    public void A_bundle_serves_its_sounds_as_clips_that_belong_to_it()
    {
        Game.Reset();
        var w = new BundleWriter("sounds.dat");
        w.Add("Assets/allres/sounds/tone.ogg", BundleAssetType.Sound, Fixture("tone.ogg"));
        // The RIFF and WAVE marks are there with no chunk after them, so the entry exists in the
        // bundle but yields no clip.
        w.Add("Assets/allres/sounds/bad.wav", BundleAssetType.Sound, "RIFF0000WAVE"u8.ToArray());
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), PackageLayout.DataPrefixLength)!;
        try
        {
            var clip = Assert.IsType<AudioClip>(bundle.LoadAsset("tone"));
            Assert.Equal("tone", clip.Name);
            Assert.True(clip.FromBundle);
            Assert.Null(bundle.LoadAsset("bad"));
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
