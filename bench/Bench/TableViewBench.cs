using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host;
using Host.Lua;

namespace Bench;

/// <summary>
/// A vertical table view of 400 x 600 with 100-high rows (eight pooled items), scrolled 37 units a frame
/// for 600 headless frames, over 1,000 records (the baseline) and over 100,000. The cost per frame should
/// follow the visible rows, not the records: the ratio is the figure. Once the pool is warm a scrolling
/// frame allocates nothing; the fill callback is an empty Lua function, so its own work is left out.
/// </summary>
[MemoryDiagnoser]
public class TableViewScrollBench
{
    public const int Frames = 600;
    private const float Step = 37f;

    private RectTransform _content = null!;
    private TableView _view = null!;
    private LuaState _lua = null!;
    private float _direction = 1;

    [GlobalSetup(Target = nameof(Records1000))]
    public void Setup1000() => Setup(1000);

    [GlobalSetup(Target = nameof(Records100000))]
    public void Setup100000() => Setup(100_000);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// pool {_view.PoolSize} items, window {_view.showItemCount}, first record {_view.currFirstIndex}");
        _lua.Dispose();
    }

    private void Setup(int records)
    {
        (_lua, _view, _content) = TableViewScene.Build(records);
        RunFrames();            // the pool fills and every path is warm
        RunFrames();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Records1000() => RunFrames();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Records100000() => RunFrames();

    /// <summary>Down the list for 600 frames, then back up the next time.</summary>
    private void RunFrames()
    {
        for (int i = 0; i < Frames; i++)
        {
            var p = _content.LocalPosition;
            _content.LocalPosition = p with { Y = p.Y + Step * _direction };
            Game.Step(1f / 60f);
        }
        _direction = -_direction;
    }
}

/// <summary>
/// <c>SetDatas</c> of a fresh table of 100,000 records with a per-row "itemdistance" on every tenth,
/// against 1,000 (the baseline): the layout walks every record once.
/// </summary>
[MemoryDiagnoser]
public class TableViewSetDatasBench
{
    private LuaState _lua = null!;
    private TableView _view = null!;
    private LuaTable _small = null!, _large = null!;

    [GlobalSetup]
    public void Setup()
    {
        (_lua, _view, _) = TableViewScene.Build(0);
        _small = TableViewScene.Records(_lua, 1000);
        _large = TableViewScene.Records(_lua, 100_000);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public void SetDatas1000() => _view.SetDatas(_small, true);

    [Benchmark]
    public void SetDatas100000() => _view.SetDatas(_large, true);
}

internal static class TableViewScene
{
    public static (LuaState, TableView, RectTransform) Build(int records)
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        RenderBackend.Current = new HeadlessBackend();
        Screen.SetSize(1280, 720);
        var lua = LuaState.Create();
        LuaRegistry.RegisterAll(lua);

        var canvas = new SceneObject("canvas", ui: true);
        canvas.AddComponent<Canvas>();
        var viewport = UiBoxes.Box(canvas, "viewport", 100, 700, 400, 600);
        viewport.RectTransform!.Pivot = new Vector2(0, 1);
        viewport.AddComponent<RectMask>();
        var content = new SceneObject("content", ui: true, parent: viewport.Transform);
        var item = new SceneObject("item", ui: true, parent: content.Transform);
        item.RectTransform!.SizeDelta = new Vector2(400, 100);
        item.AddComponent<Image>();
        var template = item.AddComponent<TableItem>();
        content.SetActive(false);
        var view = content.AddComponent<TableView>();
        view.maskView = viewport.RectTransform;
        view.moveContainer = content.RectTransform;
        view.minItem = template;
        view.buseloadani = false;
        content.SetActive(true);
        view.onItemRender = (LuaFunction)lua.LoadString("return function(id, index, record, created) end", "=fill")!.Invoke()![0]!;
        Game.Step(1f / 60f);
        if (records > 0) view.SetDatas(Records(lua, records), true);
        Game.Step(1f / 60f);
        return (lua, view, content.RectTransform!);
    }

    public static LuaTable Records(LuaState lua, int n) =>
        (LuaTable)lua.LoadString("""
            local n = ...
            local t = {}
            for i = 1, n do t[i] = i % 10 == 0 and { id = i, itemdistance = 160 } or { id = i } end
            return t
            """, "=records")!.Invoke((long)n)![0]!;
}
