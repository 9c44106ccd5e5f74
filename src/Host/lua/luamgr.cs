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

    /// <summary>The function called every frame after the updates, for the scripts' own frame tasks.</summary>
    public static void setcoroutineevent([LuaCallback("")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.coroutineEvent, v));
    /// <summary>The function called every frame with the frame's milliseconds (at most 1000).</summary>
    public static void setupdateevent([LuaCallback("ms: integer")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.updateEvent, v));
    /// <summary>The function called every frame with the milliseconds and the one-finger touch state.</summary>
    public static void setonefingerevent([LuaCallback("ms: integer, state: integer")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.onefingerEvent, v));
    /// <summary>The function called every frame with the milliseconds and the table of touch records.</summary>
    public static void setmorefingerevent([LuaCallback("ms: integer, touches: table")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.morefingerEvent, v));
    /// <summary>The function called every frame after the frame tasks.</summary>
    public static void setlateevent([LuaCallback("")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.lateEvent, v));
    /// <summary>The function called when the screen adaptation is done.</summary>
    public static void setadaptevent([LuaCallback("")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.adaptEvent, v));
    /// <summary>The function called when the escape key goes down.</summary>
    public static void setescapeevent([LuaCallback("")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.escapeEvent, v));
    /// <summary>The function called when the game gains (true) or loses (false) focus.</summary>
    public static void setfocusevent([LuaCallback("focused: boolean")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.focusEvent, v));
    /// <summary>The function called when the game is paused (true) or resumed (false).</summary>
    public static void setpauseevent([LuaCallback("paused: boolean")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.pauseEvent, v));
    /// <summary>The function called when the game quits.</summary>
    public static void setquitevent([LuaCallback("")] LuaFunction? f) => Set(f, static (m, v) => LuaManager.SetCallback(ref m.quitEvent, v));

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

    /// <summary>Takes a first snapshot of the Lua tables' sizes, for the leak check.</summary>
    public static void openmemorycheck() => Mgr?.StartMemoryCheck();
    /// <summary>Collects Lua's garbage and compares the tables' sizes with the snapshot.</summary>
    public static void domemorycheck() => Mgr?.DoMemoryCheck();
    /// <summary>Logs the tables that grew since the snapshot (as errors), down to depth 10.</summary>
    public static void memoryreport() => Mgr?.MomoryReport();
}
