/*
 * Tests the table view twice over: as a live component in a scene, and through the layout
 * arithmetic of TableLayout on plain arrays. The live tests install a Lua table with SetRecords,
 * move the content with ScrollBy, run frames with Step, and then read the log of render callbacks
 * with TakeFills. Reading also empties that log, so a test calls TakeFills before the action it
 * studies to drop the fills of the setup. The layout tests need no scene, and pass directions, row
 * depths and offsets straight to the static functions.
 */
using System.Numerics;
using Engine.Scene;
using Host.Lua;

namespace Host.Tests.UI.Views;

/// <summary>
/// Fills carry Lua's 1-based record index, while GetIndex, GetItemPosition, GetOneData and
/// currFirstIndex count from 0: record 6 in a fill is index 5 in the view.
/// </summary>
public class TableViewTests : TableViewTestBase
{
    [Fact]
    public void First_fill_creates_the_window_and_reports_new_items()
    {
        SetRecords("records(50)");
        Step();
        // 300 high viewport, 100 high rows: 3 rows fit, the window holds 5
        Assert.Equal(5, View.showItemCount);
        Assert.Equal(5, View.PoolSize);
        var fills = TakeFills();
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, fills.Select(f => f.index).Order());
        Assert.All(fills, f => Assert.True(f.created));
        // 50 rows of 100 make the content 5000 deep. Positions are cell centres measured from the
        // top left, so the first 400 x 100 cell sits at (200, -50).
        Assert.Equal(new Vector2(0, 5000), Content.SizeDelta);
        Assert.Equal(new Vector2(200, -50), View.GetItemPosition(0));
        Assert.Equal(new Vector2(200, -150), View.GetItemPosition(1));
    }

    /// <summary>
    /// The pool grows with need: three records make three items, and the window's full five appear
    /// when a longer table arrives.
    /// </summary>
    [Fact]
    public void A_first_short_list_makes_only_the_items_it_shows_and_a_longer_one_the_whole_window()
    {
        SetRecords("records(3)");
        Step();
        Assert.Equal(3, View.PoolSize);
        Assert.Equal(new long[] { 1, 2, 3 }, TakeFills().Select(f => f.index).Order());
        SetRecords("records(50)");
        Step();
        Assert.Equal(5, View.PoolSize);
    }

    /// <summary>
    /// SetDatas takes over the reference it is given and releases it when another table replaces
    /// it. The Lua globals still hold both tables, so IsAlive here tells of the C# reference and
    /// not of Lua's garbage collection.
    /// </summary>
    [Fact]
    public void New_records_give_back_the_table_they_replace_and_destruction_the_last()
    {
        Lua.DoString("first = records(10) second = records(20)", "tables");
        var first = (LuaTable)Lua.GetPath("first")!;
        var second = (LuaTable)Lua.GetPath("second")!;
        View.SetDatas(first, true);
        Step();
        Assert.True(first.IsAlive);
        View.SetDatas(second, true);
        // No frame is stepped in between: the old table is released within SetDatas itself.
        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
        SceneObject.DestroyImmediate(View.SceneObject);
        Assert.False(second.IsAlive);
    }

    [Fact]
    public void Scrolling_one_row_refills_only_the_entering_row_with_the_item_that_left()
    {
        SetRecords("records(50)");
        Step(2);
        var first = View.Pool.Single(i => View.GetIndex(i) == 0);
        TakeFills();

        ScrollBy(160);      // the first row's pivot (y = -50) and the second's (y = -150) have passed the top edge
        Step();

        var fills = TakeFills();
        // The window moves from records 1-5 to 2-6, so the item of record 1 is reused for record
        // 6. Its new centre is 5 * 100 + 50 = 550 below the top.
        Assert.Equal(new[] { (6L, false, (long)first.m_objid) }, fills);
        Assert.Equal(1, View.currFirstIndex);
        Assert.Equal(5, View.GetIndex(first));
        Assert.Equal(new Vector3(200, -550, 0), first.Transform.LocalPosition);
        Assert.Equal(5, View.PoolSize);
    }

    [Fact]
    public void Scrolling_back_reuses_the_items_the_other_way()
    {
        SetRecords("records(50)");
        Step(2);
        // Row 10 has its pivot 1050 down, so 1060 makes it the head. Going back 100 leaves 960,
        // which is past row 9 at 950 but short of row 10, so record 10 enters at the front.
        ScrollBy(1060);
        Step();
        Assert.Equal(10, View.currFirstIndex);
        TakeFills();
        ScrollBy(-100);
        Step();
        var fills = TakeFills();
        Assert.Equal(new long[] { 10 }, fills.Select(f => f.index));
        Assert.Equal(9, View.currFirstIndex);
        Assert.Equal(5, View.PoolSize);
    }

    [Fact]
    public void A_jump_assigns_every_item_to_a_new_record_without_growing_the_pool()
    {
        SetRecords("records(1000)");
        Step(2);
        TakeFills();
        ScrollBy(50_060);   // row 500's pivot (y = -50050) has passed the top edge
        Step();
        Assert.Equal(500, View.currFirstIndex);
        Assert.Equal(new long[] { 501, 502, 503, 504, 505 }, TakeFills().Select(f => f.index).Order());
        Assert.Equal(5, View.PoolSize);
        // The five items must cover indexes 500 to 504 with no gap and no duplicate.
        Assert.Equal(Enumerable.Range(500, 5), View.Pool.Select(View.GetIndex).Order());
    }

    [Theory]
    // records, window head before, breset, head after
    [InlineData(12, 40, false, 7)]    // shrinking keeps the tail in view: 12 - 5
    [InlineData(3, 40, false, 0)]     // max(0, 3 - 5)
    [InlineData(100, 40, false, 40)]  // long enough: the window stays
    [InlineData(100, 40, true, 0)]
    public void New_records_move_the_window(int n, int head, bool breset, int expected)
    {
        SetRecords("records(100)");
        Step();
        // A row's pivot lies 50 into it, so 60 puts the wanted row 10 past the edge: head 40 needs
        // 4050 and gets 4060.
        ScrollBy(head * 100 + 60);
        Step();
        Assert.Equal(head, View.currFirstIndex);

        SetRecords($"records({n})", breset);
        // The head is checked without a step because SetDatas moves the window before it returns.
        // A reset also puts the content back at its origin.
        Assert.Equal(expected, View.currFirstIndex);
        if (breset) Assert.Equal(Vector3.Zero, Content.LocalPosition);
    }

    /// <summary>
    /// Positions and content size are ready when SetDatas returns, so no frame is needed. The
    /// depths are 100, 300, 100, 100 and 100, 700 in all.
    /// </summary>
    [Fact]
    public void An_itemdistance_sizes_its_row_and_moves_the_later_rows()
    {
        SetRecords("records(5, function(i) return i == 2 and { itemdistance = 300 } or {} end)");
        Assert.Equal(-50, View.GetItemPosition(0).Y);
        Assert.Equal(-250, View.GetItemPosition(1).Y);    // 300 high, centred 150 below the first row
        Assert.Equal(-450, View.GetItemPosition(2).Y);    // -250 without it: moved down by 200
        Assert.Equal(-650, View.GetItemPosition(4).Y);
        Assert.Equal(700, Content.SizeDelta.Y);
    }

    /// <summary>
    /// A string, a boolean, a table and NaN all give way to the cell's 100. The last case raises an
    /// error if the metatable is consulted, so the field has to be read without metamethods.
    /// </summary>
    [Theory]
    [InlineData("{ itemdistance = 'tall' }")]
    [InlineData("{ itemdistance = true }")]
    [InlineData("{ itemdistance = {} }")]
    [InlineData("{ itemdistance = 0/0 }")]
    [InlineData("setmetatable({}, { __index = function() error('asked the metatable') end })")]
    public void An_itemdistance_that_is_no_number_falls_back_to_the_cell(string record)
    {
        SetRecords($"records(3, function(i) return {record} end)");
        Assert.Empty(LuaErrors);
        Assert.Equal(-150, View.GetItemPosition(1).Y);
        Assert.Equal(300, Content.SizeDelta.Y);
    }

    [Fact]
    public void A_grid_row_is_as_deep_as_its_deepest_record()
    {
        // Set before the records, since they are laid out as they are installed.
        View.columnCount = 2;
        SetRecords("records(4, function(i) return i == 1 and { itemdistance = 200 } or {} end)");
        Assert.Equal(View.GetItemPosition(0).Y, View.GetItemPosition(1).Y);
        // The first row takes the 200 of record 1, and both its records are centred at -100. The
        // second row keeps 100, so its centre is 200 + 50 down and the content is 300 deep.
        Assert.Equal(-100, View.GetItemPosition(0).Y);
        Assert.Equal(-250, View.GetItemPosition(2).Y);
        Assert.Equal(300, Content.SizeDelta.Y);
    }

    [Fact]
    public void An_empty_table_shows_the_tip_and_parks_every_item()
    {
        var tip = new SceneObject("tip", ui: true, parent: Viewport);
        View.emptyTipObject = tip;
        SetRecords("records(20)");
        Step();
        Assert.False(tip.ActiveSelf);
        TakeFills();

        SetRecords("{}");
        Step();
        Assert.True(tip.ActiveSelf);
        Assert.Empty(TakeFills());
        // Parked items stay in the pool at x = -10000, far outside the mask, and GetIndex gives -1
        // for them.
        Assert.All(View.Pool, i => Assert.Equal(-10000, i.Transform.LocalPosition.X));
        Assert.All(View.Pool, i => Assert.Equal(-1, View.GetIndex(i)));
    }

    [Fact]
    public void No_table_changes_only_the_installed_table()
    {
        SetRecords("records(20)");
        Step();
        var before = View.Pool.Select(i => i.Transform.LocalPosition).ToList();
        TakeFills();
        // Without a table the items keep their last places: scrolling by 500 neither moves them
        // within the content nor fills them, and no record can be read.
        View.SetDatas(null, false);
        ScrollBy(500);
        Step(3);
        Assert.Empty(TakeFills());
        Assert.Equal(before, View.Pool.Select(i => i.Transform.LocalPosition));
        Assert.Null(View.GetOneData(0));
    }

    [Fact]
    public void Few_records_leave_the_rest_of_the_window_parked()
    {
        SetRecords("records(20)");
        Step();
        SetRecords("records(3)");
        Step();
        // Unlike a first short list, a short list after a long one keeps the five items already
        // made and parks the two it does not need.
        Assert.Equal(5, View.PoolSize);
        Assert.Equal(3, Shown.Count());
        Assert.Equal(2, View.Pool.Count(i => i.Transform.LocalPosition.X == -10000));
    }

    /// <summary>
    /// The callback is skipped for the string, yet its item still takes the slot of index 1, so the
    /// records around it keep their places. Its m_createtag is true although no fill ran.
    /// </summary>
    [Fact]
    public void A_record_that_is_no_table_moves_its_item_without_a_fill()
    {
        SetRecords("{ {}, 'text', {} }");
        Step();
        Assert.Equal(new long[] { 1, 3 }, TakeFills().Select(f => f.index).Order());
        var second = View.Pool.Single(i => View.GetIndex(i) == 1);
        Assert.Equal(new Vector3(200, -150, 0), second.Transform.LocalPosition);
        Assert.True(second.m_createtag);
    }

    [Fact]
    public void Cleared_create_flags_are_reported_once_more()
    {
        SetRecords("records(20)");
        Step(2);
        TakeFills();
        // Clearing the flags makes the next fill of each pooled item report created = true,
        // without new items being made. The second refresh shows that this happens once.
        View.ClearItemCreateFlag();
        View.RefreshDatas();
        Step();
        var fills = TakeFills();
        Assert.Equal(5, fills.Count);
        Assert.All(fills, f => Assert.True(f.created));
        View.RefreshDatas();
        Step();
        Assert.All(TakeFills(), f => Assert.False(f.created));
    }

    [Fact]
    public void Staggered_creation_makes_one_row_per_frame_after_the_first()
    {
        View.buseloadani = true;
        View.columnCount = 2;
        SetRecords("records(40)");
        // the first row is made at once, the other four rows of the window wait
        Assert.Equal(2, View.PoolSize);
        // The pool grows by one row of two items a frame: 4, 6, 8, 10. The extra step afterwards
        // shows that it stops at the window, and ten fills mean that no item was filled twice.
        for (int rows = 2; rows <= 5; rows++)
        {
            Step();
            Assert.Equal(rows * 2, View.PoolSize);
        }
        Step();
        Assert.Equal(10, View.PoolSize);
        Assert.Equal(10, TakeFills().Count);
    }

    /// <summary>
    /// A change of 1 unit is ignored however long it lasts; a change of 2 takes effect on the tenth
    /// frame. At 302 high, 3.02 rows round up to 4, and the two spare rows make 6.
    /// </summary>
    [Theory]
    // resize by, frames stepped after the resize, relaid out
    [InlineData(1f, 30, false)]
    [InlineData(2f, 9, false)]
    [InlineData(2f, 10, true)]
    public void Resizing_the_viewport_relays_out_ten_frames_later(float by, int frames, bool relaid)
    {
        SetRecords("records(40)");
        Step();
        Viewport.SizeDelta = new Vector2(400, 300 + by);
        Step(frames);
        Assert.Equal(relaid ? 6 : 5, View.showItemCount);
    }

    /// <summary>
    /// The window is the rows that fit, rounded up, plus two, times the columns. The gap counts
    /// towards a row's depth: 90 + 10 gives three rows and a window of 5, where 90 alone would give
    /// 6. The column count is capped at MaxColumns.
    /// </summary>
    [Theory]
    // columns set, cell height, padding, expected window
    [InlineData(0, 100f, 0f, 5)]           // below 1 counts as 1
    [InlineData(-3, 100f, 0f, 5)]
    [InlineData(3, 100f, 0f, 15)]
    [InlineData(1, 0f, 0f, 302)]           // a zero cell counts as 1: 300 rows + 2
    [InlineData(1, -50f, 0f, 302)]
    [InlineData(1, 90f, 10f, 5)]
    [InlineData(int.MaxValue, 100f, 0f, 5 * TableLayout.MaxColumns)]
    public void Window_sizes_stay_sane(int columns, float cellHeight, float gap, int expected)
    {
        View.columnCount = columns;
        View.padding = new Vector2(0, gap);
        Template.RectTransform!.SizeDelta = new Vector2(400, cellHeight);
        SetRecords("records(10)");
        Step(2);
        Assert.Equal(expected, View.showItemCount);
    }

    /// <summary>
    /// Nine cells of 100 with eight gaps of 10 take 980 of the 1000, and a tenth would need 1090.
    /// Cells of 5 stop at 20 columns though 67 would fit. A width too small for two cells, or a
    /// negative cell, still gives one column.
    /// </summary>
    [Theory]
    // content width, cell width, spacing, columns
    [InlineData(1000f, 100f, 10f, 9)]
    [InlineData(1000f, 5f, 10f, 20)]
    [InlineData(150f, 100f, 10f, 1)]
    [InlineData(1000f, -10f, 0f, 1)]
    public void Adapted_columns_follow_the_content_width(float width, float cell, float spacing, int expected) =>
        Assert.Equal(expected, TableLayout.AdaptColumns(width, 0, 0, cell, spacing));

    [Fact]
    public void GetOneData_and_GetIndex_guard_their_arguments()
    {
        SetRecords("records(3)");
        Step();
        Assert.Null(View.GetOneData(-1));
        Assert.Null(View.GetOneData(3));
        // The reference is released when the test method ends, after the last assertion.
        using var _ = new Disposer(View.GetOneData(2));
        Assert.Equal(3, View.GetOneData(2)!.GetInteger("n"));
        // The template is not a pooled item, so it has no index, and neither has null.
        Assert.Equal(-1, View.GetIndex(Template));
        Assert.Equal(-1, View.GetIndex(null));
    }

    /// <summary>
    /// Lets a using declaration release a Lua reference, and does nothing for null.
    /// </summary>
    private readonly struct Disposer(LuaRef? r) : IDisposable
    {
        public void Dispose() => r?.Release();
    }
}

/// <summary>Where records sit in each direction, with margins and spacing.</summary>
public class TableLayoutTests
{
    /// <summary>
    /// Top, record 0: x is 5 + 50, shifted by left minus right margin to 45, and y is 6 + 25 + 30
    /// down. Record 2 starts the next row, 50 + 6 further. For left and right the two columns lie
    /// one below the other, so record 1 is 56 below record 0 and record 2 moves 105 along the
    /// scroll axis.
    /// </summary>
    [Theory]
    // direction, record, expected pivot; 2 columns of 100 x 50 cells, margins l 10 r 20 t 30 b 40, padding (5, 6)
    [InlineData(AttachDirDef.AttachTop, 0, 55f - 20f + 10f, -6f - 25f - 30f)]
    [InlineData(AttachDirDef.AttachTop, 1, 160f - 20f + 10f, -61f)]
    [InlineData(AttachDirDef.AttachTop, 2, 45f, -61f - 6f - 25f - 25f)]
    [InlineData(AttachDirDef.AttachBottom, 0, 45f, 6f + 25f + 40f)]
    [InlineData(AttachDirDef.AttachBottom, 2, 45f, 71f + 6f + 50f)]
    [InlineData(AttachDirDef.AttachLeft, 0, 5f + 50f + 10f, 40f - 6f - 25f - 30f)]
    [InlineData(AttachDirDef.AttachLeft, 1, 65f, 40f - 6f - 56f - 25f - 30f)]
    [InlineData(AttachDirDef.AttachLeft, 2, 65f + 5f + 100f, -21f)]
    [InlineData(AttachDirDef.AttachRight, 0, -5f - 50f - 20f, -21f)]
    [InlineData(AttachDirDef.AttachRight, 3, -75f - 5f - 100f, -77f)]
    public void Records_are_placed_from_the_attach_edge(AttachDirDef dir, int record, float x, float y)
    {
        var extents = new float[5];
        bool vertical = TableLayout.IsVertical(dir);
        // An extent is a row's depth along the scroll axis: the cell height for vertical lists,
        // the width for horizontal ones.
        Array.Fill(extents, vertical ? 50f : 100f);
        var pos = new Vector2[5];
        TableLayout.Place(dir, extents, 2, 100, 50, 10, 20, 30, 40, new Vector2(5, 6), pos, out bool monotonic);
        Assert.True(monotonic);
        Assert.Equal(new Vector2(x, y), pos[record]);
    }

    /// <summary>
    /// Pivots lie at 50, 150, 250 and so on from the attach edge, with the sign given by the
    /// direction. An offset of -151 has just passed row 1. Before the first pivot the head stays 0,
    /// and beyond the end it stays at the last row, 9.
    /// </summary>
    [Theory]
    // direction, scroll offset (begin - content position), head
    [InlineData(AttachDirDef.AttachTop, 0f, 0)]
    [InlineData(AttachDirDef.AttachTop, -49f, 0)]
    [InlineData(AttachDirDef.AttachTop, -151f, 1)]
    [InlineData(AttachDirDef.AttachTop, -100000f, 9)]
    [InlineData(AttachDirDef.AttachBottom, 151f, 1)]
    [InlineData(AttachDirDef.AttachLeft, 251f, 2)]
    [InlineData(AttachDirDef.AttachRight, -251f, 2)]
    public void The_head_is_the_last_row_past_the_leading_edge(AttachDirDef dir, float offset, int head)
    {
        var extents = Enumerable.Repeat(100f, 10).ToArray();
        var pos = new Vector2[10];
        TableLayout.Place(dir, extents, 1, 100, 100, 0, 0, 0, 0, Vector2.Zero, pos, out bool monotonic);
        var dt = TableLayout.IsVertical(dir) ? new Vector3(0, offset, 0) : new Vector3(offset, 0, 0);
        Assert.Equal(head, TableLayout.FindHead(dir, pos, 1, dt, monotonic));
        // The same rows are looked up again as if unordered, so both ways of finding the head must
        // agree.
        Assert.Equal(head, TableLayout.FindHead(dir, pos, 1, dt, monotonic: false));
    }

    [Fact]
    public void Rows_that_step_back_are_walked_rather_than_searched()
    {
        // The negative depth carries the later rows back above the first. An offset of -10 has not
        // reached row 0's pivot at -50 but has passed the last row, so the head is 3, which a
        // search relying on ordered rows could miss.
        var extents = new float[] { 100, -400, 100, 100 };
        var pos = new Vector2[4];
        TableLayout.Place(AttachDirDef.AttachTop, extents, 1, 100, 100, 0, 0, 0, 0, Vector2.Zero, pos, out bool monotonic);
        Assert.False(monotonic);
        Assert.Equal(3, TableLayout.FindHead(AttachDirDef.AttachTop, pos, 1, new Vector3(0, -10, 0), monotonic));
    }

    /// <summary>
    /// The ratio sets how far down the 300-unit view the pivot rests: 950 - 0.5 * 300 = 800.
    /// Results are held between 0 and 10000 - 300 = 9700, bottom and left use negative positions,
    /// and a NaN ratio counts as 0.
    /// </summary>
    [Theory]
    // direction, record pivot, posratio, target
    [InlineData(AttachDirDef.AttachTop, -950f, 0f, 950f)]
    [InlineData(AttachDirDef.AttachTop, -950f, 0.5f, 800f)]
    [InlineData(AttachDirDef.AttachTop, -50f, 0.5f, 0f)]        // would scroll past the top
    [InlineData(AttachDirDef.AttachTop, -9950f, 0f, 9700f)]     // would scroll past the end
    [InlineData(AttachDirDef.AttachBottom, 950f, 0.5f, -800f)]
    [InlineData(AttachDirDef.AttachLeft, 950f, 0f, -950f)]
    [InlineData(AttachDirDef.AttachRight, -950f, 0f, 950f)]
    [InlineData(AttachDirDef.AttachTop, -950f, float.NaN, 950f)]
    public void Programmatic_scrolls_rest_inside_the_content(AttachDirDef dir, float p, float posratio, float expected)
    {
        bool vertical = TableLayout.IsVertical(dir);
        var at = vertical ? new Vector2(0, p) : new Vector2(p, 0);
        Assert.True(TableLayout.ScrollTarget(dir, at, new Vector2(300, 300), new Vector2(10000, 10000), posratio, out float t));
        Assert.Equal(expected, t);
    }

    /// <summary>
    /// Content exactly as large as the view has nowhere to go, so the result is false and the
    /// target is ignored.
    /// </summary>
    [Fact]
    public void A_content_that_fits_is_not_scrolled() =>
        Assert.False(TableLayout.ScrollTarget(AttachDirDef.AttachTop, new Vector2(0, -50), new Vector2(300, 300), new Vector2(300, 300), 0, out _));

    /// <summary>
    /// The time is held between 0.3 and 0.6 seconds before the ratio multiplies it, which is why
    /// 450 units at ratio 2 may take 0.9. A NaN or negative ratio gives 0.
    /// </summary>
    [Theory]
    // distance, timeratio, seconds
    [InlineData(100f, 1f, 0.3f)]
    [InlineData(2000f, 1f, 0.6f)]
    [InlineData(450f, 2f, 0.9f)]
    [InlineData(100f, float.NaN, 0f)]
    [InlineData(100f, -1f, 0f)]
    public void Programmatic_scrolls_take_their_time_from_the_distance(float distance, float timeratio, float seconds) =>
        Assert.Equal(seconds, TableLayout.ScrollSeconds(distance, 0.3f, 0.6f, timeratio), 4);
}
