/*
 * Drives the HTTP manager through its callbacks against a local test server, with the test
 * deciding when frames and time pass. A test sends through Send, which only records what comes
 * back, then steps frames until the record holds a result. Faults, the clock, the network state,
 * the cipher switch and the reply cap are set before the step they should affect. The tests cover
 * decoding, failure codes, size limits, time limits, callback order, relaunch and the Lua binding.
 */
using ContentServer;
using Host.Tests.Lua;

namespace Host.Tests.Net;

public class HttpManagerTests : NetTestBase
{
    private readonly List<(int Code, string Reply, int Ms)> _calls = new();

    private HttpClient Send(string method, string url, string content = "", int timeout = 5000) =>
        Center.HttpMgr.SendData(method, timeout, url, content, (c, r, t) => _calls.Add((c, r.TrimEnd('\0'), t)));

    /// <summary>
    /// Returns the oldest recorded callback, so a test that sends again must clear _calls first, or
    /// the earlier result comes back at once.
    /// </summary>
    private (int Code, string Reply, int Ms) Wait()
    {
        StepUntil(() => _calls.Count > 0);
        return _calls[0];
    }

    /// <summary>
    /// The "echo?p=0" row shows parameters joined with &amp; when the address already has a query:
    /// p=0 and a=1 arrive as "p=0&amp;a=1".
    /// </summary>
    public static TheoryData<string, string, string, bool, string> Replies => new()
    {
        // method, route, parameters, AES replies, reply
        { "GET", "echo", "a=1&b=2", true, "a=1&b=2" },
        { "POST", "echo", "b=热+%", true, "b=热+%" },
        { "POST", "echo", "x=y z", true, "x=y z" },
        { "POST", "echo/gzip", "k=v", false, "k=v" },
        { "GET", "echo?p=0", "a=1", true, "p=0&a=1" },
        { "GET", "echo", "", true, "" },
        { "Report", "report", "r=2", true, "POST\nr=2\n" },
        { "Report", "report", "", true, "POST\n\n" },
    };

    [Theory, MemberData(nameof(Replies))]
    public void Replies_are_decoded_as_the_server_codes_them(string method, string route, string content, bool aes, string expected)
    {
        nettool.useAes = aes;
        Send(method, Url(route), content);
        var (code, reply, _) = Wait();
        Assert.Equal((200, expected), (code, reply));
    }

    /// <summary>
    /// 404 has a code of its own, 1004, while 400 and 500 share 1107. 204 is below the failure
    /// range and comes through unchanged. A dropped connection has no status, hence the 0.
    /// </summary>
    public static TheoryData<FaultKind, int, int> Failures => new()
    {
        { FaultKind.Status, 404, 1004 },
        { FaultKind.Status, 400, 1107 },   // the first status that is a failure
        { FaultKind.Status, 500, 1107 },
        { FaultKind.Status, 204, 204 },
        { FaultKind.Drop, 0, 1103 },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_end_in_one_callback_with_their_code(FaultKind fault, int status, int expected)
    {
        Faults(fault, 1, status);
        Send("GET", Url("echo"));
        Assert.Equal(expected, Wait().Code);
        // Wait stops at the first callback, so these extra frames give a wrongly repeated one the
        // chance to show.
        Step(3);
        Assert.Single(_calls);
    }

    [Fact]
    public void Missing_file_and_bad_reply_and_bad_address()
    {
        Send("GET", Url("nothing.txt"));
        Assert.Equal(1004, Wait().Code);
        _calls.Clear();
        File.WriteAllText(Path.Combine(Root, "plain.txt"), "not cipher text");
        Send("GET", Url("plain.txt"));
        // The exchange itself succeeds here; it is the body that cannot be decoded, which gives
        // 1208 just as the ftp address does below.
        Assert.Equal(1208, Wait().Code);
        _calls.Clear();
        Send("GET", "ftp://127.0.0.1/x");
        Assert.Equal(1208, Wait().Code);
    }

    /// <summary>
    /// gzip data of <paramref name="inflated"/> zero bytes in about a thousandth of that: one member of
    /// 16 MiB repeated (gzip readers take members in a row as one stream).
    /// </summary>
    internal static byte[] GzipBomb(long inflated)
    {
        const int Member = 16 << 20;
        using var one = new MemoryStream();
        // Disposed before the bytes are taken, because gzip writes its last block and trailer only
        // on closing.
        using (var gz = new System.IO.Compression.GZipStream(one, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
            gz.Write(new byte[Member]);
        var member = one.ToArray();
        var bomb = new MemoryStream();
        // Rounds up to whole members: 1 GiB takes 64 of them, and 17 MiB would inflate to 32 MiB.
        for (long at = 0; at < inflated; at += Member) bomb.Write(member);
        return bomb.ToArray();
    }

    /// <summary>
    /// The NoLength row announces no size, so the cap has to hold while the body is read. The
    /// Report reply "POST\nr=2\n" is 9 characters, one over its cap of 8.
    /// </summary>
    public static TheoryData<string, string, string, bool, FaultKind, long, string> OverTheCap => new()
    {
        // method, route, parameters, AES replies, fault, cap (0: the default), what the reply text says
        { "GET", "bomb.gz", "", false, FaultKind.None, 0, "解压后超过" },
        { "GET", "long.bin", "", true, FaultKind.None, 64 << 10, "回复超过" },
        { "GET", "long.bin", "", true, FaultKind.NoLength, 64 << 10, "回复超过" },
        { "Report", "report", "r=2", true, FaultKind.None, 8, "回复超过" },
    };

    [Theory, MemberData(nameof(OverTheCap))]
    public void A_reply_past_the_cap_fails_with_1208_before_it_fills_memory(string method, string route, string content, bool aes, FaultKind fault, long cap, string says)
    {
        nettool.useAes = aes;
        HttpClient.MaxReplyBytes = cap;
        if (route == "bomb.gz") File.WriteAllBytes(Path.Combine(Root, route), GzipBomb(1L << 30));
        // One byte over the cap, 65537 for 64 KiB, so an off-by-one in the limit would show.
        if (route == "long.bin") File.WriteAllBytes(Path.Combine(Root, route), new byte[cap + 1]);
        if (fault != FaultKind.None) Faults(fault);
        Send(method, Url(route), content);
        var (code, reply, _) = Wait();
        // 1208 also stands for other failures, so the text is what proves the size limit ended the
        // request, and which of the two limits it was.
        Assert.Equal((1208, true), (code, reply.Contains(says)));
    }

    [Fact]
    public void A_gzip_bomb_is_refused_holding_no_more_than_the_cap()
    {
        nettool.useAes = false;
        var bomb = GzipBomb(1L << 30);
        // Read after the bomb is built, so its own memory is not counted. The counter adds up what
        // this thread allocates and never falls on collection, so buffers dropped while growing
        // count too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<InvalidDataException>(() => HttpClient.DecodeReply(bomb));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 3 * HttpClient.DefaultMaxReplyBytes);
        // A reply that fits still decodes.
        HttpClient.MaxReplyBytes = 1 << 10;
        Assert.Equal("k=v", HttpClient.DecodeReply(ziptool.onpressstream(nettool.encodebyte("k=v"u8.ToArray()))));
    }

    [Fact]
    public void Time_limit_on_the_clock_ends_a_stalled_request_and_a_late_answer_changes_nothing()
    {
        Faults(FaultKind.Stall);
        var client = Send("GET", Url("echo"), timeout: 5000);
        Step(5);
        // Stepped frames do not use up the limit: at 4999 ms the request is still in flight, and
        // the single millisecond below brings it to 5000.
        Clock.Advance(4999);
        Step(2);
        Assert.Empty(_calls);
        Assert.Equal(1, NetworkActivity.InFlight);
        Clock.Advance(1);
        Step();
        Assert.Equal([(1114, "Time Out", 5000)], _calls);
        // Ended for the game, though the exchange may still be winding down: a script test's clock runs free again.
        Assert.Equal(0, NetworkActivity.InFlight);
        // Plays the late answer by hand; neither a second callback nor a changed response code may
        // follow.
        client.DoResponse(200, "late");
        Step(2);
        Assert.Single(_calls);
        Assert.Equal(1114, client.mRespCode);
    }

    [Fact]
    public void No_network_is_called_back_on_the_next_frame_with_time_zero()
    {
        NetworkReachability.Override = NetworkKind.None;
        Send("GET", Url("echo"));
        // Even a request that fails at once is not called back from inside SendData, only on the
        // next step.
        Assert.Empty(_calls);
        Step();
        Assert.Equal([(1002, "No network connection", 0)], _calls);
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Callbacks_come_oldest_first_and_may_send_new_requests()
    {
        // Without a network each request ends on the next frame, which makes the order predictable
        // with no server involved.
        NetworkReachability.Override = NetworkKind.None;
        var order = new List<string>();
        var mgr = Center.HttpMgr;
        mgr.SendData("GET", 1000, "http://a", "", (_, _, _) =>
        {
            order.Add("first");
            // Sent during a frame's callbacks, so it ends one frame later and "third" is still
            // missing after the first step.
            mgr.SendData("GET", 1000, "http://c", "", (_, _, _) => order.Add("third"));
        });
        // Sits between two good callbacks: its exception must be logged without keeping "second"
        // from running.
        mgr.SendData("GET", 1000, "http://b", "", (_, _, _) => throw new InvalidOperationException("boom"));
        mgr.SendData("GET", 1000, "http://b", "", (_, _, _) => order.Add("second"));
        Step();
        Assert.Equal(["first", "second"], order);
        Assert.True(LogSink.Contains("boom"));
        Step();
        Assert.Equal(["first", "second", "third"], order);
        Assert.Equal(0, mgr.Count);
    }

    [Fact]
    public void Launch_forgets_requests_in_flight()
    {
        Faults(FaultKind.Stall);
        Send("GET", Url("echo"));
        Send("GET", Url("echo"));
        var step = Center.HttpMgr.LaunchOne();
        // The launch step advances only as it is enumerated, so it is run to its end before
        // anything is checked.
        while (step.MoveNext()) { }
        Assert.Equal(0, NetworkActivity.InFlight);
        // Twice the 5000 ms limit, so a request that was still tracked would time out and call
        // back here.
        Clock.Advance(10000);
        Step(5);
        Assert.Empty(_calls);
        Assert.Equal(0, Center.HttpMgr.Count);
    }

    [Fact]
    public void Scripts_send_requests_and_get_the_frame_tick()
    {
        using var lua = new LuaTestState(hostClasses: true);
        // With $$ only doubled braces interpolate, leaving single ones to Lua. The gsub strips
        // trailing NULs as Send does.
        lua.Run($$"""
            ticks = 0
            httpmgr.setupdateevent(function(ms) ticks = ticks + 1; lastms = ms end)
            httpmgr.senddata("GET", 5000, "{{Url("echo")}}", "q=1", function(code, reply, ms) got = code; text = reply:gsub("%z+$", "") end)
            httpmgr.senddata("GET", 5000, nil, nil, function(code) bad = code end)
            """);
        StepUntil(() => lua.State.GetPath("got") != null);
        Assert.Equal(200L, lua.State.GetPath("got"));
        Assert.Equal("q=1", lua.State.GetPath("text"));
        // Only "got" was waited for, so the request with a nil address must have failed by the
        // time the echo is answered.
        Assert.Equal(1208L, lua.State.GetPath("bad"));
        Assert.Equal(16L, lua.State.GetPath("lastms"));
        // Keeps the count at the moment the handler is removed; two more frames must leave it
        // unchanged.
        lua.Run("httpmgr.setupdateevent(nil); n = ticks");
        Step(2);
        Assert.Equal(lua.State.GetPath("n"), lua.State.GetPath("ticks"));
    }
}
