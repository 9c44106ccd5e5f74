using System.Globalization;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The cell panel's first part: which cell is shown, the bind button and the spawn position's title. The panel's
/// parameter, kind and spawn point sections come with the full cell panel (<see cref="EditStart.CellPanel"/>).
/// </summary>
public class CellPanelBasics : ICellPanel
{
    protected Transform? Root { get; private set; }

    public virtual void Start(Transform cellRoot)
    {
        Root = cellRoot;
        UIController.OnClick(cellRoot, "btn_bind", Bind);
        SetCellParamUI(new CellProp());
    }

    public virtual void SetCellParamUI(CellProp cell)
    {
        bool shown = IsSelected(cell);
        ShowCellLabel(cell, shown);
        SetBind(cell.IsBinding);
        SetMonUpTitle(cell);
        if (shown) EditStart.mIns!.RefCell(cell.Box);
    }

    /// <summary>A fresh cell clears the panel: it is no cell of the level, so nothing is drawn for it.</summary>
    protected static bool IsSelected(CellProp cell) => EditStart.mIns is { } editor && editor.nowCell.Contains(cell);

    /// <summary>Which cell the panel shows: its column, row and index, or that none is selected.</summary>
    protected void ShowCellLabel(CellProp cell, bool shown)
    {
        var (x, y) = cell.posidx;
        UIController.SetText(Root, "cell", shown ? $"格子 ({x},{y})  {cell.Idx}" : "未选中格子");
    }

    public virtual void SetBind(bool isbind) => UIController.SetText(Root, "btn_bind/Text", isbind ? "解绑" : "绑定");

    /// <summary>"刷怪点(x,y)", each to two decimals, as spawn positions are kept.</summary>
    public virtual void SetMonUpTitle(CellProp cell) =>
        UIController.SetText(Root, "monup/title", string.Format(CultureInfo.InvariantCulture, "刷怪点({0:0.00},{1:0.00})", cell.monpos.X, cell.monpos.Y));

    /// <summary>
    /// A bound selection (one bound cell, or cells that all share the first one's group) comes apart; any other
    /// selection is bound into the first cell's group.
    /// </summary>
    public virtual void Bind()
    {
        if (EditStart.mIns is not { nowCell.Count: > 0 } editor) return;
        var first = editor.nowCell[0];
        if (editor.CheckBind())
        {
            var members = first.Box.cellList.ToArray();
            first.Box.UnBindingAllCells();
            SetBind(first.IsBinding);
            foreach (var m in members) editor.RefOneCell(m);
        }
        else
        {
            CellBox.SetAllBindingCells(editor.nowCell);
            SetBind(first.IsBinding);
            editor.RefCell(first.Box);
        }
    }
}
