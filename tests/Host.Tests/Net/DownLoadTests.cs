/*
 * Tests the download manager and its jobs against a local server, with a test clock in place of
 * real waiting. `Serve` puts a file on the server, `NewJob` queues targets with callbacks that
 * write to `_events`, and `Run` starts the job and steps frames until an "over" entry appears
 * there. Transfers work on their own threads while callbacks arrive during stepped frames, so
 * tests either step, wait on a transfer, or move the clock, depending on what they want to prove.
 * Status, order of events, requests made and files left on disk are then compared.
 */
using System.Security.Cryptography;
using ContentServer;
using Engine.Runtime;
using Host.Tests.Lua;

namespace Host.Tests.Net;

public class DownLoadTests : NetTestBase
{
    private readonly string _data = Directory.CreateTempSubdirectory("gh-dl-").FullName;
    /// <summary>
    /// The shared record of callbacks, in order. `Run` takes any "over" entry as the end, so a test
    /// that runs a second job must clear it first.
    /// </summary>
    private readonly List<string> _events = new();
    private DownLoadManager Mgr => Center.DownLoadMgr;

    public DownLoadTests()
    {
        Paths.PersistentDataPath = _data;
    }

    public override void Dispose()
    {
        // The base is torn down before the folder is deleted; a file still held open then only
        // leaves the folder behind instead of failing the test.
        base.Dispose();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Writes seeded random bytes below the server's root and returns them for comparison. Serving
    /// a path again replaces its content, and another seed gives other bytes.
    /// </summary>
    private byte[] Serve(string path, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        string full = Path.Combine(Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return bytes;
    }

    private static string Md5(byte[] b) => Convert.ToHexStringLower(MD5.HashData(b));

    /// <summary>
    /// Forward slashes on every platform, because the job's dictionary is looked up by this form of
    /// the path.
    /// </summary>
    private string Target(string name) => Path.Combine(_data, name).Replace('\\', '/');

    /// <summary>A job with callbacks that note what happens; not started.</summary>
    private int NewJob(params (string Path, string Md5, string[] Urls)[] files)
    {
        int id = Mgr.InitDownLoad();
        Mgr.SetCompleteOneFileCallback(id, p => _events.Add("file " + Path.GetFileName(p)));
        Mgr.SetCompleteCallback(id, (s, e) => _events.Add($"over {s} {e}"));
        foreach (var f in files) Assert.True(Mgr.JoinDownLoad(id, f.Path, f.Md5, 0, f.Urls));
        return id;
    }

    /// <summary>
    /// Starts the job and steps frames until its completion came. The clock moves only while the
    /// transfer waits between two attempts (by <paramref name="msPerWait"/>), so a slow machine never
    /// makes a transfer look timed out.
    /// </summary>
    private string Run(int id, int msPerWait = 2000)
    {
        Mgr.StartDownLoad(id);
        StepUntil(() =>
        {
            // A transfer that is `Complete` while its job is still registered is between two
            // attempts. The default of 2000 ms is exactly the retry distance, so one advance
            // releases one attempt.
            if (Mgr.dictClient.TryGetValue(id, out var job) && job.CurrentTransfer is { Complete: true }) Clock.Advance(msPerWait);
            return _events.Any(e => e.StartsWith("over", StringComparison.Ordinal));
        });
        return _events.Last();
    }

    /// <summary>
    /// Also covers a digest in upper case, a file without a digest, a target folder that does not
    /// exist yet, and the removal of the finished job from the manager a little later.
    /// </summary>
    [Fact]
    public void Files_download_verified_and_in_order()
    {
        // Larger than all of a transfer's buffers together: they are taken and handed back several times.
        var a = Serve("v1/a.dat", 1_300_000, 1);
        var b = Serve("v1/b.dat", 5000, 2);
        int id = NewJob((Target("x/a.dat"), Md5(a).ToUpperInvariant(), [Url("v1/a.dat")]), (Target("x/b.dat"), "", [Url("v1/b.dat")]));
        long lastBytes = 0;
        Mgr.SetProgressCallback(id, (n, len) => lastBytes = len);
        // The error text is empty on success, which leaves the blank at the end of the entry.
        Assert.Equal("over 200 ", Run(id));
        Assert.Equal(["file a.dat", "file b.dat", "over 200 "], _events);
        Assert.Equal(a, File.ReadAllBytes(Target("x/a.dat")));
        Assert.Equal(b, File.ReadAllBytes(Target("x/b.dat")));
        // Progress counts bytes over the whole job: 1,300,000 for the first file plus 5,000 for
        // the second.
        Assert.Equal(1_305_000, lastBytes);
        Assert.Empty(Directory.GetFiles(Path.Combine(_data, "x"), "*.download*"));
        Step(2);
        Assert.Empty(Mgr.dictClient);
    }

    /// <summary>
    /// Forces the race in which a file ends after a frame has read the progress but before it reads
    /// the end. The last progress must still say one file and 2000 bytes, not the stale 1000.
    /// </summary>
    [Fact]
    public void The_last_progress_counts_every_file_before_the_end_is_told_even_when_a_file_ends_while_it_is_shown()
    {
        using var release = new ManualResetEventSlim(false);
        using var server = new RawHttpServer((_, s, stop) =>
        {
            s.Write(RawHttpServer.Head("200 OK", "Content-Length: 2000"));
            s.Write(new byte[1000]);
            s.Flush();
            release.Wait(stop);
            s.Write(new byte[1000]);
        });
        int id = NewJob((Target("f.dat"), "", [server.Url("f.dat")]));
        // Once the body is on its way, the progress display lets the server finish and holds the frame until the
        // transfer has ended: the file ends between the frame's reading of the progress and its reading of the end.
        Mgr.SetProgressCallback(id, (n, len) =>
        {
            _events.Add($"progress {n} {len}");
            // Returns until body bytes are counted, and again once the server was released, so the
            // frame is held just once.
            if (len == 0 || release.IsSet) return;
            release.Set();
            // A transfer that is already gone counts as ended, hence the `?? true`.
            Assert.True(Mgr.Job(id).CurrentTransfer?.WaitEnded(20_000) ?? true);
        });
        Assert.Equal("over 200 ", Run(id));
        var beforeEnd = _events.Last(e => e.StartsWith("progress", StringComparison.Ordinal));
        Assert.True(beforeEnd == "progress 1 2000", string.Join(", ", _events));
    }

    /// <summary>
    /// A file whose digest matches is accepted without a request. With an empty digest there is
    /// nothing to compare, so a missing target must still be fetched, which accounts for the single
    /// request.
    /// </summary>
    [Fact]
    public void An_up_to_date_file_needs_no_network_but_a_missing_one_is_never_up_to_date()
    {
        var a = Serve("a.dat", 3000);
        File.WriteAllBytes(Target("a.dat"), a);
        Assert.Equal("over 200 ", Run(NewJob((Target("a.dat"), Md5(a), [Url("a.dat")]))));
        Assert.Empty(Server.Requests);

        _events.Clear();
        Assert.Equal("over 200 ", Run(NewJob((Target("new.dat"), "", [Url("a.dat")]))));
        Assert.Equal(a, File.ReadAllBytes(Target("new.dat")));
        Assert.Single(Server.Requests);
    }

    /// <summary>
    /// With two addresses a transfer makes six attempts. The first wait is walked through by hand
    /// to pin its length, and `Run` then drives the remaining ones.
    /// </summary>
    [Fact]
    public void Retries_go_A_A_B_B_B_A_two_seconds_apart_and_report_address_A()
    {
        Serve("a/f.dat", 10_000);
        Serve("b/f.dat", 10_000);
        Faults(FaultKind.Truncate);
        int id = NewJob((Target("f.dat"), "", [Url("a/f.dat"), Url("b/f.dat")]));
        Mgr.StartDownLoad(id);
        StepUntil(() => Server.Requests.Count == 1);
        // Taken while the first attempt runs, so that its state can be watched directly.
        var thread = Mgr.Job(id).CurrentTransfer!;
        StepUntil(() => thread.Complete);
        // Real time in which a retry that ignored the clock would show up as a second request.
        Thread.Sleep(50);
        Step(3);
        Assert.Single(Server.Requests);
        // One millisecond short of the 2000 ms wait: still no new request. The single millisecond
        // added afterwards starts the second attempt.
        Clock.Advance(1999);
        Thread.Sleep(50);
        Assert.Single(Server.Requests);
        Clock.Advance(1);
        StepUntil(() => Server.Requests.Count == 2);
        // `Run` starts a job that is already queued, which does not queue it twice.
        Assert.Equal($"over 1201 {Url("a/f.dat")}", Run(id));
        Assert.Equal(["/a/f.dat", "/a/f.dat", "/b/f.dat", "/b/f.dat", "/b/f.dat", "/a/f.dat"], Server.Requests);
        Assert.False(File.Exists(Target("f.dat")));
        Assert.True(LogSink.Contains("下载失败1201->第6次下载" + Url("a/f.dat")));
    }

    /// <summary>
    /// With one address, a missing length and a wrong digest are tried three times, while an error
    /// status or a dropped connection ends the job after one request.
    /// </summary>
    public static TheoryData<FaultKind, int, string, int, int> Failures => new()
    {
        // fault, status, expected digest, final status, requests
        { FaultKind.Status, 404, "", 1004, 1 },
        { FaultKind.Status, 500, "", 1107, 1 },
        { FaultKind.NoLength, 0, "", 1202, 3 },
        { FaultKind.None, 0, "00000000000000000000000000000000", 1203, 3 },
        { FaultKind.Drop, 0, "", 1103, 1 },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failures_end_the_job_with_their_status_and_keep_the_old_file(FaultKind fault, int status, string md5, int expected, int requests)
    {
        Serve("f.dat", 4000);
        File.WriteAllText(Target("f.dat"), "old");
        // The `None` row leaves the server healthy, so its failure comes from the digest alone.
        if (fault != FaultKind.None) Faults(fault, 1, status);
        Assert.Equal($"over {expected} {Url("f.dat")}", Run(NewJob((Target("f.dat"), md5, [Url("f.dat")]))));
        Assert.Equal(requests, Server.Requests.Count);
        Assert.Equal("old", File.ReadAllText(Target("f.dat")));
        // Only the old file is left, so the failed attempts kept no temporary file.
        Assert.Single(Directory.GetFiles(_data));
    }

    /// <summary>
    /// The limit is 60,000 ms on the test clock: at 59,000 nothing is reported, and the next 1,000
    /// end the job with 1114.
    /// </summary>
    [Fact]
    public void A_stalled_server_times_out_after_a_minute_on_the_clock()
    {
        Serve("f.dat", 10);
        Faults(FaultKind.Stall);
        int id = NewJob((Target("f.dat"), "", [Url("f.dat")]));
        Mgr.StartDownLoad(id);
        StepUntil(() => Server.Requests.Count == 1);
        Clock.Advance(59_000);
        // Gives the transfer's thread real time to react, so that the empty event list means it
        // chose not to time out.
        Thread.Sleep(50);
        Step(3);
        Assert.Empty(_events);
        Clock.Advance(1000);
        StepUntil(() => _events.Count > 0);
        Assert.Equal($"over 1114 {Url("f.dat")}", _events.Single());
    }

    /// <summary>
    /// No network gives 1002 with an empty text; a file without addresses gives 1001 and names its
    /// target path. Neither sends a request.
    /// </summary>
    [Fact]
    public void Without_network_or_addresses_the_job_ends_at_once()
    {
        NetworkReachability.Override = NetworkKind.None;
        Assert.Equal("over 1002 ", Run(NewJob((Target("f.dat"), "", [Url("f.dat")]))));
        // Restored so that the second job fails for its missing address and not for the network.
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        _events.Clear();
        Assert.Equal($"over 1001 {Target("g.dat")}", Run(NewJob((Target("g.dat"), "", []))));
        Assert.Empty(Server.Requests);
    }

    [Fact]
    public void Stopping_during_a_transfer_calls_nothing_and_writes_nothing()
    {
        // The server sends the first bytes, then nothing more until the test lets it go: the stop alone
        // must end the transfer, whatever the server's pace (the web stack once waited for the rest).
        using var release = new ManualResetEventSlim();
        using var server = new RawHttpServer((_, s, stop) =>
        {
            s.Write(RawHttpServer.Head("200 OK", "Content-Length: 200000"));
            s.Write(new byte[1000]);
            s.Flush();
            release.Wait(stop);
            s.Write(new byte[199_000]);
        });
        int id = NewJob((Target("f.dat"), "", [server.Url("f.dat")]));
        Mgr.SetProgressCallback(id, (_, _) => _events.Add("progress"));
        Mgr.StartDownLoad(id);
        // Waits for the first body bytes, so the stop falls in the middle of the transfer and not
        // before it.
        StepUntil(() => Mgr.Job(id).CurrentTransfer is { CurLength: > 0 });
        // Must be fetched before the stop, which removes the job from the manager.
        var thread = Mgr.Job(id).CurrentTransfer!;
        Mgr.StopDownLoad(id);
        // Progress told before the stop is legitimate; only what comes afterwards counts.
        _events.Clear();
        // The server is still holding the body at this point, so the end can only come from the
        // stop.
        Assert.True(thread.WaitEnded(20_000), "the stop did not end the transfer while the server held the body");
        release.Set();
        Step(3);
        Assert.Empty(_events);
        Assert.Empty(Directory.GetFiles(_data));
        // A stopped job is forgotten, so its id no longer works.
        Assert.Throws<KeyNotFoundException>(() => Mgr.StartDownLoad(id));
    }

    /// <summary>
    /// The stop must wake a transfer that sleeps until the clock moves. Advancing 10,000 ms
    /// afterwards, five times the retry wait, must not bring a second request.
    /// </summary>
    [Fact]
    public void A_job_stopped_during_a_retry_wait_makes_no_further_attempt()
    {
        Serve("f.dat", 10_000);
        Faults(FaultKind.Truncate);
        int id = NewJob((Target("f.dat"), "", [Url("f.dat")]));
        Mgr.StartDownLoad(id);
        StepUntil(() => Server.Requests.Count == 1);
        var thread = Mgr.Job(id).CurrentTransfer!;
        StepUntil(() => thread.Complete); // the first attempt failed; the transfer waits for its next one
        Mgr.StopDownLoad(id);
        Assert.True(thread.WaitEnded(20_000), "the stop did not end the wait"); // the clock never moved
        Clock.Advance(10_000);
        Step(3);
        Assert.Single(Server.Requests);
        Assert.Empty(_events);
        Assert.Empty(Directory.GetFiles(_data));
    }

    /// <summary>
    /// The first file cannot get a thread, so the job ends with 1208 and that file's address, and
    /// the second file is not tried.
    /// </summary>
    [Fact]
    public void A_transfer_thread_that_cannot_start_ends_the_job_with_1208()
    {
        // A static hook shared with other tests, so it is saved here and put back in the `finally`
        // block.
        var start = DownLoadThread.StartWorker;
        DownLoadThread.StartWorker = _ => throw new OutOfMemoryException("no thread for you");
        try
        {
            Serve("f.dat", 100);
            Assert.Equal($"over 1208 {Url("f.dat")}", Run(NewJob((Target("f.dat"), "", [Url("f.dat")]), (Target("g.dat"), "", [Url("f.dat")]))));
            Assert.Empty(Server.Requests);
            Assert.True(LogSink.Contains("no thread for you"));
        }
        finally { DownLoadThread.StartWorker = start; }
    }

    /// <summary>
    /// Traces two jobs without files. Frame 1 starts the first, frame 2 ends it, frame 3 removes
    /// it, frame 4 starts the second and frame 5 ends that. The second waits until the first has
    /// left the list.
    /// </summary>
    [Fact]
    public void Jobs_run_one_after_the_other_frame_by_frame()
    {
        int first = NewJob();
        int second = NewJob();
        Mgr.StartDownLoad(first);
        Mgr.StartDownLoad(second);
        // Starting a job that is already queued adds no second entry.
        Mgr.StartDownLoad(first);
        Assert.Equal([first, second], Mgr.listdownload);
        Step();
        Assert.Equal(DownLoadTag.Downloing, Mgr.Job(first).downTag);
        Assert.Equal(DownLoadTag.Waitting, Mgr.Job(second).downTag);
        Step(); // no file to start: the job is over
        Assert.Equal(["over 200 "], _events);
        Step(); // first removed
        Assert.False(Mgr.dictClient.ContainsKey(first));
        Assert.Equal(DownLoadTag.Waitting, Mgr.Job(second).downTag);
        Step();
        Assert.Equal(DownLoadTag.Downloing, Mgr.Job(second).downTag);
        Assert.Single(_events);
        Step();
        Assert.Equal(["over 200 ", "over 200 "], _events);
    }

    /// <summary>
    /// Targets are compared after resolving them, so a relative path and its absolute form are the
    /// same file, and the entry added first stays. The data folder itself is refused as a target
    /// too.
    /// </summary>
    [Fact]
    public void Adding_refuses_duplicates_paths_outside_the_data_folder_and_started_jobs()
    {
        int id = Mgr.InitDownLoad();
        var job = Mgr.Job(id);
        Assert.True(job.AddDownLoadList("sub/a.dat", "m1", 1, ["u"]));
        Assert.False(job.AddDownLoadList(Target("sub/a.dat"), "m2", 1, ["u"]));
        Assert.Equal("m1", job.dictAsset[Target("sub/a.dat")].Md5);
        foreach (var bad in new[] { "../x.dat", "sub/../../x.dat", "/etc/passwd", "", null, _data })
            Assert.False(job.AddDownLoadList(bad, "", 1, ["u"]), bad);
        // From here on the job's list is closed, even for a valid path.
        job.BeginDownLoad();
        Assert.False(job.AddDownLoadList("b.dat", "", 1, ["u"]));
        Assert.Throws<KeyNotFoundException>(() => Mgr.JoinDownLoad(999, "a", "", 0, []));
    }

    /// <summary>
    /// An exception in any of the three callbacks must not stop the files or repeat the end:
    /// `overs` is still 1 after three more frames.
    /// </summary>
    [Fact]
    public void Raising_callbacks_are_logged_and_the_job_goes_on()
    {
        Serve("a.dat", 100);
        Serve("b.dat", 100, 2);
        int id = Mgr.InitDownLoad();
        int overs = 0;
        Mgr.SetProgressCallback(id, (_, _) => throw new InvalidOperationException("progress"));
        Mgr.SetCompleteOneFileCallback(id, _ => throw new InvalidOperationException("one file"));
        Mgr.SetCompleteCallback(id, (_, _) => { overs++; throw new InvalidOperationException("over"); });
        Mgr.JoinDownLoad(id, Target("a.dat"), "", 0, [Url("a.dat")]);
        Mgr.JoinDownLoad(id, Target("b.dat"), "", 0, [Url("b.dat")]);
        Mgr.StartDownLoad(id);
        // Waits on the counter and not through `Run`, which looks for an "over" entry that these
        // callbacks never write.
        StepUntil(() => overs > 0);
        Step(3);
        Assert.Equal(1, overs);
        Assert.True(File.Exists(Target("b.dat")));
        Assert.True(LogSink.Contains("one file") && LogSink.Contains("over"));
    }

    /// <summary>
    /// Calls the script functions with a list and with a single file. The list entry without an
    /// address is left out, so the count ends at 2 of 3, and stopping an unknown job answers false.
    /// </summary>
    [Fact]
    public void Scripts_download_lists_and_single_files()
    {
        var a = Serve("a.dat", 2000);
        Serve("b.dat", 3000, 2);
        using var lua = new LuaTestState(hostClasses: true);
        lua.Run($$"""
            files = {}
            downloadmgr.downfiles(function(n, bytes) lastn = n end, function(p) files[#files + 1] = p end,
                function(s, e) status = s end,
                { { "{{Target("a.dat")}}", "{{Md5(a)}}", 2000, "{{Url("a.dat")}}" }, { "skipped.dat", "", 1 },
                  { "b.dat", "", 3000, "{{Url("b.dat")}}" } })
            one = downloadmgr.downonefile(nil, function(s, e) onestatus = s; oneerr = e end, { "c.dat", "", 1, "{{Url("gone")}}" })
            """);
        // Jobs run one after the other and the single file was queued last, so its end means that
        // the list is finished as well.
        StepUntil(() => lua.State.GetPath("onestatus") != null);
        Assert.Equal(200L, lua.State.GetPath("status"));
        Assert.Equal(2L, lua.State.GetPath("lastn"));
        Assert.Equal(1004L, lua.State.GetPath("onestatus"));
        Assert.Equal(Url("gone"), lua.State.GetPath("oneerr"));
        Assert.Equal(Target("a.dat"), lua.Eval1("files[1]"));
        // The script gets back the relative path it gave, not the resolved one.
        Assert.Equal("b.dat", lua.Eval1("files[2]"));
        Assert.Equal(false, lua.Eval1("downloadmgr.stopdownload(12345)"));
    }

    /// <summary>
    /// The callback receives the path exactly as joined, even where the file is stored under a
    /// tidier one: "sub/../up.dat" is reported like that but written to "up.dat".
    /// </summary>
    [Fact]
    public void Each_file_is_reported_by_the_path_the_script_gave()
    {
        var a = Serve("a.dat", 3000);
        string[] given = ["probe/rel.txt", "x//a.txt", "./dot.dat", "sub/../up.dat", Target("abs.dat")];
        int id = Mgr.InitDownLoad();
        var reported = new List<string>();
        Mgr.SetCompleteOneFileCallback(id, reported.Add);
        Mgr.SetCompleteCallback(id, (s, e) => _events.Add($"over {s} {e}"));
        foreach (var p in given) Assert.True(Mgr.JoinDownLoad(id, p, Md5(a), a.Length, [Url("a.dat")]), p);
        Assert.Equal("over 200 ", Run(id));
        Assert.Equal(given, reported);
        foreach (var file in new[] { "probe/rel.txt", "x/a.txt", "dot.dat", "up.dat", "abs.dat" })
            Assert.Equal(a, File.ReadAllBytes(Target(file)));
    }

    public static TheoryData<string?> PathsOutside => new() { "../x.dat", "sub/../../x.dat", "/etc/passwd", "", null };

    /// <summary>
    /// One refused path spoils the whole job, even with valid files joined before and after it. The
    /// end names the bad path, and for null the text is simply empty.
    /// </summary>
    [Theory, MemberData(nameof(PathsOutside))]
    public void A_path_outside_the_data_folder_ends_the_job_with_1207_naming_it_and_fetches_nothing(string? bad)
    {
        Serve("a.dat", 1000);
        int id = NewJob((Target("a.dat"), "", [Url("a.dat")]));
        Assert.False(Mgr.JoinDownLoad(id, bad, "", 1000, [Url("a.dat")]));
        Assert.True(Mgr.JoinDownLoad(id, "b.dat", "", 1000, [Url("a.dat")]));
        Assert.Equal($"over 1207 {bad}", Run(id));
        Assert.Single(_events);
        Assert.Empty(Server.Requests);
        Assert.Empty(Directory.GetFiles(_data, "*", SearchOption.AllDirectories));
        Assert.True(LogSink.Contains("下载路径不在数据目录内: " + bad, LogLevel.Error));
    }

    /// <summary>
    /// The first text also selects the server's answer in the test's `switch`. "1202 x3" means that
    /// status after three requests; "4100 bytes" means success with a file of that size.
    /// </summary>
    public static TheoryData<string, long, string> HostileLengths => new()
    {
        // what the server sends, the size the list gives, outcome (status and requests, or the bytes written)
        { "a length of 50 GB", 4000, "1202 x3" },
        { "a chunked body without end", 4000, "1202 x3" },
        { "a length just past the margin", 4000, "1202 x3" },
        { "a length past the setting for unlisted files", 0, "1202 x3" },
        { "a length within the margin", 4000, "4100 bytes" },
    };

    [Theory, MemberData(nameof(HostileLengths))]
    public void A_body_longer_than_its_cap_is_refused_before_anything_is_written(string answer, long listed, string outcome)
    {
        // -1 stands for a body sent in chunks without a declared length. The 50 GB case is 50 <<
        // 30, or 53,687,091,200 bytes.
        long length = answer switch
        {
            "a length of 50 GB" => 50L << 30,
            "a length just past the margin" => listed + DownLoadLimits.MinMarginBytes + 1,
            "a length past the setting for unlisted files" => 20_000,
            "a length within the margin" => 4100,
            _ => -1,
        };
        // The limit for a file whose size is not listed: a declared 20,000 is over it and refused,
        // while 4,100 fits.
        downloadmgr.maxfilesize = 10_000;
        using var hostile = new RawHttpServer((_, s, stop) =>
        {
            if (length < 0)
            {
                s.Write(RawHttpServer.Head("200 OK", "Transfer-Encoding: chunked"));
                RawHttpServer.Endless(s, chunked: true, stop);
                return;
            }
            s.Write(RawHttpServer.Head("200 OK", "Content-Length: " + length));
            // Beyond 1,048,576 bytes the body is streamed and not built in memory, as an array of
            // 50 GB could not be allocated.
            if (length > 1 << 20) RawHttpServer.Endless(s, chunked: false, stop);
            else s.Write(new byte[length]);
        });
        string result = Run(NewJob((Target("f.dat"), "", [hostile.Url("f.dat")])));
        var written = Directory.GetFiles(_data, "*", SearchOption.AllDirectories);
        if (outcome.EndsWith(" bytes", StringComparison.Ordinal))
        {
            Assert.Equal("over 200 ", result);
            Assert.Equal(long.Parse(outcome.Split(' ')[0]), new FileInfo(Target("f.dat")).Length);
            return;
        }
        Assert.Equal($"over 1202 {hostile.Url("f.dat")}", result);
        Assert.Equal(3, hostile.Requests.Length);
        Assert.Empty(written);
        // A chunked body declares no length that the log could name.
        if (length >= 0) Assert.True(LogSink.Contains($"下载长度 {length} 超过上限"));
    }

    /// <summary>
    /// Room is checked before the body and again while it arrives. Both cases end after one
    /// request, without a retry, and leave the old file as it was.
    /// </summary>
    [Theory]
    [InlineData(false)] // too little room from the start
    [InlineData(true)]  // the room runs out while the body streams in
    public void A_disk_running_low_stops_the_transfer_with_1206(bool midway)
    {
        const int size = 9 << 20;
        Serve("big.dat", size);
        int looks = 0;
        DiskRoom.FreeSpace = _ =>
        {
            // In the midway case only the first look finds 1 << 40 bytes free. Later looks find
            // the reserve plus half the file, which cannot hold the 9 MiB and keep the reserve.
            // Without `midway` the count stays 0, because `&&` skips it.
            bool plenty = midway && Interlocked.Increment(ref looks) == 1;
            return plenty ? 1L << 40 : DiskRoom.ReserveBytes + size / 2;
        };
        File.WriteAllText(Target("big.dat"), "old");
        Assert.Equal($"over 1206 {Url("big.dat")}", Run(NewJob((Target("big.dat"), "", [Url("big.dat")]))));
        Assert.Single(Server.Requests);
        Assert.Equal("old", File.ReadAllText(Target("big.dat")));
        Assert.Single(Directory.GetFiles(_data));
        Assert.True(LogSink.Contains("磁盘空间不足", LogLevel.Error));
        if (midway) Assert.True(looks >= 2);
    }

    /// <summary>
    /// Files follow each other on the transfer side with no frame in between, while the callbacks
    /// wait for a frame and run on the thread that steps it.
    /// </summary>
    [Fact]
    public void A_job_moves_from_file_to_file_without_waiting_for_frames()
    {
        const int count = 20;
        var files = new (string, string, string[])[count];
        for (int i = 0; i < count; i++)
        {
            var bytes = Serve($"f{i}.dat", 3000 + i, i);
            files[i] = (Target($"f{i}.dat"), Md5(bytes), [Url($"f{i}.dat")]);
        }
        int id = NewJob(files);
        int main = Environment.CurrentManagedThreadId;
        var threads = new HashSet<int>();
        // Replaces the callback set by `NewJob` with one that also notes the calling thread.
        Mgr.SetCompleteOneFileCallback(id, p => { threads.Add(Environment.CurrentManagedThreadId); _events.Add("file " + Path.GetFileName(p)); });
        Mgr.SetProgressCallback(id, (_, _) => threads.Add(Environment.CurrentManagedThreadId));
        var job = Mgr.Job(id);
        Mgr.StartDownLoad(id);
        Step(2); // the job starts, then its first file
        // No frame is stepped while this spins. The lock is taken because other threads change the
        // job's state meanwhile.
        Assert.True(SpinWait.SpinUntil(() => { lock (job.syncRoot) return job.bCompleteAll; }, TimeSpan.FromSeconds(60)), "the files did not all arrive without frames");
        Assert.Empty(_events);
        for (int i = 0; i < count; i++) Assert.True(File.Exists(Target($"f{i}.dat")));
        // One frame hands over all twenty reports in list order, followed by the end.
        Step();
        string[] expected = [.. Enumerable.Range(0, count).Select(i => $"file f{i}.dat"), "over 200 "];
        Assert.Equal(expected, _events);
        Assert.Equal([main], threads);
    }

    /// <summary>
    /// FIRST and SECOND are replaced by the files' addresses. When the first file fails for good,
    /// the second is not reported even though it was fetched.
    /// </summary>
    public static TheoryData<string, bool, string[]> Pipelined => new()
    {
        // what becomes of the first file (its server mended, left damaged, or the job stopped), the second file exists, what the job reports
        { "mended", true, ["file f1.dat", "file f2.dat", "over 200 "] },
        { "mended", false, ["file f1.dat", "over 1004 SECOND"] },
        { "damaged", true, ["over 1203 FIRST"] },
        { "stopped", true, [] },
    };

    /// <summary>
    /// Holds the first file in its retry wait while the second is downloaded and checked. The
    /// second may be ready, but must neither be put in place nor reported until the first has
    /// succeeded.
    /// </summary>
    [Theory, MemberData(nameof(Pipelined))]
    public void The_next_file_is_fetched_while_the_one_before_is_checked_and_stays_behind_it(string then, bool secondExists, string[] reports)
    {
        // These bytes only supply the expected digest; the next call overwrites the served file
        // with others.
        var first = Serve("f1.dat", 300_000, 1);
        Serve("f1.dat", 300_000, 7); // damaged until the test mends it: the first attempt fails its digest
        var second = secondExists ? Serve("f2.dat", 4000, 2) : [];
        int id = NewJob((Target("f1.dat"), Md5(first), [Url("f1.dat")]), (Target("f2.dat"), secondExists ? Md5(second) : "", [Url("f2.dat")]));
        var job = Mgr.Job(id);
        Mgr.StartDownLoad(id);
        // The first file fails its digest and waits for its retry on the clock, which does not move yet.
        StepUntil(() => Server.Requests.Contains("/f2.dat"));
        DownLoadThread before, next;
        // Read under the lock, as the list is shared with the transfers; index 0 is the file in
        // front and index 1 the one fetched ahead.
        lock (job.syncRoot) (before, next) = (job.assetDowning[0], job.assetDowning[1]);
        // `Verified` covers a second file that arrived well, `Complete` one whose request failed.
        Assert.True(SpinWait.SpinUntil(() => next.Verified || next.Complete, TimeSpan.FromSeconds(60)));
        Step(3);
        Assert.Empty(_events);
        Assert.False(File.Exists(Target("f2.dat")), "the second file was put in place before the first");

        if (then == "stopped")
        {
            Mgr.StopDownLoad(id);
            Assert.True(before.WaitEnded(20_000) && next.WaitEnded(20_000), "the stop did not end both transfers");
            Step(3);
        }
        else
        {
            // Mended before the clock moves, so the next attempt finds the right bytes. Left
            // damaged, the file uses up its attempts and ends with 1203.
            if (then == "mended") File.WriteAllBytes(Path.Combine(Root, "f1.dat"), first);
            Run(id);
        }
        Assert.Equal(reports.Select(r => r.Replace("FIRST", Url("f1.dat")).Replace("SECOND", Url("f2.dat"))), _events);
        if (then == "mended") Assert.Equal(first, File.ReadAllBytes(Target("f1.dat")));
        else Assert.False(File.Exists(Target("f1.dat")));
        Assert.Equal(then == "mended" && secondExists, File.Exists(Target("f2.dat")));
        // The retries of the first file do not cause the second to be fetched again.
        Assert.Single(Server.Requests, r => r == "/f2.dat");
        // An abandoned transfer removes its temporary file on its own thread, after the job has reported.
        Assert.True(before.WaitEnded(20_000) && next.WaitEnded(20_000), "a transfer did not end");
        Assert.Empty(Directory.GetFiles(_data, "*.download*"));
    }

    /// <summary>
    /// Temporary names carry a process id and a number after ".download". The job clears abandoned
    /// ones from the folder it writes to, but not from that folder's parent or subfolder.
    /// </summary>
    [Fact]
    public void A_job_removes_what_a_killed_run_left_in_its_folders_and_nothing_else()
    {
        var a = Serve("v1/a.dat", 3000);
        Directory.CreateDirectory(Path.Combine(_data, "x", "sub"));
        // `int.MaxValue` serves as the id of a process that is not running; the next name carries
        // this process's own id and must stay.
        string dead = Target("x/a.dat.new.download" + int.MaxValue + ".4");
        string live = Target("x/b.dat" + ".download" + Environment.ProcessId + ".9");
        string below = Target("x/sub/c.dat.download" + int.MaxValue + ".1");
        string elsewhere = Target("c.dat.download" + int.MaxValue + ".1");
        foreach (var f in new[] { dead, live, below, elsewhere }) File.WriteAllText(f, "partial");
        int id = NewJob((Target("x/a.dat"), Md5(a), [Url("v1/a.dat")]));
        Assert.Equal("over 200 ", Run(id));
        Assert.Equal(a, File.ReadAllBytes(Target("x/a.dat")));
        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live), "a file this run is writing stays");
        Assert.True(File.Exists(below) && File.Exists(elsewhere), "only the folders the job writes to are swept");
    }

    /// <summary>
    /// The last six names are all old, so it is their form that spares them: a leftover needs a
    /// name before ".download", a numeric process id, a dot and a number, with nothing after it.
    /// </summary>
    public static TheoryData<string, bool, bool> LeftoverNames => new()
    {
        // name (PID stands for this process), written long ago, removed
        { "a.dat.download" + int.MaxValue + ".3", false, true },   // its process is gone
        { "a.dat.downloadPID.1", false, false },                   // this run's own transfer
        { "a.dat.downloadPID.2", true, true },                     // an earlier process that had this id
        { "a.dat.download1.5", false, false },                     // a running process's, written after it started
        { "a.dat.download1.6", true, true },                       // older than the process now holding that id
        { "a.dat", true, false },
        { "a.dat.download", true, false },
        { "a.dat.downloadx.1", true, false },
        { "a.dat.download" + int.MaxValue, true, false },
        { "a.dat.download" + int.MaxValue + ".1.bak", true, false },
        { ".download" + int.MaxValue + ".1", true, false },
    };

    /// <summary>
    /// Sweeps the folder directly, without a job. A file goes if its name fits and its process is
    /// gone, or if it is older than the process that now has the id.
    /// </summary>
    [Theory, MemberData(nameof(LeftoverNames))]
    public void Only_abandoned_files_of_the_temporary_pattern_are_leftovers(string name, bool old, bool removed)
    {
        // The id is known only at run time, so the table holds a marker for it.
        string file = Path.Combine(_data, name.Replace("PID", Environment.ProcessId.ToString()));
        File.WriteAllText(file, "partial");
        // A date in 2000 lies before the start of the processes involved; without it the file
        // counts as written just now.
        if (old) File.SetLastWriteTimeUtc(file, new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        DownLoadLeftovers.Sweep(_data);
        Assert.Equal(!removed, File.Exists(file));
    }
}
