using System.Net;
using Engine.Runtime;

namespace Host;

/// <summary>
/// The transfer of one file on a worker thread of its own, with retries across the addresses. The
/// body streams into a temporary file beside the target while it is hashed; only a complete body
/// whose digest matches replaces the target (by rename), so the target is always either its old
/// content or the new verified content.
/// </summary>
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

    public readonly List<string> ListUrl;
    public readonly string FilePath;
    public readonly string Md5;
    public long MaxLength = 1;
    public volatile bool HasStarted;
    public volatile bool Complete;
    public int DownStatus = StatusCodes.Ok;

    /// <summary>
    /// Most bytes the body may have (0: no limit of its own). A longer announced length is refused before
    /// anything is written, and a body that runs past it is cut off there: 1202, as for a body longer than announced.
    /// </summary>
    public long MaxBytes { get; init; }

    /// <summary>Bytes received in the current attempt (read by the main thread for progress).</summary>
    public long CurLength => Interlocked.Read(ref _curLength);

    /// <summary>False once the job no longer wants this transfer.</summary>
    public bool threadFlag => _threadFlag;

    /// <summary>The worker thread; not started yet.</summary>
    internal readonly Thread Worker;

    public DownLoadThread(string filePath, string md5, IEnumerable<string> urls, Action<DownLoadThread> completeCallback)
    {
        FilePath = filePath;
        Md5 = md5 ?? "";
        ListUrl = new List<string>(urls);
        _completeCallback = completeCallback;
        Worker = new Thread(Run) { IsBackground = true, Name = "download " + Path.GetFileName(filePath) };
    }

    /// <summary>How worker threads are started; tests put a failing start here.</summary>
    internal static Action<Thread> StartThread = t => t.Start();

    /// <summary>Starts the worker thread; when that fails the transfer ends at once with 1208.</summary>
    internal void Start()
    {
        try { StartThread(Worker); }
        catch (Exception e) when (e is ThreadStateException or OutOfMemoryException)
        {
            mwlogger.logerror("下载线程启动失败: " + e.Message);
            DownStatus = StatusCodes.OtherFailure;
            OnComplete();
        }
    }

    /// <summary>The job gave this transfer up: it stops reading, writes nothing, retries no more and reports nothing.</summary>
    public void Abandon()
    {
        _threadFlag = false;
        Volatile.Write(ref _completeCallback, null);
        try { _stop.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    private void Run()
    {
        try
        {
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
            OnComplete();
        }
    }

    private void OnComplete()
    {
        if (Interlocked.Exchange(ref _hascomplete, 1) != 0) return;
        var cb = Interlocked.Exchange(ref _completeCallback, null);
        _threadFlag = false;
        cb?.Invoke(this);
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
            NetworkActivity.Begin();
            try { DownStatus = Attempt(downurl, tmp); }
            finally { NetworkActivity.End(); }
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
                if (MaxBytes > 0 && MaxLength > MaxBytes)
                {
                    mwlogger.logwarningformat("下载被拒绝: {0} 声明 {1} 字节, 超过上限 {2}", downurl, MaxLength, MaxBytes);
                    return StatusCodes.BodyLonger;
                }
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
                            int n, want = DownLoadDigest.BufferSize - filled;
                            // one byte past the limit is enough to know the body is too long
                            if (MaxBytes > 0) want = (int)Math.Min(want, MaxBytes + 1 - CurLength);
                            try { n = body.Read(buffer, filled, want); }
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
                            // Each read moves the time limit on: it bounds a silent server, not a long body.
                            Interlocked.Exchange(ref _deadline, MonotonicClock.Milliseconds + TimeoutMilliseconds);
                            Interlocked.Add(ref _curLength, n);
                            filled += n;
                            if (MaxBytes > 0 && CurLength > MaxBytes)
                            {
                                mwlogger.logwarningformat("下载被拒绝: {0} 超过上限 {1} 字节", downurl, MaxBytes);
                                return StatusCodes.BodyLonger;
                            }
                        }
                        // Written before it is handed over: the hashing thread only reads the buffer.
                        file.Write(buffer, 0, filled);
                        digest.Post(filled);
                    }
                    if (MaxLength < 0 || CurLength > MaxLength) return StatusCodes.BodyLonger;
                    if (CurLength < MaxLength) return StatusCodes.BodyShorter;
                    if (!_threadFlag) return StatusCodes.Aborted;
                    string got = digest.Finish();
                    if (Md5.Length > 0 && !string.Equals(got, Md5, StringComparison.OrdinalIgnoreCase)) return StatusCodes.Md5Mismatch;
                    file.Flush();
                }
                if (!_threadFlag) return StatusCodes.Aborted;
                File.Move(tmp, FilePath, overwrite: true);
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
