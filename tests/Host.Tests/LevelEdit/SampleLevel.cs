/*
 * Builds one fixed level in code and gives access to the fixture files it must match. Build sets
 * values for a bound pair of cells, an obstacle and an object, together with a path, an event and
 * a recommended hero, so that most record kinds appear in both exports. The fixtures hold the
 * result of exactly these values, so a change to Build needs the same change in edit_sample.json
 * and map_7.txt.
 */
using System.Numerics;
using System.Text;
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

/// <summary>The level of the hand-written files in Fixtures/, built through the model.</summary>
public static class SampleLevel
{
    /// <summary>
    /// Fixtures are read from beside the test assembly, so they have to be copied to the output
    /// folder by the build.
    /// </summary>
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "LevelEdit", "Fixtures", name);

    public static byte[] FixtureBytes(string name) => File.ReadAllBytes(FixturePath(name));

    /// <summary>
    /// GetString keeps a byte order mark as a character, so a fixture saved with one would fail the
    /// text comparison.
    /// </summary>
    public static string Utf8(byte[] b) => Encoding.UTF8.GetString(b);

    public static LevelData Build()
    {
        var level = new LevelData(10, 10, "样例关卡")
        {
            mapname = "forest",
            ID = 7,
            BGM = "bgm_forest",
            heroNum = 3,
            ce = 1200,
            pointCenter = new Vector2(1.5f, 2.25f),
            pointrole = new Vector2(4.2f, 9f),
            rolerotate = 90,
            maprotate = 90,
        };
        level.recommendHeroes.Add(new RecommendHero(30007, 2));
        level.events.Add(new LevelEvent { name = "开场", id = 1, waveIdx = 1, eventTime = 500 });
        var path = new PathData();
        level.AddPath(path);
        path.AddPoint(30007);
        path.AddPoint(30008);
        path.AddPoint(40008);

        var a = level.GetCellProp(30007)!;
        var b = level.GetCellProp(30008)!;
        // The pair is bound before any value is set, so the ChangeValue calls below act on the
        // group that holds both cells.
        CellBox.SetAllBindingCells([a, b]);
        a.Box.ChangeValue("effClick", "eff_click");
        // Quotes, a line break and, in the notes below, a backslash make the fixtures cover string
        // escaping next to non-ASCII text.
        a.Box.ChangeValue("intelligencepoint", "情报 \"甲\"\n第二行");
        a.Box.ChangeValue("notes", "门 \"A\"\n路\\B");
        a.Box.ChangeValue("noteLevel", 2);
        a.cellNone.recomHero = 12;
        a.cellNone.SetRecomToggle(3, true);
        a.cellNone.isslow = true;
        a.cellNone.slowParam = 30;
        var wave3 = new MonsterPoint { waveidx = 3, factor = 100, pathid = 1, endTime = 5000 };
        wave3.monsterProps.Add(new MonsterProp { monsterId = 1001, name = "史莱姆", num = 4, interval = 500 });
        wave3.monsterProps.Add(new MonsterProp { monsterId = 1002, name = "蝙蝠", num = 6, interval = 800 });
        a.monsterPoints.Add(wave3);
        // The wave index, factor and times are left unset here, so the fixtures also pin how
        // defaults are written.
        var wave0 = new MonsterPoint { pathid = 1 };
        wave0.monsterProps.Add(new MonsterProp { monsterId = 1003, name = "幽灵", num = 1 });
        b.monsterPoints.Add(wave0);

        var ob = level.GetCellProp(50005)!;
        ob.Type = CellType.Obstacle;
        ob.cellObstacle.hight = 3;
        // Toggles 1 and 3 are set and 2 is skipped, so a shifted or reversed bit order would
        // change the exported text.
        ob.cellObstacle.SetCrossToggle(1, true);
        ob.cellObstacle.SetCrossToggle(3, true);
        ob.cellObstacle.canHurt = true;
        ob.cellObstacle.hp = 200;
        ob.cellObstacle.defence = 10;
        ob.cellObstacle.backHurt = 5;
        ob.cellObstacle.refTime = 30;

        var obj = level.GetCellProp(20002)!;
        obj.Type = CellType.Obj;
        obj.effNormal = "eff_idle";
        obj.isColorEgg = true;
        obj.coloreggid = 77;
        // 0.1f has no exact binary form, so this position also exercises the number conversion of
        // both files.
        obj.coloreggpos = new Vector3(1.5f, 0, 0.1f);
        obj.coloreggrotate = new Vector3(0, 90, 0);
        obj.coloreggwave = 2;
        obj.coloreggwait = 10;
        obj.cellObj.modelid = 501;
        obj.cellObj.isuplock = true;
        obj.cellObj.uplockid = 9;
        obj.cellObj.pra1 = "a";
        obj.cellObj.pra3 = "c";
        // The offset is text that the map export must parse into a triple, unlike the numeric
        // vectors above, and the tab in pram1 needs escaping.
        obj.cellObj.addObjState(new ObjState { modelid = 601, typename = "door", offpram = "1.5,0,4.2", pram1 = "x\ty" });
        var wave2 = new MonsterPoint { waveidx = 2, factor = 50, pathid = 1, startTime = 100, endTime = 200 };
        wave2.monsterProps.Add(new MonsterProp { monsterId = 2001, name = "精英", num = 2, interval = 300 });
        obj.monsterPoints.Add(wave2);
        return level;
    }
}
