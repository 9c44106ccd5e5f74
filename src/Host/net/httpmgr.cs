using Host.Lua;

namespace Host;

/// <summary>The scripts' HTTP requests and per-frame tick.</summary>
[LuaClass("httpmgr")]
public static class httpmgr
{
    private static LuaFunction? s_updateEvent;
    private static RunawayWatch s_updateWatch;

    /// <summary>
    /// Sends a request ("POST", "GET", "Report" or another method); <paramref name="tcb"/> receives
    /// (code, reply, milliseconds) once, on a later frame.
    /// </summary>
    [LuaStatus(200, 1002, 1003, 1004, 1100, 1114, 1208)]
    public static void senddata(string? method, int timeout, string? turl, string? tcontent, [LuaCallback("code: integer, reply: string, ms: integer")] LuaFunction? tcb)
    {
        Action<int, string, int>? cb = tcb == null ? null : (code, reply, ms) =>
        {
            if (tcb.IsAlive) tcb.Call(code, reply, ms);
            tcb.Release();
        };
        var mgr = GameCenter.Current?.HttpMgr;
        if (mgr == null)
        {
            // No service root: nothing can carry the request, but the callback still comes once.
            cb?.Invoke(StatusCodes.OtherFailure, "没有 HttpManager", 0);
            return;
        }
        mgr.SendData(method, timeout, turl, tcontent, cb);
    }

    /// <summary>Called every frame with the frame's unscaled milliseconds; nil stops it.</summary>
    public static void setupdateevent([LuaCallback("ms: integer")] LuaFunction? tcallback)
    {
        var old = s_updateEvent;
        s_updateEvent = tcallback;
        s_updateWatch = default;
        if (old != null && !ReferenceEquals(old, tcallback)) old.Release();
        var mgr = GameCenter.Current?.HttpMgr;
        if (mgr == null) return;
        mgr.updateEvent = tcallback == null ? null : ms =>
        {
            if (!tcallback.IsAlive) return;
            bool ran = tcallback.Call(ms);
            if (s_updateWatch.ShouldUnhook(ran, tcallback, s_updateEvent, "the HTTP update callback")) setupdateevent(null);
        };
    }
}
