/*
 * Hands script functions to the Lua manager found at the moment of the call, and forwards chunk
 * loading and memory checks to it. Each registration function gives Set a small lambda that picks
 * one callback field of the manager; Set finds the manager and runs it. No state is kept here, so
 * a registration made while no manager exists is lost, not queued.
 */
using Host.Lua;

namespace Host;

/// <summary>The scripts' side of the Lua host: callback registration, chunk loading and the table-growth check.</summary>
[LuaClass("luamgr")]
public static class luamgr
{
    /// <summary>
    /// The current game center's manager wins; the static instance is the fallback, taken only
    /// while alive.
    /// </summary>
    private static LuaManager? Mgr => GameCenter.Current?.LuaMgr ?? (LuaManager.Instance is { IsAlive: true } m ? m : null);

    /// <summary>
    /// The field is passed by ref, so the lambda can name it only once Set supplies the manager.
    /// </summary>
    public static void setcoroutineevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.coroutineEvent, v));
    public static void setupdateevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.updateEvent, v));
    public static void setonefingerevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.onefingerEvent, v));
    public static void setmorefingerevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.morefingerEvent, v));
    public static void setlateevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.lateEvent, v));
    public static void setadaptevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.adaptEvent, v));
    public static void setescapeevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.escapeEvent, v));
    public static void setfocusevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.focusEvent, v));
    public static void setpauseevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.pauseEvent, v));
    public static void setquitevent(LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.quitEvent, v));

    private static void Set(LuaFunction? f, Action<LuaManager, LuaFunction?> store)
    {
        var m = Mgr;
        if (m == null)
        {
            // Nothing will store the function, so its reference is let go here.
            f?.Release();
            return;
        }
        // A null f is passed on too.
        store(m, f);
    }

    /// <summary>Compiles the text into a function without running it; nil without a Lua state or on a syntax error.</summary>
    public static LuaFunction? loadstring(string? chunkFunc, string? chunkName) => Mgr?.LoadString(chunkFunc, chunkName);

    public static void openmemorycheck() => Mgr?.StartMemoryCheck();
    public static void domemorycheck() => Mgr?.DoMemoryCheck();
    public static void memoryreport() => Mgr?.MomoryReport();
}
