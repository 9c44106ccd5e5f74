using BenchmarkDotNet.Attributes;
using ContentBuild;

namespace Bench;

/// <summary>
/// Reading a content folder of N one-asset bundles (the checks and the dependency resolution included), at
/// 1,000 and 3,000 bundles. The baseline walks the same folders and reads every file, which is linear in N:
/// a ratio that stays put from 1,000 to 3,000 bundles means the read is linear too.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8)]
public class ContentBuildBench
{
    [Params(1000, 3000)]
    public int Bundles;

    private string _root = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("contentbench").FullName;
        File.WriteAllText(Path.Combine(_root, "version.json"), """{ "ver": 1, "split": false, "canupdate": false, "lanstr": "cn" }""");
        for (int i = 0; i < Bundles; i++)
        {
            string dir = Path.Combine(_root, "bundles", $"b{i:D5}");
            Directory.CreateDirectory(dir);
            File.WriteAllText(Path.Combine(dir, $"item{i}.txt"), $"item {i}");
            // every tenth bundle depends on the one before it
            if (i % 10 == 9) File.WriteAllText(Path.Combine(dir, "bundle.json"), $$"""{ "dependencies": ["b{{i - 1:D5}}"] }""");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "walk the folders and read every file")]
    public long Walk()
    {
        long n = 0;
        foreach (var f in Directory.GetFiles(_root, "*", SearchOption.AllDirectories)) n += File.ReadAllBytes(f).Length;
        return n;
    }

    [Benchmark(Description = "read the content source")]
    public int Read() => ContentSource.Read(_root).Bundles.Count;
}
