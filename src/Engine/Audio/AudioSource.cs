using Engine.Scene;

namespace Engine.Audio;

/// <summary>
/// Plays a clip on its object: volume, pitch, loop, play, pause, resume, stop, and one-shots of other
/// clips on top. With <see cref="PlayOnAwake"/> it starts by itself whenever it becomes enabled; it
/// stops when disabled or destroyed. Timing is the <see cref="AudioMixer"/>'s, so it behaves the same
/// with or without a sound device.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1;
    private float _pitch = 1;
    private bool _playing;
    private bool _paused;
    private int _voice = -1;
    private double _position;
    private float _sentVolume, _sentPitch;

    internal bool InMixer;

    /// <summary>The clip <see cref="Play"/> plays; changing it stops what plays.</summary>
    public AudioClip? Clip
    {
        get => _clip is { IsAlive: true } c ? c : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            if (_playing) Stop();
            _clip = value;
        }
    }

    /// <summary>0 to 1; values outside are clamped, NaN is ignored.</summary>
    public float Volume
    {
        get => _volume;
        set { if (!float.IsNaN(value)) _volume = Math.Clamp(value, 0f, 1f); }
    }

    /// <summary>Playback speed and pitch together, 0 to 3 (1 is as recorded); NaN is ignored.</summary>
    public float Pitch
    {
        get => _pitch;
        set { if (!float.IsNaN(value)) _pitch = Math.Clamp(value, 0f, 3f); }
    }

    public bool Loop { get; set; }
    public bool Mute { get; set; }
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>True while the clip plays (not while paused).</summary>
    public bool IsPlaying => _playing && !_paused && IsAlive;

    public bool IsPaused => _playing && _paused;

    /// <summary>Seconds into the clip.</summary>
    public float Time => _playing ? (float)_position : 0;

    internal float EffectiveVolume => Mute ? 0 : _volume;

    /// <summary>Plays the clip from its start (again, when it plays already).</summary>
    public void Play()
    {
        if (!IsAlive) return;
        var clip = Clip;
        if (clip == null) return;
        StopVoice(AudioMixer.Output);
        _voice = AudioMixer.TakeVoice();
        _playing = true;
        _paused = false;
        _position = 0;
        _sentVolume = EffectiveVolume;
        _sentPitch = _pitch;
        AudioMixer.Output.Start(_voice, clip, _sentVolume, _sentPitch);
        AudioMixer.Register(this);
    }

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        AudioMixer.Output.Pause(_voice);
        AudioMixer.ShotsOf(this, stop: false, pause: true, resume: false);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        _paused = false;
        AudioMixer.Output.Resume(_voice);
        AudioMixer.ShotsOf(this, stop: false, pause: false, resume: true);
    }

    /// <summary>Stops the clip and the one-shots.</summary>
    public void Stop()
    {
        StopVoice(AudioMixer.Output);
        AudioMixer.ShotsOf(this, stop: true, pause: false, resume: false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever plays, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1)
    {
        if (!IsAlive || clip == null || !clip.IsAlive || clip.Samples == 0) return;
        if (float.IsNaN(volumeScale)) volumeScale = 1;
        AudioMixer.AddOneShot(this, clip, Math.Clamp(volumeScale, 0f, 1f));
        AudioMixer.Register(this);
    }

    internal void StopVoice(IAudioOutput output)
    {
        if (_voice >= 0)
        {
            output.Stop(_voice);
            AudioMixer.GiveVoice(_voice);
        }
        _voice = -1;
        _playing = false;
        _paused = false;
        _position = 0;
    }

    /// <summary>The mixer's step for the main voice; false when nothing of it plays any more.</summary>
    internal bool Advance(float seconds, IAudioOutput output)
    {
        if (!_playing) return false;
        var clip = Clip;
        if (!IsAlive || clip == null)
        {
            StopVoice(output);
            return false;
        }
        if (_paused) return true;
        _position += seconds * _pitch;
        float length = clip.Length;
        if (_position >= length)
        {
            if (!Loop || length <= 0)
            {
                StopVoice(output);
                return false;
            }
            _position %= length;
            output.Start(_voice, clip, EffectiveVolume, _pitch);
        }
        float v = EffectiveVolume;
        if (v != _sentVolume || _pitch != _sentPitch)
        {
            _sentVolume = v;
            _sentPitch = _pitch;
            output.Set(_voice, v, _pitch);
        }
        return true;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip != null) Play();
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => Stop();
}
