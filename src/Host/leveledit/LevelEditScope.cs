namespace Host.LevelEdit;

/// <summary>
/// What an edit of each kind may change, tracked in one call before the edit changes it (see
/// <see cref="EditHistory"/>): a cell goes with its whole group, its records and its spawn points, as an
/// edit of one member reaches them all.
/// </summary>
public static class LevelEditScope
{
    /// <summary>The level's own values: names, ids, size, points, rotations, hero count, power and music.</summary>
    public static void Level(EditHistory h, LevelData level) => h.Track(level);

    /// <summary>The cells with every member of their groups, their records, object states, spawn points and monsters.</summary>
    public static void Cells(EditHistory h, IEnumerable<CellProp> cells)
    {
        foreach (var cell in cells)
        {
            h.Track(cell.Box);
            h.Track(cell.Box.cellList);
            One(h, cell);
            foreach (var member in cell.Box.cellList) One(h, member);
        }
    }

    public static void Cell(EditHistory h, CellProp cell) => Cells(h, [cell]);

    private static void One(EditHistory h, CellProp cell)
    {
        h.Track(cell);
        h.Track(cell.Box);
        h.Track(cell.Box.cellList);
        h.Track(cell.cellNone);
        h.Track(cell.cellObstacle);
        h.Track(cell.cellObj);
        h.Track(cell.cellObj.ObjStateDataList);
        foreach (var s in cell.cellObj.ObjStateDataList) h.Track(s);
        SpawnPoints(h, cell.monsterPoints);
    }

    /// <summary>A spawn point list with its points and their monsters.</summary>
    public static void SpawnPoints(EditHistory h, List<MonsterPoint> points)
    {
        h.Track(points);
        foreach (var p in points) SpawnPoint(h, p);
    }

    public static void SpawnPoint(EditHistory h, MonsterPoint point)
    {
        h.Track(point);
        h.Track(point.monsterProps);
        foreach (var m in point.monsterProps) h.Track(m);
    }

    /// <summary>Every cell of the level and the list of them (a resize drops cells).</summary>
    public static void AllCells(EditHistory h, LevelData level)
    {
        h.TrackCellList(level);
        Cells(h, level.allCell);
    }

    public static void Paths(EditHistory h, LevelData level)
    {
        h.Track(level);
        h.Track(level.paths);
        foreach (var p in level.paths)
        {
            h.Track(p);
            h.Track(p.points);
        }
    }

    public static void Heroes(EditHistory h, LevelData level)
    {
        h.Track(level.recommendHeroes);
        foreach (var r in level.recommendHeroes) h.Track(r);
    }

    public static void Events(EditHistory h, LevelData level)
    {
        h.Track(level);
        h.Track(level.events);
        foreach (var e in level.events) h.Track(e);
    }

    /// <summary>All of the level.</summary>
    public static void Whole(EditHistory h, LevelData level)
    {
        Level(h, level);
        AllCells(h, level);
        Paths(h, level);
        Heroes(h, level);
        Events(h, level);
    }
}
