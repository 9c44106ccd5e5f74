using Engine.Audio;
using Host.Lua;

namespace Host;

/// <summary>
/// Audio sources for the scripts: a clip from a bundle, volume, loop, pitch, play, pause, stop and
/// one-shots. Clips are loaded at once through the loading facade; anything that is not an audio
/// clip (the facade's placeholder picture included) counts as missing.
/// </summary>
[LuaClass("zaudiosource")]
public static class zaudiosource
{
    [LuaHidden]
    public static AudioSource? getcomponent(int temid, string? tempath) =>
        znode.Resolve(temid, tempath)?.GetComponent<AudioSource>() is { IsAlive: true } s ? s : null;

    /// <summary>The clip of a bundle, or null (and the facade's warning) when it is missing or no clip.</summary>
    [LuaHidden]
    public static AudioClip? LoadClip(string? abname, string? assetname) =>
        mwload.addsync(abname, assetname, false) is AudioClip { IsAlive: true } c ? c : null;

    /// <summary>Sets the volume, 0 to 1.</summary>
    public static void setvolume(int temid, string? tempath, float temper)
    {
        if (getcomponent(temid, tempath) is { } s) s.Volume = temper;
    }

    /// <summary>Sets the volume, 0 to 1 (the same as `setvolume`).</summary>
    public static void setaudiovolume(int temid, string? tempath, float percent) => setvolume(temid, tempath, percent);

    /// <summary>Whether the clip starts again when it ends.</summary>
    public static void setloop(int temid, string? tempath, bool bloop)
    {
        if (getcomponent(temid, tempath) is { } s) s.Loop = bloop;
    }

    /// <summary>Sets the playback speed and pitch (1 is normal).</summary>
    public static void setpitch(int temid, string? tempath, float tpitch)
    {
        if (getcomponent(temid, tempath) is { } s) s.Pitch = tpitch;
    }

    /// <summary>Loads the clip and plays it once over whatever the source plays.</summary>
    public static void playoneshot(int temid, string? tempath, string? abname, string? assetname, float volume)
    {
        var s = getcomponent(temid, tempath);
        if (s == null) return;
        if (LoadClip(abname, assetname) is { } clip) s.PlayOneShot(clip, volume);
    }

    /// <summary>Plays a clip the scripts hold (a recorded or downloaded voice) once.</summary>
    public static void playoneshotaudio(int temid, string? tempath, LuaHostValue clip, float volume)
    {
        if (clip.As<AudioClip>() is { IsAlive: true } c) getcomponent(temid, tempath)?.PlayOneShot(c, volume);
    }

    /// <summary>Makes the bundle's clip the source's clip; a missing one leaves the source as it was.</summary>
    public static void setasset(int temid, string? tempath, string? abname, string? assetname)
    {
        var s = getcomponent(temid, tempath);
        if (s == null) return;
        if (LoadClip(abname, assetname) is { } clip) s.Clip = clip;
    }

    /// <summary>Stops the source and takes its clip away.</summary>
    public static void clearasset(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is { } s) s.Clip = null;
    }

    /// <summary>Plays the clip from the start.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();
    /// <summary>Pauses the clip where it is.</summary>
    public static void dopause(int temid, string? tempath) => getcomponent(temid, tempath)?.Pause();
    /// <summary>Goes on with a paused clip.</summary>
    public static void unpause(int temid, string? tempath) => getcomponent(temid, tempath)?.UnPause();
    /// <summary>Stops the clip.</summary>
    public static void dostop(int temid, string? tempath) => getcomponent(temid, tempath)?.Stop();

    /// <summary>Whether the source's clip plays now (not while paused).</summary>
    public static bool isplaying(int temid, string? tempath) => getcomponent(temid, tempath)?.IsPlaying ?? false;

    /// <summary>Length of the current clip in seconds; 0 without one.</summary>
    public static float getaudiolength(int temid, string? tempath) => getcomponent(temid, tempath)?.Clip?.Length ?? 0;

    /// <summary>The name of the source's clip; empty without one.</summary>
    public static string getaudioname(int temid, string? tempath) => getcomponent(temid, tempath)?.Clip?.Name ?? "";

    /// <summary>Gives the object an audio source (when it has none) that does not play by itself.</summary>
    public static void setgerovoice(int temid, string? tempath) => HeroVoice(temid, tempath);

    /// <summary>The object's hero voice source: the clip from the bundle, played; nothing when the clip is missing.</summary>
    public static void playherovoice(int temid, string? tempath, string? abName, string? assetName)
    {
        var s = HeroVoice(temid, tempath);
        if (s == null || LoadClip(abName, assetName) is not { } clip) return;
        s.Clip = clip;
        s.Play();
    }

    private static AudioSource? HeroVoice(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return null;
        var s = o.GetComponent<AudioSource>() is { IsAlive: true } have ? have : o.AddComponent<AudioSource>();
        s.PlayOnAwake = false;
        return s;
    }
}
