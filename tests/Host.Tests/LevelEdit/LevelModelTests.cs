/*
 * Pins down the rules of the level model, from grid arithmetic up to shared cell records. A cell
 * index is column × 10000 + row, and a cell is a square of side 1.2 on the ground. LevelData makes
 * cells on first use, hands out path ids and drops cells when the grid shrinks. CellBox binds
 * cells into a group whose members share one set of records, and unbinding gives them separate
 * copies. The last tests cover the bit masks behind the option toggles.
 */
using System.Numerics;
using Host.LevelEdit;

namespace Host.Tests.LevelEdit;

public class CellToolsTests
{
    /// <summary>
    /// Column and row have to be checked separately, because a bad row still gives a plausible
    /// number: index 10 is row 10 of column 0, not a cell further along.
    /// </summary>
    [Theory]
    // idx, width, height, in grid
    [InlineData(0, 10, 10, true)]
    [InlineData(90009, 10, 10, true)]
    [InlineData(30007, 4, 8, true)]
    [InlineData(100000, 10, 10, false)]   // column 10 of a 10-wide grid
    [InlineData(10, 10, 10, false)]       // row 10
    [InlineData(-1, 10, 10, false)]       // column 0, row -1
    [InlineData(-10000, 10, 10, false)]   // column -1, row 0
    [InlineData(30007, 3, 10, false)]     // would be tile 3 + 3 × 7 = 24, which is cell (0, 8): no cell
    public void Index_checks_column_and_row_on_their_own(int idx, int w, int h, bool inside)
    {
        Assert.Equal(inside, CellTools.IsInGrid(idx, w, h));
        // GetCellObjIdx is given the width but no height, so it can refuse a column that is too
        // large but not a row. The row 10 case is therefore left out of this check.
        if (!inside && idx >= 0 && CellTools.GetPosIdx(idx).x >= w) Assert.Equal(-1, CellTools.GetCellObjIdx(idx, w));
    }

    [Fact]
    public void Cell_geometry_of_column_3_row_7()
    {
        Assert.Equal((3, 7), CellTools.GetPosIdx(30007));
        var centre = CellTools.GetCellCenterPos(30007);
        // The centre lies half a cell in: (3 + 0.5) × 1.2 = 4.2 and (7 + 0.5) × 1.2 = 9.0.
        // GetCellPos leaves out the half and gives the corner at 3.6 and 8.4.
        Assert.Equal(4.2f, centre.X, 1e-5f);
        Assert.Equal(9.0f, centre.Y, 1e-5f);
        Assert.Equal(new Vector3(3 * 1.2f, 0, 7 * 1.2f), CellTools.GetCellPos(30007));
        // Tiles are numbered row by row, so the result is 73 on a grid 10 wide, unlike the cell
        // index, which does not depend on the width.
        Assert.Equal(3 + 10 * 7, CellTools.GetCellObjIdx(30007, 10));
        Assert.Equal(30007, CellTools.GetCellIdx(4.2f, 9.0f));
        // The cell's lower edges are 3.6 and 8.4; the two points lie 0.01 inside and 0.01 outside
        // the first of them.
        Assert.True(CellTools.CheckPosInCell(30007, 3.61f, 8.41f));
        Assert.False(CellTools.CheckPosInCell(30007, 3.59f, 8.41f));
    }

    /// <summary>
    /// Ten columns and eight rows of 1.2 cover 12.0 x 9.6. The point (11.99, 9.59) divides to 9.99
    /// and 7.99, which round down to column 9, row 7. NaN compares false with every number, so a
    /// check for "too small or too large" alone would let it through.
    /// </summary>
    [Theory]
    // ground point (x, z) on a 10 x 8 grid: the cell, or -1 for a point outside it
    [InlineData(4.2f, 9.0f, 30007)]
    [InlineData(0.01f, 0.01f, 0)]
    [InlineData(11.99f, 9.59f, 90007)]    // the far corner cell
    [InlineData(2.5f, -0.1f, -1)]         // below row 0 of column 2: GetCellIdx gives 19999, row 9999 of column 1
    [InlineData(-0.1f, 1.0f, -1)]         // left of column 0
    [InlineData(12.01f, 1.0f, -1)]        // past the right edge: column 10
    [InlineData(1.0f, 9.61f, -1)]         // past the top: row 8
    [InlineData(float.NaN, 1.0f, -1)]
    public void A_ground_point_names_a_cell_only_inside_the_grid(float x, float z, int expected)
    {
        Assert.Equal(expected >= 0, CellTools.TryGetCellIdx(x, z, 10, 8, out int idx));
        // The out value must be -1 on failure, so a caller never receives the index of some other
        // cell.
        Assert.Equal(expected, idx);
    }

    /// <summary>
    /// The order starts at column + 1, row - 1 and goes once round the cell: for (3, 7) it is (4,
    /// 6), (4, 7), (4, 8), (3, 8), (2, 8), (2, 7), (2, 6), (3, 6). Neighbours outside the grid are
    /// left out and the rest keep their order, so cell 0 has just 10000, 10001 and 1.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 10, new[] { 10000, 10001, 1 })]
    [InlineData(90009, 10, 10, new[] { 80009, 80008, 90008 })]
    [InlineData(30007, 10, 10, new[] { 40006, 40007, 40008, 30008, 20008, 20007, 20006, 30006 })]
    [InlineData(9, 1, 10, new[] { 8 })]
    public void Neighbours_in_fixed_order_inside_the_grid(int idx, int w, int h, int[] expected)
    {
        Assert.Equal(expected, CellTools.GetNearCell(idx, w, h));
    }
}

public class LevelDataTests
{
    /// <summary>
    /// A row of 10000 would read as row 0 of the next column in the cell index, so 9999 is the
    /// largest side.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    [InlineData(-3, 5)]
    [InlineData(10000, 5)]
    [InlineData(5, 10000)]
    public void Grid_sides_outside_1_to_9999_are_refused(int w, int h)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new LevelData(w, h));
        var level = new LevelData(3, 3);
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            level.SetLevelParam(1, "x", w, h, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        // The refused call also passed id 1, and the id is still 0: the sides must be checked
        // before anything is stored.
        Assert.Equal((3, 3, 0), (level.width, level.hight, level.ID));
        Assert.Equal(9999, new LevelData(9999, 9999).width);
    }

    [Fact]
    public void A_cell_is_made_on_first_use_with_defaults_and_found_again()
    {
        var level = new LevelData(10, 10);
        Assert.Equal("新建关卡", level.Name);
        var cell = level.GetCellProp(30007)!;
        Assert.Same(cell, level.GetCellProp(30007));
        Assert.Single(level.allCell);
        Assert.Equal((3, 7), cell.posidx);
        Assert.Equal(new Vector2(4.2f, 9.0f), cell.monpos);
        Assert.Equal(-1, cell.coloreggid);
        Assert.Equal(CellType.None, cell.Type);
        Assert.False(cell.IsBinding);
        // An unbound cell still has a Box, which holds the cell alone, so code that works on
        // groups needs no null check for a cell outside any group.
        Assert.Equal([cell], cell.Box.cellList);
    }

    /// <summary>
    /// GetCellProp makes missing cells, so it must check the index first; a refused index may not
    /// leave an entry in allCell.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(100000)]
    [InlineData(10)]
    public void An_index_outside_the_grid_is_no_cell(int idx)
    {
        var level = new LevelData(10, 10);
        Assert.Null(level.GetCellProp(idx));
        Assert.Empty(level.allCell);
    }

    [Theory]
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 1, 5 }, 6)]
    [InlineData(new[] { 5, 1 }, 6)]   // the largest id, not the last one
    public void A_new_path_gets_the_largest_id_plus_one(int[] ids, int expected)
    {
        var level = new LevelData(10, 10);
        // Added straight to the list and not through AddPath, so the new id has to take account of
        // the paths present and can't rest on a counter alone.
        foreach (var id in ids) level.paths.Add(new PathData(id, []));
        var path = new PathData();
        level.AddPath(path);
        Assert.Equal(expected, path.id);
    }

    [Fact]
    public void A_deleted_paths_id_is_not_given_again_while_the_level_is_open()
    {
        var level = new LevelData(10, 10);
        var p1 = new PathData();
        var p2 = new PathData();
        level.AddPath(p1);
        level.AddPath(p2);
        level.GetCellProp(30007)!.monsterPoints.Add(new MonsterPoint { waveidx = 3, pathid = 2 });
        level.GetCellProp(30008)!.monsterPoints.Add(new MonsterPoint { waveidx = 1, pathid = 2 });
        // The waves come in the order in which their cells were made, not sorted by number.
        Assert.Equal([3, 1], level.WavesUsingPath(2));
        level.paths.Remove(p2);
        var p3 = new PathData();
        level.AddPath(p3);
        Assert.Equal(3, p3.id);   // not 2: the spawn points of waves 3 and 1 still walk path 2
        Assert.Empty(level.WavesUsingPath(3));
    }

    /// <summary>
    /// A repeated point is ignored and keeps its first place, so 3, 4, 3 is stored as 3, 4.
    /// DeletePoint takes the last point off.
    /// </summary>
    [Fact]
    public void Path_points_are_kept_once_and_removing_from_an_empty_path_does_nothing()
    {
        var path = new PathData();
        path.DeletPoint();
        path.AddPoint(3);
        path.AddPoint(4);
        path.AddPoint(3);
        Assert.Equal([3, 4], path.points);
        path.DeletPoint();
        Assert.Equal([3], path.points);
    }

    [Fact]
    public void Shrinking_removes_the_outside_cells_and_their_place_in_groups()
    {
        var level = new LevelData(10, 10);
        var kept = level.GetCellProp(40004)!;
        var outCol = level.GetCellProp(50000)!;
        level.GetCellProp(5);
        level.GetCellProp(90009);
        // The group is bound across the future border: 40004 is the outermost cell kept by a 5 x 5
        // grid, 50000 is one column too far and 10001 lies inside.
        CellBox.SetAllBindingCells([kept, outCol, level.GetCellProp(10001)!]);
        level.SetLevelParam(0, "x", 5, 5, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        Assert.Equal([40004, 10001], level.allCell.Select(c => c.Idx));
        Assert.Equal([40004, 10001], kept.Box.cellList.Select(c => c.Idx));
        Assert.False(outCol.IsBinding);
        // The removed cell ends up in a Box of its own, so neither it nor the group still refers
        // to the other.
        Assert.Equal([outCol], outCol.Box.cellList);
        Assert.Null(level.FindCell(5));
    }
}

public class BindingTests
{
    /// <summary>
    /// Makes one spawn point with a monster entry for each number given. The counts of a wave are
    /// summed, so Point(3, 4, 6) stands for 10 monsters in wave 3.
    /// </summary>
    private static MonsterPoint Point(int wave, params int[] nums)
    {
        var p = new MonsterPoint { waveidx = wave };
        foreach (var n in nums) p.monsterProps.Add(new MonsterProp { num = n });
        return p;
    }

    [Fact]
    public void An_unbound_first_cell_and_a_group_of_three_give_one_group_of_four_led_by_the_first()
    {
        var level = new LevelData(10, 10);
        var first = level.GetCellProp(0)!;
        first.effClick = "boom";
        first.cellNone.recomHero = 12;
        first.monsterPoints.Add(Point(2, 5));
        var b = level.GetCellProp(1)!;
        var c = level.GetCellProp(2)!;
        var d = level.GetCellProp(3)!;
        b.effClick = "other";
        CellBox.SetAllBindingCells([b, c, d]);
        Assert.Equal(3, b.Box.cellList.Count);

        // Names only c, but b and d must come along because c is already bound to them. The first
        // cell's values win, so b loses its "other".
        CellBox.SetAllBindingCells([first, c]);

        var group = first.Box;
        Assert.Equal([first, b, c, d], group.cellList);
        foreach (var cell in group.cellList)
        {
            Assert.Same(group, cell.Box);
            Assert.True(cell.IsBinding);
            Assert.Equal("boom", cell.effClick);
            Assert.Same(first.cellNone, cell.cellNone);
            Assert.Same(first.monsterPoints, cell.monsterPoints);
        }
        // Each keeps its own index and spawn position.
        Assert.Equal([0, 1, 2, 3], group.cellList.Select(x => x.Idx));
        // Cell 3 is column 0, row 3, and its centre is 0.5 × 1.2 = 0.6 and 3.5 × 1.2 = 4.2: the
        // spawn position stays with the cell while the records are shared.
        Assert.Equal(new Vector2(0.6f, 4.2f), d.monpos);
        Assert.Equal(5, level.GetMonsterCountByWaveIdx(2));
    }

    /// <summary>
    /// Both cells see the same list, so adding up per cell would give 20 where 4 + 6 = 10 is right.
    /// The 100 belongs to wave 4 and must stay out of the count.
    /// </summary>
    [Fact]
    public void A_group_sharing_one_spawn_point_counts_its_monsters_once()
    {
        var level = new LevelData(10, 10);
        var a = level.GetCellProp(30007)!;
        a.monsterPoints.Add(Point(3, 4, 6));
        a.monsterPoints.Add(Point(4, 100));
        CellBox.SetAllBindingCells([a, level.GetCellProp(30008)!]);
        Assert.Equal(10, level.GetMonsterCountByWaveIdx(3));
        Assert.Equal(10, a.Box.GetMonsterCountByWaveIdx(3));
        Assert.Equal(0, level.GetMonsterCountByWaveIdx(5));
    }

    [Fact]
    public void Unbound_cells_get_their_own_copies()
    {
        var level = new LevelData(10, 10);
        var a = level.GetCellProp(0)!;
        var b = level.GetCellProp(1)!;
        a.monsterPoints.Add(Point(1, 2));
        a.cellObj.addObjState(new ObjState { offpram = "1,2,3" });
        CellBox.SetAllBindingCells([a, b]);
        a.Box.UnBindingAllCells();

        // Changes b at several depths: a monster in a spawn point, the list of points, an object
        // state and the open ground record. If unbinding copied only the outer lists, the first
        // and third change would show up in a.
        b.monsterPoints[0].monsterProps[0].num = 9;
        b.monsterPoints.Add(Point(1, 1));
        b.cellObj.ObjStateDataList[0].offpram = "0,0,0";
        b.cellNone.slowParam = 3;

        Assert.Single(a.monsterPoints);
        Assert.Equal(2, a.monsterPoints[0].monsterProps[0].num);
        Assert.Equal("1,2,3", a.cellObj.ObjStateDataList[0].offpram);
        Assert.Equal(0, a.cellNone.slowParam);
        Assert.False(a.IsBinding);
        Assert.NotSame(a.Box, b.Box);
    }

    [Fact]
    public void Group_edits_reach_every_member_and_a_reset_reaches_the_shared_record()
    {
        var level = new LevelData(10, 10);
        var a = level.GetCellProp(0)!;
        var b = level.GetCellProp(1)!;
        CellBox.SetAllBindingCells([a, b]);
        // ChangeValue takes a field by name and reports whether it was written. An enum is given
        // as its int. Idx is refused because it tells the members apart, and a value of the wrong
        // type is refused and leaves the old one.
        Assert.True(a.Box.ChangeValue("notes", "see \"here\""));
        Assert.True(a.Box.ChangeValue("Type", (int)CellType.Obstacle));
        Assert.True(a.Box.ChangeValue("coloreggpos", new Vector3(1, 2, 3)));
        Assert.False(a.Box.ChangeValue("Idx", 5));
        Assert.False(a.Box.ChangeValue("notes", 5));
        Assert.Equal(("see \"here\"", CellType.Obstacle, new Vector3(1, 2, 3)), (b.notes, b.Type, b.coloreggpos));
        Assert.Equal(1, b.Idx);

        a.cellObstacle.hp = 50;
        // The reset is made through b and read through a: it must clear the shared record and not
        // give b a new one.
        b.SetInitCellType();
        Assert.Equal(0, a.cellObstacle.hp);
    }
}

public class CellRecordTests
{
    /// <summary>
    /// Toggle n stands for bit 6 - n. Turning on any of 2 to 6 also turns on toggle 1, so 3 gives
    /// 0b101000, and turning off 1 clears the rest. Numbers outside 1 to 6 change nothing.
    /// </summary>
    [Theory]
    // toggles turned in order (positive on, negative off), expected set
    [InlineData(new[] { 3 }, 0b101000)]
    [InlineData(new[] { 1, 6 }, 0b100001)]
    [InlineData(new[] { 2, 4, -4 }, 0b110000)]
    [InlineData(new[] { 2, 4, -1 }, 0)]
    [InlineData(new[] { 7, -9 }, 0)]
    public void Recommended_option_toggles(int[] turns, int expected)
    {
        var none = new CellNone();
        foreach (var t in turns) none.SetRecomToggle(Math.Abs(t), t > 0);
        Assert.Equal(expected, none.recomType);
    }

    [Fact]
    public void Open_ground_text_form()
    {
        // The recommended options are written in binary: 40 = 32 + 8 appears as 101000.
        var none = new CellNone { recomHero = 7, recomType = 40, isslow = true, slowParam = 30 };
        Assert.Equal("一键上阵幻灵:7\n推荐选项:101000\n是否减速:True\n减速比例:30", none.ToString());
    }

    [Fact]
    public void Crossing_toggles_map_to_bits_2_to_0()
    {
        // Toggles 1 and 3 give 4 + 1 = 5. Unlike the recommended options, these are independent:
        // turning off 1 leaves 3 set.
        var o = new CellObstacle();
        o.SetCrossToggle(1, true);
        o.SetCrossToggle(3, true);
        Assert.Equal(5, o.crossType);
        o.SetCrossToggle(1, false);
        Assert.Equal(1, o.crossType);
    }
}
