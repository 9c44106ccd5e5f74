using Host.Lua;

namespace Host;

/// <summary>
/// The scripts' downloads: a job of files with progress, per-file and completion callbacks. A job goes on
/// across a reload of the game; its callbacks belong to the Lua state that started it and are dropped
/// once that state is closed (logged once per job).
/// </summary>
[LuaClass("downloadmgr")]
public static class downloadmgr
{
    /// <summary>
    /// The most bytes a file listed without a size (0) may take; a listed size caps its file at that size and
    /// a small margin. Setting 0 or less puts the default (512 MiB) back.
    /// </summary>
    public static long maxfilesize
    {
        get => DownLoadLimits.MaxFileBytes;
        set => DownLoadLimits.MaxFileBytes = value;
    }

    /// <summary>
    /// Starts a job of the entries {path, md5, size, url1, url2, ...} (entries with 3 or fewer values
    /// are skipped); returns its id, or 0 without a service root.
    /// </summary>
    [LuaStatus(200, 1001, 1002, 1003, 1004, 1100, 1114, 1201, 1202, 1203, 1204, 1205, 1206, 1207, 1208)]
    public static int downfiles([LuaCallback("files: integer, bytes: integer")] LuaFunction? progcb, [LuaCallback("path: string")] LuaFunction? onecb, [LuaCallback("code: integer, failed: string")] LuaFunction? completecb, LuaTable? tluatab)
    {
        var mgr = GameCenter.Current?.DownLoadMgr;
        if (mgr == null) return NoManager(completecb, progcb, onecb);
        int id = Create(mgr, progcb, onecb, completecb);
        if (tluatab != null)
        {
            int n = tluatab.Length;
            for (int i = 1; i <= n; i++)
            {
                var entry = tluatab.GetTable(i);
                Join(mgr, id, entry);
                entry?.Release();
            }
        }
        mgr.StartDownLoad(id);
        return id;
    }

    /// <summary>Starts a job of one entry, without a per-file callback; its id, or 0 without a service root.</summary>
    [LuaStatus(200, 1001, 1002, 1003, 1004, 1100, 1114, 1201, 1202, 1203, 1204, 1205, 1206, 1207, 1208)]
    public static int downonefile([LuaCallback("files: integer, bytes: integer")] LuaFunction? progcb, [LuaCallback("code: integer, failed: string")] LuaFunction? completecb, LuaTable? downtab)
    {
        var mgr = GameCenter.Current?.DownLoadMgr;
        if (mgr == null) return NoManager(completecb, progcb, null);
        int id = Create(mgr, progcb, null, completecb);
        Join(mgr, id, downtab);
        mgr.StartDownLoad(id);
        return id;
    }

    /// <summary>Stops a job: no callback is called any more and no file of it is written. False for an unknown id.</summary>
    public static bool stopdownload(int tsequeue)
    {
        var mgr = GameCenter.Current?.DownLoadMgr;
        if (mgr == null || !mgr.dictClient.ContainsKey(tsequeue)) return false;
        mgr.StopDownLoad(tsequeue);
        return true;
    }

    internal static int NoManager(LuaFunction? completecb, LuaFunction? a, LuaFunction? b)
    {
        // Nothing can carry the job, but the completion still comes once.
        if (completecb != null && completecb.IsAlive) completecb.Call(StatusCodes.OtherFailure, "");
        completecb?.Release();
        a?.Release();
        b?.Release();
        return 0;
    }

    internal static int Create(DownLoadManager mgr, LuaFunction? progcb, LuaFunction? onecb, LuaFunction? completecb)
    {
        int id = mgr.InitDownLoad();
        var job = mgr.Job(id);
        var calls = new ScriptCallbacks(id);
        if (progcb != null) job.DownProgressCallback = (num, len) => { if (calls.Live(progcb)) progcb.Call(num, len); };
        if (onecb != null) job.DownOneFileCallback = path => { if (calls.Live(onecb)) onecb.Call(path); };
        if (completecb != null) job.DownOverCallback = (status, err) => { if (calls.Live(completecb)) completecb.Call(status, err); };
        job.ReleaseCallbacks = () =>
        {
            progcb?.Release();
            onecb?.Release();
            completecb?.Release();
        };
        return id;
    }

    /// <summary>A job's script callbacks: called while their Lua state lives, dropped (and said once) after a reload closed it.</summary>
    private sealed class ScriptCallbacks(int id)
    {
        private bool _dropped;

        public bool Live(LuaFunction callback)
        {
            if (callback.IsAlive) return true;
            if (!_dropped && callback.Owner.IsClosed)
            {
                _dropped = true;
                mwlogger.logwarningformat("下载任务 {0} 的回调属于已关闭的Lua状态, 不再调用; 下载继续", id);
            }
            return false;
        }
    }

    private static void Join(DownLoadManager mgr, int id, LuaTable? entry)
    {
        if (entry == null || entry.Length <= 3) return;
        int n = entry.Length;
        var urls = new string[n - 3];
        for (int i = 4; i <= n; i++) urls[i - 4] = entry.GetString(i) ?? "";
        mgr.JoinDownLoad(id, entry.GetString(1), entry.GetString(2), entry.GetInteger(3), urls);
    }
}
