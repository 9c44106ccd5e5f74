using System.Numerics;

namespace Host.LevelEdit;

/// <summary>
/// Grid geometry of a level: cell indices (column × 10000 + row), world positions of cells on the ground
/// plane (X is the column axis, Z the row axis) and neighbours.
/// </summary>
public static class CellTools
{
    /// <summary>Edge of a cell in world units.</summary>
    public const float CellSize = 1.2f;

    /// <summary>The factor between the column and the row in a cell index.</summary>
    public const int IndexStride = 10000;

    /// <summary>Largest width or height: one more would let the rows of one column reach the next column's indices.</summary>
    public const int MaxSide = IndexStride - 1;

    public static int MakeIdx(int x, int y) => x * IndexStride + y;

    /// <summary>(column, row) of an index, by integer division (a negative index gives a negative part).</summary>
    public static (int x, int y) GetPosIdx(int idx) => (idx / IndexStride, idx % IndexStride);

    /// <summary>True when the index names a cell of a grid of that size: column and row checked on their own.</summary>
    public static bool IsInGrid(int idx, int width, int hight)
    {
        var (x, y) = GetPosIdx(idx);
        return x >= 0 && x < width && y >= 0 && y < hight;
    }

    public static bool IsValidSide(int side) => side >= 1 && side <= MaxSide;

    /// <summary>The cell's corner in world space.</summary>
    public static Vector3 GetCellPos(int idx)
    {
        var (x, y) = GetPosIdx(idx);
        return new Vector3(x * CellSize, 0, y * CellSize);
    }

    public static Vector2 GetCellPos2(int ix, int iy) => new(ix * CellSize, iy * CellSize);

    /// <summary>The cell's centre on the ground plane (x, z).</summary>
    public static Vector2 GetCellCenterPos(int idx)
    {
        var (x, y) = GetPosIdx(idx);
        return new Vector2((x + 0.5f) * CellSize, (y + 0.5f) * CellSize);
    }

    /// <summary>The index of the cell under a ground point.</summary>
    public static int GetCellIdx(float x, float z) =>
        (int)MathF.Floor(x * 10 / 12) * IndexStride + (int)MathF.Floor(z * 10 / 12);

    public static bool CheckPosInCell(int idx, float x, float z) => GetCellIdx(x, z) == idx;

    /// <summary>
    /// The cell of a grid of that size under a ground point; false for a point outside the grid, where
    /// <see cref="GetCellIdx"/> would name a cell of another column (a point below row 0 lands on row 9999
    /// of the column before) or one past the grid's edge.
    /// </summary>
    public static bool TryGetCellIdx(float x, float z, int width, int hight, out int idx)
    {
        idx = -1;
        if (!float.IsFinite(x) || !float.IsFinite(z)) return false;
        float cx = MathF.Floor(x * 10 / 12), cz = MathF.Floor(z * 10 / 12);
        if (cx < 0 || cz < 0 || cx >= width || cz >= hight) return false;
        idx = MakeIdx((int)cx, (int)cz);
        return true;
    }

    /// <summary>
    /// Position of the cell's tile among the tiles of the grid (rows of <paramref name="width"/> tiles);
    /// -1 when the column or row lies outside the grid's width.
    /// </summary>
    public static int GetCellObjIdx(int idx, int width)
    {
        var (x, y) = GetPosIdx(idx);
        if (x < 0 || x >= width || y < 0) return -1;
        return x + width * y;
    }

    // Neighbour offsets, clockwise from (x+1, y-1).
    private static readonly (int dx, int dy)[] s_near =
    [
        (1, -1), (1, 0), (1, 1), (0, 1), (-1, 1), (-1, 0), (-1, -1), (0, -1),
    ];

    /// <summary>The neighbours inside the grid, in a fixed order starting at (x+1, y-1).</summary>
    public static List<int> GetNearCell(int idx, int with, int hight)
    {
        var (x, y) = GetPosIdx(idx);
        var result = new List<int>(8);
        foreach (var (dx, dy) in s_near)
        {
            int nx = x + dx, ny = y + dy;
            if (nx >= 0 && nx < with && ny >= 0 && ny < hight) result.Add(MakeIdx(nx, ny));
        }
        return result;
    }
}
