using System.Numerics;

namespace Host.LevelEdit;

/// <summary>
/// A binding group: cells that behave as one. The first member leads; the others share its spawn point
/// list and parameter records, and scalar edits go to every member through <see cref="ChangeValue(string, int)"/>.
/// </summary>
public sealed class CellBox
{
    public readonly List<CellProp> cellList = new();

    public CellBox(CellProp cell) => cellList.Add(cell);

    public CellProp? Leader => cellList.Count > 0 ? cellList[0] : null;

    /// <summary>
    /// Merges the groups of the listed cells into the group of the first one; every cell that joins takes
    /// the leader's values. Nothing for fewer than two cells.
    /// </summary>
    public static void SetAllBindingCells(IReadOnlyList<CellProp> cells)
    {
        if (cells.Count <= 1) return;
        var target = cells[0].Box;
        var groups = new List<CellBox>();
        foreach (var c in cells)
            if (!groups.Contains(c.Box)) groups.Add(c.Box);
        foreach (var g in groups)
            foreach (var member in g.cellList.ToArray())
                target.SetCellParam(member);
    }

    /// <summary>Makes the cell a member; a cell that joins behind the leader takes the leader's values.</summary>
    public void SetCellParam(CellProp cell)
    {
        cell.Box = this;
        cell.IsBinding = true;
        if (cellList.Contains(cell)) return;
        cellList.Add(cell);
        if (cellList.Count >= 2 && cell != cellList[0]) cellList[0].CopyCellTo(cell);
    }

    public void UnBindingAllCells()
    {
        foreach (var c in cellList.ToArray()) c.UnBinding();
        cellList.Clear();
    }

    public void UnBindingOneCell(CellProp cell)
    {
        cellList.Remove(cell);
        cell.UnBinding();
    }

    /// <summary>Monsters of the wave, counted once for the whole group.</summary>
    public int GetMonsterCountByWaveIdx(int idx) => Leader?.CalcMonsterCount(idx) ?? 0;

    // The panels set the cells' scalar values by name on the whole group. Unknown names (or a name of
    // another value type) change nothing and return false.

    public bool ChangeValue(string propname, int value) => SetAll(c => c.TrySet(propname, value));
    public bool ChangeValue(string propname, bool value) => SetAll(c => c.TrySet(propname, value));
    public bool ChangeValue(string propname, string value) => SetAll(c => c.TrySet(propname, value));
    public bool ChangeValue(string propname, Vector3 value) => SetAll(c => c.TrySet(propname, value));
    public bool ChangeValue(string propname, Vector2 value) => SetAll(c => c.TrySet(propname, value));

    private bool SetAll(Func<CellProp, bool> set)
    {
        bool known = true;
        foreach (var c in cellList) known &= set(c);
        return known && cellList.Count > 0;
    }
}
