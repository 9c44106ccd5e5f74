using BenchmarkDotNet.Attributes;
using Engine;
using Host.LevelEdit;
using Host.LevelEditor;

namespace Bench;

/// <summary>
/// Undo and redo in the editor with the full 200 x 200 level open: 1,000 edits of the kinds a designer makes
/// (a cell's text through its group, a record value, a spawn point's number, a hero put down, a path point) taken
/// back one a frame, then made again one a frame, each with the frame that shows it; against the still frame of
/// the same editor (the baseline), and so against the frame's budget at 60 frames a second, with an edit of a
/// cell's text and its frame beside them (what a change that shows costs in any case).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 8, invocationCount: 1)]
public class EditorUndoBench
{
    public const int Edits = 1000;
    private const float Frame = 1f / 60f;

    private string _root = "";
    private EditStart _editor = null!;
    private LevelView _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "editorundobench-" + Environment.ProcessId);
        Directory.CreateDirectory(_root);
        HeadlessEngine.Start();
        EditorBenchScene.UseContent(_root);
        string file = EditorBenchScene.WriteLevel(_root);
        _editor = EditorBenchScene.Open(Path.Combine(_root, "data"));
        _level = UIController.ImportLevelData(file)!;
        // the first cell and its group selected, as a click selects it
        var first = _level.data.FindCell(0)!;
        _editor.nowCell.AddRange(first.Box.cellList);
        EditStart.CellPanel.SetCellParamUI(first);
        Game.StepFrames(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>The 1,000 edits, a history of 1,000 steps.</summary>
    private void MakeEdits()
    {
        while (_level.history.Undo() != null) { }
        _level.history.Clear();
        var cell = _editor.nowCell[0];
        var path = _level.data.paths[0];
        for (int i = 0; i < Edits; i++)
        {
            int n = i;
            switch (i % 5)
            {
                case 0: _editor.EditSelection("点击特效", () => cell.Box.ChangeValue("effClick", "eff" + n)); break;
                case 1: _editor.EditSelection("减速比例", () => cell.cellNone.slowParam = n); break;
                case 2: _editor.EditSelection("刷怪系数", () => cell.monsterPoints[0].factor = n); break;
                case 3:
                    var hero = new RecommendHero(CellTools.MakeIdx(n / 5 % 200, 2 * (n / 1000) + 100), 1);
                    _editor.Edit("放置英雄", LevelEditScope.Heroes, () => _level.data.recommendHeroes.Add(hero));
                    break;
                default:
                    int idx = CellTools.MakeIdx(n / 5 % 200, 150);
                    _editor.Edit("路径加点", (h, _) => h.Track(path.points), () => path.AddPoint(idx));
                    break;
            }
        }
        if (_level.history.UndoCount != Edits) throw new InvalidOperationException($"{_level.history.UndoCount} steps, not {Edits}");
        EditStart.Heroes.RefHeroObj(_level);
        PathController.RefPathObj(_level);
        Game.Step(Frame);
    }

    [IterationSetup(Target = nameof(Undo))]
    public void BeforeUndo() => MakeEdits();

    [IterationSetup(Target = nameof(Redo))]
    public void BeforeRedo()
    {
        MakeEdits();
        while (_level.history.Undo() != null) { }
        Game.Step(Frame);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Edits, Description = "editor frame, 200 x 200, still")]
    public void Still()
    {
        for (int i = 0; i < Edits; i++) Game.Step(Frame);
    }

    [Benchmark(OperationsPerInvoke = Edits, Description = "an edit (a cell's text) and its frame")]
    public void Edit()
    {
        var cell = _editor.nowCell[0];
        for (int i = 0; i < Edits; i++)
        {
            int n = i;
            _editor.EditSelection("点击特效", () => cell.Box.ChangeValue("effClick", "edit" + n));
            EditStart.CellPanel.SetCellParamUI(cell);
            Game.Step(Frame);
        }
    }

    [Benchmark(OperationsPerInvoke = Edits, Description = "an undo and its frame")]
    public void Undo()
    {
        for (int i = 0; i < Edits; i++)
        {
            _editor.Undo();
            Game.Step(Frame);
        }
    }

    [Benchmark(OperationsPerInvoke = Edits, Description = "a redo and its frame")]
    public void Redo()
    {
        for (int i = 0; i < Edits; i++)
        {
            _editor.Redo();
            Game.Step(Frame);
        }
    }
}
