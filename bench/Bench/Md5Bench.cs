/*
 * Times two ways of hashing one file, after setup has checked that their digests agree, so a wrong
 * hash stops the run before measuring. The md5sum figure includes starting a process for each
 * call.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Host;

namespace Bench;

/// <summary>
/// MD5 of a 256 MiB file: <c>filetool.getfilemd5</c> against the machine's md5sum (the baseline),
/// both reading the same file from the page cache.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class Md5Bench
{
    private string _path = "";
    private string _expected = "";

    [GlobalSetup]
    public void Setup()
    {
        _path = Path.Combine(Path.GetTempPath(), "md5bench_256mib.bin");
        const long size = 256L << 20;
        // A leftover file of another length, such as a half-written one, is rebuilt: 256 blocks of
        // 1 MiB give exactly 268,435,456 bytes.
        if (!File.Exists(_path) || new FileInfo(_path).Length != size)
        {
            var rnd = new Random(42);
            var block = new byte[1 << 20];
            // Disposed when this block ends, so the data is flushed before md5sum opens the file.
            using var fs = File.Create(_path);
            for (int i = 0; i < 256; i++)
            {
                rnd.NextBytes(block);
                fs.Write(block);
            }
        }
        _expected = RunMd5sum();
        if (filetool.getfilemd5(_path) != _expected) throw new InvalidOperationException("digests differ from md5sum");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { File.Delete(_path); } catch (IOException) { }
    }

    private string RunMd5sum()
    {
        var psi = new ProcessStartInfo("md5sum", [_path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Drained before waiting, since a child blocked on a full pipe would never exit.
        string line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return line.Split(' ', 2)[0];
    }

    [Benchmark(Baseline = true, Description = "md5sum process")]
    public string Md5sum() => RunMd5sum();

    [Benchmark(Description = "filetool.getfilemd5")]
    public string FileTool() => filetool.getfilemd5(_path);
}
