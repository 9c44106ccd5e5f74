namespace Host;

/// <summary>
/// One download job: a list of files fetched one at a time, progress, per-file and completion
/// callbacks on the main thread. The worker threads of the files in transfer share the lists and
/// counters under <see cref="syncRoot"/>; the callbacks are called outside it.
/// </summary>
/// <remarks>
/// The main thread starts the first file; after that each file starts from the worker thread of the one
/// before, as soon as that one's body is in (its hash finishing beside the new request), so a job moves
/// as fast as the network and the disk allow, whatever the frame rate. At most two transfers run: the
/// head of <see cref="assetDowning"/> and the one after it, which renames its file and reports only after
/// the head has, so files are reported in list order.
/// </remarks>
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
    public readonly List<DownLoadThread> assetDowning = new(2);

    // The first entry refused for its path: the job ends with 1207 naming it, and fetches nothing.
    private string? _refusedPath;

    /// <summary>The transfer at the head of the job, if any, read under the job's lock (its thread removes it when done).</summary>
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
    /// Adds a file; false when the job has started or the path is already listed. A relative path is taken
    /// below the data folder. A path that leaves it (".." or an absolute path elsewhere), or no path at all,
    /// is refused too, and the job then ends with 1207 naming that path, without fetching anything.
    /// <paramref name="maxBytes"/>, when above 0, is the most the file may take in place of its size's cap.
    /// </summary>
    public bool AddDownLoadList(string? filePath, string? md5, long size, string[]? vUrl, long maxBytes = 0)
    {
        lock (syncRoot)
        {
            if (downTag != DownLoadTag.Waitting) return false;
            string? full = ResolveTarget(filePath);
            if (full == null)
            {
                mwlogger.logerror("下载路径不在数据目录内: " + filePath);
                _refusedPath ??= filePath ?? "";
                return false;
            }
            if (dictAsset.ContainsKey(full)) return false;
            dictAsset[full] = new DownLoadInfo
            {
                FilePath = full, ScriptPath = filePath!, Md5 = md5 ?? "", FileSize = size,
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

    /// <summary>Starts the job's first file, or ends the job when there is none, a path was refused, or the network is gone.</summary>
    public void RunTask()
    {
        DownLoadThread? thread;
        lock (syncRoot) thread = StartNextLocked();
        // Started outside the lock: a thread that cannot start completes at once, and its completion takes the lock.
        thread?.Start();
    }

    /// <summary>The next file's transfer when nothing is in transfer (not started yet), or the end of the job; under the lock.</summary>
    private DownLoadThread? StartNextLocked()
    {
        if (bCompleteAll) return null;
        if (_refusedPath != null)
        {
            downStatus = StatusCodes.BadArguments;
            downErrFile = _refusedPath;
            bCompleteAll = true;
            return null;
        }
        if (_order.Count == 0)
        {
            bCompleteAll = true;
            return null;
        }
        if (!nettool.isconnect)
        {
            downStatus = StatusCodes.NoNetwork;
            bCompleteAll = true;
            return null;
        }
        return TakeNextLocked(null);
    }

    /// <summary>The transfer of the first waiting file, after <paramref name="predecessor"/>; under the lock, not started.</summary>
    private DownLoadThread TakeNextLocked(DownLoadThread? predecessor)
    {
        string path = _order[0];
        _order.RemoveAt(0);
        var info = dictAsset[path];
        dictAsset.Remove(path);
        var thread = new DownLoadThread(info, CompleteOneFileCallback, BodyReceivedCallback, predecessor);
        assetDowning.Add(thread);
        return thread;
    }

    /// <summary>The transfer after <paramref name="head"/> may start early: its body is in, nothing runs after it, a file waits.</summary>
    private DownLoadThread? StartAfterLocked(DownLoadThread head)
    {
        if (bCompleteAll || downTag != DownLoadTag.Downloing || _order.Count == 0) return null;
        if (assetDowning.Count != 1 || assetDowning[0] != head) return null;
        // Without the network the next file is not started early; once the head has reported, the job ends with 1002.
        if (!nettool.isconnect) return null;
        return TakeNextLocked(head);
    }

    /// <summary>A transfer has its body and only its hash is left (on its worker thread): the next file starts.</summary>
    private void BodyReceivedCallback(DownLoadThread thread)
    {
        DownLoadThread? next;
        lock (syncRoot) next = StartAfterLocked(thread);
        next?.Start();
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

        // One reading of where the job stands, before anything is reported: the progress a script is shown is then
        // never behind the end it is told of (a file that finished while the progress was being shown is counted in
        // the next frame's progress, and the end waits for that frame).
        int num;
        long len;
        bool over;
        int status;
        string err;
        lock (syncRoot)
        {
            num = fileNum;
            len = fileLen;
            foreach (var t in assetDowning) len += t.CurLength;
            over = bCompleteAll && downTag == DownLoadTag.Downloing;
            status = downStatus;
            err = downErrFile;
        }

        if (DownProgressCallback != null)
        {
            try { DownProgressCallback(num, len); }
            catch (Exception) { } // a progress display that fails must not stop the job
            // A progress callback may stop the job.
            if (downTag != DownLoadTag.Downloing) return;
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
            // A callback may stop the job.
            if (downTag != DownLoadTag.Downloing) return;
        }

        if (!over) return;
        downTag = DownLoadTag.Done;
        if (DownOverCallback == null) return;
        try { DownOverCallback(status, err); }
        catch (Exception e) { mwlogger.logerror("下载完成回调出错: " + e.Message); }
    }

    /// <summary>A transfer ended (on its worker thread, in the order the files started).</summary>
    public void CompleteOneFileCallback(DownLoadThread thread)
    {
        DownLoadThread? next = null;
        lock (syncRoot)
        {
            if (!assetDowning.Remove(thread)) return;
            downStatus = thread.DownStatus;
            if (thread.DownStatus == StatusCodes.Ok)
            {
                fileNum++;
                fileLen += thread.MaxLength;
                listcompletefile.Add(thread.ScriptPath);
                if (assetDowning.Count == 0) next = StartNextLocked();
                else if (assetDowning[0].BodyReceived) next = StartAfterLocked(assetDowning[0]);
            }
            else
            {
                downErrFile = thread.ListUrl.Count > 0 ? thread.ListUrl[0] : thread.ScriptPath;
                bCompleteAll = true;
                // The file after it may have started already: it is given up as a stopped job's is.
                foreach (var t in assetDowning) t.Abandon();
                assetDowning.Clear();
            }
        }
        next?.Start();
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
