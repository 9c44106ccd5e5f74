/*
 * Tests undo and redo on the level model without any editor window. An edit opens with Begin,
 * names through LevelEditScope which parts of the level it may touch, changes them and closes with
 * End, which makes a step only if something differs. Undo has to restore the values and also the
 * object references, since bound cells share records. The tests therefore compare the level's save
 * text for content and use Assert.Same for identity.
 */
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

/// <summary>The edit history on the level model alone: steps, what they put back, and what they keep.</summary>
public class EditHistoryTests
{
    /// <summary>
    /// The save text stands for the level's whole content in one comparison. It can't tell a shared
    /// record from an equal copy, so identity is asserted separately.
    /// </summary>
    private static string Text(LevelData level) => SaveTool.EditFileText(level);

    /// <summary>
    /// The scope has to run before the change, because it notes the state that Undo will return to.
    /// </summary>
    private static void Edit(EditHistory h, string name, Action<EditHistory> scope, Action change)
    {
        h.Begin(name);
        scope(h);
        change();
        h.End();
    }

    [Fact]
    public void An_edit_that_changes_nothing_leaves_no_step_and_a_new_edit_drops_what_could_be_redone()
    {
        var level = new LevelData(10, 10, "甲");
        var cell = level.GetCellProp(20002)!;
        var h = new EditHistory();
        // Writes the value that the cell already holds, so End finds no difference and CanUndo
        // stays false.
        Edit(h, "same", x => LevelEditScope.Cell(x, cell), () => cell.effClick = "");
        Assert.False(h.CanUndo);
        Edit(h, "a", x => LevelEditScope.Cell(x, cell), () => cell.effClick = "a");
        Edit(h, "b", x => LevelEditScope.Cell(x, cell), () => cell.effClick = "b");
        Assert.Equal("b", h.UndoName);
        Assert.NotNull(h.Undo());
        Assert.Equal(("a", "b"), (cell.effClick, h.RedoName));
        // After the undo of b, the step c takes its place. The history is then a, c with nothing
        // to redo, so two undos reach the untouched cell and a third gives null instead of an
        // exception.
        Edit(h, "c", x => LevelEditScope.Cell(x, cell), () => cell.effClick = "c");
        Assert.False(h.CanRedo);
        Assert.Null(h.Redo());
        h.Undo();
        h.Undo();
        Assert.Equal("", cell.effClick);
        Assert.Null(h.Undo());
    }

    [Fact]
    public void Unbinding_undone_gives_the_members_back_their_shared_records_and_spawn_points()
    {
        var level = new LevelData(10, 10);
        var cells = new[] { 10001, 20001, 30001 }.Select(i => level.GetCellProp(i)!).ToArray();
        CellBox.SetAllBindingCells(cells);
        cells[0].monsterPoints.Add(new MonsterPoint { waveidx = 2 });
        // Holds the references that the group shares before unbinding, so the undo can be checked
        // for the same objects and not just equal ones.
        var records = (cells[0].cellNone, cells[0].monsterPoints, cells[0].Box);
        var h = new EditHistory();
        string bound = Text(level);

        Edit(h, "unbind", x => LevelEditScope.Cells(x, cells), () => cells[0].Box.UnBindingAllCells());
        Assert.NotSame(cells[0].cellNone, cells[1].cellNone);
        h.Undo();
        Assert.Equal(bound, Text(level));
        Assert.All(cells, c => Assert.Same(records.cellNone, c.cellNone));
        Assert.All(cells, c => Assert.Same(records.monsterPoints, c.monsterPoints));
        Assert.All(cells, c => Assert.Same(records.Box, c.Box));
        Assert.Equal(cells, records.Box.cellList);
        // an edit after the undo reaches the whole group again
        cells[2].cellNone.slowParam = 5;
        // The edit was made through the third cell and is read through the first, which works only
        // if both point to one record again.
        Assert.Equal(5, cells[0].cellNone.slowParam);
        h.Redo();
        Assert.NotSame(cells[0].cellNone, cells[1].cellNone);
        Assert.All(cells, c => Assert.False(c.IsBinding));
    }

    [Fact]
    public void A_resize_undone_brings_the_dropped_cells_back_to_their_place_and_their_groups()
    {
        var level = new LevelData(10, 10);
        var kept = level.GetCellProp(10001)!;
        var dropped = level.GetCellProp(80008)!;
        CellBox.SetAllBindingCells([kept, dropped]);
        // Made after the other two so that the dropped cell sits in the middle of allCell. Putting
        // it back at the end of the list would change the order checked below.
        level.GetCellProp(20002);
        string before = Text(level);
        var h = new EditHistory();
        // On a 5 x 5 grid columns and rows run from 0 to 4, so cell 80008 (column 8, row 8) falls
        // out and also leaves its group.
        Edit(h, "resize", x => LevelEditScope.Whole(x, level), () => level.SetLevelParam(1, "小", 5, 5, default, default, default));
        Assert.Null(level.FindCell(80008));
        Assert.Equal([kept], kept.Box.cellList);
        h.Undo();
        Assert.Equal(before, Text(level));
        Assert.Same(dropped, level.FindCell(80008));
        Assert.Equal([10001, 80008, 20002], level.allCell.Select(c => c.Idx));
        Assert.Same(kept.Box, dropped.Box);
        h.Redo();
        Assert.Null(level.FindCell(80008));
        Assert.Equal((5, 5), (level.width, level.hight));
    }

    [Fact]
    public void The_oldest_steps_go_past_the_limit_and_an_edit_inside_another_joins_it()
    {
        var level = new LevelData(4, 4);
        var h = new EditHistory(limit: 3);
        // Five edits with a limit of 3 leave n3, n4 and n5. Undoing all three ends at the value
        // before n3, which is 2 and not the initial one.
        for (int i = 1; i <= 5; i++) Edit(h, "n" + i, x => LevelEditScope.Level(x, level), () => level.heroNum = i);
        Assert.Equal(3, h.UndoCount);
        while (h.Undo() != null) { }
        Assert.Equal(2, level.heroNum);

        // The inner Begin adds its scope to the open edit. Its End gives null, the outer End gives
        // the one step under the outer name, and a single undo takes back both changes. A further
        // End has no open edit and throws.
        h.Begin("outer");
        LevelEditScope.Level(h, level);
        level.ce = 1;
        h.Begin("inner");
        LevelEditScope.Events(h, level);
        level.events.Add(new LevelEvent { name = "e" });
        Assert.Null(h.End());
        var step = h.End();
        Assert.Equal("outer", step!.Name);
        h.Undo();
        Assert.Equal((0, 0), (level.ce, level.events.Count));
        Assert.Throws<InvalidOperationException>(() => h.End());
    }

    [Fact]
    public void Paths_heroes_and_events_come_back_as_they_were_with_the_next_path_id_kept()
    {
        var level = new LevelData(10, 10);
        var path = new PathData();
        level.AddPath(path);
        path.AddPoint(10001);
        level.recommendHeroes.Add(new RecommendHero(20002, 1));
        string before = Text(level);
        var h = new EditHistory();
        Edit(h, "all", x => { LevelEditScope.Paths(x, level); LevelEditScope.Heroes(x, level); LevelEditScope.Events(x, level); }, () =>
        {
            level.paths.Remove(path);
            level.AddPath(new PathData());
            // Changes a hero in place, so a scope that kept only the list and not the hero's
            // values could not restore it.
            level.recommendHeroes[0].cellidx = 30003;
            level.events.Add(new LevelEvent { id = 4 });
        });
        Assert.Equal(2, level.paths[0].id);
        h.Undo();
        Assert.Equal(before, Text(level));
        Assert.Same(path, level.paths[0]);
        // the ids go on from the level as it was put back
        var next = new PathData();
        level.AddPath(next);
        // The path added inside the edit had taken id 2. The undo must turn the id counter back as
        // well, or this path would get 3.
        Assert.Equal(2, next.id);
    }
}
