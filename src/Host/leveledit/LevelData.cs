using System.Numerics;

namespace Host.LevelEdit;

/// <summary>
/// One level: a grid of <see cref="width"/> × <see cref="hight"/> cells, of which only the cells some
/// operation asked for exist (<see cref="GetCellProp"/>), with its paths, events and hero placements.
/// Everything that walks the cells walks <see cref="allCell"/> in its order.
/// </summary>
public sealed class LevelData
{
    public const string DefaultName = "新建关卡";

    public string Name;
    /// <summary>The map the level is played on.</summary>
    public string mapname = "";
    /// <summary>Level id; names the map file.</summary>
    public int ID;
    /// <summary>Rows.</summary>
    public int hight;
    /// <summary>Columns.</summary>
    public int width;
    public int heroNum;
    /// <summary>Recommended power value.</summary>
    public int ce;
    public string BGM = "";
    public Vector2 pointCenter;
    /// <summary>World position the grid corresponds to.</summary>
    public Vector2 pointcell;
    /// <summary>Position of the player character.</summary>
    public Vector2 pointrole;
    public int rolerotate;
    public float maprotate;
    public readonly List<LevelEvent> events = new();
    public readonly List<PathData> paths = new();
    /// <summary>The cells that exist so far, in creation order.</summary>
    public IReadOnlyList<CellProp> allCell => _allCell;
    public readonly List<RecommendHero> recommendHeroes = new();

    private readonly List<CellProp> _allCell = new();
    // Cells by index, beside allCell's order, so a lookup does not walk every cell.
    private readonly Dictionary<int, CellProp> _cellsByIdx = new();

    /// <summary>An empty level; sides outside 1 … 9999 are refused.</summary>
    public LevelData(int width, int hight, string? name = null)
    {
        CheckSides(width, hight);
        this.width = width;
        this.hight = hight;
        Name = string.IsNullOrEmpty(name) ? DefaultName : name;
    }

    public static void CheckSides(int width, int hight)
    {
        if (!CellTools.IsValidSide(width))
            throw new ArgumentOutOfRangeException(nameof(width), width, $"the width must be 1 to {CellTools.MaxSide}");
        if (!CellTools.IsValidSide(hight))
            throw new ArgumentOutOfRangeException(nameof(hight), hight, $"the height must be 1 to {CellTools.MaxSide}");
    }

    public bool Contains(int idx) => CellTools.IsInGrid(idx, width, hight);

    /// <summary>The cell at the index, created on first use; null when the index lies outside the grid.</summary>
    public CellProp? GetCellProp(int idx)
    {
        if (!Contains(idx)) return null;
        if (_cellsByIdx.TryGetValue(idx, out var cell)) return cell;
        cell = new CellProp(idx);
        _allCell.Add(cell);
        _cellsByIdx[idx] = cell;
        return cell;
    }

    /// <summary>The cell list itself, for the edit history to keep and put back.</summary>
    internal List<CellProp> CellList => _allCell;

    /// <summary>The lookup by index made again from the cell list (after the history put the list back).</summary>
    internal void ReindexCells()
    {
        _cellsByIdx.Clear();
        foreach (var c in _allCell) _cellsByIdx.TryAdd(c.Idx, c);
    }

    /// <summary>The cell if it exists already.</summary>
    public CellProp? FindCell(int idx) => _cellsByIdx.GetValueOrDefault(idx);

    /// <summary>
    /// Appends a cell made elsewhere (the file reader): false, and nothing added, when it lies outside the
    /// grid or a cell with its index exists.
    /// </summary>
    public bool AddCell(CellProp cell)
    {
        if (!Contains(cell.Idx) || !_cellsByIdx.TryAdd(cell.Idx, cell)) return false;
        _allCell.Add(cell);
        return true;
    }

    public void SetLevelParam(int id, string name, int width, int hight, Vector2 point, Vector2 pcell, Vector2 prole)
    {
        CheckSides(width, hight);
        bool resized = width != this.width || hight != this.hight;
        Name = name;
        this.hight = hight;
        this.width = width;
        ID = id;
        pointCenter = point;
        pointcell = pcell;
        pointrole = prole;
        if (resized) ResetLevel();
    }

    /// <summary>After a resize: the cells outside the new grid leave their groups and the level.</summary>
    public void ResetLevel() => ResetCell();

    public void ResetCell()
    {
        for (int i = _allCell.Count - 1; i >= 0; i--)
        {
            var cell = _allCell[i];
            if (Contains(cell.Idx)) continue;
            cell.Box.UnBindingOneCell(cell);
            _allCell.RemoveAt(i);
            _cellsByIdx.Remove(cell.Idx);
        }
    }

    /// <summary>
    /// Gives the path one more than the largest id in use or issued before (1 for the first path) and appends
    /// it: a deleted path's id is never given again while the level is open, so spawn points that still name
    /// it do not silently take the new path.
    /// </summary>
    public void AddPath(PathData path)
    {
        int max = _lastPathId;
        foreach (var p in paths) max = Math.Max(max, p.id);
        path.id = max + 1;
        _lastPathId = path.id;
        paths.Add(path);
    }

    private int _lastPathId;

    /// <summary>The waves whose spawn points walk the path, in order of first use (cells in order, points in order).</summary>
    public List<int> WavesUsingPath(int pathId)
    {
        var waves = new List<int>();
        foreach (var cell in allCell)
            foreach (var p in cell.monsterPoints)
                if (p.pathid == pathId && !waves.Contains(p.waveidx)) waves.Add(p.waveidx);
        return waves;
    }

    /// <summary>Monsters of the wave over all cells, each group counted once.</summary>
    public int GetMonsterCountByWaveIdx(int waveIdx)
    {
        var seen = new HashSet<CellBox>();
        int n = 0;
        foreach (var cell in allCell)
            if (seen.Add(cell.Box)) n += cell.Box.GetMonsterCountByWaveIdx(waveIdx);
        return n;
    }
}
