using Host.Lua;

namespace Host;

/// <summary>The scripts' downloads: a job of files with progress, per-file and completion callbacks.</summary>
[LuaClass("downloadmgr")]
public static class downloadmgr
{
    /// <summary>
    /// Starts a job of the entries {path, md5, size, url1, url2, ...} (entries with 3 or fewer values
    /// are skipped); returns its id, or 0 without a service root.
    /// </summary>
    public static int downfiles(LuaFunction? progcb, LuaFunction? onecb, LuaFunction? completecb, LuaTable? tluatab)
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
    public static int downonefile(LuaFunction? progcb, LuaFunction? completecb, LuaTable? downtab)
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
        if (progcb != null) job.DownProgressCallback = (num, len) => progcb.Call(num, len);
        if (onecb != null) job.DownOneFileCallback = path => onecb.Call(path);
        if (completecb != null) job.DownOverCallback = (status, err) => completecb.Call(status, err);
        job.ReleaseCallbacks = () =>
        {
            progcb?.Release();
            onecb?.Release();
            completecb?.Release();
        };
        return id;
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
