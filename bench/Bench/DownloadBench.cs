/*
 * Measures downloads and HTTP requests against ContentHost servers started in this process on port
 * 0, whose real address is then read from BaseUrl. Three independent benchmark classes cover
 * throughput, memory and request handling, and each sets the network kind to AreaNetwork before
 * any transfer. The game's code moves forward only while the benchmark drives it: the throughput
 * and request cases call Game.Step until their callbacks have reported, and the memory case calls
 * the job's Update directly. Results are checked after each run, so a failed transfer throws
 * instead of being timed as a fast one.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using ContentServer;
using Engine.Runtime;
using Host;

namespace Bench;

/// <summary>
/// A job of many files from ContentServer over loopback, driven through the service root's download
/// manager the way the game drives it: from a frame loop paced at 60 Hz, and beside it from a loop that
/// steps frames back to back. The baseline is curl fetching the same files one after another in one
/// process, then md5sum checking them.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10)]
public class DownloadThroughputBench
{
    private const int FrameRate = 60;

    [Params("100 x 1 MiB", "1000 x 4 KiB")]
    public string Files { get; set; } = "";

    /// <summary>
    /// Number of files and bytes per file, both derived from Files in Setup.
    /// </summary>
    private int _count, _size;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dlbench_src");
    private readonly string _target = Path.Combine(Path.GetTempPath(), "dlbench_dst");
    private ContentHost _server = null!;
    private string[] _md5 = [];
    private DownLoadManager _mgr = null!;

    /// <summary>
    /// Any Files value other than the first falls to the second pair, 1000 files of 4096 bytes; the
    /// first gives 100 files of 1,048,576 bytes.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        (_count, _size) = Files == "100 x 1 MiB" ? (100, 1 << 20) : (1000, 4 << 10);
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        Directory.CreateDirectory(_root);
        _md5 = new string[_count];
        // A fixed seed gives the same file contents on every run. The one block is refilled for
        // each file, so its hash has to be taken before the next pass overwrites it.
        var rnd = new Random(3);
        var block = new byte[_size];
        for (int i = 0; i < _count; i++)
        {
            rnd.NextBytes(block);
            File.WriteAllBytes(Path.Combine(_root, $"f{i}.dat"), block);
            _md5[i] = Convert.ToHexStringLower(MD5.HashData(block));
        }
        _server = ContentHost.StartAsync(_root, 0, new FaultPlan(1)).GetAwaiter().GetResult();
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        // The engine's reset puts the folders back: the data folder is set after it.
        Game.Reset();
        Paths.PersistentDataPath = _target;
        _mgr = Host.GameCenter.mIns.DownLoadMgr;
    }

    /// <summary>
    /// An iteration setup makes BenchmarkDotNet run one invocation per iteration by default, so
    /// each measured job starts with an empty target folder and finds no file left by the previous
    /// one.
    /// </summary>
    [IterationSetup]
    public void Clear()
    {
        if (Directory.Exists(_target)) Directory.Delete(_target, true);
        Directory.CreateDirectory(_target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
        if (Directory.Exists(_target)) Directory.Delete(_target, true);
    }

    [Benchmark(Baseline = true, Description = "curl, then md5sum")]
    public int CurlThenMd5sum()
    {
        // With --fail an HTTP error becomes a non-zero exit code, which Run turns into an
        // exception. Each file then adds an -o, path and address triple to the same command line.
        var args = new List<string> { "-s", "--fail" };
        var files = new List<string>(_count);
        for (int i = 0; i < _count; i++)
        {
            string file = Path.Combine(_target, $"c{i}.dat");
            files.Add(file);
            args.Add("-o");
            args.Add(file);
            args.Add($"{_server.BaseUrl}/f{i}.dat");
        }
        Run("curl", args);
        Run("md5sum", files);
        return _count;
    }

    [Benchmark(Description = "download job, 60 Hz frame loop")]
    public int GameFrameLoop() => RunJob(paced: true);

    [Benchmark(Description = "download job, frames back to back")]
    public int TightLoop() => RunJob(paced: false);

    /// <summary>
    /// Runs one whole job through the manager and returns its final status. Callbacks are
    /// registered and files joined before StartDownLoad, so no completion can come before its
    /// listener. The status starts at -1, which the loop reads as "not finished yet".
    /// </summary>
    private int RunJob(bool paced)
    {
        int status = -1, files = 0;
        int id = _mgr.InitDownLoad();
        _mgr.SetCompleteOneFileCallback(id, _ => files++);
        _mgr.SetCompleteCallback(id, (s, _) => status = s);
        for (int i = 0; i < _count; i++)
            _mgr.JoinDownLoad(id, $"e{i}.dat", _md5[i], _size, [$"{_server.BaseUrl}/f{i}.dat"]);
        _mgr.StartDownLoad(id);
        var clock = Stopwatch.StartNew();
        while (status < 0)
        {
            double frameStart = clock.Elapsed.TotalSeconds;
            // Both loops pass a step of 1/60 s. Without pacing, game time therefore runs ahead of
            // the wall clock.
            Game.Step(1f / FrameRate);
            if (paced) WaitForNextFrame(clock, frameStart);
            else Thread.Yield();
        }
        // A 200 alone is not enough: the per-file callback must also have run once for each of the
        // _count files.
        if (status != 200 || files != _count) throw new InvalidOperationException($"download failed {status}, {files} files");
        return status;
    }

    /// <summary>Sleeps until one frame interval after the frame started, as the App's frame loop does.</summary>
    private static void WaitForNextFrame(Stopwatch clock, double frameStart)
    {
        // The deadline counts from this frame's start, about 16.7 ms later. A frame that overran
        // returns at once, and the lost time is not made up, because the next frame takes a fresh
        // start time.
        double until = frameStart + 1.0 / FrameRate;
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            // Thread.Sleep can overshoot, so it aims 1 ms short and the last 2 ms are spent
            // yielding. With 16.6 ms left it sleeps 15 ms, then yields through the remaining 1.6
            // ms.
            if (left > 0.002) Thread.Sleep((int)((left - 0.001) * 1000));
            else Thread.Yield();
        }
    }

    private static void Run(string program, List<string> args)
    {
        using var p = Process.Start(new ProcessStartInfo(program, args) { UseShellExecute = false, RedirectStandardOutput = true })!;
        // The output is drained before waiting for the exit. A child that fills the redirected
        // pipe, as md5sum could with a line per file, would otherwise block and never end.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException(program + " failed " + p.ExitCode);
    }
}

/// <summary>
/// A 256 MiB download streams to disk: the managed allocations of the whole transfer (MemoryDiagnoser)
/// and the growth of the process's working set while it runs (printed), against reading the whole
/// body into memory the way a plain client would (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 3)]
public class DownloadMemoryBench
{
    private const long Size = 256L << 20;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "dlmem_src");
    private readonly string _target = Path.Combine(Path.GetTempPath(), "dlmem_dst", "big.dat");
    private ContentHost _server = null!;
    private string _md5 = "";

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_root);
        Directory.CreateDirectory(Path.GetDirectoryName(_target)!);
        string file = Path.Combine(_root, "big.dat");
        var rnd = new Random(4);
        var block = new byte[1 << 20];
        // The file is written and hashed in 256 blocks of 1 MiB, so the setup never holds the
        // whole body in memory.
        using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5))
        using (var fs = File.Create(file))
        {
            for (int i = 0; i < Size >> 20; i++)
            {
                rnd.NextBytes(block);
                fs.Write(block);
                md5.AppendData(block);
            }
            _md5 = Convert.ToHexStringLower(md5.GetHashAndReset());
        }
        _server = ContentHost.StartAsync(_root, 0, new FaultPlan(1)).GetAwaiter().GetResult();
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        Paths.PersistentDataPath = Path.GetDirectoryName(_target)!;
    }

    [IterationSetup]
    public void Clear()
    {
        if (File.Exists(_target)) File.Delete(_target);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        Directory.Delete(_root, true);
        Directory.Delete(Path.GetDirectoryName(_target)!, true);
    }

    [Benchmark(Baseline = true, Description = "whole body in memory")]
    public long Buffered() => Measure(() =>
    {
        // The whole 256 MiB body sits in one array before anything is written, which is the growth
        // the streamed case is compared with.
        var bytes = NetHttp.Client.GetByteArrayAsync(_server.BaseUrl + "/big.dat").GetAwaiter().GetResult();
        File.WriteAllBytes(_target, bytes);
    });

    [Benchmark(Description = "download job (streamed)")]
    public long Streamed() => Measure(() =>
    {
        var job = new DownLoadClient();
        job.AddDownLoadList(_target, _md5, Size, [_server.BaseUrl + "/big.dat"]);
        job.BeginDownLoad();
        int status = -1;
        job.DownOverCallback = (s, _) => status = s;
        // Nothing else steps this job, so the loop calls Update until the tag leaves Downloing. If
        // the callback has not run by then, status is still -1 and the check below throws.
        while (job.downTag == DownLoadTag.Downloing)
        {
            job.Update();
            Thread.Sleep(1);
        }
        if (status != 200) throw new InvalidOperationException("download failed " + status);
    });

    /// <summary>Runs the transfer and prints how far the working set rose above where it started.</summary>
    private static long Measure(Action transfer)
    {
        // Collects earlier garbage first, so that the starting working set owes less to previous
        // iterations.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The peak begins at the start value, so the growth can't be negative even if the working
        // set shrinks.
        long start = Process.GetCurrentProcess().WorkingSet64, peak = start;
        using var done = new ManualResetEventSlim();
        var sampler = new Thread(() =>
        {
            using var self = Process.GetCurrentProcess();
            // Wait returns false after 5 ms without a signal, which gives one sample about every 5
            // ms, and returns true as soon as the transfer is done.
            while (!done.Wait(5))
            {
                // Process keeps the values it has read, so without Refresh each sample would
                // repeat the first.
                self.Refresh();
                peak = Math.Max(peak, self.WorkingSet64);
            }
        }) { IsBackground = true };
        sampler.Start();
        transfer();
        done.Set();
        // The sampler writes peak from its own thread; joining it first means the value read below
        // is final.
        sampler.Join();
        long growth = (peak - start) >> 20;
        Console.WriteLine($"// working set growth during the transfer: {growth} MiB");
        return growth;
    }
}

/// <summary>
/// 1,000 requests through HttpManager, 100 of them to a server that never answers (time limit 300 ms):
/// every callback exactly once and on the main thread, against a plain HttpClient doing the same with
/// per-request cancellation (the baseline).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class HttpRequestsBench
{
    private const int Total = 1000, Stalled = 100, Limit = 300;
    private ContentHost _server = null!, _stall = null!;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "httpbench");
    private Engine.Scene.SceneObject _obj = null!;
    private HttpManager _mgr = null!;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_root);
        _server = ContentHost.StartAsync(_root, 0, new FaultPlan(1)).GetAwaiter().GetResult();
        _stall = ContentHost.StartAsync(_root, 0, new FaultPlan(1) { [FaultKind.Stall] = 1 }).GetAwaiter().GetResult();
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        Game.Reset();
        _obj = new Engine.Scene.SceneObject("http");
        _mgr = _obj.AddComponent<HttpManager>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _server.Dispose();
        _stall.Dispose();
        Directory.Delete(_root, true);
    }

    /// <summary>
    /// Total / Stalled is 10, so indices 0, 10, 20 up to 990 go to the stalling server, exactly 100
    /// requests. Changing the constants keeps that count only while Total is a multiple of Stalled.
    /// </summary>
    private string UrlOf(int i) => i % (Total / Stalled) == 0 ? _stall.BaseUrl + "/echo" : _server.BaseUrl + "/echo";

    [Benchmark(Baseline = true, Description = "HttpClient, cancel after the limit")]
    public int PlainClient()
    {
        var tasks = new Task<int>[Total];
        for (int i = 0; i < Total; i++)
        {
            string url = UrlOf(i);
            tasks[i] = Task.Run(async () =>
            {
                // One token covers both the headers and the body, so the limit applies to the
                // request as a whole. A cancellation is reported as 1114, the code the manager's
                // case counts as a time-out.
                using var cts = new CancellationTokenSource(Limit);
                try
                {
                    using var r = await NetHttp.Client.GetAsync(url + "?q=1", cts.Token);
                    await r.Content.ReadAsByteArrayAsync(cts.Token);
                    return 200;
                }
                catch (OperationCanceledException) { return 1114; }
            });
        }
        Task.WaitAll(tasks);
        int timeouts = tasks.Count(t => t.Result == 1114);
        if (timeouts != Stalled) throw new InvalidOperationException("time-outs: " + timeouts);
        return timeouts;
    }

    [Benchmark(Description = "HttpManager, frames until all called back")]
    public int Manager()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        var calls = new int[Total];
        int timeouts = 0, done = 0;
        for (int i = 0; i < Total; i++)
        {
            // The callback needs its own copy: a for loop has a single i, which is 1000 by the
            // time the loop ends and would index past the end of calls.
            int k = i;
            _mgr.SendData("GET", Limit, UrlOf(i), "q=1", (code, _, _) =>
            {
                // Checked before the counters are touched, which lets them be plain increments
                // without locking.
                if (Environment.CurrentManagedThreadId != mainThread) throw new InvalidOperationException("callback off the main thread");
                calls[k]++;
                done++;
                if (code == 1114) timeouts++;
            });
        }
        while (done < Total)
        {
            Game.Step(1f / 60f);
            Thread.Sleep(1);
        }
        // The done counter alone could reach 1000 with one callback run twice and another missing;
        // the count per request tells these apart.
        if (calls.Any(c => c != 1) || timeouts != Stalled) throw new InvalidOperationException($"calls wrong; time-outs {timeouts}");
        return timeouts;
    }
}
