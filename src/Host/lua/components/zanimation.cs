using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// Simple clip animations (the clip player) for the scripts: the default clip or one by name, whether a clip
/// plays, and a clip's speed. A clip the player does not have changes nothing and is logged once.
/// </summary>
[LuaClass("zanimation")]
public static class zanimation
{
    [LuaHidden]
    public static ClipPlayer? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ClipPlayer>(temid, tempath);

    /// <summary>Plays the default clip from its start.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    /// <summary>Plays clip <paramref name="temani"/> from its start, stopping the others; a clip the player lacks changes nothing.</summary>
    public static void doplaybyname(int temid, string? tempath, string? temani)
    {
        var p = getcomponent(temid, tempath);
        if (p == null || !p.IsActiveAndEnabled) return;
        if (!p.Play(temani)) AnimationFaces.Unknown(p, temani);
    }

    /// <summary>Whether clip <paramref name="temani"/> is playing; false when absent.</summary>
    public static bool isplaying(int temid, string? tempath, string? temani) => getcomponent(temid, tempath)?.IsPlaying(temani) ?? false;

    /// <summary>Speed of clip <paramref name="temani"/>, if the player has it (one that is not finite is ignored).</summary>
    public static void setspeed(int temid, string? tempath, string? temani, float tspeed)
    {
        if (getcomponent(temid, tempath)?[temani] is { } s) s.Speed = tspeed;
    }
}
