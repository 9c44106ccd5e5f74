/*
 * Runs Lua chunks against the table view and the hollow-out mask and checks that the script
 * functions reach the C# components. Each test passes objects to Lua as numeric ids stored in
 * globals, calls the static script functions through `Run` or `Run1`, and compares either the
 * returned values or the component's own fields. Lua integers come back as `long`, hence the `L`
 * suffixes. The table view tests need `SetRecords` followed by some `Step` calls before the pool
 * holds filled items.
 */
using System.Numerics;
using Engine.Scene;
using Host.Lua;
using Host.Tests.UI.Views;

namespace Host.Tests.Lua.Widgets;

/// <summary>The table view's script face, driven from Lua against the table view fixture.</summary>
public class TableViewFaceTests : TableViewTestBase
{
    private int ViewId => GameNode.CheckId(View.SceneObject);

    /// <summary>
    /// The view counts items from 0 while scripts count from 1, which leaves 0 free as the answer
    /// for an id that is no item of this view.
    /// </summary>
    [Fact]
    public void Item_indexes_are_1_based_and_0_for_strangers()
    {
        SetRecords("records(10)");
        Step(2);
        // Finds the item by its index, as its place in the pool proves nothing; `Single` also
        // fails if two pooled items claim index 0.
        var first = View.Pool.Single(i => View.GetIndex(i) == 0);
        // The template's object has a valid id but is not one of the view's items, so it tests a
        // different case from 99999, which is used as an id without an object.
        Lua.DoString($"view, first, stranger = {ViewId}, {first.m_objid}, {GameNode.CheckId(Template.SceneObject)}", "ids");
        Assert.Equal(1L, Run1("return utableview.getitemindex(view, nil, first, nil)"));
        Assert.Equal(0L, Run1("return utableview.getitemindex(view, nil, stranger, nil)"));
        Assert.Equal(0L, Run1("return utableview.getitemindex(view, nil, 99999, nil)"));
        Assert.Equal(0L, Run1("return utableview.getcolumncount(stranger, nil)"));
        Assert.Equal(3L, Run1("return utableview.getoneitem(view, nil, 3).n"));
        Assert.Null(Run1("return utableview.getoneitem(view, nil, 0)"));
    }

    /// <summary>
    /// A table made for an item and key is kept, so the second factory never runs; a nil result is
    /// not kept, so its factory runs on each request. An id that is no item still gets the
    /// factory's value, and a nil factory reads what is cached.
    /// </summary>
    [Fact]
    public void Per_item_data_is_made_once_but_nil_is_asked_for_again()
    {
        SetRecords("records(10)");
        Step(2);
        Lua.DoString($"item = {View.Pool[0].m_objid}; made = 0", "ids");
        Run("""
            local a = utableview.getsafeitemdata(item, nil, 'icon', function() made = made + 1 return { made } end)
            local b = utableview.getsafeitemdata(item, nil, 'icon', function() made = made + 1 return { made } end)
            assert(a[1] == 1 and b[1] == 1, 'cached table')
            utableview.getsafeitemdata(item, nil, 'none', function() made = made + 1 return nil end)
            utableview.getsafeitemdata(item, nil, 'none', function() made = made + 1 return nil end)
            assert(utableview.getsafeitemdata(12345, nil, 'icon', function() return 'loose' end) == 'loose')
            assert(utableview.getsafeitemdata(item, nil, 'icon', nil)[1] == 1)
            """);
        // One call for 'icon' and two for 'none' give 3; the 'loose' factory does not touch the
        // counter.
        Assert.Equal(3L, Run1("return made"));
    }

    [Fact]
    public void Scrolling_ten_thousand_rows_that_ask_for_their_parts_leaves_the_registry_flat()
    {
        // as the sample's mail rows do: every fill asks for cached parts, and for one that is never cached
        Lua.DoString("""
            filled, last = 0, 0
            function render(id, index, record, created)
              filled, last = filled + 1, math.max(last, index)
              local parts = utableview.getsafeitemdata(id, nil, "parts", function() return { index } end)
              utableview.getsafeitemdata(id, nil, "none", function() return nil end)
              utableview.getsafeitemdata(id, nil, "parts", nil)
            end
            """, "rows");
        // Set before the records arrive, so the first fills already go through the Lua function.
        View.onItemRender = Lua.GetFunction("render");
        SetRecords("records(10000)");
        Step(2);
        // Counted after the first fill, so what the visible items need is part of the base; one
        // reference leaked per fill would add thousands by the end.
        int before = LuaTestState.RegistryReferences(Lua);
        for (int row = 0; row < 10000; row += 3)
        {
            // Rows are 100 high, so 300 moves on by three records, in line with the loop's `row +=
            // 3`, and the 3334 passes reach the end.
            ScrollBy(300);
            Step();
        }
        // `render` receives 1-based indexes, so the highest one equals the record count.
        Assert.Equal(10000L, Run1("return last"));
        Assert.True((long)Run1("return filled")! >= 10000);
        Assert.Equal(before, LuaTestState.RegistryReferences(Lua));
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void Setters_reach_the_view()
    {
        Lua.DoString($"view = {ViewId}", "ids");
        // Turned on first so that the test can see `setcolumncount` turn it off.
        View.adaptColumn = true;
        Run("""
            utableview.setcolumncount(view, nil, 3)
            utableview.setdeviation(view, nil, 1, 2, 3, 0/0)
            utableview.setpadding(view, nil, 5, 6)
            utableview.changeinteractable(view, nil, false)
            utableview.setitems(view, nil, records(30), true)
            """);
        Assert.False(View.adaptColumn);
        Assert.Equal(3L, Run1("return utableview.getcolumncount(view, nil)"));
        // The fourth value was 0/0, which is NaN in Lua; it arrives as 0 so that no NaN enters the
        // layout.
        Assert.Equal((1f, 2f, 3f, 0f), (View.mleft, View.mright, View.mtop, View.mbottom));
        Assert.Equal(new Vector2(5, 6), View.padding);
        Assert.False(View.m_Interactable);
        Assert.Equal(30, View.recordCount);
    }

    [Fact]
    public void A_programmatic_scroll_brings_the_record_into_view_and_replaces_the_previous_one()
    {
        SetRecords("records(100)");
        Step(2);
        Lua.DoString($"view = {ViewId}", "ids");
        Run("utableview.scrolltoindex(view, nil, 80, 1, 0)");
        Step(3);
        // Only three frames have passed, so the scroll to record 80 is still under way when this
        // one replaces it.
        Run("utableview.scrolltoindex(view, nil, 11, 1, 0)");    // the first scroll stops where it is
        Step(60);
        // Record 11 has index 10 and starts at 1000; its pivot lies 50 below that, which gives
        // 1050. Its lower half is still visible, so the first index stays 10.
        Assert.Equal(1050, Content.LocalPosition.Y);   // record 11's pivot at the top edge
        Assert.Equal(10, View.currFirstIndex);
        Run("utableview.scrolltoindex(view, nil, 5000, 1, 0.5)");  // beyond the data: the last record, held at the end
        Step(60);
        // 100 records of 100 make 10000, and the viewport takes 300 of it, so 9700 is the furthest
        // the content may move.
        Assert.Equal(10000 - 300, Content.LocalPosition.Y);
    }
}

/// <summary>The mask switches of the hollow-out mask's script face.</summary>
public class MaskFaceTests : LuaApiLuaTestBase
{
    /// <summary>
    /// An object with both masks loses only its stencil mask, while one with just a rectangular
    /// mask has that one switched. Padding values that are not finite become 0 one by one, and the
    /// finite ones beside them are kept.
    /// </summary>
    [Fact]
    public void The_stencil_mask_is_switched_before_the_rectangular_one_and_insets_stay_finite()
    {
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Engine.UI.Canvas>().SceneObject;
        var both = new SceneObject("both", ui: true, parent: canvas.Transform);
        var stencil = both.AddComponent<Engine.UI.Mask>();
        var rectOfBoth = both.AddComponent<Engine.UI.RectMask>();
        var rectOnly = new SceneObject("rect", ui: true, parent: canvas.Transform).AddComponent<Engine.UI.RectMask>();
        Lua.DoString($"both, rect = {GameNode.CheckId(both)}, {GameNode.CheckId(rectOnly.SceneObject)}", "ids");

        Run("uhollowoutmask.setmaskenable(both, nil, false) uhollowoutmask.setmaskenable(rect, nil, false)");
        Assert.False(stencil.Enabled);
        Assert.True(rectOfBoth.Enabled);
        Assert.False(rectOnly.Enabled);

        Run("uhollowoutmask.setrectmaskpadding(rect, nil, 1, 2, 3, 4)");
        Assert.Equal(new Vector4(1, 2, 3, 4), rectOnly.Padding);
        // Lua yields NaN, plus infinity and minus infinity here, so only the 5 survives.
        Run("uhollowoutmask.setrectmaskpadding(rect, nil, 0/0, 1/0, 5, -1/0)");
        Assert.Equal(new Vector4(0, 0, 5, 0), rectOnly.Padding);
    }
}
