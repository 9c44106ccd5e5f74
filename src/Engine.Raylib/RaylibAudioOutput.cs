using Engine.Audio;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The mixer's voices through the window library's sound device: one sound per clip (its samples copied
/// to the device once, again when the clip changes) and an alias of it per voice, so one clip sounds on
/// many voices at once. Clips no longer alive are let go at the next update.
/// </summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private sealed class ClipSound
    {
        public Sound Sound;
        public int Version;
        public int Voices;
    }

    private readonly Dictionary<AudioClip, ClipSound> _clips = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioClip> _gone = new();
    private (Sound Alias, AudioClip? Clip)[] _voices = new (Sound, AudioClip?)[64];

    public void Start(int voice, AudioClip clip, float volume, float pitch)
    {
        Release(voice);
        var sound = SoundOf(clip);
        if (sound == null) return;
        if (voice >= _voices.Length) Array.Resize(ref _voices, Math.Max(voice + 1, _voices.Length * 2));
        var alias = Raylib_cs.Raylib.LoadSoundAlias(sound.Sound);
        sound.Voices++;
        _voices[voice] = (alias, clip);
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, DevicePitch(pitch));
        Raylib_cs.Raylib.PlaySound(alias);
    }

    public void Stop(int voice) => Release(voice);

    public void Pause(int voice)
    {
        if (Playing(voice, out var alias)) Raylib_cs.Raylib.PauseSound(alias);
    }

    public void Resume(int voice)
    {
        if (Playing(voice, out var alias)) Raylib_cs.Raylib.ResumeSound(alias);
    }

    public void Set(int voice, float volume, float pitch)
    {
        if (!Playing(voice, out var alias)) return;
        Raylib_cs.Raylib.SetSoundVolume(alias, volume);
        Raylib_cs.Raylib.SetSoundPitch(alias, DevicePitch(pitch));
    }

    public void Update()
    {
        if (_clips.Count == 0) return;
        foreach (var (clip, sound) in _clips)
            if (!clip.IsAlive && sound.Voices == 0) _gone.Add(clip);
        foreach (var clip in _gone)
        {
            Raylib_cs.Raylib.UnloadSound(_clips[clip].Sound);
            _clips.Remove(clip);
            clip.BackendHandle = null;
        }
        _gone.Clear();
    }

    /// <summary>Stops every voice and frees every sound (the device is closing).</summary>
    public void Clear()
    {
        for (int i = 0; i < _voices.Length; i++) Release(i);
        foreach (var s in _clips.Values) Raylib_cs.Raylib.UnloadSound(s.Sound);
        foreach (var c in _clips.Keys) c.BackendHandle = null;
        _clips.Clear();
    }

    // The device divides by the pitch: a pitch of 0 (allowed, it holds the sound) must not reach it.
    private static float DevicePitch(float pitch) => Math.Max(pitch, 0.01f);

    private bool Playing(int voice, out Sound alias)
    {
        alias = default;
        if (voice < 0 || voice >= _voices.Length || _voices[voice].Clip == null) return false;
        alias = _voices[voice].Alias;
        return true;
    }

    private void Release(int voice)
    {
        if (voice < 0 || voice >= _voices.Length) return;
        var (alias, clip) = _voices[voice];
        if (clip == null) return;
        Raylib_cs.Raylib.StopSound(alias);
        Raylib_cs.Raylib.UnloadSoundAlias(alias);
        if (_clips.TryGetValue(clip, out var s)) s.Voices--;
        _voices[voice] = default;
    }

    private ClipSound? SoundOf(AudioClip clip)
    {
        if (!clip.IsAlive || clip.Samples == 0) return null;
        if (_clips.TryGetValue(clip, out var s))
        {
            if (s.Version == clip.Version || s.Voices > 0) return s;
            // new samples and nothing sounding the old ones: copy them again
            Raylib_cs.Raylib.UnloadSound(s.Sound);
            _clips.Remove(clip);
        }
        Sound sound;
        fixed (float* data = clip.Data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples,
                SampleRate = (uint)clip.Frequency,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib_cs.Raylib.IsSoundValid(sound)) return null;
        s = new ClipSound { Sound = sound, Version = clip.Version };
        _clips[clip] = s;
        clip.BackendHandle = s;
        return s;
    }
}
