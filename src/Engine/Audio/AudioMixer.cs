namespace Engine.Audio;

/// <summary>
/// The clock of everything that plays: each playing source's voice and the one-shots on top of it.
/// Advanced once a frame by the unscaled frame time (sound does not slow down with the time scale),
/// it ends voices at their clip's end, wraps looping ones and tells the <see cref="Output"/>. A frame
/// with any number of playing sources allocates nothing.
/// </summary>
public static class AudioMixer
{
    /// <summary>One-shots that may sound at once; another one takes the place of the oldest.</summary>
    public const int MaxOneShots = 32;

    private struct OneShot
    {
        public AudioSource Source;
        public AudioClip Clip;
        public int Voice;
        public double Position;
        public float Volume;
        public float SentVolume, SentPitch;
    }

    private static IAudioOutput s_output = SilentAudioOutput.Instance;
    private static readonly List<AudioSource> s_playing = new(64);
    private static readonly OneShot[] s_shots = new OneShot[MaxOneShots];
    private static int s_shotCount;
    private static readonly Stack<int> s_freeVoices = new(64);
    private static int s_nextVoice;

    public static IAudioOutput Output
    {
        get => s_output;
        set
        {
            StopAll();
            s_output = value ?? SilentAudioOutput.Instance;
        }
    }

    /// <summary>Sources playing or paused (diagnostics and tests).</summary>
    public static int ActiveSources => s_playing.Count;

    /// <summary>One-shots sounding now.</summary>
    public static int ActiveOneShots => s_shotCount;

    internal static int TakeVoice() => s_freeVoices.Count > 0 ? s_freeVoices.Pop() : s_nextVoice++;

    internal static void GiveVoice(int voice)
    {
        if (voice >= 0) s_freeVoices.Push(voice);
    }

    internal static void Register(AudioSource source)
    {
        if (!source.InMixer)
        {
            source.InMixer = true;
            s_playing.Add(source);
        }
    }

    internal static void AddOneShot(AudioSource source, AudioClip clip, float volume)
    {
        if (s_shotCount == MaxOneShots) EndShot(0); // the oldest makes room
        int voice = TakeVoice();
        float v = source.EffectiveVolume * volume, p = source.Pitch;
        s_shots[s_shotCount++] = new OneShot { Source = source, Clip = clip, Voice = voice, Volume = volume, SentVolume = v, SentPitch = p };
        s_output.Start(voice, clip, v, p);
        if (source.IsPaused) s_output.Pause(voice);
    }

    /// <summary>Stops the source's one-shots (with <paramref name="pause"/>: pauses or resumes them).</summary>
    internal static void ShotsOf(AudioSource source, bool stop, bool pause, bool resume)
    {
        for (int i = s_shotCount - 1; i >= 0; i--)
        {
            if (s_shots[i].Source != source) continue;
            if (stop) EndShot(i);
            else if (pause) s_output.Pause(s_shots[i].Voice);
            else if (resume) s_output.Resume(s_shots[i].Voice);
        }
    }

    internal static bool HasShots(AudioSource source)
    {
        for (int i = 0; i < s_shotCount; i++)
            if (s_shots[i].Source == source) return true;
        return false;
    }

    private static void EndShot(int i)
    {
        s_output.Stop(s_shots[i].Voice);
        GiveVoice(s_shots[i].Voice);
        s_shotCount--;
        // keep the order (oldest first) so the oldest is the one replaced
        Array.Copy(s_shots, i + 1, s_shots, i, s_shotCount - i);
        s_shots[s_shotCount] = default;
    }

    /// <summary>Advances every voice by <paramref name="seconds"/>; once a frame, from the frame loop.</summary>
    public static void Update(float seconds)
    {
        if (!(seconds > 0)) seconds = 0;
        for (int i = s_shotCount - 1; i >= 0; i--)
        {
            ref var shot = ref s_shots[i];
            var src = shot.Source;
            if (!src.IsAlive || !shot.Clip.IsAlive)
            {
                EndShot(i);
                continue;
            }
            if (src.IsPaused) continue;
            shot.Position += seconds * src.Pitch;
            if (shot.Position >= shot.Clip.Length)
            {
                EndShot(i);
                continue;
            }
            float v = src.EffectiveVolume * shot.Volume, p = src.Pitch;
            if (v != shot.SentVolume || p != shot.SentPitch)
            {
                shot.SentVolume = v;
                shot.SentPitch = p;
                s_output.Set(shot.Voice, v, p);
            }
        }
        for (int i = s_playing.Count - 1; i >= 0; i--)
        {
            var s = s_playing[i];
            if (!s.Advance(seconds, s_output) && !HasShots(s))
            {
                s.InMixer = false;
                int last = s_playing.Count - 1;
                s_playing[i] = s_playing[last];
                s_playing.RemoveAt(last);
            }
        }
        s_output.Update();
    }

    /// <summary>Silences everything (a new output, a reset).</summary>
    public static void StopAll()
    {
        for (int i = s_playing.Count - 1; i >= 0; i--) s_playing[i].StopVoice(s_output);
        foreach (var s in s_playing) s.InMixer = false;
        s_playing.Clear();
        while (s_shotCount > 0) EndShot(s_shotCount - 1);
    }

    /// <summary>Back to silence with no voices; the output is kept (the window's stays the window's).</summary>
    public static void Reset()
    {
        StopAll();
        s_freeVoices.Clear();
        s_nextVoice = 0;
    }
}
