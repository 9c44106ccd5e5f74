using Host.Lua;

namespace Host;

/// <summary>Line growth (<see cref="LineAnimator"/>) for the scripts.</summary>
[LuaClass("ulineanimator")]
public static class ulineanimator
{
    [LuaHidden]
    public static LineAnimator? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<LineAnimator>();

    /// <summary>Waits this many seconds before the line grows.</summary>
    public static void setdelay(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.delay = value;
    }

    /// <summary>Sets how long the growth takes, in seconds.</summary>
    public static void setanitime(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.aniTime = value;
    }

    /// <summary>Sets the length the line grows to.</summary>
    public static void setlength(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.length = value;
    }

    /// <summary>The function called when the growth completes; nil clears it.</summary>
    public static void setoncomplete(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        var a = getcomponent(temid, tempath);
        if (a == null)
        {
            tcallback?.Release();
            return;
        }
        (a.mCompleteCb?.Target as LuaFunction)?.Release();
        a.mCompleteCb = tcallback == null ? null : Callbacks.Of(tcallback);
    }

    /// <summary>Grows the line from nothing, unless it is growing already.</summary>
    public static void playanimator(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimator();

    /// <summary>Grows the line from nothing, starting again when it is growing.</summary>
    public static void playanimatorforce(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimatorForce();

    /// <summary>Stops the growth where it is.</summary>
    public static void stop(int temid, string? tempath) => getcomponent(temid, tempath)?.StopAniamtor();
}
