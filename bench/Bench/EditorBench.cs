using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Runtime;
using Host.LevelEditor;

namespace Bench;

/// <summary>
/// Opening the full 200 x 200 level in the editor (read, its grid and markers made, the first frame drawn into
/// the headless list) against the level tool checking the same file (read and the map built), in one run.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class EditorOpenBench
{
    private string _root = "", _file = "";
    private LevelView? _opened;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "editoropenbench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        HeadlessEngine.Start();
        EditorBenchScene.UseContent(_root);
        _file = EditorBenchScene.WriteLevel(_root);
        EditorBenchScene.Open(Path.Combine(_root, "data"));
    }

    [IterationCleanup]
    public void Close()
    {
        if (_opened != null)
        {
            Engine.Scene.SceneObject.DestroyImmediate(UIController.ItemOf(_opened));
            EditStart.mIns!.DiscardLevel(_opened);
        }
        _opened = null;
        Game.Step(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "LevelTool check, 200 x 200")]
    public int Check() => LevelTool.Program.Run(["check", _file], TextWriter.Null, TextWriter.Null);

    [Benchmark(Description = "editor open and first frame, 200 x 200")]
    public LevelView? Open()
    {
        _opened = UIController.ImportLevelData(_file);
        Game.Step(1f / 60f);
        return _opened;
    }
}

/// <summary>
/// One headless editor frame with the full 200 x 200 level open: still (the baseline; it must allocate nothing),
/// and panned with Left Control and the mouse as a designer pans, so the map's draw list is made anew.
/// </summary>
[MemoryDiagnoser]
public class EditorFrameBench
{
    private string _root = "";
    private readonly ScriptedInput _input = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "editorframebench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        HeadlessEngine.Start();
        Game.InputSource = _input;
        EditorBenchScene.UseContent(_root);
        string file = EditorBenchScene.WriteLevel(_root);
        EditorBenchScene.Open(Path.Combine(_root, "data"));
        UIController.ImportLevelData(file);
        UIController.SetCameraSliderValue(20);
        _input.PointerMove(new Vector2(640, 360));
        Game.StepFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "editor frame, 200 x 200, still")]
    public void Still() => Game.Step(1f / 60f);

    [Benchmark(Description = "editor frame, 200 x 200, panning")]
    public void Panning()
    {
        if (_frame++ == 0)
        {
            _input.KeyDown(Key.LeftControl);
            _input.PointerDown(new Vector2(640, 360));
            Game.Step(1f / 60f);
        }
        // back and forth across 40 pixels
        int k = _frame % 80;
        _input.PointerDown(new Vector2(620 + (k < 40 ? k : 80 - k), 360));
        Game.Step(1f / 60f);
    }
}
