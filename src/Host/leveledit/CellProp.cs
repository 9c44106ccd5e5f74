using System.Numerics;

namespace Host.LevelEdit;

/// <summary>
/// One cell of a level. It always holds the parameter records of all three kinds; only the one of its
/// <see cref="Type"/> reaches the map file. Bound cells share the records and the spawn point list.
/// </summary>
public sealed class CellProp
{
    private int _idx;
    private CellBox? _box;

    public string effClick = "";
    public string effSound = "";
    public string effNormal = "";
    public string intelligencepoint = "";
    /// <summary>The designer's note; stays in the editor file.</summary>
    public string notes = "";
    /// <summary>Colour level of the note; stays in the editor file.</summary>
    public int noteLevel;
    public bool isColorEgg;
    public int coloreggid = -1;
    public Vector3 coloreggpos;
    public Vector3 coloreggrotate;
    public int coloreggwave;
    public int coloreggwait;
    /// <summary>Monster spawn position, each coordinate kept to 2 decimals (see <see cref="SetMonPos"/>).</summary>
    public Vector2 monpos;
    public List<MonsterPoint> monsterPoints = new();
    public CellNone cellNone = new();
    public CellObstacle cellObstacle = new();
    public CellObj cellObj = new();

    /// <summary>The defaults with no index and no group (what the panels show when nothing is selected).</summary>
    public CellProp() { }

    /// <summary>A cell in its own group, its spawn position at the cell's centre.</summary>
    public CellProp(int idx)
    {
        Idx = idx;
        _box = new CellBox(this);
        SetMonPos(CellTools.GetCellCenterPos(idx));
    }

    public int Idx
    {
        get => _idx;
        set
        {
            _idx = value;
            posidx = CellTools.GetPosIdx(value);
        }
    }

    /// <summary>(column, row) of <see cref="Idx"/>.</summary>
    public (int x, int y) posidx { get; private set; }

    public CellType Type { get; set; }

    /// <summary>The cell's group; a cell made without one gets a group of its own when first asked.</summary>
    public CellBox Box
    {
        get => _box ??= new CellBox(this);
        set => _box = value;
    }

    /// <summary>Set while the cell is bound into a group with other cells.</summary>
    public bool IsBinding { get; set; }

    /// <summary>Stores the position with each coordinate rounded to 2 decimals, ties to even.</summary>
    public void SetMonPos(Vector2 pos) =>
        monpos = new Vector2(MathF.Round(pos.X, 2, MidpointRounding.ToEven), MathF.Round(pos.Y, 2, MidpointRounding.ToEven));

    public void SetBindng(CellBox? box)
    {
        if (box == null) return;
        Box = box;
        IsBinding = true;
    }

    /// <summary>Leaves the group: a group of its own and its own copies of the records it shared.</summary>
    public void UnBinding()
    {
        IsBinding = false;
        _box = new CellBox(this);
        monsterPoints = CopyMonsterPoints(monsterPoints, null);
        cellNone = cellNone.CopyCell();
        cellObstacle = cellObstacle.CopyCell();
        cellObj = cellObj.CopyCell();
    }

    /// <summary>Clears the target (a new list when none) and fills it with deep copies of the source points.</summary>
    public static List<MonsterPoint> CopyMonsterPoints(List<MonsterPoint> source, List<MonsterPoint>? target)
    {
        // Copy first: source and target may be the same list.
        var copies = source.Select(p => p.CopyMonsterPoint()).ToList();
        target ??= new List<MonsterPoint>();
        target.Clear();
        target.AddRange(copies);
        return target;
    }

    /// <summary>
    /// Gives <paramref name="cell"/> this cell's values, sharing the records and spawn points by reference;
    /// the target keeps its own index and spawn position.
    /// </summary>
    public void CopyCellTo(CellProp cell)
    {
        var ownMonpos = cell.monpos;
        int ownIdx = cell.Idx;
        cell.Type = Type;
        cell.Box = Box;
        cell.IsBinding = IsBinding;
        cell.effClick = effClick;
        cell.effSound = effSound;
        cell.effNormal = effNormal;
        cell.intelligencepoint = intelligencepoint;
        cell.notes = notes;
        cell.noteLevel = noteLevel;
        cell.isColorEgg = isColorEgg;
        cell.coloreggid = coloreggid;
        cell.coloreggpos = coloreggpos;
        cell.coloreggrotate = coloreggrotate;
        cell.coloreggwave = coloreggwave;
        cell.coloreggwait = coloreggwait;
        cell.monsterPoints = monsterPoints;
        cell.cellNone = cellNone;
        cell.cellObstacle = cellObstacle;
        cell.cellObj = cellObj;
        cell.Idx = ownIdx;
        cell.monpos = ownMonpos;
    }

    /// <summary>Resets the record of the current kind in place (cells sharing it see the reset).</summary>
    public void SetInitCellType()
    {
        switch (Type)
        {
            case CellType.Obj: cellObj.Reset(); break;
            case CellType.Obstacle: cellObstacle.Reset(); break;
            default: cellNone.Reset(); break;
        }
    }

    /// <summary>Monsters of this cell's spawn points in the wave.</summary>
    public int CalcMonsterCount(int waveidx)
    {
        int n = 0;
        foreach (var p in monsterPoints)
            if (p.waveidx == waveidx) n += p.MonsterCount();
        return n;
    }

    // Scalar values by the names the panels use; false for a name that is not a value of that type.

    internal bool TrySet(string name, int value)
    {
        switch (name)
        {
            case "Type": Type = (CellType)value; return true;
            case "noteLevel": noteLevel = value; return true;
            case "coloreggid": coloreggid = value; return true;
            case "coloreggwave": coloreggwave = value; return true;
            case "coloreggwait": coloreggwait = value; return true;
            default: return false;
        }
    }

    internal bool TrySet(string name, bool value)
    {
        if (name != "isColorEgg") return false;
        isColorEgg = value;
        return true;
    }

    internal bool TrySet(string name, string value)
    {
        value ??= "";
        switch (name)
        {
            case "effClick": effClick = value; return true;
            case "effSound": effSound = value; return true;
            case "effNormal": effNormal = value; return true;
            case "intelligencepoint": intelligencepoint = value; return true;
            case "notes": notes = value; return true;
            default: return false;
        }
    }

    internal bool TrySet(string name, Vector3 value)
    {
        switch (name)
        {
            case "coloreggpos": coloreggpos = value; return true;
            case "coloreggrotate": coloreggrotate = value; return true;
            default: return false;
        }
    }

    internal bool TrySet(string name, Vector2 value)
    {
        if (name != "monpos") return false;
        monpos = value;
        return true;
    }
}
