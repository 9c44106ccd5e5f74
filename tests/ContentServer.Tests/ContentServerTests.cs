/*
 * Tests a file-serving HTTP server, from its command line to its answers over a real socket. The
 * option tests call the parser, the fault plan and Program.Main directly. The serving tests start
 * a host over a fresh temporary folder before each test and stop it before that folder is deleted;
 * requests go through shared HttpClients, and results are judged by status, body and the server's
 * log. Fault tests replace the plan of the running host, so a host must not be shared between
 * tests.
 */
using System.Net;
using System.Text;
using ContentServer;

namespace ContentServer.Tests;

public class OptionTests
{
    /// <summary>
    /// Pairs arguments with a piece of the error they must produce. "nan" has a row because
    /// double.Parse accepts it, and it then slips through a range check written as p &lt; 0 || p
    /// &gt; 1, where both comparisons are false.
    /// </summary>
    public static TheoryData<string[], string> Bad => new()
    {
        { [], "--root is required" },
        { ["--root"], "--root needs a folder" },
        { ["--root", "x", "--port", "70000"], "--port" },
        { ["--root", "x", "--truncate", "1.5"], "--truncate needs a probability" },
        { ["--root", "x", "--stall", "nan"], "--stall needs a probability" },
        { ["--root", "x", "--status", "42"], "--status" },
        { ["--root", "x", "--frobnicate"], "unknown option --frobnicate" },
        { ["--root", "x", "--slow-bytes", "0"], "--slow-bytes" },
        { ["--root", "x", "--delay", "-5"], "--delay needs milliseconds" },
    };

    [Theory, MemberData(nameof(Bad))]
    public void Bad_options_name_the_option(string[] args, string message)
    {
        Assert.Null(ServerOptions.Parse(args, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Good_options_fill_the_fault_plan()
    {
        // Mixes both spellings, --root=dir and --port 0. The -3 must be read as the value of
        // --seed although it begins with a dash.
        var o = ServerOptions.Parse(["--root=dir", "--port", "0", "--seed", "-3", "--drop", "0.25", "--status", "503", "--status-rate=1", "--verbose"], out _)!;
        Assert.Equal(("dir", 0, -3, true), (o.Root, o.Port, o.Seed, o.Verbose));
        var plan = o.MakeFaults();
        Assert.Equal(0.25, plan[FaultKind.Drop]);
        Assert.Equal(503, plan.Status);
        Assert.Equal((7, 9, 250), (ServerOptions.Parse(["--root", "d", "--slow-bytes", "7", "--slow-pause=9", "--delay", "250"], out _)!.MakeFaults() is var f ? (f.SlowChunk, f.SlowPauseMilliseconds, f.DelayMilliseconds) : default));
        Assert.True(ServerOptions.Parse(["--help"], out _)!.Help);
    }

    [Fact]
    public void The_same_seed_gives_the_same_faults()
    {
        FaultKind[] Run(int seed)
        {
            var p = new FaultPlan(seed) { [FaultKind.Drop] = 0.3, [FaultKind.Truncate] = 0.3 };
            return Enumerable.Range(0, 200).Select(_ => p.Next()).ToArray();
        }
        Assert.Equal(Run(7), Run(7));
        Assert.NotEqual(Run(7), Run(8));
        var kinds = Run(7);
        // At a rate of 0.3, 200 draws hold about 60 drops, and 40 to 80 allows some three standard
        // deviations either way. The fixed seed gives the same count on each run, so this cannot
        // fail by chance.
        Assert.InRange(kinds.Count(k => k == FaultKind.Drop), 40, 80);
        Assert.Contains(FaultKind.None, kinds);
    }

    [Fact]
    public async Task Main_exits_with_the_documented_codes()
    {
        // Scripts tell the outcomes apart by these codes: 2 for arguments that do not parse, 0 for
        // help, 1 for arguments that parse but name a missing folder.
        Assert.Equal(2, await Program.Main(["--bogus"]));
        Assert.Equal(0, await Program.Main(["--help"]));
        Assert.Equal(1, await Program.Main(["--root", "/nonexistent/folder/for/sure"]));
    }
}

/// <summary>
/// xUnit makes a new instance for each test case and awaits InitializeAsync before it and
/// DisposeAsync after it, so folder, log and host belong to one case.
/// </summary>
public sealed class ServingTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-cs-").FullName;
    private readonly StringWriter _log = new();
    // The server writes its lines from its request threads, through this one synchronized writer;
    // reading the text takes the same lock.
    private readonly TextWriter _serverLog;

    public ServingTests() => _serverLog = TextWriter.Synchronized(_log);

    private string LogText()
    {
        // The wrapper from TextWriter.Synchronized locks on itself, so holding that same object
        // keeps server threads from writing while ToString reads. A lock on _log would exclude
        // nobody.
        lock (_serverLog) return _log.ToString();
    }

    // The server writes a request's line once it has answered, so the line may come a moment after the
    // answer reached the client: wait for it (a bound, not a measure).
    private string LogShowing(string fragment)
    {
        // A timeout is not reported here: the text is returned as it stands, and the caller's
        // Assert.Contains then fails and shows the log.
        SpinWait.SpinUntil(() => LogText().Contains(fragment), TimeSpan.FromSeconds(10));
        return LogText();
    }
    private ContentHost _host = null!;
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false });
    private readonly byte[] _data = Enumerable.Range(0, 100_000).Select(i => (byte)(i * 7)).ToArray();

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(_root, "d7b82c2d74cf"));
        File.WriteAllBytes(Path.Combine(_root, "d7b82c2d74cf", "a.dat"), _data);
        // Seven zero bytes, then JSON with ver 4. The tests below depend on that number: a path
        // under /v4/ is served, the same path under /v3/ gets 404.
        File.WriteAllBytes(Path.Combine(_root, "d7b82c2d74cf", "z6588e8a32552ae7a1aded5c670ae06f"), [0, 0, 0, 0, 0, 0, 0, .. "{\"ver\": 4}"u8]);
        // Lies beside the root, as the file no request may reach. The root's random name makes
        // this one unique too, so parallel tests do not collide.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_root)!, "secret-" + Path.GetFileName(_root)), "no");
        _host = await ContentHost.StartAsync(_root, 0, new FaultPlan(1), _serverLog);
    }

    public async Task DisposeAsync()
    {
        // The host stops first, so no request is still reading the folder as it goes. The
        // recursive delete removes symbolic links without entering them, which matters for the
        // test that links to the parent folder.
        await _host.DisposeAsync();
        Directory.Delete(_root, true);
        File.Delete(Path.Combine(Path.GetDirectoryName(_root)!, "secret-" + Path.GetFileName(_root)));
    }

    private string Url(string p) => _host.BaseUrl + p;

    [Theory]
    [InlineData("/d7b82c2d74cf/a.dat", 200)]
    [InlineData("/v4/d7b82c2d74cf/a.dat", 200)]
    [InlineData("/v3/d7b82c2d74cf/a.dat", 404)]
    [InlineData("/d7b82c2d74cf/missing.dat", 404)]
    [InlineData("/%2e%2e/secret", 404)]
    [InlineData("/", 404)]
    public async Task Files_below_the_root_and_its_version_folder(string path, int status)
    {
        if (path.Contains("secret")) path = "/%2e%2e/secret-" + Path.GetFileName(_root);
        using var r = await Http.GetAsync(Url(path));
        Assert.Equal(status, (int)r.StatusCode);
        if (status == 200)
        {
            Assert.Equal(_data.Length, r.Content.Headers.ContentLength);
            Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
        }
        // System.Uri collapses a literal /../ before a request is sent, so that form cannot be
        // tested through the client. Resolve is asked directly and must give null.
        if (!path.Contains("secret")) Assert.Contains(path, LogShowing(path));
        else Assert.Null(_host.Resolve("/../secret-" + Path.GetFileName(_root)));
    }

    [Fact]
    public async Task Links_are_followed_only_while_they_stay_below_the_root()
    {
        string secret = Path.Combine(Path.GetDirectoryName(_root)!, "secret-" + Path.GetFileName(_root));
        // Two links lead out of the root, to a file and to the parent folder. Two stay inside:
        // same.dat by a relative target, counted from the link's own folder, and alias by an
        // absolute one. Only where the target lies decides the status.
        File.CreateSymbolicLink(Path.Combine(_root, "d7b82c2d74cf", "out.dat"), secret);
        Directory.CreateSymbolicLink(Path.Combine(_root, "up"), Path.GetDirectoryName(_root)!);
        File.CreateSymbolicLink(Path.Combine(_root, "d7b82c2d74cf", "same.dat"), "a.dat");
        Directory.CreateSymbolicLink(Path.Combine(_root, "alias"), Path.Combine(_root, "d7b82c2d74cf"));
        foreach (var (path, status) in new[]
        {
            ("/d7b82c2d74cf/out.dat", 404),
            ("/v4/d7b82c2d74cf/out.dat", 404),
            ("/up/secret-" + Path.GetFileName(_root), 404),
            ("/d7b82c2d74cf/same.dat", 200),
            ("/alias/a.dat", 200),
        })
        {
            using var r = await Http.GetAsync(Url(path));
            Assert.True(status == (int)r.StatusCode, $"{path}: {(int)r.StatusCode}");
            if (status == 200) Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public async Task A_root_reached_through_a_link_serves_its_files()
    {
        // Here the root itself is a link. Comparing a file's resolved path with the unresolved
        // root would place the file outside and answer 404.
        string link = _root.TrimEnd(Path.DirectorySeparatorChar) + "-link";
        Directory.CreateSymbolicLink(link, _root);
        try
        {
            await using var host = await ContentHost.StartAsync(link, 0, new FaultPlan(1), null);
            using var r = await Http.GetAsync(host.BaseUrl + "/d7b82c2d74cf/a.dat");
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        }
        finally { File.Delete(link); }
    }

    [Fact]
    public async Task Faults_misbehave_as_named()
    {
        // A rate of 1 makes the fault strike without chance. Requests are awaited one at a time,
        // so each meets the plan assigned just above it.
        _host.Faults = new FaultPlan(1) { [FaultKind.NoLength] = 1 };
        using (var r = await Http.GetAsync(Url("/d7b82c2d74cf/a.dat")))
        {
            Assert.True(r.Headers.TransferEncodingChunked);
            Assert.Equal(_data, await r.Content.ReadAsByteArrayAsync());
        }
        _host.Faults = new FaultPlan(1) { [FaultKind.Truncate] = 1 };
        await Assert.ThrowsAnyAsync<Exception>(() => Http.GetByteArrayAsync(Url("/d7b82c2d74cf/a.dat")));
        _host.Faults = new FaultPlan(1) { [FaultKind.Drop] = 1 };
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => Http.GetAsync(Url("/d7b82c2d74cf/a.dat")));
        _host.Faults = new FaultPlan(1) { [FaultKind.Status] = 1, Status = 503 };
        using (var r = await Http.GetAsync(Url("/d7b82c2d74cf/a.dat"))) Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
        _host.Faults = new FaultPlan(1) { [FaultKind.Slow] = 1, SlowChunk = 50_000, SlowPauseMilliseconds = 1 };
        Assert.Equal(_data, await Http.GetByteArrayAsync(Url("/d7b82c2d74cf/a.dat")));
        _host.Faults = new FaultPlan(1) { [FaultKind.Stall] = 1 };
        // The 200 ms start counting here. No answer comes in that time, so GetAsync throws
        // TaskCanceledException, a subclass of the type expected below.
        using var cts = new CancellationTokenSource(200);
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => Http.GetAsync(Url("/d7b82c2d74cf/a.dat"), cts.Token));
        Assert.Contains("[Truncate]", LogShowing("[Truncate]"));
    }

    // A pipe where a file should be held each request's thread in open() until a writer came, and a pipe as
    // the version data held every request behind the version lock: the server stopped answering anything.
    [Theory]
    [InlineData("d7b82c2d74cf/pipe.dat", "/d7b82c2d74cf/pipe.dat", 404)]
    [InlineData("d7b82c2d74cf/pipe.dat", "/v4/d7b82c2d74cf/pipe.dat", 404)]
    [InlineData("d7b82c2d74cf/z6588e8a32552ae7a1aded5c670ae06f", "/v4/d7b82c2d74cf/a.dat", 404)]
    public async Task A_pipe_in_the_root_is_not_served_and_every_other_file_still_is(string pipe, string request, int status)
    {
        string at = Path.Combine(_root, pipe);
        // Does nothing when the path is free, as for pipe.dat. In the third row it removes the
        // version data written at the start, so the pipe takes its place and /v4/ has no version
        // to match.
        File.Delete(at);
        TestKit.SpecialFiles.MakeFifo(at);
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // a client of its own: its 300 connections do not stay in the pool the other tests share
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        // ToArray starts the 300 requests without awaiting them, so the ordinary file below is
        // asked for while they may still be pending. Should they block the server, the 30 s limit
        // fails the test instead of letting it hang.
        var asked = Enumerable.Range(0, 300).Select(_ => http.GetAsync(Url(request), limit.Token)).ToArray();
        using (var file = await http.GetAsync(Url("/d7b82c2d74cf/a.dat"), limit.Token))
        {
            Assert.Equal(HttpStatusCode.OK, file.StatusCode);
            Assert.Equal(_data, await file.Content.ReadAsByteArrayAsync(limit.Token));
        }
        foreach (var r in await Task.WhenAll(asked))
        {
            Assert.Equal(status, (int)r.StatusCode);
            r.Dispose();
        }
    }

    [Theory]
    [InlineData("PUT")]
    [InlineData("DELETE")]
    [InlineData("POST")]
    public async Task A_file_is_only_read(string method)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), Url("/d7b82c2d74cf/a.dat")) { Content = new ByteArrayContent([1, 2, 3]) };
        using var r = await Http.SendAsync(request);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, r.StatusCode);
        Assert.Equal(_data, File.ReadAllBytes(Path.Combine(_root, "d7b82c2d74cf", "a.dat")));
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, Url("/d7b82c2d74cf/a.dat")));
        Assert.Equal(HttpStatusCode.OK, head.StatusCode);
    }

    [Theory]
    [InlineData("/report")]
    [InlineData("/echo")]
    public async Task A_body_over_the_limit_is_answered_413_and_logged_so(string route)
    {
        // The limit is inclusive: MaxRequestBody bytes pass, one more is refused.
        using var r = await PostAnnounced(route, ContentHost.MaxRequestBody + 1);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
        Assert.Contains($"POST {route} -> 413", LogShowing($"POST {route} -> 413"));

        using var ok = await PostAnnounced(route, ContentHost.MaxRequestBody);
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
    }

    // The server refuses a body over its limit from its length alone and closes the connection without
    // reading it: a client still sending meets a closed socket, sooner or later depending on the socket
    // buffers and the machine's load, before it reads the answer. A client that announces its body and
    // waits for the server's word (however long the server takes) always reads the 413.
    private static readonly HttpClient AnnouncingHttp = new(new SocketsHttpHandler { UseProxy = false, Expect100ContinueTimeout = Timeout.InfiniteTimeSpan });

    private Task<HttpResponseMessage> PostAnnounced(string route, int bytes)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, Url(route)) { Content = new ByteArrayContent(new byte[bytes]) };
        // Makes the client send the headers first and hold the body until the server says to
        // continue or gives its final answer. Without this header the handler's infinite timeout
        // would have nothing to act on.
        request.Headers.ExpectContinue = true;
        return AnnouncingHttp.SendAsync(request);
    }

    [Fact]
    public async Task Echo_routes_code_the_parameters_as_the_host_decodes_them()
    {
        // The switch is static, so it outlives this test. It is off only while the gzip reply is
        // decoded, and the finally turns it back on even when the assertion fails.
        Host.nettool.useAes = true;
        using var post = await Http.PostAsync(Url("/echo"), new StringContent("a=1 热", Encoding.UTF8));
        string aes = await post.Content.ReadAsStringAsync();
        Assert.Equal("a=1 热", Host.nettool.unescapeurl(Host.nettool.DecryptAes(aes, Host.nettool.aesKey, Host.nettool.aesIV)).TrimEnd('\0'));
        var gz = await Http.GetByteArrayAsync(Url("/echo/gzip?k=v"));
        Host.nettool.useAes = false;
        try { Assert.Equal("k=v", Host.HttpClient.DecodeReply(gz)); }
        finally { Host.nettool.useAes = true; }
    }
}
