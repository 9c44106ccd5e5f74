using Engine.Runtime;
using Engine.UI.Controls;
using Host.LevelEdit;

namespace Host.LevelEditor;

// Undo and redo: every edit of the current level is a step of its history (Ctrl+Z, Ctrl+Y, Ctrl+Shift+Z).
public partial class EditStart
{
    public const string UndoneText = "撤销：", RedoneText = "重做：", NothingToUndoText = "没有可撤销的操作", NothingToRedoText = "没有可重做的操作";

    /// <summary>
    /// Runs a change of the current level as one step of its history: <paramref name="scope"/> tracks what the
    /// change may reach before it runs. Without a level the change runs alone.
    /// </summary>
    public void Edit(string name, Action<EditHistory, LevelData> scope, Action change)
    {
        if (nowLevel is not { } level)
        {
            change();
            return;
        }
        var h = level.history;
        h.Begin(name);
        try
        {
            scope(h, level.data);
            change();
        }
        finally
        {
            h.End();
        }
    }

    /// <summary>An edit of the current level from anywhere in the editor (nothing runs before the editor has started).</summary>
    public static void EditCurrent(string name, Action<EditHistory, LevelData> scope, Action change)
    {
        if (mIns is { } editor) editor.Edit(name, scope, change);
        else change();
    }

    /// <summary>The edit's scope: the selected cells with their groups.</summary>
    public void EditSelection(string name, Action change) => Edit(name, (h, _) => LevelEditScope.Cells(h, nowCell.ToArray()), change);

    /// <summary>Takes the current level's last edit back; false when there is none.</summary>
    public bool Undo() => StepHistory(undo: true);

    /// <summary>Makes the current level's last undone edit again; false when there is none.</summary>
    public bool Redo() => StepHistory(undo: false);

    private bool StepHistory(bool undo)
    {
        if (nowLevel is not { } level) return false;
        var step = undo ? level.history.Undo() : level.history.Redo();
        if (step == null)
        {
            UIController.ShowStatus(undo ? NothingToUndoText : NothingToRedoText);
            return false;
        }
        AfterHistory(level, step);
        UIController.ShowStatus((undo ? UndoneText : RedoneText) + step.Name);
        return true;
    }

    /// <summary>The scene and the panels follow what an undo or redo put back.</summary>
    private void AfterHistory(LevelView level, EditStep step)
    {
        var data = level.data;
        if (level.gridWidth != data.width || level.gridHight != data.hight)
        {
            level.RebuildGrid();
            RefLevel(level);
        }
        else
        {
            foreach (var cell in step.Cells)
                if (data.FindCell(cell.Idx) == cell) RefOneCell(cell);
            if (step.Touched<PathData>() || step.Touched<List<PathData>>() || step.Touched<List<int>>()) PathController.RefPathObj(level);
            if (step.Touched<RecommendHero>() || step.Touched<List<RecommendHero>>()) Heroes.RefHeroObj(level);
        }
        if (step.Touched<LevelData>())
        {
            Heroes.RefUI(level);
            if (UIController.ItemOf(level) is { } item) UIController.SetText(item.Transform, "Text", data.Name);
        }
        // the selection loses the cells the step took out of the level; its markers move only then
        if (nowCell.RemoveAll(c => data.FindCell(c.Idx) != c) > 0) SetSelectCell();
        RefCellPanel();
    }

    /// <summary>The cell panel filled again from the selection (a change elsewhere, such as the level's paths, changes what it says).</summary>
    public void RefCellPanel()
    {
        CellPanel.SetCellParamUI(nowCell.Count > 0 ? nowCell[0] : new CellProp());
        if (nowCell.Count > 0) CellPanel.SetBind(CheckBind());
    }

    /// <summary>Ctrl+Z undoes, Ctrl+Y or Ctrl+Shift+Z redoes; not while a text field takes the keys or a drag is on.</summary>
    private bool HistoryKeys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        if (!ctrl) return false;
        bool z = Input.GetKeyDown(Key.Z), y = Input.GetKeyDown(Key.Y);
        if (!z && !y) return false;
        if (Selectable.Selected is InputField { IsFocused: true } || drageEdit || dragHero || movePointObj != null) return false;
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        if (z && !shift) Undo();
        else Redo();
        return true;
    }
}
