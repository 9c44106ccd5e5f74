using System.Runtime.CompilerServices;
using Engine.Audio;
using Host.Lua;

namespace Host;

/// <summary>
/// An audio clip as scripts hold it: an opaque value handed to them (a recorded or downloaded voice)
/// and passed back (<c>zaudiosource.playoneshotaudio</c>, <c>zvoicedata.DestroyClip</c>). One clip has one
/// handle, so the same clip reads as the same value in Lua.
/// </summary>
public sealed class LuaAudioClip : ILuaObject
{
    private static readonly ConditionalWeakTable<AudioClip, LuaAudioClip> s_handles = new();

    private LuaAudioClip(AudioClip clip) => Clip = clip;

    public AudioClip Clip { get; }

    string ILuaObject.LuaClassName => "audioclip";

    public static LuaAudioClip? Of(AudioClip? clip) => clip == null ? null : s_handles.GetValue(clip, static c => new LuaAudioClip(c));

    /// <summary>The live clip a script value stands for; null for any other value or a destroyed clip.</summary>
    public static AudioClip? From(object? value) => value is LuaAudioClip { Clip.IsAlive: true } h ? h.Clip : null;
}
