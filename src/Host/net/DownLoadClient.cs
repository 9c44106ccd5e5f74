namespace Host;

/// <summary>
/// One download job: a list of files fetched one at a time, progress, per-file and completion
/// callbacks on the main thread. The worker thread of the file in transfer shares the lists and
/// counters under <see cref="syncRoot"/>; the callbacks are called outside it.
/// </summary>
public sealed class DownLoadClient
{
    public readonly object syncRoot = new();
    public long fileLen;
    public int fileNum;
    public bool candownload;
    public int downStatus = StatusCodes.Ok;
    public string downErrFile = "";
    public bool bCompleteAll;
    public readonly Dictionary<string, DownLoadInfo> dictAsset = new();
    private readonly List<string> _order = new();
    public readonly List<DownLoadThread> assetDowning = new(1);

    /// <summary>The transfer in progress, if any, read under the job's lock (its thread removes it when done).</summary>
    public DownLoadThread? CurrentTransfer
    {
        get { lock (syncRoot) return assetDowning.Count > 0 ? assetDowning[0] : null; }
    }
    public readonly List<string> listcompletefile = new();
    public DownLoadTag downTag = DownLoadTag.Waitting;

    public Action<int, long>? DownProgressCallback;
    public Action<string>? DownOneFileCallback;
    public Action<int, string>? DownOverCallback;

    /// <summary>Gives the callbacks' script handles back when the job is abandoned.</summary>
    internal Action? ReleaseCallbacks;

    /// <summary>Where target paths must lie; null takes the persistent data folder.</summary>
    internal string? DataRoot;

    /// <summary>
    /// Adds a file; false when the job has started, the path is already listed, or the path leaves the
    /// data folder (".." or an absolute path elsewhere). A relative path is taken below the data folder.
    /// </summary>
    public bool AddDownLoadList(string? filePath, string? md5, long size, string[]? vUrl, long maxBytes = 0)
    {
        string? full = ResolveTarget(filePath);
        if (full == null)
        {
            mwlogger.logwarning("下载路径不在数据目录内: " + filePath);
            return false;
        }
        lock (syncRoot)
        {
            if (downTag != DownLoadTag.Waitting || dictAsset.ContainsKey(full)) return false;
            dictAsset[full] = new DownLoadInfo
            {
                FilePath = full, Md5 = md5 ?? "", FileSize = size,
                VUrl = vUrl == null ? [] : Array.FindAll(vUrl, u => !string.IsNullOrEmpty(u)),
                MaxBytes = Math.Max(0, maxBytes),
            };
            _order.Add(full);
            return true;
        }
    }

    private string? ResolveTarget(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return null;
        string root = Path.GetFullPath(DataRoot ?? Engine.Runtime.Paths.PersistentDataPath).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(filePath) ? filePath : Path.Combine(root, filePath)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length) return null;
        return full.Replace('\\', '/');
    }

    public void BeginDownLoad()
    {
        string[] targets;
        lock (syncRoot) targets = [.. _order];
        // what a killed run left in the folders this job writes to; no transfer of this job runs yet
        foreach (var folder in targets.Select(Path.GetDirectoryName).Distinct(StringComparer.Ordinal))
            if (!string.IsNullOrEmpty(folder)) DownLoadLeftovers.SweepOnce(folder);
        lock (syncRoot)
        {
            downTag = DownLoadTag.Downloing;
            candownload = true;
        }
    }

    public void CompleteAllTasks()
    {
        lock (syncRoot) bCompleteAll = true;
    }

    /// <summary>Starts the next file, or ends the job when none is left or the network is gone.</summary>
    public void RunTask()
    {
        DownLoadThread? thread = null;
        lock (syncRoot)
        {
            if (_order.Count == 0) bCompleteAll = true;
            else if (!nettool.isconnect)
            {
                downStatus = StatusCodes.NoNetwork;
                bCompleteAll = true;
            }
            else
            {
                string path = _order[0];
                _order.RemoveAt(0);
                var info = dictAsset[path];
                dictAsset.Remove(path);
                thread = new DownLoadThread(info.FilePath, info.Md5, info.VUrl, CompleteOneFileCallback) { MaxBytes = info.MaxBytes };
                assetDowning.Add(thread);
            }
        }
        // Started outside the lock: a thread that cannot start completes at once, and its completion takes the lock.
        thread?.Start();
    }

    /// <summary>The main thread's part of the job, every frame while it runs.</summary>
    public void Update()
    {
        bool run;
        lock (syncRoot)
        {
            run = candownload;
            candownload = false;
        }
        if (run) RunTask();

        if (DownProgressCallback != null)
        {
            int num;
            long len;
            lock (syncRoot)
            {
                num = fileNum;
                len = fileLen;
                foreach (var t in assetDowning) len += t.CurLength;
            }
            try { DownProgressCallback(num, len); }
            catch (Exception) { } // a progress display that fails must not stop the job
        }

        while (true)
        {
            string path;
            lock (syncRoot)
            {
                if (listcompletefile.Count == 0) break;
                path = listcompletefile[0];
                listcompletefile.RemoveAt(0);
            }
            if (DownOneFileCallback == null) continue;
            try { DownOneFileCallback(path); }
            catch (Exception e) { mwlogger.logerror("下载单个文件回调出错: " + e.Message); }
        }

        bool over;
        int status;
        string err;
        lock (syncRoot)
        {
            over = bCompleteAll && downTag == DownLoadTag.Downloing;
            status = downStatus;
            err = downErrFile;
        }
        if (!over) return;
        downTag = DownLoadTag.Done;
        if (DownOverCallback == null) return;
        try { DownOverCallback(status, err); }
        catch (Exception e) { mwlogger.logerror("下载完成回调出错: " + e.Message); }
    }

    /// <summary>A transfer ended (on its worker thread).</summary>
    public void CompleteOneFileCallback(DownLoadThread thread)
    {
        lock (syncRoot)
        {
            assetDowning.Remove(thread);
            downStatus = thread.DownStatus;
            if (thread.DownStatus == StatusCodes.Ok)
            {
                fileNum++;
                fileLen += thread.MaxLength;
                listcompletefile.Add(thread.FilePath);
                candownload = true;
            }
            else
            {
                downErrFile = thread.ListUrl.Count > 0 ? thread.ListUrl[0] : thread.FilePath;
                bCompleteAll = true;
            }
        }
    }

    /// <summary>Abandons the job: transfers in progress stop without writing or reporting, callbacks are released.</summary>
    public void DestroySelf()
    {
        lock (syncRoot)
        {
            foreach (var t in assetDowning) t.Abandon();
            assetDowning.Clear();
            downTag = DownLoadTag.None;
        }
        DownProgressCallback = null;
        DownOneFileCallback = null;
        DownOverCallback = null;
        var release = ReleaseCallbacks;
        ReleaseCallbacks = null;
        release?.Invoke();
    }
}
