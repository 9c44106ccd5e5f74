using Host.Lua;

namespace Host;

/// <summary>
/// The scripts' frame tasks and timers on an object that carries a <see cref="CoroutineEx"/> (none is
/// added). Requests return an id, or -1 when the object has no such component (or is inactive, or no
/// function was given); times are milliseconds of game time.
/// </summary>
[LuaClass("ucoroutine")]
public static class ucoroutine
{
    private static CoroutineEx? Find(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<CoroutineEx>();

    /// <summary>Calls <paramref name="checkfunc"/> every frame from the next one while it returns true.</summary>
    public static int runperframe(int temid, string? tempath, [LuaCallback("")] LuaFunction? checkfunc)
    {
        var co = Find(temid, tempath);
        if (co == null || checkfunc == null) return Refuse(checkfunc);
        return co.InvokePerFrame(checkfunc);
    }

    /// <summary>Calls <paramref name="checkfunc"/> after <paramref name="starttime"/> ms, then every <paramref name="dttime"/> ms while it returns true.</summary>
    public static int runpertime(int temid, string? tempath, [LuaCallback("")] LuaFunction? checkfunc, int starttime, int dttime)
    {
        var co = Find(temid, tempath);
        if (co == null || checkfunc == null) return Refuse(checkfunc);
        return co.InvokeRepeating(checkfunc, starttime, dttime);
    }

    /// <summary>Stops one repeated call by the id `runperframe` or `runpertime` gave.</summary>
    public static void stoponeper(int temid, string? tempath, int perid) => Find(temid, tempath)?.StopRepeatInvoke(perid);

    /// <summary>Stops every repeated call of the object.</summary>
    public static void stopallper(int temid, string? tempath) => Find(temid, tempath)?.StopAllRepeatInvoke();

    /// <summary>Calls <paramref name="tcallback"/> once on the next frame.</summary>
    public static int runnextframe(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        var co = Find(temid, tempath);
        if (co == null || tcallback == null) return Refuse(tcallback);
        return co.DelayNextFrame(tcallback);
    }

    /// <summary>Calls <paramref name="tcallback"/> once at the end of the current frame.</summary>
    public static int runlateframe(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback)
    {
        var co = Find(temid, tempath);
        if (co == null || tcallback == null) return Refuse(tcallback);
        return co.DelayLateFrame(tcallback);
    }

    /// <summary>Calls <paramref name="tcallback"/> once after <paramref name="delaytime"/> ms; at once (result 0) with no delay.</summary>
    public static int rundelay(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback, int delaytime)
    {
        var co = Find(temid, tempath);
        if (co == null || tcallback == null) return Refuse(tcallback);
        return co.DoDelayInvoke(delaytime, tcallback);
    }

    /// <summary>Stops one delayed call by the id `rundelay` gave.</summary>
    public static void stoponedelay(int temid, string? tempath, int delayid) => Find(temid, tempath)?.StopDelayInvoke(delayid);

    /// <summary>Stops every delayed call of the object.</summary>
    public static void stopalldelay(int temid, string? tempath) => Find(temid, tempath)?.StopAllDelayInvoke();

    private static int Refuse(LuaFunction? f)
    {
        f?.Release();
        return -1;
    }
}
