/*
 * Finds the LineAnimator at an id and path, then assigns a value as given or forwards a call;
 * without one, nothing happens. Only setoncomplete also manages ownership, since it takes over a
 * Lua function.
 */
using Host.Lua;

namespace Host;

/// <summary>Line growth (<see cref="LineAnimator"/>) for the scripts.</summary>
[LuaClass("ulineanimator")]
public static class ulineanimator
{
    [LuaHidden]
    public static LineAnimator? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<LineAnimator>();

    public static void setdelay(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.delay = value;
    }

    public static void setanitime(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.aniTime = value;
    }

    public static void setlength(int temid, string? tempath, float value)
    {
        var a = getcomponent(temid, tempath);
        if (a != null) a.length = value;
    }

    /// <summary>The function called when the growth completes; nil clears it.</summary>
    public static void setoncomplete(int temid, string? tempath, LuaFunction? tcallback)
    {
        var a = getcomponent(temid, tempath);
        if (a == null)
        {
            // No animator will hold the function, so the reference is given up here.
            tcallback?.Release();
            return;
        }
        (a.mCompleteCb?.Target as LuaFunction)?.Release();
        // Callbacks.Of makes the Lua function itself the delegate's Target, which the release
        // above relies on. With a lambda the Target would be a closure, the cast would give null
        // and the replaced function would stay referenced.
        a.mCompleteCb = tcallback == null ? null : Callbacks.Of(tcallback);
    }

    public static void playanimator(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimator();

    public static void playanimatorforce(int temid, string? tempath) => getcomponent(temid, tempath)?.PlayAnimatorForce();

    public static void stop(int temid, string? tempath) => getcomponent(temid, tempath)?.StopAniamtor();
}
