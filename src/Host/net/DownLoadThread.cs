using System.Net;
using Engine.Runtime;

namespace Host;

/// <summary>
/// The transfer of one file on a worker thread of its own, with retries across the addresses. The
/// body streams into a temporary file beside the target while it is hashed; only a complete body
/// whose digest matches replaces the target (by rename), so the target is always either its old
/// content or the new verified content. A body may not be longer than the file's cap
/// (<see cref="DownLoadLimits"/>), and none is written where the disk would run low (<see cref="DiskRoom"/>).
/// </summary>
/// <remarks>
/// A job runs the next file's transfer as soon as this one's body is in, while its last pieces are
/// still being hashed (<see cref="BodyReceived"/>). The two stay in order: a transfer renames its file
/// and reports only after its <see cref="Predecessor"/> has reported, and when that one fails the job
/// abandons this one.
/// </remarks>
public sealed class DownLoadThread
{
    /// <summary>Attempts per address: a transfer makes at most 3 x (number of addresses) attempts.</summary>
    public const int MAX_TRYCOUNT = 3;

    /// <summary>
    /// The read size: each of the transfer's buffers is filled by as many reads as it takes before it is
    /// written and hashed (fewer, larger pieces cost less per byte). The buffers, <see cref="DownLoadDigest.BufferCount"/>
    /// of them, are all the memory a transfer holds for the body.
    /// </summary>
    public const int BUFFER_SIZE = DownLoadDigest.BufferSize;

    /// <summary>Wait between two attempts, on the engine's monotonic clock.</summary>
    public const int RetryWaitMilliseconds = 2000;

    /// <summary>Limit for the answer and for each read, on the monotonic clock.</summary>
    public const int TimeoutMilliseconds = 60000;

    private static readonly int[] RetriedStatuses =
        [StatusCodes.BodyShorter, StatusCodes.BodyLonger, StatusCodes.Md5Mismatch, StatusCodes.IoError, StatusCodes.OtherFailure];

    private static long s_attempts;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _threadFlag = true;
    private Action<DownLoadThread>? _completeCallback;
    private int _hascomplete;
    private long _curLength;
    private long _deadline;
    private Action<DownLoadThread>? _bodyReceived;
    private int _bodySignalled;
    private readonly ManualResetEventSlim _settled = new(false);

    public readonly List<string> ListUrl;
    public readonly string FilePath;
    /// <summary>The path as the script gave it, for what the job reports.</summary>
    public readonly string ScriptPath;
    public readonly string Md5;
    /// <summary>The most bytes the body may have: the entry's own limit, else <see cref="DownLoadLimits.CapFor"/> of the listed size.</summary>
    public readonly long MaxBytes;
    private DownLoadThread? _predecessor;

    /// <summary>The job's transfer before this one while it has not reported yet; null once it has, or when there was none.</summary>
    public DownLoadThread? Predecessor => Volatile.Read(ref _predecessor);
    public long MaxLength = 1;
    public volatile bool HasStarted;
    public volatile bool Complete;
    /// <summary>The current attempt's body is in and matches its digest; its rename may still wait for the predecessor.</summary>
    public volatile bool Verified;
    public int DownStatus = StatusCodes.Ok;

    /// <summary>Bytes received in the current attempt (read by the main thread for progress).</summary>
    public long CurLength => Interlocked.Read(ref _curLength);

    /// <summary>False once the job no longer wants this transfer.</summary>
    public bool threadFlag => _threadFlag;

    /// <summary>True once a body of the announced length has been read (its hash may still be finishing).</summary>
    public bool BodyReceived => Volatile.Read(ref _bodySignalled) != 0;

    private readonly ManualResetEventSlim _ended = new(false);

    /// <param name="info">The file: target, digest, listed size (its cap) and addresses.</param>
    /// <param name="completeCallback">Called once, on the worker thread, when the transfer is over (not when abandoned).</param>
    /// <param name="bodyReceived">Called at most once, on the worker thread, when the body is in and only its hash is left.</param>
    /// <param name="predecessor">The transfer this one must not overtake.</param>
    public DownLoadThread(DownLoadInfo info, Action<DownLoadThread> completeCallback, Action<DownLoadThread>? bodyReceived = null,
        DownLoadThread? predecessor = null)
    {
        FilePath = info.FilePath;
        ScriptPath = info.ScriptPath;
        Md5 = info.Md5 ?? "";
        MaxBytes = info.MaxBytes > 0 ? info.MaxBytes : DownLoadLimits.CapFor(info.FileSize);
        ListUrl = new List<string>(info.VUrl);
        _completeCallback = completeCallback;
        _bodyReceived = bodyReceived;
        _predecessor = predecessor;
    }

    /// <summary>How a transfer gets its worker thread; tests put a failing start here.</summary>
    internal static Action<Action> StartWorker = DownLoadWorkers.Run;

    /// <summary>Runs the transfer on a worker thread; when none can be started the transfer ends at once with 1208.</summary>
    internal void Start()
    {
        try { StartWorker(Run); }
        catch (Exception e) when (e is ThreadStateException or ThreadStartException or OutOfMemoryException)
        {
            mwlogger.logerror("下载线程启动失败: " + e.Message);
            DownStatus = StatusCodes.OtherFailure;
            // The caller may be the predecessor's own thread, which this completion waits for.
            if (Predecessor == null) EndWithoutThread();
            else ThreadPool.UnsafeQueueUserWorkItem(_ => EndWithoutThread(), null);
        }
    }

    private void EndWithoutThread()
    {
        try { OnComplete(); }
        finally { _ended.Set(); }
    }

    /// <summary>The job gave this transfer up: it stops reading, writes nothing, retries no more and reports nothing.</summary>
    public void Abandon()
    {
        _threadFlag = false;
        Volatile.Write(ref _completeCallback, null);
        Volatile.Write(ref _bodyReceived, null);
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
        _settled.Set();
    }

    private void Run()
    {
        try
        {
            // Given up between being started and reaching its thread (a stop as the file before it finished).
            if (!_threadFlag) return;
            if (Md5.Length > 0 && string.Equals(filetool.getfilemd5(FilePath), Md5, StringComparison.OrdinalIgnoreCase))
            {
                DownStatus = StatusCodes.Ok;
                return;
            }
            if (ListUrl.Count == 0)
            {
                DownStatus = StatusCodes.NoAddress;
                return;
            }
            int n = ListUrl.Count;
            int k = 1;
            DownTask(ListUrl[0]);
            while (_threadFlag && Array.IndexOf(RetriedStatuses, DownStatus) >= 0 && k < MAX_TRYCOUNT * n)
            {
                if (!MonotonicClock.Wait(RetryWaitMilliseconds, _stop.Token) || !_threadFlag) return;
                k++;
                string url = ListUrl[k / MAX_TRYCOUNT % n];
                mwlogger.logformat("下载失败{0}->第{1}次下载{2}", DownStatus, k, url);
                DownStatus = StatusCodes.Ok;
                HasStarted = false;
                Complete = false;
                Verified = false;
                DownTask(url);
            }
        }
        catch (Exception e)
        {
            DownStatus = StatusCodes.OtherFailure;
            mwlogger.logerror("下载出错: " + e.Message);
        }
        finally
        {
            try { OnComplete(); }
            finally { _ended.Set(); }
        }
    }

    /// <summary>Waits until the transfer's work on its thread is over, abandoned or not; false when the time ran out first.</summary>
    internal bool WaitEnded(int milliseconds) => _ended.Wait(milliseconds);

    private void OnComplete()
    {
        if (Interlocked.Exchange(ref _hascomplete, 1) != 0) return;
        try
        {
            // Reports come in the order the job started its files, whichever transfer ended first.
            WaitForPredecessor();
            var cb = Interlocked.Exchange(ref _completeCallback, null);
            _threadFlag = false;
            cb?.Invoke(this);
        }
        finally
        {
            _settled.Set();
        }
    }

    /// <summary>Waits until the predecessor has reported or was given up; false when this transfer was abandoned first.</summary>
    private bool WaitForPredecessor()
    {
        var before = Predecessor;
        if (before == null) return true;
        try
        {
            before._settled.Wait(_stop.Token);
            // Not held on to: a job of many files would otherwise keep every finished transfer reachable.
            Volatile.Write(ref _predecessor, null);
            return true;
        }
        catch (OperationCanceledException)
        {
            return false;
        }
    }

    private void SignalBodyReceived()
    {
        if (Interlocked.Exchange(ref _bodySignalled, 1) != 0) return;
        Volatile.Read(ref _bodyReceived)?.Invoke(this);
    }

    /// <summary>One attempt against one address; sets <see cref="DownStatus"/>.</summary>
    private void DownTask(string downurl)
    {
        Interlocked.Exchange(ref _curLength, 0);
        // Its own name per attempt: an abandoned transfer of the same target may still be cleaning up its file.
        string tmp = DownLoadLeftovers.TemporaryName(FilePath, Interlocked.Increment(ref s_attempts));
        try
        {
            pathtool.checkfiledirectory(FilePath);
            HasStarted = true;
            int status;
            NetworkActivity.Begin();
            try { status = Attempt(downurl, tmp); }
            finally { NetworkActivity.End(); }
            if (status == StatusCodes.Ok) status = MoveIntoPlace(tmp);
            DownStatus = status;
        }
        catch (OperationCanceledException) when (!_threadFlag)
        {
            DownStatus = StatusCodes.Aborted;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DownStatus = NetException.CheckIOException(e);
        }
        catch (Exception e)
        {
            DownStatus = StatusCodes.OtherFailure;
            mwlogger.logerror("下载出错: " + e.Message);
        }
        finally
        {
            Complete = true;
            try { if (File.Exists(tmp)) File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    // Runs on the transfer's own thread with blocking calls: no hop through the thread pool per read.
    // The watchdog (and a stop) ends a blocked read by disposing the response.
    private int Attempt(string downurl, string tmp)
    {
        var uri = NetHttp.ParseHttpUri(downurl);
        if (uri == null) return StatusCodes.OtherFailure;
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        Interlocked.Exchange(ref _deadline, MonotonicClock.Milliseconds + TimeoutMilliseconds);
        _ = Watch(limit);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.CacheControl = new System.Net.Http.Headers.CacheControlHeaderValue { NoCache = true, NoStore = true };
            HttpResponseMessage response;
            try { response = NetHttp.Client.Send(request, HttpCompletionOption.ResponseHeadersRead, limit.Token); }
            catch (Exception e) when (e is HttpRequestException or IOException || (e is OperationCanceledException && !_stop.IsCancellationRequested))
            {
                return e is OperationCanceledException ? StatusCodes.Timeout : NetException.CheckWebException(e);
            }
            using (response)
            using (limit.Token.Register(() => response.Dispose()))
            {
                int status = (int)response.StatusCode;
                if (status != 200) return status >= 400 ? NetException.CheckStatus(response.StatusCode) : status;
                MaxLength = response.Content.Headers.ContentLength ?? -1;
                // A body without a length fails whatever it holds: none of it is read.
                if (MaxLength < 0) return StatusCodes.BodyLonger;
                if (MaxLength > MaxBytes)
                {
                    mwlogger.logwarningformat("下载长度 {0} 超过上限 {1}: {2}", MaxLength, MaxBytes, downurl);
                    return StatusCodes.BodyLonger;
                }
                if (!DiskRoom.HasRoomFor(tmp, MaxLength)) return NoRoom(MaxLength);
                long nextSpaceCheck = DiskRoom.CheckBytes;
                using (var digest = new DownLoadDigest())
                using (var body = response.Content.ReadAsStream(limit.Token))
                using (var file = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
                {
                    for (bool end = false; !end;)
                    {
                        byte[] buffer;
                        try { buffer = digest.Take(limit.Token); }
                        catch (OperationCanceledException)
                        {
                            return _stop.IsCancellationRequested ? StatusCodes.Aborted : StatusCodes.Timeout;
                        }
                        int filled = 0;
                        while (filled < DownLoadDigest.BufferSize)
                        {
                            int n;
                            try { n = body.Read(buffer, filled, DownLoadDigest.BufferSize - filled); }
                            catch (Exception e) when (limit.IsCancellationRequested && e is IOException or ObjectDisposedException or OperationCanceledException or HttpRequestException)
                            {
                                return _stop.IsCancellationRequested ? StatusCodes.Aborted : StatusCodes.Timeout;
                            }
                            catch (Exception e) when (e is HttpRequestException or IOException && e is not FileNotFoundException)
                            {
                                // The server closed before the announced length: a short body.
                                if (MaxLength >= 0 && CurLength < MaxLength) return StatusCodes.BodyShorter;
                                return NetException.CheckWebException(e);
                            }
                            if (n == 0)
                            {
                                end = true;
                                break;
                            }
                            // A stop or the time limit ends the body here too, whatever the server still sends.
                            if (limit.IsCancellationRequested) return _stop.IsCancellationRequested ? StatusCodes.Aborted : StatusCodes.Timeout;
                            // Each read moves the time limit on: it bounds a silent server, not a long body.
                            Interlocked.Exchange(ref _deadline, MonotonicClock.Milliseconds + TimeoutMilliseconds);
                            Interlocked.Add(ref _curLength, n);
                            filled += n;
                        }
                        // Written before it is handed over: the hashing thread only reads the buffer.
                        file.Write(buffer, 0, filled);
                        digest.Post(filled);
                        if (CurLength > MaxLength) return StatusCodes.BodyLonger;
                        if (CurLength >= nextSpaceCheck)
                        {
                            // Others write to the disk too while a long body streams in.
                            if (!DiskRoom.HasRoomFor(tmp, MaxLength - CurLength)) return NoRoom(MaxLength - CurLength);
                            nextSpaceCheck = CurLength + DiskRoom.CheckBytes;
                        }
                    }
                    if (CurLength < MaxLength) return StatusCodes.BodyShorter;
                    if (!_threadFlag) return StatusCodes.Aborted;
                    SignalBodyReceived();
                    string got = digest.Finish();
                    if (Md5.Length > 0 && !string.Equals(got, Md5, StringComparison.OrdinalIgnoreCase)) return StatusCodes.Md5Mismatch;
                    file.Flush();
                }
                Verified = true;
                return StatusCodes.Ok;
            }
        }
        finally
        {
            // Not waited for: it only ends its wait on the cancelled token, and waiting cost each file a hop
            // through the thread pool.
            limit.Cancel();
        }
    }

    /// <summary>Replaces the target with the verified temporary file, once the predecessor has reported.</summary>
    private int MoveIntoPlace(string tmp)
    {
        if (!WaitForPredecessor() || !_threadFlag) return StatusCodes.Aborted;
        File.Move(tmp, FilePath, overwrite: true);
        return StatusCodes.Ok;
    }

    private int NoRoom(long bytes)
    {
        mwlogger.logerror(DiskRoom.FullText(FilePath, bytes));
        return StatusCodes.DiskFull;
    }

    /// <summary>Cancels <paramref name="limit"/> once the monotonic clock passes the deadline, which each read moves on.</summary>
    private async Task Watch(CancellationTokenSource limit)
    {
        var token = limit.Token;
        while (!token.IsCancellationRequested)
        {
            long left = Interlocked.Read(ref _deadline) - MonotonicClock.Milliseconds;
            if (left <= 0)
            {
                try { limit.Cancel(); } catch (ObjectDisposedException) { }
                return;
            }
            if (!await MonotonicClock.WaitAsync(left, token).ConfigureAwait(false)) return;
        }
    }
}
