using Engine.Assets;
using Engine.Video;
using Host.Lua;

namespace Host;

/// <summary>
/// Video players for the scripts. No video is decoded here: a clip plays for the length its file's
/// header gives, showing its poster (a picture "NAME_poster" in the same bundle) or black.
/// </summary>
[LuaClass("zvideoplayer")]
public static class zvideoplayer
{
    [LuaHidden]
    public static VideoPlayer? getcomponent(int temid, string? tempath) =>
        znode.Resolve(temid, tempath)?.GetComponent<VideoPlayer>() is { IsAlive: true } p ? p : null;

    /// <summary>Makes the bundle's video the player's clip; none when the asset is not a video.</summary>
    public static void setvideo(int temid, string? tempath, string? abname, string? assetname)
    {
        var p = getcomponent(temid, tempath);
        if (p == null) return;
        var clip = mwload.addsync(abname, assetname, false) as VideoClip;
        if (clip is { Poster: null } && GameCenter.Current?.ResMgr.LoadSyncRes(abname, assetname + "_poster", false) is Texture2D poster)
            clip.Poster = poster;
        p.Clip = clip is { IsAlive: true } ? clip : null;
    }

    /// <summary>Plays the video from the start.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    /// <summary>Whether the video is playing.</summary>
    public static bool isplaying(int temid, string? tempath) => getcomponent(temid, tempath)?.IsPlaying ?? false;
}
