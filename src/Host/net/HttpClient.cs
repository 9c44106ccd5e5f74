using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Engine.Runtime;

namespace Host;

/// <summary>
/// One HTTP request of the scripts. It is sent from the main thread, answered on the web stack's
/// threads, and completed exactly once (answer, failure, time limit or being forgotten); the manager
/// hands the outcome to the callback on the main thread.
/// </summary>
public sealed class HttpClient
{
    public const string NoNetworkText = "No network connection";
    public const string TimeOutText = "Time Out";
    private const string FormContentType = "application/x-www-form-urlencoded";

    /// <summary>The default of <see cref="MaxReplyBytes"/>: game replies are texts of a few kilobytes.</summary>
    public const long DefaultMaxReplyBytes = 32L << 20;

    private static long s_maxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>
    /// The most bytes a reply may have, as it arrives and again once it is inflated: a longer one (or a gzip
    /// reply that inflates past it) fails with 1208 before it fills memory. A value below 1 puts the default back.
    /// </summary>
    public static long MaxReplyBytes
    {
        get => Interlocked.Read(ref s_maxReplyBytes);
        set => Interlocked.Exchange(ref s_maxReplyBytes, value > 0 ? value : DefaultMaxReplyBytes);
    }

    public readonly string murl;
    public readonly string mmethod;
    public readonly string? postParam;
    public readonly bool isreport;
    public readonly int mtotaltime;
    public readonly Action<int, string, int>? mRespCallback;

    private readonly Lock _outcome = new();
    private readonly CancellationTokenSource _abort = new();
    private volatile RequestState _state;
    private long _startMs;
    private int _code;
    private string _data = "";
    private int _time;
    private int _inFlight;

    public HttpClient(string? method, int timeout, string? turl, string? tcontent, Action<int, string, int>? tcb)
    {
        method ??= "";
        string url = turl ?? "";
        if (method != "POST")
        {
            // Parameters go into the address; an address that has a query already gets them after "&".
            if (!string.IsNullOrEmpty(tcontent)) url += (url.Contains('?') ? "&" : "?") + tcontent;
        }
        else postParam = tcontent ?? "";
        murl = url;
        isreport = method == "Report";
        mmethod = isreport ? "POST" : method;
        if (isreport) postParam = "";
        mtotaltime = timeout;
        mRespCallback = tcb;
    }

    public RequestState reqState => _state;
    public int mRespCode => _code;
    public string mRespData => _data;
    public int mRespTime => _time;

    /// <summary>Milliseconds since sending, on the engine's monotonic clock.</summary>
    public long ElapsedMilliseconds => _state == RequestState.None ? 0 : MonotonicClock.Milliseconds - Volatile.Read(ref _startMs);

    /// <summary>Sends the request; failures to start complete it at once.</summary>
    public void Send()
    {
        Volatile.Write(ref _startMs, MonotonicClock.Milliseconds);
        _state = RequestState.Waiting;
        var uri = NetHttp.ParseHttpUri(murl);
        if (uri == null)
        {
            DoResponse(StatusCodes.OtherFailure, "不支持的地址: " + murl);
            return;
        }
        HttpRequestMessage request;
        try { request = BuildRequest(uri); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            DoResponse(StatusCodes.OtherFailure, e.Message);
            return;
        }
        // In flight from here until the request ends, however it ends (answer, failure, time limit, forgotten).
        Volatile.Write(ref _inFlight, 1);
        NetworkActivity.Begin();
        _ = Task.Run(() => Exchange(request));
    }

    private HttpRequestMessage BuildRequest(Uri uri)
    {
        var request = new HttpRequestMessage(new HttpMethod(mmethod), uri);
        if (mmethod == "POST")
        {
            if (uri.Scheme == Uri.UriSchemeHttps)
            {
                request.Version = HttpVersion.Version10;
                request.VersionPolicy = HttpVersionPolicy.RequestVersionOrLower;
            }
            // An empty body is still a body: it is sent (length 0) and closed.
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(postParam ?? ""));
            request.Content.Headers.ContentType = new MediaTypeHeaderValue(FormContentType);
        }
        return request;
    }

    private async Task Exchange(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await NetHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _abort.Token).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                if (status != 200)
                {
                    string text = response.ReasonPhrase ?? response.StatusCode.ToString();
                    DoResponse(status >= 400 ? NetException.CheckStatus(response.StatusCode) : status,
                        status >= 400 ? $"远程服务器返回错误: ({status}) {text}" : text);
                    return;
                }
                _state = RequestState.Reading;
                var body = await ReadBody(response.Content, MaxReplyBytes, _abort.Token).ConfigureAwait(false);
                if (body == null)
                {
                    DoResponse(StatusCodes.OtherFailure, $"回复超过 {MaxReplyBytes} 字节");
                    return;
                }
                DoResponse(StatusCodes.Ok, isreport ? Encoding.UTF8.GetString(body) : DecodeReply(body));
            }
        }
        catch (OperationCanceledException) when (_abort.IsCancellationRequested)
        {
            // Completed already (time limit, or forgotten by a launch).
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
        {
            DoResponse(NetException.CheckWebException(e), e.Message);
        }
        catch (Exception e)
        {
            DoResponse(StatusCodes.OtherFailure, e.Message);
        }
        finally
        {
            EndFlight();
        }
    }

    // Once per request: at its outcome or when it is dropped, not when its exchange has wound down on the web
    // stack's threads (which a busy machine delays). A script test's clock keeps to real time only while a
    // request still waits on a server.
    private void EndFlight()
    {
        if (Interlocked.Exchange(ref _inFlight, 0) == 1) NetworkActivity.End();
    }

    /// <summary>The whole body, or null when it is (or says it will be) longer than <paramref name="maxBytes"/>.</summary>
    private static async Task<byte[]?> ReadBody(HttpContent content, long maxBytes, CancellationToken token)
    {
        long? announced = content.Headers.ContentLength;
        if (announced > maxBytes) return null;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = new MemoryStream((int)Math.Min(announced ?? 0, 1 << 20));
        var block = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(block, token).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > maxBytes) return null;
            body.Write(block, 0, n);
        }
        return body.ToArray();
    }

    /// <summary>
    /// An ordinary reply: AES text, or gzip data in the program's coding; URL escaping undone. Throws when it
    /// does not decode, or when the gzip data inflates past <see cref="MaxReplyBytes"/>.
    /// </summary>
    internal static string DecodeReply(byte[] body)
    {
        if (nettool.useAes)
            return nettool.unescapeurl(nettool.DecryptAes(Encoding.UTF8.GetString(body), nettool.aesKey, nettool.aesIV));
        long max = MaxReplyBytes;
        var plain = GzipInflate.Inflate(body, max) ?? throw new InvalidDataException($"回复解压后超过 {max} 字节");
        return nettool.unescapeurl(Encoding.UTF8.GetString(nettool.DecodeBytes(plain)));
    }

    internal static void ResetState() => MaxReplyBytes = DefaultMaxReplyBytes;

    /// <summary>Stores the outcome once; later calls (a late answer after the time limit) change nothing.</summary>
    public void DoResponse(int tcode, string? trespdata)
    {
        lock (_outcome)
        {
            if (_state == RequestState.Done) return;
            _code = tcode;
            _data = trespdata ?? "";
            _time = _state == RequestState.None ? 0 : (int)Math.Min(int.MaxValue, MonotonicClock.Milliseconds - Volatile.Read(ref _startMs));
            _state = RequestState.Done;
        }
        Abort();
    }

    /// <summary>Drops the exchange in flight without an outcome of its own.</summary>
    internal void Abort()
    {
        EndFlight();
        try { _abort.Cancel(); }
        catch (ObjectDisposedException) { }
    }
}
