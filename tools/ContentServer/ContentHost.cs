using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;
using Engine.Runtime;
using Host;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace ContentServer;

/// <summary>
/// A running content server on 127.0.0.1: files below a root folder (and the root again below
/// /v&lt;ver&gt;/ when it holds version data), the game's echo routes, and the faults of its plan.
/// </summary>
public sealed class ContentHost : IAsyncDisposable, IDisposable
{
    private const int CopyBuffer = 64 * 1024;

    private readonly WebApplication _app;
    private readonly string _root;
    // the root with its own links resolved: what a served file's real path must lie below
    private readonly string _realRoot;
    private readonly TextWriter? _log;
    private readonly Lock _versionLock = new();
    private DateTime _versionStamp;
    private string? _versionPrefix;

    private ContentHost(WebApplication app, string root, FaultPlan faults, TextWriter? log, string? voiceFolder)
    {
        _ownVoiceFolder = voiceFolder == null;
        VoiceFolder = Path.GetFullPath(voiceFolder ?? Directory.CreateTempSubdirectory("contentserver-voice-").FullName);
        _app = app;
        _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _realRoot = RealPath.Of(_root) ?? _root;
        Faults = faults;
        // Requests are served on many threads at once; the log is one writer.
        _log = log == null ? null : TextWriter.Synchronized(log);
    }

    private readonly bool _ownVoiceFolder;
    private int _voiceCount;

    /// <summary>Where uploaded voices are stored (served again below /voice/).</summary>
    public string VoiceFolder { get; }

    /// <summary>The "code" a voice upload is answered with: 1 accepts it, anything else rejects it (a fault mode).</summary>
    public int VoiceCode { get; set; } = 1;

    /// <summary>The faults requests get; tests may change it between requests.</summary>
    public FaultPlan Faults { get; set; }

    public int Port { get; private set; }
    public string BaseUrl => "http://127.0.0.1:" + Port;

    /// <summary>Fires when the process is asked to stop (SIGTERM, Ctrl+C): the host takes those signals over.</summary>
    public CancellationToken Stopping => _app.Lifetime.ApplicationStopping;

    /// <summary>Every request's path, in order of arrival.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>Largest request body taken (a POST to /echo or /report); a longer one is answered 413.</summary>
    public const int MaxRequestBody = 1 << 20;

    /// <summary>Starts on 127.0.0.1:<paramref name="port"/> (0: a free port, see <see cref="Port"/>).</summary>
    public static async Task<ContentHost> StartAsync(string root, int port, FaultPlan faults, TextWriter? log = null, string? voiceFolder = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, port);
            k.Limits.MaxRequestBodySize = MaxRequestBody;
        });
        var app = builder.Build();
        if (voiceFolder != null) Directory.CreateDirectory(voiceFolder);
        var host = new ContentHost(app, root, faults, log, voiceFolder);
        app.Run(host.Handle);
        try { await app.StartAsync().ConfigureAwait(false); }
        catch (Exception e) when (e is not IOException)
        {
            await app.DisposeAsync().ConfigureAwait(false);
            throw new IOException(e.Message, e);
        }
        var address = app.Services.GetService(typeof(IServer)) is IServer s ? s.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() : null;
        host.Port = address != null ? new Uri(address).Port : port;
        return host;
    }

    private async Task Handle(HttpContext ctx)
    {
        var watch = Stopwatch.StartNew();
        string path = ctx.Request.Path.Value ?? "/";
        Requests.Enqueue(path);
        var fault = Faults.Next();
        long sent = 0;
        bool unanswered = false;
        try
        {
            if (Faults.DelayMilliseconds > 0) await Task.Delay(Faults.DelayMilliseconds, ctx.RequestAborted).ConfigureAwait(false);
            if (fault == FaultKind.Drop) { ctx.Abort(); return; }
            if (fault == FaultKind.Stall)
            {
                try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { }
                return;
            }
            if (fault == FaultKind.Status) { ctx.Response.StatusCode = Faults.Status; return; }

            byte[]? body = null;
            string? file = null;
            string contentType = "application/octet-stream";
            switch (path)
            {
                case "/echo":
                    body = Encoding.UTF8.GetBytes(nettool.EncryptAes(nettool.doescapeurl(await ParametersOf(ctx.Request)), nettool.aesKey, nettool.aesIV));
                    contentType = "text/plain; charset=utf-8";
                    break;
                case "/echo/gzip":
                    body = GzipCoded(nettool.doescapeurl(await ParametersOf(ctx.Request)));
                    break;
                case "/report":
                    body = Encoding.UTF8.GetBytes(await ReportOf(ctx.Request));
                    contentType = "text/plain; charset=utf-8";
                    break;
                case VoiceRoute:
                    if (!HttpMethods.IsPost(ctx.Request.Method))
                    {
                        ctx.Response.StatusCode = 405;
                        ctx.Response.Headers.Allow = "POST";
                        return;
                    }
                    body = await StoreVoice(ctx);
                    break;
                case var voice when voice.StartsWith(VoiceRoute + "/", StringComparison.Ordinal):
                    if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
                    {
                        ctx.Response.StatusCode = 405;
                        ctx.Response.Headers.Allow = "GET, HEAD";
                        return;
                    }
                    file = StoredVoice(voice[(VoiceRoute.Length + 1)..]);
                    if (file == null) { ctx.Response.StatusCode = 404; return; }
                    contentType = "audio/x-wav";
                    break;
                default:
                    // files are only read: a PUT or DELETE answered 200 would look as if it had been done
                    if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method))
                    {
                        ctx.Response.StatusCode = 405;
                        ctx.Response.Headers.Allow = "GET, HEAD";
                        return;
                    }
                    file = Resolve(path);
                    if (file == null) { ctx.Response.StatusCode = 404; return; }
                    break;
            }
            ctx.Response.ContentType = contentType;
            using Stream source = body != null ? new MemoryStream(body) : new FileStream(file!, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            sent = await Send(ctx, source, fault).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            // a request the server refuses (a body over the limit): answered with its status, not a reset
            ctx.Response.StatusCode = e.StatusCode;
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or UnauthorizedAccessException)
        {
            unanswered = !ctx.Response.HasStarted;
            ctx.Abort();
        }
        finally
        {
            _log?.WriteLine($"{ctx.Request.Method} {path}{ctx.Request.QueryString} -> {(unanswered || fault is FaultKind.Drop or FaultKind.Stall ? "-" : ctx.Response.StatusCode)} {sent} B {watch.ElapsedMilliseconds} ms{(fault == FaultKind.None ? "" : " [" + fault + "]")}");
        }
    }

    private async Task<long> Send(HttpContext ctx, Stream source, FaultKind fault)
    {
        long length = source.Length;
        var response = ctx.Response;
        var cancel = ctx.RequestAborted;
        if (fault == FaultKind.None)
        {
            response.ContentLength = length;
            await source.CopyToAsync(response.Body, CopyBuffer, cancel).ConfigureAwait(false);
            return length;
        }
        long limit = length;
        if (fault == FaultKind.Truncate)
        {
            response.ContentLength = length;
            limit = length / 2;
        }
        else if (fault != FaultKind.NoLength) response.ContentLength = length;
        int chunk = fault == FaultKind.Slow ? Math.Max(1, Faults.SlowChunk) : CopyBuffer;
        var buffer = new byte[chunk];
        long sent = 0;
        while (sent < limit)
        {
            int n = await source.ReadAsync(buffer.AsMemory(0, (int)Math.Min(chunk, limit - sent)), cancel).ConfigureAwait(false);
            if (n == 0) break;
            await response.Body.WriteAsync(buffer.AsMemory(0, n), cancel).ConfigureAwait(false);
            sent += n;
            if (fault == FaultKind.Slow)
            {
                await response.Body.FlushAsync(cancel).ConfigureAwait(false);
                await Task.Delay(Faults.SlowPauseMilliseconds, cancel).ConfigureAwait(false);
            }
        }
        if (fault == FaultKind.Truncate)
        {
            // Give the peer time to read the half that was sent, so it sees a short body rather than a failed answer.
            await response.Body.FlushAsync(cancel).ConfigureAwait(false);
            try { await Task.Delay(Faults.TruncateGraceMilliseconds, cancel).ConfigureAwait(false); }
            catch (OperationCanceledException) { }
            ctx.Abort();
        }
        return sent;
    }

    public const string VoiceRoute = "/voice";

    /// <summary>
    /// A voice upload: the form's fields "uid", "zoneid" and "file" (a WAV file). The file is stored under a
    /// new name and the answer, in the game's reply coding, carries its address. A form without the fields
    /// or a file that is no WAV is answered code 2.
    /// </summary>
    private async Task<byte[]> StoreVoice(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType) return VoiceReply.Write(2, null);
        var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted).ConfigureAwait(false);
        var upload = form.Files.GetFile("file");
        if (upload == null || !form.ContainsKey("uid") || !form.ContainsKey("zoneid")) return VoiceReply.Write(2, null);
        var bytes = new byte[upload.Length];
        await using (var s = upload.OpenReadStream()) await s.ReadExactlyAsync(bytes, ctx.RequestAborted).ConfigureAwait(false);
        if (Engine.Audio.WavFormat.Read(bytes, "voice", out _) == null) return VoiceReply.Write(2, null);
        if (VoiceCode != 1) return VoiceReply.Write(VoiceCode, null);
        string name = $"{Interlocked.Increment(ref _voiceCount):D4}-{Guid.NewGuid():N}.wav";
        AtomicFile.WriteAllBytes(Path.Combine(VoiceFolder, name), bytes);
        var request = ctx.Request;
        return VoiceReply.Write(1, $"{request.Scheme}://{request.Host}{VoiceRoute}/{name}");
    }

    /// <summary>A stored voice by its plain file name (no folders), or null.</summary>
    private string? StoredVoice(string name)
    {
        name = Uri.UnescapeDataString(name);
        if (name.Length == 0 || name != Path.GetFileName(name) || name.StartsWith('.')) return null;
        string full = Path.Combine(VoiceFolder, name);
        return File.Exists(full) ? full : null;
    }

    /// <summary>The body of a POST, the query (without "?") otherwise.</summary>
    private static async Task<string> ParametersOf(HttpRequest request)
    {
        if (HttpMethods.IsPost(request.Method))
        {
            using var reader = new StreamReader(request.Body, Encoding.UTF8);
            return await reader.ReadToEndAsync().ConfigureAwait(false);
        }
        string q = request.QueryString.Value ?? "";
        return q.StartsWith('?') ? q[1..] : q;
    }

    /// <summary>A report's answer: its method, query and body, one per line.</summary>
    private static async Task<string> ReportOf(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body, Encoding.UTF8);
        string body = await reader.ReadToEndAsync().ConfigureAwait(false);
        return request.Method + "\n" + (request.QueryString.Value ?? "").TrimStart('?') + "\n" + body;
    }

    private static byte[] GzipCoded(string text)
    {
        var coded = nettool.encodebyte(Encoding.UTF8.GetBytes(text));
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(coded);
        return ms.ToArray();
    }

    /// <summary>The file a request path names below the root, or null (missing, or outside the root).</summary>
    internal string? Resolve(string path)
    {
        string rel = Uri.UnescapeDataString(path).TrimStart('/');
        string? prefix = VersionPrefix();
        if (prefix != null && rel.StartsWith(prefix, StringComparison.Ordinal))
        {
            string rest = rel[prefix.Length..];
            string? aliased = Served(Inside(rest));
            if (aliased != null) return aliased;
        }
        return Served(Inside(rel));
    }

    // A file is served only where it really lies below the root: a link inside the root that leads out of it
    // is as much outside as "..". The real path is what gets opened, and only when it is a regular file: a
    // pipe would hold the request's thread in open() until some writer came, a device would never end.
    private string? Served(string? full)
    {
        if (full == null || !File.Exists(full)) return null;
        string? real = RealPath.Of(full);
        return real != null && RealPath.IsInside(real, _realRoot) && FileCheck.IsRegular(real) ? real : null;
    }

    private string? Inside(string rel)
    {
        if (rel.Length == 0) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(_root, rel)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        return full.StartsWith(_root, StringComparison.Ordinal) ? full : null;
    }

    // Version data is a few kilobytes; a larger file there is not the game's and is not read into memory.
    private const long MaxVersionData = 16 << 20;

    /// <summary>"v&lt;ver&gt;/" when the root holds version data; re-read when that file changes.</summary>
    private string? VersionPrefix()
    {
        string file = Path.Combine(_root, PackageLayout.BundleFolder, PackageLayout.VersionDataName);
        lock (_versionLock)
        {
            DateTime stamp;
            try { stamp = FileCheck.IsRegular(file) ? File.GetLastWriteTimeUtc(file) : default; }
            catch (IOException) { stamp = default; }
            if (stamp == _versionStamp) return _versionPrefix;
            _versionStamp = stamp;
            _versionPrefix = null;
            if (stamp == default) return null;
            try
            {
                if (new FileInfo(file).Length > MaxVersionData) return null;
                var bytes = File.ReadAllBytes(file);
                if (bytes.Length > PackageLayout.DataPrefixLength
                    && JsonNode.Parse(Encoding.UTF8.GetString(PackageLayout.WithoutDataPrefix(bytes))) is JsonObject o
                    && o["ver"] != null)
                    _versionPrefix = PackageLayout.VersionFolder(MiniJsonCast.ToInt32(o["ver"])) + "/";
            }
            catch (Exception e) when (e is IOException or System.Text.Json.JsonException or FormatException or OverflowException or InvalidOperationException) { }
            return _versionPrefix;
        }
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try { await _app.StopAsync(limit.Token).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
        await _app.DisposeAsync().ConfigureAwait(false);
        if (_ownVoiceFolder)
        {
            try { Directory.Delete(VoiceFolder, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
