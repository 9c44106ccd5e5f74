/*
 * Calls the clipboard directly on cells, points and states, with no editor open. The slots are
 * static, so the constructor and Dispose clear them around each test, for which xUnit makes a new
 * instance. A test fills a slot, pastes from it and then changes one side to prove that the other
 * keeps its values. Bound cells are made with CellBox.SetAllBindingCells, and the tests paste into
 * one member and read another.
 */
using Host.LevelEdit;
using Host.LevelEditor;

namespace Host.Tests.LevelEditor;

/// <summary>The editor's clipboard: what each slot takes and gives, and that nothing stays shared.</summary>
public class CopyToolTests : IDisposable
{
    public CopyToolTests() => CopyTool.Clear();

    public void Dispose() => CopyTool.Clear();

    /// <summary>
    /// The number follows from the id, so that copies can be checked by value: monster 11 has num
    /// 1, 12 has 2 and 19 has 9.
    /// </summary>
    private static MonsterPoint Point(int wave, params int[] monsters)
    {
        var p = new MonsterPoint { waveidx = wave, pathid = 2, factor = 3, startTime = 4, endTime = 5 };
        foreach (int id in monsters) p.monsterProps.Add(new MonsterProp { monsterId = id, num = id % 10, name = "m" + id });
        return p;
    }

    [Fact]
    public void Paste_before_any_copy_changes_nothing_but_an_object_state_which_becomes_empty()
    {
        var cell = new CellProp(10001) { Type = CellType.Obstacle };
        cell.cellObstacle.hp = 7;
        cell.monsterPoints.Add(Point(1, 11));
        var point = Point(2, 12);
        var monster = new MonsterProp { monsterId = 9 };
        var states = new List<ObjState> { new() { typename = "door", offpram = "1,2,3" } };

        CopyTool.PasteCellType(cell);
        CopyTool.PasteMonsterPoints(cell);
        CopyTool.PasteMonPoint(point);
        CopyTool.PasteMonsterProp(monster);
        // The state slot holds an empty state even before a copy, where the other slots hold
        // nothing to paste. So this paste overwrites "door" with empty texts.
        CopyTool.PasteCellObjitem(states, 0);
        CopyTool.PasteCellObjitem(states, 5);          // an index the list does not have changes nothing

        Assert.Equal(7, cell.cellObstacle.hp);
        Assert.Equal(11, Assert.Single(cell.monsterPoints).monsterProps[0].monsterId);
        Assert.Equal((2, 12), (point.waveidx, point.monsterProps[0].monsterId));
        Assert.Equal(9, monster.monsterId);
        Assert.Equal(("", ""), (Assert.Single(states).typename, states[0].offpram));
    }

    [Fact]
    public void Kind_records_paste_into_the_slot_of_the_cells_kind_in_place_for_the_whole_group()
    {
        var a = new CellProp(10001);
        var b = new CellProp(20001);
        var c = new CellProp(30001);
        // Only b and c are bound; a stays outside as the source, so its later change cannot reach
        // them through the group.
        CellBox.SetAllBindingCells([b, c]);
        a.cellNone.recomType = 36;
        a.cellNone.slowParam = 40;
        CopyTool.CopyCellType(a);
        a.cellNone.recomType = 1;                       // the slot holds a copy
        CopyTool.PasteCellType(b);
        // The paste went to b and is read from c. The 36 also shows that changing a to 1 after the
        // copy did not alter the slot.
        Assert.Equal((36, 40), (c.cellNone.recomType, c.cellNone.slowParam));
        Assert.NotSame(CopyTool.copyCellNone, b.cellNone);

        // another kind's slot is not touched by an open-ground copy
        b.Type = CellType.Obstacle;
        CopyTool.PasteCellType(b);
        Assert.Equal(0, c.cellObstacle.hp);
    }

    [Fact]
    public void Spawn_points_pasted_into_a_bound_cell_reach_every_member_and_stay_copies()
    {
        var source = new CellProp(10001);
        source.monsterPoints.Add(Point(1, 11, 12));
        source.monsterPoints.Add(Point(2, 13));
        var b = new CellProp(20001);
        var c = new CellProp(30001);
        CellBox.SetAllBindingCells([b, c]);
        // A point already in the group, which the paste must replace: the result is waves 1 and 2,
        // with no 9 left.
        c.monsterPoints.Add(Point(9));
        var shared = b.monsterPoints;

        CopyTool.CopyMonsterPoints(source);
        CopyTool.PasteMonsterPoints(c);
        // The bound cells share one list, so a paste has to refill it; assigning a new list to c
        // would cut it off from b.
        Assert.Same(shared, b.monsterPoints);
        Assert.Equal([1, 2], b.monsterPoints.Select(p => p.waveidx));
        // Monster 11 was made with num 1. Both the source and the slot must keep it after the
        // pasted copy becomes 99.
        b.monsterPoints[0].monsterProps[0].num = 99;
        Assert.Equal(1, source.monsterPoints[0].monsterProps[0].num);
        Assert.Equal(1, CopyTool.copyMonsterPoints![0].monsterProps[0].num);
        // a second paste gives fresh copies again
        CopyTool.PasteMonsterPoints(source);
        Assert.NotSame(source.monsterPoints[0], b.monsterPoints[0]);
    }

    [Fact]
    public void A_point_and_a_monster_take_the_slots_values_and_copies_of_the_monsters()
    {
        var original = Point(3, 11, 12);
        CopyTool.CopyMonPoint(original);
        var target = Point(7, 19);
        CopyTool.PasteMonPoint(target);
        Assert.Equal((3, 2, 3, 4, 5), (target.waveidx, target.pathid, target.factor, target.startTime, target.endTime));
        // The target's own monster 19 is gone: the slot's monsters replace the list and are not
        // added to it.
        Assert.Equal([11, 12], target.monsterProps.Select(m => m.monsterId));
        target.monsterProps[0].num = 50;
        Assert.Equal(1, original.monsterProps[0].num);

        CopyTool.CopyMonsterProp(original.monsterProps[1]);
        var m = new MonsterProp();
        CopyTool.PasteMonsterProp(m);
        Assert.Equal((12, "m12", 2), (m.monsterId, m.name, m.num));

        var states = new List<ObjState> { new(), new() };
        CopyTool.CopyCellObjitem(new ObjState { typename = "gate", rotpram = "0,90,0" });
        // One slot is pasted into two places, and each paste must make its own state, or the
        // change to states[0] below would show in states[1].
        CopyTool.PasteCellObjitem(states, 1);
        CopyTool.PasteCellObjitem(states, 0);
        Assert.NotSame(states[0], states[1]);
        states[0].typename = "x";
        // The slot is compared as well, since a pasted state that was the slot's own object would
        // change what the next paste gives.
        Assert.Equal(("gate", "gate"), (states[1].typename, CopyTool.objstate.typename));
    }
}
