using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The editor's clipboard: one slot per kind record, the spawn points of a cell, one spawn point, one
/// monster and one object state. It lives for the whole editor run and is shared by all levels. What goes
/// in is a copy, and what comes out is a copy again: a later edit of the source, of the clipboard or of
/// any cell pasted into reaches none of the others.
/// </summary>
public static class CopyTool
{
    public static CellNone? copyCellNone;
    public static CellObstacle? copyCellObstacle;
    public static CellObj? cellObj;
    public static List<MonsterPoint>? copyMonsterPoints;
    public static MonsterPoint? copyMonPoint;
    public static MonsterProp? copyMonsterProp;
    public static ObjState objstate = new();

    /// <summary>Empties every slot (a new editor run starts so).</summary>
    public static void Clear()
    {
        copyCellNone = null;
        copyCellObstacle = null;
        cellObj = null;
        copyMonsterPoints = null;
        copyMonPoint = null;
        copyMonsterProp = null;
        objstate = new ObjState();
    }

    /// <summary>A copy of the record of the cell's kind goes to that kind's slot.</summary>
    public static void CopyCellType(CellProp cell)
    {
        switch (cell.Type)
        {
            case CellType.None: copyCellNone = cell.cellNone.CopyCell(); break;
            case CellType.Obstacle: copyCellObstacle = cell.cellObstacle.CopyCell(); break;
            case CellType.Obj: cellObj = cell.cellObj.CopyCell(); break;
        }
    }

    /// <summary>
    /// The slot of the cell's kind, when filled, written field by field into the cell's record of that kind
    /// (in place, so the cells bound with it see it); an object's states arrive as copies of their own.
    /// </summary>
    public static void PasteCellType(CellProp cell)
    {
        switch (cell.Type)
        {
            case CellType.None when copyCellNone is { } n:
                var none = cell.cellNone;
                none.recomHero = n.recomHero;
                none.recomType = n.recomType;
                none.isslow = n.isslow;
                none.slowParam = n.slowParam;
                break;
            case CellType.Obstacle when copyCellObstacle is { } o:
                var obs = cell.cellObstacle;
                obs.hight = o.hight;
                obs.crossType = o.crossType;
                obs.canHurt = o.canHurt;
                obs.hp = o.hp;
                obs.defence = o.defence;
                obs.backHurt = o.backHurt;
                obs.refTime = o.refTime;
                break;
            case CellType.Obj when cellObj is { } j:
                var obj = cell.cellObj;
                obj.modelid = j.modelid;
                obj.isuplock = j.isuplock;
                obj.uplockid = j.uplockid;
                obj.pra1 = j.pra1;
                obj.pra2 = j.pra2;
                obj.pra3 = j.pra3;
                obj.ObjStateDataList = j.ObjStateDataList.Select(s => s.Copy()).ToList();
                break;
        }
    }

    public static void CopyMonsterPoints(CellProp cell) => copyMonsterPoints = CellProp.CopyMonsterPoints(cell.monsterPoints, null);

    /// <summary>The cell's own spawn point list (the one its group shares) emptied and filled with copies of the slot's.</summary>
    public static void PasteMonsterPoints(CellProp cell)
    {
        if (copyMonsterPoints == null) return;
        CellProp.CopyMonsterPoints(copyMonsterPoints, cell.monsterPoints);
    }

    public static void CopyMonPoint(MonsterPoint point) => copyMonPoint = point.CopyMonsterPoint();

    /// <summary>The point takes the slot's wave, factor, times, path and copies of its monsters.</summary>
    public static void PasteMonPoint(MonsterPoint point) => copyMonPoint?.CopyMonsterPoint(point);

    public static void CopyMonsterProp(MonsterProp monster) => copyMonsterProp = monster.CopyMonsterProp();

    public static void PasteMonsterProp(MonsterProp monster) => copyMonsterProp?.CopyMonsterProp(monster);

    public static void CopyCellObjitem(ObjState state) => objstate = state.Copy();

    /// <summary>The state at the index replaced by a copy of the slot (an empty state when nothing was copied).</summary>
    public static void PasteCellObjitem(List<ObjState> list, int idx)
    {
        if (idx < 0 || idx >= list.Count) return;
        list[idx] = objstate.Copy();
    }
}
