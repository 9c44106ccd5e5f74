/*
 * Plays sounds and a video through Lua and follows them with simulated time. The constructor packs
 * generated WAV and MP4 bytes, a poster picture and a text into the bundle "sfx", loads it and
 * gives Lua the id of a bare speaker object. Tests add the audio source or video player
 * themselves, because what happens without one is also checked. Seconds advances the game, and the
 * assertions sit just before and just after the moment a clip should end.
 */
using System.Buffers.Binary;
using Engine.Assets.Bundles;
using Engine.Audio;
using Engine.Scene;
using Engine.UI;
using Engine.Video;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Components;

/// <summary>zaudiosource and zvideoplayer on clips of a real bundle, through Lua.</summary>
public class AudioFacesTests : ResourcesTestBase
{
    private readonly LuaTestState _lua;
    private readonly SceneObject _speaker;
    private readonly int _id;

    /// <summary>
    /// Makes a one-channel clip of seconds * rate samples and encodes it as a WAV file; at the
    /// default rate 0.5 s is 500 samples, which keeps the bundle small.
    /// </summary>
    internal static byte[] Wav(float seconds, int rate = 1000)
    {
        var clip = AudioClip.Create("w", (int)(seconds * rate), 1, rate);
        return WavFormat.Encode(clip, clip.Samples);
    }

    /// <summary>
    /// Builds the least of an MP4 that states a length: a moov box holding an mvhd box. A box
    /// starts with its big-endian size, which counts the 8 header bytes, and then its four-letter
    /// type, so mvhd is 108 bytes and moov 116. The length in seconds is duration / scale; 150 /
    /// 100 gives 1.5 s.
    /// </summary>
    internal static byte[] Mp4(uint scale, uint duration)
    {
        var mvhd = new byte[8 + 100];
        BinaryPrimitives.WriteUInt32BigEndian(mvhd, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        // The version byte stays 0, which selects the 32-bit layout: 4 bytes of version and flags,
        // two 4-byte times, then the scale at 12 and the duration at 16.
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 12), scale);
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 16), duration);
        var moov = new byte[8 + mvhd.Length];
        BinaryPrimitives.WriteUInt32BigEndian(moov, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov, 8);
        return moov;
    }

    public AudioFacesTests()
    {
        WriteManifest(PackedDir, "temp_ab", ("sfx", [], []), ("comatlas1", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("sfx.dat");
        w.Add("Assets/allres/sfx/click.wav", BundleAssetType.Sound, Wav(0.5f));
        w.Add("Assets/allres/sfx/theme.wav", BundleAssetType.Sound, Wav(2f));
        w.Add("Assets/allres/sfx/note.txt", BundleAssetType.Text, "not a sound"u8.ToArray());
        w.Add("Assets/allres/sfx/intro.mp4", BundleAssetType.Movie, Mp4(100, 150));
        // The poster shares the movie's name plus "_poster"; the video test recognises it by its
        // width of 4.
        w.Add("Assets/allres/sfx/intro_poster.png", BundleAssetType.Texture, Convert.FromBase64String(Png4x2));
        WriteBundle(PackedDir, "sfx", w.ToArray());
        WriteBundle(PackedDir, "comatlas1", BundleBytes("comatlas1", picture: true));
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["sfx", "comatlas1"]);
        GameNode.Launch();
        _speaker = new SceneObject("speaker", ui: true);
        _id = GameNode.CheckId(_speaker);
        _lua = new LuaTestState(hostClasses: true);
        _lua.Run($"speaker = {_id}");
    }

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.Chunk(code);

    /// <summary>
    /// Steps in frames of 0.1 s, and the cast drops anything below a tenth: 1.4 becomes 14 frames.
    /// Ask for whole tenths.
    /// </summary>
    private static void Seconds(float s) => Game.StepFrames((int)(s * 10), 0.1f);

    /// <summary>
    /// None of these calls may create a source by themselves, unlike playherovoice; the last
    /// assertion checks that.
    /// </summary>
    [Fact]
    public void Without_a_source_every_function_does_nothing_and_reads_empty()
    {
        var r = Run("""
            zaudiosource.setasset(speaker, nil, "sfx", "click")
            zaudiosource.doplay(speaker, nil)
            zaudiosource.playoneshot(speaker, nil, "sfx", "click", 1)
            return zaudiosource.getaudiolength(speaker, nil), zaudiosource.getaudioname(speaker, nil),
                zaudiosource.isplaying(speaker, nil), zvideoplayer.isplaying(speaker, nil), zaudiosource.getaudiolength(424242, "x")
            """);
        Assert.Equal(new object?[] { 0.0, "", false, false, 0.0 }, r);
        Assert.Null(_speaker.GetComponent<AudioSource>());
    }

    /// <summary>
    /// An unknown asset and a text asset both leave "theme" in place. Pitch changes how fast the
    /// clip is used up but not the length reported, which stays 2.0.
    /// </summary>
    [Fact]
    public void A_source_plays_its_clip_for_the_clip_length_and_a_missing_clip_leaves_it_as_it_was()
    {
        var s = _speaker.AddComponent<AudioSource>();
        var r = Run("""
            zaudiosource.setasset(speaker, nil, "sfx", "theme")
            zaudiosource.setasset(speaker, nil, "sfx", "nothing")
            zaudiosource.setasset(speaker, nil, "sfx", "note")
            zaudiosource.setvolume(speaker, nil, 0.25)
            zaudiosource.setpitch(speaker, nil, 2)
            zaudiosource.doplay(speaker, nil)
            return zaudiosource.getaudioname(speaker, nil), zaudiosource.getaudiolength(speaker, nil), zaudiosource.isplaying(speaker, nil)
            """);
        Assert.Equal(new object?[] { "theme", 2.0, true }, r);
        Assert.Equal(0.25f, s.Volume);
        // At pitch 2 the 2 s clip is over after 1 s: still playing at 0.9 s, done at 1.1 s.
        Seconds(0.9f);
        Assert.True(s.IsPlaying);
        Seconds(0.2f);
        Assert.False(s.IsPlaying);

        Run("""zaudiosource.setloop(speaker, nil, true); zaudiosource.doplay(speaker, nil)""");
        // Three seconds would be three passes of the clip at this pitch, so only looping can keep
        // it playing.
        Seconds(3);
        Assert.True(s.IsPlaying);
        Run("""zaudiosource.dopause(speaker, nil)""");
        Assert.False(s.IsPlaying);
        Run("""zaudiosource.unpause(speaker, nil)""");
        Assert.True(s.IsPlaying);
        Run("""zaudiosource.dostop(speaker, nil); zaudiosource.clearasset(speaker, nil)""");
        Assert.Equal(new object?[] { false, "" }, Run("return zaudiosource.isplaying(speaker, nil), zaudiosource.getaudioname(speaker, nil)"));
    }

    /// <summary>
    /// The first playherovoice finds no source and adds one with PlayOnAwake off. The later calls
    /// must reuse it, and a clip that cannot be found leaves "click" assigned.
    /// </summary>
    [Fact]
    public void Hero_voice_adds_a_quiet_source_once_and_plays_the_clip()
    {
        Run("""zaudiosource.playherovoice(speaker, nil, "sfx", "click")""");
        var s = _speaker.GetComponent<AudioSource>()!;
        Assert.True(s.IsPlaying);
        Assert.False(s.PlayOnAwake);
        Run("""zaudiosource.setgerovoice(speaker, nil); zaudiosource.playherovoice(speaker, nil, "sfx", "missing")""");
        var all = new List<AudioSource>();
        _speaker.GetComponents(all);
        Assert.Single(all);
        Assert.Equal("click", s.Clip?.Name);
    }

    /// <summary>
    /// A hundred requests run into the mixer's cap, so the count equals MaxOneShots; the loop must
    /// ask for at least that many. The count is static, so one-shots still sounding from elsewhere
    /// would disturb it. A string passed as a clip is ignored.
    /// </summary>
    [Fact]
    public void One_shots_sound_over_the_clip_and_stop_with_the_source()
    {
        var s = _speaker.AddComponent<AudioSource>();
        Run("""
            zaudiosource.setasset(speaker, nil, "sfx", "theme")
            zaudiosource.doplay(speaker, nil)
            for i = 1, 100 do zaudiosource.playoneshot(speaker, nil, "sfx", "click", 0.5) end
            zaudiosource.playoneshotaudio(speaker, nil, "not a clip", 1)
            """);
        Assert.Equal(AudioMixer.MaxOneShots, AudioMixer.ActiveOneShots);
        // Clicks last 0.5 s and are gone by now, while the 2 s theme goes on.
        Seconds(0.6f);
        Assert.Equal(0, AudioMixer.ActiveOneShots);
        Assert.True(s.IsPlaying);
    }

    /// <summary>
    /// Playing shows the poster on the RawImage of the same object. The header gives 1.5 s, so the
    /// player is still running at 1.4 s and has stopped at 1.6 s.
    /// </summary>
    [Fact]
    public void A_video_plays_for_the_length_in_its_header_showing_its_poster()
    {
        _speaker.AddComponent<RawImage>();
        var player = _speaker.AddComponent<VideoPlayer>();
        Run("""zvideoplayer.setvideo(speaker, nil, "sfx", "intro"); zvideoplayer.doplay(speaker, nil)""");
        Assert.Equal(new object?[] { true }, Run("return zvideoplayer.isplaying(speaker, nil)"));
        Assert.Equal(4, _speaker.GetComponent<RawImage>()!.Texture?.Width);
        Seconds(1.4f);
        Assert.True(player.IsPlaying);
        Seconds(0.2f);
        Assert.Equal(new object?[] { false }, Run("return zvideoplayer.isplaying(speaker, nil)"));

        // Unlike an audio source, which keeps its clip when given a wrong asset, the video player
        // loses its clip when offered a sound, and doplay then starts nothing.
        Run("""zvideoplayer.setvideo(speaker, nil, "sfx", "click"); zvideoplayer.doplay(speaker, nil)""");
        Assert.Null(player.Clip);
        Assert.False(player.IsPlaying);
    }
}
