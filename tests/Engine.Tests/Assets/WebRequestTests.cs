/*
 * Sends WebRequest at local files, at pictures and at a small HTTP server run inside the test.
 * Finish sends a request and steps frames until it is done; the tests then read its result.
 * Failures are expected in Error, not as exceptions.
 */
using System.Net;
using System.Net.Sockets;
using Engine.Assets;
using WebRequest = Engine.Assets.WebRequest;

namespace Engine.Tests.Assets;

public class WebRequestTests : AssetFilesTestBase
{
    /// <summary>
    /// Takes a request that has not been sent yet, so a caller can set options such as
    /// TimeoutSeconds first.
    /// </summary>
    private static WebRequest Finish(WebRequest r)
    {
        r.SendWebRequest();
        Frames.StepUntil(() => r.IsDone);
        return r;
    }

    [Fact]
    public void Local_files_by_location_or_path()
    {
        string f = Path.Combine(Root, "dir with space", "a.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(f)!);
        // A UTF-8 byte order mark and "hi": Bytes keeps the 5 bytes, while Text drops the mark.
        File.WriteAllBytes(f, [0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i']);
        // Four spellings of one file: bare path, two file URLs and one with the space escaped. For
        // a path that starts with a slash the two file URLs are the same string; for a drive
        // letter they differ in the number of slashes.
        foreach (var url in new[] { f, "file://" + f, "file:///" + f.TrimStart('/'), "file://" + f.Replace(" ", "%20") })
        {
            var r = Finish(WebRequest.Get(url));
            Assert.True(r.Error == null, url + ": " + r.Error);
            Assert.Equal(5, r.Bytes!.Length);
            Assert.Equal("hi", r.Text);
            Assert.Equal(200, r.ResponseCode);
        }
        // Finish is not used here because the request must be complete as soon as it is sent.
        var missing = WebRequest.Get("file://" + Path.Combine(Root, "nothing")).SendWebRequest();
        Assert.True(missing.IsDone); // nothing to wait for
        Assert.NotNull(missing.Error);
        Assert.Null(missing.Bytes);
        Assert.Equal("", missing.Text);
    }

    [Fact]
    public void Texture_requests_decode_or_fail_with_an_error()
    {
        string png = Path.Combine(Root, "p.png"), bad = Path.Combine(Root, "bad.png");
        File.WriteAllBytes(png, Convert.FromBase64String(SampleBundles.Png4x2));
        File.WriteAllText(bad, "not a picture");
        Assert.Equal(4, Finish(WebRequest.GetTexture(png)).Texture!.Width);
        var r = Finish(WebRequest.GetTexture(bad));
        Assert.StartsWith("not a picture", r.Error);
        Assert.Null(r.Texture);
    }

    [Fact]
    public async Task Http_answers_errors_and_time_limits()
    {
        int port;
        // Binding to port 0 lets the system pick a free port. It is released again because
        // HttpListener needs a definite number in its prefix.
        using (var probe = new TcpListener(IPAddress.Loopback, 0)) { probe.Start(); port = ((IPEndPoint)probe.LocalEndpoint).Port; }
        using var server = new HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var serving = Task.Run(async () =>
        {
            while (server.IsListening)
            {
                HttpListenerContext ctx;
                // Stopping the listener makes the pending wait throw, which is how this loop ends.
                try { ctx = await server.GetContextAsync(); } catch { return; }
                // Each answer runs in its own task, so a stalled one does not hold up the next
                // request.
                _ = Task.Run(async () =>
                {
                    var path = ctx.Request.Url!.AbsolutePath;
                    if (path == "/stall") await Task.Delay(5000);
                    ctx.Response.StatusCode = path == "/missing" ? 404 : 200;
                    var body = "body of " + path;
                    var bytes = System.Text.Encoding.UTF8.GetBytes(body);
                    // The client may have gone after a timeout or abort, so a failed write is
                    // ignored.
                    try { await ctx.Response.OutputStream.WriteAsync(bytes); ctx.Response.Close(); } catch { }
                });
            }
        });

        var ok = Finish(WebRequest.Get($"http://127.0.0.1:{port}/data"));
        Assert.Null(ok.Error);
        Assert.Equal("body of /data", ok.Text);

        var missing = Finish(WebRequest.Get($"http://127.0.0.1:{port}/missing"));
        Assert.Equal(404, missing.ResponseCode);
        Assert.Contains("404", missing.Error);
        // The server did send a body with its 404, but a failed request does not expose it.
        Assert.Null(missing.Bytes);

        var slow = WebRequest.Get($"http://127.0.0.1:{port}/stall");
        // The limit of 1 second runs out well before the server's delay of 5 seconds.
        slow.TimeoutSeconds = 1;
        Finish(slow);
        Assert.Equal("Request timeout", slow.Error);

        var aborted = WebRequest.Get($"http://127.0.0.1:{port}/stall").SendWebRequest();
        // Disposing a running request still has to bring it to IsDone, or code waiting for it
        // would hang.
        aborted.Dispose();
        Frames.StepUntil(() => aborted.IsDone);
        Assert.Equal("Request aborted", aborted.Error);

        Assert.NotNull(Finish(WebRequest.Get("ftp://example/x")).Error);
        // Stop comes before the await, because the serving task returns only once the listener has
        // stopped.
        server.Stop();
        await serving;
    }
}
