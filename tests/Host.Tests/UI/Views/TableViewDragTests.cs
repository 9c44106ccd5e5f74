using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Host.Lua;

namespace Host.Tests.UI.Views;

/// <summary>
/// A vertical table view driven by its scroll view: a 400 x 300 viewport at (100, 100) with 400 x 100 rows,
/// dragged with pointer input through the event system, frames stepped.
/// </summary>
public class TableViewDragTests : ScrollViewTestBase
{
    private readonly TableView _view;
    private readonly ScrollRect _scroll;

    public TableViewDragTests()
    {
        // the view pins the viewport's pivot to its attach edge: top left, at (100, 400)
        var viewport = Rect(Canvas.SceneObject, "viewport", new Vector2(100, 400), new Vector2(400, 300), new Vector2(0, 1));
        viewport.SceneObject.AddComponent<RectMask>();
        viewport.SceneObject.AddComponent<Image>();
        var content = new SceneObject("content", ui: true, parent: viewport).RectTransform!;
        var item = new SceneObject("item", ui: true, parent: content);
        item.RectTransform!.SizeDelta = new Vector2(400, 100);
        item.AddComponent<Image>().RaycastTarget = false;
        var template = item.AddComponent<TableItem>();

        _scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        _scroll.Content = content;
        _scroll.Inertia = false;
        _scroll.MovementType = MovementType.Clamped;

        content.SceneObject.SetActive(false);
        _view = content.SceneObject.AddComponent<TableView>();
        _view.maskView = viewport;
        _view.moveContainer = content;
        _view.minItem = template;
        _view.mScrollComponent = _scroll;
        _view.buseloadani = false;
        content.SceneObject.SetActive(true);

        Lua.DoString("""
            fills = {}
            function fill(id, index, record, created) fills[#fills + 1] = { id = id, index = index, created = created } end
            """, "table fixture");
        _view.onItemRender = Lua.GetFunction("fill");
        Step();
        _view.SetDatas(Records(50), true);
        Step(2);
    }

    private List<(long index, bool created, long id)> TakeFills()
    {
        var fills = (LuaTable)Lua.GetPath("fills")!;
        var list = new List<(long, bool, long)>();
        for (int i = 1; i <= fills.Length; i++)
        {
            var f = fills.GetTable(i)!;
            list.Add((f.GetInteger("index"), f.GetBool("created"), f.GetInteger("id")));
            f.Release();
        }
        fills.Release();
        Lua.DoString("fills = {}", "clear");
        return list;
    }

    [Theory]
    // drag in pixels (y up), first record of the window, records filled (1-based)
    [InlineData(0f, 160f, 1, new long[] { 6 })]             // rows 1 and 2 have passed the top edge: one row enters
    [InlineData(0f, 360f, 3, new long[] { 6, 7, 8 })]
    [InlineData(0f, -160f, 0, new long[0])]                 // clamped at the top: nothing enters
    [InlineData(160f, 0f, 0, new long[0])]                  // a vertical list does not follow a sideways drag
    public void A_drag_refills_only_the_entering_rows_with_the_items_that_left(float dx, float dy, int head, long[] filled)
    {
        var before = _view.Pool.ToDictionary(i => i, _view.GetIndex);
        TakeFills();

        Drag(new Vector2(300, 200), new Vector2(dx, dy), 8);
        Step(2);

        var fills = TakeFills();
        Assert.Equal(filled, fills.Select(f => f.index).Order());
        Assert.All(fills, f => Assert.False(f.created));
        Assert.Equal(head, _view.currFirstIndex);
        Assert.Equal(5, _view.PoolSize);
        // each entering record took the item of a record that left the window
        foreach (var f in fills)
        {
            var item = _view.Pool.Single(i => i.m_objid == f.id);
            Assert.InRange(before[item], 0, head - 1);
            Assert.Equal(f.index - 1, _view.GetIndex(item));
        }
    }

    [Fact]
    public void Switching_interaction_off_stops_the_drag_and_on_gives_it_back()
    {
        utableview.changeinteractable(GameNode.CheckId(_view.SceneObject), null, false);
        Drag(new Vector2(300, 200), new Vector2(0, 200), 8);
        Step();
        Assert.Equal(0, _view.currFirstIndex);

        utableview.changeinteractable(GameNode.CheckId(_view.SceneObject), null, true);
        Drag(new Vector2(300, 200), new Vector2(0, 200), 8);
        Step();
        Assert.Equal(1, _view.currFirstIndex);
    }

    [Theory]
    // rows' depth (nil: the template's 100), units one notch moves in the 300-unit viewport
    [InlineData("nil", 200f)]        // three rows would be the whole view: the view less one row
    [InlineData("50", 150f)]         // three rows
    [InlineData("i % 2 == 0 and 100 or 50", 225f)]  // three rows of the mean depth, 75
    public void A_wheel_notch_moves_the_list_by_its_rows(string depth, float moved)
    {
        Lua.DoString($"deep = {{}} for i = 1, 50 do deep[i] = {{ n = i, itemdistance = {depth} }} end", "deep records");
        _view.SetDatas((LuaTable)Lua.GetPath("deep")!, true);
        Step(2);
        float y0 = _view.moveContainer!.AnchoredPosition.Y;
        Input.PointerMove(new Vector2(300, 300));
        Input.Scroll(new Vector2(0, -1));
        Step(2);
        Assert.Equal(moved, _view.moveContainer.AnchoredPosition.Y - y0, 1);
    }

    [Fact]
    public void A_programmatic_scroll_after_a_flick_rests_on_its_record()
    {
        _scroll.Inertia = true;
        Drag(new Vector2(300, 150), new Vector2(0, 200), 4);     // released while moving: the list glides on
        Assert.NotEqual(Vector2.Zero, _scroll.Velocity);
        _view.ScrollToIndex(0, 1, 0);
        Step(60);
        Assert.Equal(0, _view.currFirstIndex);
        Assert.Equal(50, _view.moveContainer!.AnchoredPosition.Y, 1);   // the first row's pivot on the top edge
    }
}
