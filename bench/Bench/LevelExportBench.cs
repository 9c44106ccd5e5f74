using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine.Runtime;
using Host.LevelEdit;

namespace Bench;

/// <summary>
/// Export of a level with every cell set (all three kinds, spawn points, object states, groups of
/// two), written to a file as the editor saves it: 200 × 200 cells against the same level at 100 × 100
/// (the baseline of each file kind). Linear in cells means a ratio near 4 in time and memory.
/// The "text stages" rows write the same bytes the way saving once did, each stage of the file as a
/// whole text (compact, laid out, Lua form, UTF-8 bytes), for comparison with the streamed writer.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 6)]
public class LevelExportBench
{
    private LevelData _small = null!;
    private LevelData _large = null!;
    private string _dir = "";

    [GlobalSetup]
    public void Setup()
    {
        _small = BenchLevels.Full(100);
        _large = BenchLevels.Full(200);
        _dir = Path.Combine(Path.GetTempPath(), "levelexportbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [BenchmarkCategory("map file"), Benchmark(Baseline = true, Description = "map file, 100 x 100")]
    public string MapSmall() => SaveTool.WriteMapFile(_small, _dir);

    [BenchmarkCategory("map file"), Benchmark(Description = "map file, 200 x 200")]
    public string MapLarge() => SaveTool.WriteMapFile(_large, _dir);

    [BenchmarkCategory("editor file"), Benchmark(Baseline = true, Description = "editor file, 100 x 100")]
    public string EditSmall() => SaveTool.WriteEditFile(_small, _dir);

    [BenchmarkCategory("editor file"), Benchmark(Description = "editor file, 200 x 200")]
    public string EditLarge() => SaveTool.WriteEditFile(_large, _dir);

    [BenchmarkCategory("map file, text stages"), Benchmark(Baseline = true, Description = "map file, 100 x 100, text stages")]
    public string MapSmallStaged() => WriteStaged(SaveTool.MapFileName(_small), StagedMapText(_small));

    [BenchmarkCategory("map file, text stages"), Benchmark(Description = "map file, 200 x 200, text stages")]
    public string MapLargeStaged() => WriteStaged(SaveTool.MapFileName(_large), StagedMapText(_large));

    [BenchmarkCategory("editor file, text stages"), Benchmark(Baseline = true, Description = "editor file, 100 x 100, text stages")]
    public string EditSmallStaged() => WriteStaged(SaveTool.EditFileName(_small), StagedEditText(_small));

    [BenchmarkCategory("editor file, text stages"), Benchmark(Description = "editor file, 200 x 200, text stages")]
    public string EditLargeStaged() => WriteStaged(SaveTool.EditFileName(_large), StagedEditText(_large));

    private static string StagedMapText(LevelData level) =>
        LevelJsonLayout.ToLuaJson(LevelJsonLayout.ToFileJson(SaveTool.GetLevelJson(level), true));

    private static string StagedEditText(LevelData level) => LevelJsonLayout.ToFileJson(SaveTool.GetEditLevelJson(level), true);

    private string WriteStaged(string fileName, string text)
    {
        string path = Path.Combine(_dir, fileName);
        AtomicFile.WriteAllText(path, text);
        return path;
    }
}
