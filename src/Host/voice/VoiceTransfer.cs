using System.Net.Http.Headers;
using Engine.Runtime;

namespace Host;

/// <summary>
/// The two exchanges of the voice face, run off the main thread on the host's one web stack: the
/// upload form and the download of a clip, each with a size cap. The frame tasks that wait for them
/// apply the time limit on the engine's monotonic clock and cancel through <see cref="Cancel"/>.
/// </summary>
internal sealed class VoiceTransfer : IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private readonly long _started = MonotonicClock.Milliseconds;

    /// <summary>How long an upload or a download may take.</summary>
    public const int TimeLimitMilliseconds = 30_000;

    public Task<(byte[]? Body, string? Error)> Work { get; private set; } = Task.FromResult<(byte[]?, string?)>((null, "not started"));

    public bool IsOverdue => MonotonicClock.Milliseconds - _started >= TimeLimitMilliseconds;

    public void Cancel()
    {
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
    }

    /// <summary>Posts the form (fields uid, zoneid, file in that order); the body of a 200 answer, or the error.</summary>
    public static VoiceTransfer Post(Uri url, string uid, string zoneid, byte[] wav)
    {
        var t = new VoiceTransfer();
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = Form(uid, zoneid, wav) };
        t.Start(request, zvoicedata.MaxReplyBytes);
        return t;
    }

    /// <summary>The upload form: "uid", "zoneid", then the WAV bytes as "file" named "test.mp3" of type "audio/x-wav".</summary>
    internal static MultipartFormDataContent Form(string uid, string zoneid, byte[] wav)
    {
        var form = new MultipartFormDataContent
        {
            { new StringContent(uid), "uid" },
            { new StringContent(zoneid), "zoneid" },
        };
        var file = new ByteArrayContent(wav);
        file.Headers.ContentType = new MediaTypeHeaderValue("audio/x-wav");
        form.Add(file, "file", "test.mp3");
        return form;
    }

    /// <summary>Gets the bytes at <paramref name="url"/>, refusing more than <paramref name="maxBytes"/>.</summary>
    public static VoiceTransfer Get(Uri url, long maxBytes)
    {
        var t = new VoiceTransfer();
        t.Start(new HttpRequestMessage(HttpMethod.Get, url), maxBytes);
        return t;
    }

    // In flight from here until the exchange ends, however it ends: a repeatable run's clock then waits
    // for the server in real time instead of running out the time limit before it could answer.
    private void Start(HttpRequestMessage request, long maxBytes)
    {
        NetworkActivity.Begin();
        Work = Task.Run(async () =>
        {
            try { return await Exchange(request, maxBytes).ConfigureAwait(false); }
            finally { NetworkActivity.End(); }
        });
    }

    private async Task<(byte[]?, string?)> Exchange(HttpRequestMessage request, long maxBytes)
    {
        try
        {
            using (request)
            using (var response = await NetHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                if (status != 200) return (null, $"HTTP {status} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is long announced && announced > maxBytes)
                    return (null, $"the answer announces {announced} bytes, more than {maxBytes}");
                await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
                var ms = new MemoryStream();
                var buffer = new byte[16 * 1024];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false)) > 0)
                {
                    if (ms.Length + n > maxBytes) return (null, $"the answer is longer than {maxBytes} bytes");
                    ms.Write(buffer, 0, n);
                }
                return (ms.ToArray(), null);
            }
        }
        catch (OperationCanceledException)
        {
            return (null, "cancelled (time limit)");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or NotSupportedException)
        {
            return (null, e.Message);
        }
    }

    // The source is not disposed: the worker may still look at its token, and it holds no timer.
    public void Dispose() => Cancel();
}
