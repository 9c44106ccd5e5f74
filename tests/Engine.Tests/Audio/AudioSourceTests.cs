/*
 * Drives AudioSource components frame by frame and checks both their own state and what they tell
 * the audio output. The constructor resets the game and puts a recording output into the static
 * AudioMixer.Output, and Dispose puts the silent one back. Time moves only when a test calls
 * Frames, in steps of 0.1 s. Tests then read the ordered call texts or the set of sounding voices.
 */
using Engine.Audio;
using Engine.Scene;

namespace Engine.Tests.Audio;

/// <summary>Sources on the mixer's clock, through an output that writes down what it was told.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private sealed class RecordingOutput : IAudioOutput
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Voices started and not yet stopped; pausing does not take a voice out, so a held voice
        /// still counts.
        /// </summary>
        public readonly HashSet<int> Sounding = new();
        /// <summary>
        /// Tests compare this text literally, so the order of volume and pitch matters here and in
        /// Set.
        /// </summary>
        public void Start(int voice, AudioClip clip, float volume, float pitch) { Calls.Add($"start {voice} {clip.Name} {volume} {pitch}"); Sounding.Add(voice); }
        public void Stop(int voice) { Calls.Add($"stop {voice}"); Sounding.Remove(voice); }
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Set(int voice, float volume, float pitch) => Calls.Add($"set {voice} {volume} {pitch}");
        public void Update() { }
    }

    private readonly RecordingOutput _out = new();

    public AudioSourceTests()
    {
        Game.Reset();
        AudioMixer.Output = _out;
    }

    public void Dispose()
    {
        AudioMixer.Output = SilentAudioOutput.Instance;
        Game.Reset();
    }

    /// <summary>
    /// At 1000 samples a second, 0.3 s becomes 300 samples.
    /// </summary>
    private static AudioClip Clip(float seconds, string name = "c") => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    private static AudioSource Source(AudioClip? clip = null, bool playOnAwake = false)
    {
        var o = new SceneObject("speaker");
        var s = o.AddComponent<AudioSource>();
        s.PlayOnAwake = playOnAwake;
        s.Clip = clip;
        return s;
    }

    private static void Frames(int n) => Game.StepFrames(n, 0.1f);

    /// <summary>
    /// The cases stand one frame either side of the end: 1 s at pitch 1 is ten frames, so 9 and 11,
    /// and at pitch 2 five frames, so 4 and 6. Pitch 0 never reaches an end.
    /// </summary>
    [Theory]
    // pitch, loop, frames of 0.1 s, playing after them
    [InlineData(1f, false, 9, true)]
    [InlineData(1f, false, 11, false)]
    [InlineData(2f, false, 4, true)]
    [InlineData(2f, false, 6, false)]
    [InlineData(1f, true, 35, true)]
    [InlineData(0f, false, 100, true)]
    public void A_clip_plays_for_its_length_over_the_pitch_unless_it_loops(float pitch, bool loop, int frames, bool playing)
    {
        var s = Source(Clip(1f));
        s.Pitch = pitch;
        s.Loop = loop;
        s.Play();
        Frames(frames);
        Assert.Equal(playing, s.IsPlaying);
        Assert.Equal(playing ? 1 : 0, _out.Sounding.Count);
    }

    [Fact]
    public void Pause_holds_the_clip_and_unpause_goes_on_from_there()
    {
        var s = Source(Clip(1f));
        s.Play();
        Frames(5);
        s.Pause();
        Assert.False(s.IsPlaying);
        // Five seconds pass, far more than the clip has left, so a clock that ran on during the
        // pause would end it.
        Frames(50);
        Assert.True(s.IsPaused);
        s.UnPause();
        // Five frames before the pause and four now make 0.9 s of the 1 s clip; the two after them
        // pass its end.
        Frames(4);
        Assert.True(s.IsPlaying);
        Frames(2);
        Assert.False(s.IsPlaying);
        Assert.Contains("pause 0", _out.Calls);
        Assert.Contains("resume 0", _out.Calls);
    }

    [Fact]
    public void Volume_and_pitch_are_kept_in_range_and_reach_the_output_of_a_playing_voice()
    {
        var s = Source(Clip(5f));
        s.Volume = 7;
        s.Pitch = float.NaN;
        s.Play();
        // Volume 7 is cut to 1, and a pitch that is not a number leaves 1.
        Assert.Equal("start 0 c 1 1", _out.Calls[^1]);
        s.Volume = -1;
        s.Pitch = 9;
        // The new values are looked for after a frame, in one call that carries both: -1 became 0
        // and 9 became 3.
        Frames(1);
        Assert.Equal("set 0 0 3", _out.Calls[^1]);
    }

    [Fact]
    public void One_shots_sound_beside_the_clip_and_are_capped()
    {
        var s = Source(Clip(5f, "music"));
        s.Play();
        var click = Clip(0.3f, "click");
        for (int i = 0; i < AudioMixer.MaxOneShots + 10; i++) s.PlayOneShot(click, 0.5f);
        Assert.Equal(AudioMixer.MaxOneShots, AudioMixer.ActiveOneShots);
        Assert.Equal(AudioMixer.MaxOneShots + 1, _out.Sounding.Count);
        // The 0.3 s clicks are over after 0.4 s, while the 5 s music still plays.
        Frames(4);
        Assert.Equal(0, AudioMixer.ActiveOneShots);
        Assert.True(s.IsPlaying);
        s.Stop();
        Assert.Empty(_out.Sounding);
    }

    [Fact]
    public void A_clip_unloaded_while_it_plays_goes_silent_and_its_sources_stop()
    {
        var clip = Clip(5f);
        var a = Source(clip);
        var b = Source();
        a.Play();
        // One source holds the clip as its own and the other only as a one-shot, so unloading has
        // to silence both kinds of voice.
        b.PlayOneShot(clip);
        clip.Unload();
        Frames(1);
        Assert.False(a.IsPlaying);
        Assert.Null(a.Clip);
        Assert.Empty(_out.Sounding);
        Assert.Equal(0, AudioMixer.ActiveSources);
    }

    [Fact]
    public void Play_on_awake_starts_when_enabled_and_disabling_or_destroying_stops()
    {
        var s = Source(Clip(5f), playOnAwake: true);
        // The flag and the clip were set only after AddComponent returned, so the object goes off
        // and on to enable the source with both in place.
        s.SceneObject.SetActive(false);
        s.SceneObject.SetActive(true);
        Assert.True(s.IsPlaying);
        s.SceneObject.SetActive(false);
        Assert.False(s.IsPlaying);
        s.SceneObject.SetActive(true);
        SceneObject.DestroyImmediate(s.SceneObject);
        Frames(1);
        Assert.Empty(_out.Sounding);
    }
}
