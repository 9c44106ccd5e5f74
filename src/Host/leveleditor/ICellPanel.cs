using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The cell panel on the right ("right/sv/v/c"): it shows the first selected cell and edits the selection.
/// The editor scene and its windows call it when the selection or the shown cell changes.
/// </summary>
public interface ICellPanel
{
    /// <summary>Binds the panel's controls below <paramref name="cellRoot"/>; called once at start-up.</summary>
    void Start(Engine.Scene.Transform cellRoot);

    /// <summary>Fills the panel from the cell (a fresh <c>new CellProp()</c> clears it).</summary>
    void SetCellParamUI(CellProp cell);

    /// <summary>The bind button's label: "解绑" for a bound selection, else "绑定".</summary>
    void SetBind(bool isbind);

    /// <summary>The spawn position's title from the cell's <see cref="CellProp.monpos"/>.</summary>
    void SetMonUpTitle(CellProp cell);
}
