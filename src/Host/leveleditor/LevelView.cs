using System.Numerics;
using Engine;
using Engine.Physics;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// The scene side of a level: its grid object "levelmap" under the editor's map parent (the tiles, drawn by a
/// <see cref="TileGrid"/>, and the ground that cell clicks hit), the tile object of each cell that carries a
/// marker, made when first asked for, and the scene object of each path under the path root. The level itself
/// (<see cref="data"/>) stays free of scene objects, as the level tool reads and writes it.
/// </summary>
public sealed class LevelView
{
    /// <summary>Most tiles a level may have in the editor (its sides alone may reach 9,999).</summary>
    public const int MaxTiles = 250_000;

    /// <summary>The level window's message for a level of more tiles.</summary>
    public static readonly string TooManyTilesMessage = $"关卡太大：宽 × 长不能超过 {MaxTiles} 格";

    /// <summary>Scale of a tile object, as the tiles are drawn.</summary>
    public const float TileObjectScale = CellTools.CellSize * TileGrid.TileScale;

    public static bool FitsEditor(int width, int hight) => (long)width * hight <= MaxTiles;

    public LevelData data { get; }

    /// <summary>The grid object "levelmap".</summary>
    public SceneObject map { get; private set; } = null!;

    /// <summary>The editor file the level was last read from or saved to; null for a level never saved.</summary>
    public string? file { get; set; }

    /// <summary>The editor file's text when the level was last read or saved, to tell whether it changed since.</summary>
    public string? savedText { get; set; }

    /// <summary>The level's undo and redo, kept while the level is open (saving keeps it).</summary>
    public EditHistory history { get; } = new();

    /// <summary>The size the tiles were last made for.</summary>
    public int gridWidth { get; private set; }
    public int gridHight { get; private set; }

    private readonly Transform _mapParent;
    private readonly Transform _pathRoot;
    private readonly SceneObject? _tileTemplate;
    private TileGrid _grid = null!;
    private BoxCollider _ground = null!;
    private readonly Dictionary<int, SceneObject> _tiles = new();
    private readonly Dictionary<SceneObject, int> _tileIdx = new();
    private readonly Dictionary<PathData, SceneObject> _paths = new();

    /// <summary>A level's scene side, its grid object made (without tiles until <see cref="CreateHexCell"/>).</summary>
    public LevelView(LevelData data, Transform mapParent, Transform pathRoot, SceneObject? tileTemplate)
    {
        this.data = data;
        _mapParent = mapParent;
        _pathRoot = pathRoot;
        _tileTemplate = tileTemplate;
        NewMap();
    }

    private void NewMap()
    {
        map = new SceneObject("levelmap", parent: _mapParent);
        _ground = map.AddComponent<BoxCollider>();
        var tiles = new SceneObject("tiles", parent: map.Transform);
        _grid = tiles.AddComponent<TileGrid>();
        _tiles.Clear();
        _tileIdx.Clear();
    }

    /// <summary>The tiles of the whole grid, in the colour of open ground, and the ground under them.</summary>
    public void CreateHexCell()
    {
        _grid.Build(data.width, data.hight, EditStart.TypeColor(CellType.None));
        gridWidth = data.width;
        gridHight = data.hight;
        float w = data.width * CellTools.CellSize, h = data.hight * CellTools.CellSize;
        _ground.Center = new Vector3(w / 2, -0.05f, h / 2);
        _ground.Size = new Vector3(w, 0.1f, h);
        map.SetActive(true);
    }

    /// <summary>
    /// After a change of size: a new grid object with its tiles; the cells outside leave the level (the model's
    /// part), and so do the path points and hero places outside it, which no file may name.
    /// </summary>
    public void ResetLevel()
    {
        RebuildGrid();
        data.ResetCell();
        foreach (var path in data.paths) path.points.RemoveAll(p => !data.Contains(p));
        data.recommendHeroes.RemoveAll(h => !data.Contains(h.cellidx));
    }

    /// <summary>A new grid object with tiles for the level's size as it is now (after an undo of a resize, say).</summary>
    public void RebuildGrid()
    {
        bool shown = map.ActiveSelf;
        SceneObject.DestroyImmediate(map);
        NewMap();
        CreateHexCell();
        map.SetActive(shown);
    }

    /// <summary>The tile object of a cell of the grid, made on first use; null outside the grid.</summary>
    public SceneObject? GetCellObj(int idx)
    {
        if (!data.Contains(idx)) return null;
        if (_tiles.TryGetValue(idx, out var tile) && tile.IsAlive) return tile;
        tile = _tileTemplate != null && _tileTemplate.IsAlive ? SceneObject.Instantiate(_tileTemplate, map.Transform) : new SceneObject("cell", parent: map.Transform);
        tile.Name = "cell";
        tile.Transform.LocalPosition = CellTools.GetCellPos(idx);
        tile.Transform.LocalScale = new Vector3(TileObjectScale);
        tile.SetActive(true);
        _tiles[idx] = tile;
        _tileIdx[tile] = idx;
        return tile;
    }

    /// <summary>The cell's tile object if it has one already (a cell shown without markers has none).</summary>
    public SceneObject? FindCellObj(int idx) => _tiles.TryGetValue(idx, out var t) && t.IsAlive ? t : null;

    public SceneObject? tileObject(CellProp cell) => GetCellObj(cell.Idx);

    /// <summary>The cell whose tile object this is; -1 for any other object.</summary>
    public int CellOfTile(SceneObject? tile) => tile != null && _tileIdx.TryGetValue(tile, out int idx) ? idx : -1;

    public void SetTileColor(int idx, Color color) => _grid.SetColor(idx, color);

    public Color GetTileColor(int idx) => _grid.GetColor(idx);

    /// <summary>The path's scene object "path" under the path root, made on first use.</summary>
    public SceneObject PathObject(PathData path)
    {
        if (_paths.TryGetValue(path, out var o) && o.IsAlive) return o;
        o = new SceneObject("path", parent: _pathRoot);
        _paths[path] = o;
        return o;
    }

    /// <summary>Destroys the path's scene object if it still exists.</summary>
    public void DestroyPath(PathData path)
    {
        if (_paths.Remove(path, out var o)) SceneObject.DestroyImmediate(o);
    }

    /// <summary>The path whose scene object this is.</summary>
    public PathData? PathOfObject(SceneObject? o)
    {
        if (o == null) return null;
        foreach (var (p, obj) in _paths)
            if (obj == o) return p;
        return null;
    }

    /// <summary>Takes the level's objects out of the scene (a level that failed to load half-way).</summary>
    public void Destroy()
    {
        foreach (var o in _paths.Values) SceneObject.DestroyImmediate(o);
        _paths.Clear();
        SceneObject.DestroyImmediate(map);
    }
}
