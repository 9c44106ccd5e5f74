using System.Net.Http;
using System.Text;
using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// One request for the bytes at a location: "file://" locations and plain file paths are read from
/// disk, "http://" and "https://" addresses are fetched with a GET. Runs off the main thread; poll
/// <see cref="IsDone"/> or yield the request from a frame task. On failure <see cref="Error"/> holds
/// a text and the results are empty.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    private readonly bool _wantTexture;
    private readonly CancellationTokenSource _cancel = new();
    private Task? _task;
    private volatile bool _done;
    private byte[]? _bytes;
    private string? _text;
    private Texture2D? _texture;
    private string? _error;
    private long _responseCode;

    public string Url { get; }

    /// <summary>Time limit in seconds for http(s); 0 = none.</summary>
    public int TimeoutSeconds { get; set; }

    private WebRequest(string url, bool wantTexture)
    {
        Url = url ?? "";
        _wantTexture = wantTexture;
    }

    public static WebRequest Get(string url) => new(url, false);

    /// <summary>A request whose bytes are decoded into <see cref="Texture"/> (off the main thread).</summary>
    public static WebRequest GetTexture(string url) => new(url, true);

    /// <summary>Starts the request (once); returns this request to yield on.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task != null || _done) return this;
        // A local file that is not there fails at once; nothing to wait for on a worker.
        if (TryLocalPath(Url, out var path) && !File.Exists(path))
        {
            _responseCode = 404;
            _error = "Cannot open file: " + path;
            _done = true;
            return this;
        }
        // A repeatable run reads local files inline (RunAsync does not await for them), so the request
        // is done on the frame it was sent.
        _task = Determinism.Enabled && TryLocalPath(Url, out _) ? RunAsync() : Task.Run(RunAsync);
        return this;
    }

    public bool IsDone => _done;
    public string? Error => _done ? _error : null;
    /// <summary>The bytes received; null until done or after a failure.</summary>
    public byte[]? Bytes => _done ? _bytes : null;
    /// <summary>The bytes as UTF-8 text (a byte-order mark is honoured); empty when there are none.</summary>
    public string Text => _done && _bytes != null ? _text ??= DecodeText(_bytes) : "";
    public Texture2D? Texture => _done ? _texture : null;
    /// <summary>HTTP status, or 200 / 404 for local files; 0 when nothing answered.</summary>
    public long ResponseCode => _done ? _responseCode : 0;

    /// <summary>Blocks until done (tests and tools only).</summary>
    public void Wait()
    {
        SendWebRequest();
        try { _task?.Wait(); } catch (AggregateException) { }
    }

    public void Dispose()
    {
        if (!_done) _cancel.Cancel();
    }

    private async Task RunAsync()
    {
        try
        {
            if (TryLocalPath(Url, out var path)) ReadLocal(path);
            else await FetchAsync().ConfigureAwait(false);
            if (_error == null && _wantTexture && _bytes != null)
            {
                _texture = Texture2D.Decode(_bytes, out var err, Path.GetFileNameWithoutExtension(Url));
                if (_texture == null) _error = "not a picture: " + err;
            }
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested) { _error = "Request aborted"; }
        catch (Exception e) { _error = e.Message; }
        if (_error != null) { _bytes = null; _texture = null; }
        _done = true;
    }

    private void ReadLocal(string path)
    {
        if (!File.Exists(path))
        {
            _responseCode = 404;
            _error = "Cannot open file: " + path;
            return;
        }
        // A pipe would hold the request until some process writes to it, a device never ends.
        _bytes = FileCheck.ReadAllBytes(path, Array.MaxLength, out string? why);
        if (_bytes != null) _responseCode = 200;
        else _error = "Cannot read file: " + path + (why != null ? ": " + why : "");
    }

    private async Task FetchAsync()
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _error = "Cannot resolve destination host: " + Url;
            return;
        }
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        if (TimeoutSeconds > 0) cts.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
        try
        {
            using var resp = await Http.GetAsync(uri, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            _responseCode = (long)resp.StatusCode;
            var body = await resp.Content.ReadAsByteArrayAsync(cts.Token).ConfigureAwait(false);
            if (!resp.IsSuccessStatusCode) _error = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
            else _bytes = body;
        }
        catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
        {
            _error = "Request timeout";
        }
        catch (HttpRequestException e)
        {
            _error = e.Message;
        }
    }

    /// <summary>A "file://" location or a plain path as a file path; false for any other scheme.</summary>
    internal static bool TryLocalPath(string url, out string path)
    {
        path = "";
        if (string.IsNullOrEmpty(url)) return false;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            string rest = url[5..];
            // "file:///abs", "file://abs" (as some folders are written) and "file:/abs" all name /abs.
            while (rest.StartsWith("//", StringComparison.Ordinal)) rest = rest[1..];
            if (!rest.StartsWith('/') && !(rest.Length > 1 && rest[1] == ':')) rest = "/" + rest;
            path = Uri.UnescapeDataString(rest);
            if (path.Length > 2 && path[0] == '/' && path[2] == ':') path = path[1..]; // "/C:/x" on Windows
            return true;
        }
        int scheme = url.IndexOf("://", StringComparison.Ordinal);
        if (scheme > 0) return false;
        path = url;
        return true;
    }

    private static string DecodeText(byte[] bytes)
    {
        using var r = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return r.ReadToEnd();
    }
}
