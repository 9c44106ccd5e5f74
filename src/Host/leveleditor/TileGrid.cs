using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// Draws every tile of a level's grid, one square per cell in its own colour, as a few meshes of up to
/// <see cref="ChunkSide"/> x <see cref="ChunkSide"/> tiles rather than an object per tile: a 200 x 200 level is
/// ten meshes, not 40,000 objects. A colour change marks its mesh, which takes the new colours once, before the
/// frame is drawn.
/// </summary>
public sealed class TileGrid : Behaviour
{
    /// <summary>Tiles along a side of one mesh: 64 x 64 tiles are 16,384 corners, within a 16-bit index.</summary>
    public const int ChunkSide = 64;

    /// <summary>The tile object's scale as a share of the cell's.</summary>
    public const float TileScale = 0.98f;

    /// <summary>A drawn tile's side as a share of the cell's: the gap between tiles shows the grid, a pixel wide at the widest view.</summary>
    public const float DrawnScale = 0.95f;

    private sealed class Chunk
    {
        public required Mesh Mesh;
        public required Color32[] Colors;
        public int Columns, Rows;
        public bool Dirty;
    }

    private Chunk[] _chunks = [];
    private int _chunksAcross;
    private Material? _material;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Makes the tiles of a grid of that size, all in <paramref name="color"/>.</summary>
    public void Build(int width, int height, Color color)
    {
        foreach (var old in _chunks) old.Mesh.Unload();
        for (int i = Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyImmediate(Transform.GetChild(i).SceneObject);
        Width = width;
        Height = height;
        _material ??= new Material(BuiltinShaders.Unlit, "tiles");
        _chunksAcross = (width + ChunkSide - 1) / ChunkSide;
        int down = (height + ChunkSide - 1) / ChunkSide;
        _chunks = new Chunk[_chunksAcross * down];
        var c32 = (Color32)color;
        for (int cy = 0; cy < down; cy++)
            for (int cx = 0; cx < _chunksAcross; cx++)
            {
                int cols = Math.Min(ChunkSide, width - cx * ChunkSide), rows = Math.Min(ChunkSide, height - cy * ChunkSide);
                var chunk = MakeChunk(cx * ChunkSide, cy * ChunkSide, cols, rows, c32);
                _chunks[cy * _chunksAcross + cx] = chunk;
                var o = new SceneObject($"tiles {cx},{cy}", parent: Transform) { Layer = SceneObject.Layer };
                o.AddComponent<MeshFilter>().Mesh = chunk.Mesh;
                o.AddComponent<MeshRenderer>().SharedMaterial = _material;
            }
    }

    private static Chunk MakeChunk(int x0, int y0, int cols, int rows, Color32 color)
    {
        int n = cols * rows;
        var positions = new Vector3[n * 4];
        var normals = new Vector3[n * 4];
        var indices = new int[n * 6];
        float size = CellTools.CellSize, gap = size * (1 - DrawnScale) / 2;
        int v = 0, k = 0;
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                float ax = (x0 + c) * size + gap, az = (y0 + r) * size + gap, bx = ax + size - 2 * gap, bz = az + size - 2 * gap;
                // clockwise seen from above, the engine's front face
                positions[v] = new Vector3(ax, 0, az);
                positions[v + 1] = new Vector3(ax, 0, bz);
                positions[v + 2] = new Vector3(bx, 0, bz);
                positions[v + 3] = new Vector3(bx, 0, az);
                for (int i = 0; i < 4; i++) normals[v + i] = Vector3.UnitY;
                indices[k++] = v; indices[k++] = v + 1; indices[k++] = v + 2;
                indices[k++] = v; indices[k++] = v + 2; indices[k++] = v + 3;
                v += 4;
            }
        var colors = new Color32[n * 4];
        Array.Fill(colors, color);
        var mesh = new Mesh("tiles");
        mesh.SetPositions(positions);
        mesh.SetNormals(normals);
        mesh.SetColors(colors);
        mesh.SetTriangles(indices);
        return new Chunk { Mesh = mesh, Colors = colors, Columns = cols, Rows = rows };
    }

    private bool Locate(int idx, out Chunk chunk, out int corner)
    {
        chunk = null!;
        corner = 0;
        if (!CellTools.IsInGrid(idx, Width, Height)) return false;
        var (x, y) = CellTools.GetPosIdx(idx);
        chunk = _chunks[(y / ChunkSide) * _chunksAcross + x / ChunkSide];
        corner = ((y % ChunkSide) * chunk.Columns + x % ChunkSide) * 4;
        return true;
    }

    /// <summary>Gives the cell's tile a colour; nothing for a cell outside the grid.</summary>
    public void SetColor(int idx, Color color)
    {
        if (!Locate(idx, out var chunk, out int corner)) return;
        var c = (Color32)color;
        if (chunk.Colors[corner].Equals(c)) return;
        for (int i = 0; i < 4; i++) chunk.Colors[corner + i] = c;
        chunk.Dirty = true;
    }

    /// <summary>The colour of the cell's tile (clear outside the grid).</summary>
    public Color GetColor(int idx) => Locate(idx, out var chunk, out int corner) ? chunk.Colors[corner] : Color.Clear;

    protected override void LateUpdate()
    {
        var chunks = _chunks;
        for (int i = 0; i < chunks.Length; i++)
        {
            if (!chunks[i].Dirty) continue;
            chunks[i].Mesh.SetColors(chunks[i].Colors);
            chunks[i].Dirty = false;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var c in _chunks) c.Mesh.Unload();
        _material?.Unload();
    }
}
