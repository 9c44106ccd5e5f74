using Host.Lua;

namespace Host;

/// <summary>The mail envelope (<see cref="EnvelopeAnimation"/>) for the scripts.</summary>
[LuaClass("uenvelopeani")]
public static class uenvelopeani
{
    [LuaHidden]
    public static EnvelopeAnimation? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<EnvelopeAnimation>();

    /// <summary>Sets how long opening or closing takes, in seconds.</summary>
    public static void setanitime(int temid, string? tempath, float time)
    {
        if (float.IsFinite(time)) getcomponent(temid, tempath)?.SetAniTime(time);
    }

    /// <summary>Opens the envelope; <paramref name="callback"/> is called once when it is open (not when the request is ignored).</summary>
    public static void playopen(int temid, string? tempath, [LuaCallback("")] LuaFunction? callback) => Play(temid, tempath, callback, open: true);

    /// <summary>Closes the envelope; `callback` is called once when it is closed (not when the request is ignored).</summary>
    public static void playclose(int temid, string? tempath, [LuaCallback("")] LuaFunction? callback) => Play(temid, tempath, callback, open: false);

    private static void Play(int temid, string? tempath, LuaFunction? callback, bool open)
    {
        var e = getcomponent(temid, tempath);
        if (e == null || e.isPlay)
        {
            callback?.Release();
            return;
        }
        var previous = open ? e.openCallBack : e.closeCallBack;
        (previous?.Target as LuaFunction)?.Release();
        var cb = callback == null ? null : Callbacks.Of(callback);
        if (open) e.PlayOpen(cb);
        else e.PlayClose(cb);
    }
}
