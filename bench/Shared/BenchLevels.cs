using System.Numerics;
using Host.LevelEdit;

namespace Bench;

/// <summary>The levels the benchmarks work on; compiled into both bench projects.</summary>
public static class BenchLevels
{
    /// <summary>A side × side level in which every cell exists and carries values of its kind.</summary>
    public static LevelData Full(int side)
    {
        var level = new LevelData(side, side, "bench" + side) { ID = side, mapname = "bench", pointCenter = new Vector2(side * 0.6f, side * 0.6f) };
        var path = new PathData();
        level.AddPath(path);
        for (int x = 0; x < side; x++)
        {
            for (int y = 0; y < side; y++)
            {
                var cell = level.GetCellProp(CellTools.MakeIdx(x, y))!;
                cell.effClick = "eff_click_" + (x % 7);
                cell.notes = "note " + x + "," + y;
                cell.coloreggpos = new Vector3(x * 0.1f, 0, y * 0.1f);
                switch ((x + y) % 3)
                {
                    case 0:
                        cell.cellNone.recomType = 40;
                        cell.cellNone.slowParam = x;
                        break;
                    case 1:
                        cell.Type = CellType.Obstacle;
                        cell.cellObstacle.hight = 3;
                        cell.cellObstacle.crossType = 5;
                        cell.cellObstacle.hp = 100 + y;
                        break;
                    default:
                        cell.Type = CellType.Obj;
                        cell.cellObj.modelid = 500 + x;
                        cell.cellObj.addObjState(new ObjState { typename = "door", offpram = "1.5,0,4.2", rotpram = "0,90,0" });
                        break;
                }
                var point = new MonsterPoint { waveidx = 1 + (x + y) % 19, pathid = path.id, endTime = 5000 };
                point.monsterProps.Add(new MonsterProp { monsterId = 1000 + y, num = 3, interval = 500 });
                point.monsterProps.Add(new MonsterProp { monsterId = 2000 + x, num = 1, interval = 800 });
                cell.monsterPoints.Add(point);
            }
        }
        // Pairs of neighbouring rows bound into groups, as designers bind stretches of ground.
        for (int x = 0; x < side; x++)
            for (int y = 0; y + 1 < side; y += 2)
                CellBox.SetAllBindingCells([level.FindCell(CellTools.MakeIdx(x, y))!, level.FindCell(CellTools.MakeIdx(x, y + 1))!]);
        return level;
    }

    /// <summary>
    /// A side × side level whose every cell exists, of open ground or a placed object in turn (colour (x + y) % 2 of
    /// the kinds' colours), with no markers: what the map shows is its tiles alone.
    /// </summary>
    public static LevelData Tiles(int side)
    {
        var level = new LevelData(side, side, "tiles" + side) { ID = side };
        for (int x = 0; x < side; x++)
            for (int y = 0; y < side; y++)
                level.GetCellProp(CellTools.MakeIdx(x, y))!.Type = (x + y) % 2 == 0 ? CellType.None : CellType.Obj;
        return level;
    }
}
