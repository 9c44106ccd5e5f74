using System.Numerics;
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
        _small = FullLevel(100);
        _large = FullLevel(200);
        _dir = Path.Combine(Path.GetTempPath(), "levelexportbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A side × side level in which every cell exists and carries values of its kind.</summary>
    public static LevelData FullLevel(int side)
    {
        var level = new LevelData(side, side, "bench" + side) { ID = side, mapname = "bench", pointCenter = new Vector2(side * 0.6f, side * 0.6f) };
        var path = new PathData();
        level.AddPath(path);
        for (int x = 0; x < side; x++)
        {
            for (int y = 0; y < side; y++)
            {
                var cell = level.GetCellProp(CellTools.MakeIdx(x, y))!;
                cell.effClick = "eff_click_" + (x % 7);
                cell.notes = "note " + x + "," + y;
                cell.coloreggpos = new Vector3(x * 0.1f, 0, y * 0.1f);
                switch ((x + y) % 3)
                {
                    case 0:
                        cell.cellNone.recomType = 40;
                        cell.cellNone.slowParam = x;
                        break;
                    case 1:
                        cell.Type = CellType.Obstacle;
                        cell.cellObstacle.hight = 3;
                        cell.cellObstacle.crossType = 5;
                        cell.cellObstacle.hp = 100 + y;
                        break;
                    default:
                        cell.Type = CellType.Obj;
                        cell.cellObj.modelid = 500 + x;
                        cell.cellObj.addObjState(new ObjState { typename = "door", offpram = "1.5,0,4.2", rotpram = "0,90,0" });
                        break;
                }
                var point = new MonsterPoint { waveidx = 1 + (x + y) % 19, pathid = path.id, endTime = 5000 };
                point.monsterProps.Add(new MonsterProp { monsterId = 1000 + y, num = 3, interval = 500 });
                point.monsterProps.Add(new MonsterProp { monsterId = 2000 + x, num = 1, interval = 800 });
                cell.monsterPoints.Add(point);
            }
        }
        // Pairs of neighbouring rows bound into groups, as designers bind stretches of ground.
        for (int x = 0; x < side; x++)
            for (int y = 0; y + 1 < side; y += 2)
                CellBox.SetAllBindingCells([level.FindCell(CellTools.MakeIdx(x, y))!, level.FindCell(CellTools.MakeIdx(x, y + 1))!]);
        return level;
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
