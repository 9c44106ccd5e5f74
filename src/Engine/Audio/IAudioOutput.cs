namespace Engine.Audio;

/// <summary>
/// Where the mixer's voices sound. The mixer keeps the clock (what plays, where it stands, when it
/// ends); an output only makes it heard. Voices are small integers the mixer hands out and reuses.
/// </summary>
public interface IAudioOutput
{
    /// <summary>Starts (or restarts) the voice on the clip from its beginning.</summary>
    void Start(int voice, AudioClip clip, float volume, float pitch);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);

    /// <summary>A playing voice's volume (0 to 1) and pitch changed.</summary>
    void Set(int voice, float volume, float pitch);

    /// <summary>Once a frame after the mixer's update: the place to free copies of clips no longer alive.</summary>
    void Update();
}

/// <summary>No sound at all: the mixer's clock still runs, so playing, lengths and ends behave.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public static readonly SilentAudioOutput Instance = new();

    public void Start(int voice, AudioClip clip, float volume, float pitch) { }
    public void Stop(int voice) { }
    public void Pause(int voice) { }
    public void Resume(int voice) { }
    public void Set(int voice, float volume, float pitch) { }
    public void Update() { }
}
