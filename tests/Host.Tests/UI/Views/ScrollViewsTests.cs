/*
 * Drives paged, nested and arc-shaped scroll views with simulated pointer input and checks where
 * they come to rest, what they report to Lua and how they reuse their objects. A shared base class
 * builds the event system, canvas and Lua logs; the test classes add their view in the
 * constructor, then set records, drag or move, and step frames. Step advances game time and a
 * manual millisecond clock together, so timed rules depend on the number of frames and not on the
 * speed of the machine. View indices count from 0, the records in the logs from 1.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Engine.UI.Events;
using Host.Lua;
using Host.Tests.Lua;

namespace Host.Tests.UI.Views;

/// <summary>Views on the engine's scroll view, dragged with pointer input through the event system, frames stepped.</summary>
public abstract class ScrollViewTestBase : LuaApiLuaTestBase
{
    protected readonly ScriptedInput Input = new();
    protected readonly Canvas Canvas;
    private readonly ManualClock _clock;

    protected ScrollViewTestBase()
    {
        Screen.SetSize(800, 600);
        Game.InputSource = Input;
        _clock = MonotonicClock.UseManual(1_000_000);
        new SceneObject("events").AddComponent<EventSystem>();
        Canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        // The select function logs just the calls with on true, so deselections leave no entry.
        // The functions look their tables up by global name when called, which lets ClearLogs swap
        // in new ones.
        Lua.DoString("""
            selected, renders, drags = {}, {}, {}
            function render(id, i, rec) renders[#renders + 1] = i end
            function select(id, on, i, rec) if on then selected[#selected + 1] = i end end
            function drag(state) drags[#drags + 1] = state end
            function records(n) local t = {} for i = 1, n do t[i] = { n = i } end return t end
            """, "fixture");
    }

    public override void Dispose()
    {
        // UseManual replaces the clock for whatever reads MonotonicClock, so the real one has to
        // be put back here, or later tests would run on a clock that nobody advances.
        _clock.Dispose();
        MonotonicClock.UseReal();
        base.Dispose();
    }

    protected void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // A frame is 1/60 s, about 16.7 ms, and the clock gains 16 whole milliseconds after
            // it, so 30 frames count as 480 ms for rules that read the clock.
            Game.Step(1f / 60f);
            _clock.Advance(16);
        }
    }

    /// <summary>
    /// The default pivot makes anchoredPos the lower-left corner. Pages and arc items pass a middle
    /// pivot instead, so their positions read as centres.
    /// </summary>
    protected static RectTransform Rect(SceneObject parent, string name, Vector2 anchoredPos, Vector2 size, Vector2? pivot = null)
    {
        var rt = Box(parent, name, anchoredPos.X, anchoredPos.Y, size.X, size.Y).RectTransform!;
        rt.Pivot = pivot ?? Vector2.Zero;
        return rt;
    }

    protected LuaTable Records(int n)
    {
        Lua.DoString($"current = records({n})", "records");
        return (LuaTable)Lua.GetPath("current")!;
    }

    protected List<long> Log(string name)
    {
        var t = (LuaTable)Lua.GetPath(name)!;
        // ToList forces the copy before the handle is released; the lazy Select would otherwise
        // read the table afterwards.
        var list = Enumerable.Range(1, t.Length).Select(i => t.GetInteger(i)).ToList();
        t.Release();
        return list;
    }

    protected void ClearLogs() => Lua.DoString("selected, renders, drags = {}, {}, {}", "clear");

    /// <summary>Presses at <paramref name="from"/>, moves by <paramref name="by"/> in <paramref name="steps"/> frames, holds, releases.</summary>
    protected void Drag(Vector2 from, Vector2 by, int steps, int holdFrames = 0)
    {
        // The press gets a frame of its own before the first move. The pointer then covers by /
        // steps in a frame, so steps sets both speed and duration, and hold frames let it come to
        // rest before the release.
        Input.PointerDown(from);
        Step();
        for (int i = 1; i <= steps; i++)
        {
            Input.PointerMove(from + by * i / steps);
            Step();
        }
        Step(holdFrames);
        Input.PointerUp();
        Step();
    }
}

/// <summary>A page view of 400 x 300 at (100, 100) with 400 x 300 pages.</summary>
public class PageViewTests : ScrollViewTestBase
{
    private readonly PageView _view;

    public PageViewTests()
    {
        var viewRt = Rect(Canvas.SceneObject, "pages", new Vector2(100, 100), new Vector2(400, 300));
        viewRt.SceneObject.AddComponent<RectMask>();
        var content = Rect(viewRt.SceneObject, "content", Vector2.Zero, new Vector2(400, 300));
        var page = Rect(content.SceneObject, "page", Vector2.Zero, new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        page.SceneObject.AddComponent<Image>();
        var template = page.SceneObject.AddComponent<PageItem>();
        // The template stays hidden under the content while the view makes its own page objects
        // from it. That is why the layout test takes one off the child count.
        page.SceneObject.SetActive(false);
        _view = viewRt.SceneObject.AddComponent<PageView>();
        _view.Content = content;
        _view.prefabItem = template;
        _view.Inertia = false;
        _view.onItemRender = Lua.GetFunction("render");
        _view.onSelectFunc = Lua.GetFunction("select");
        _view.onDragChange = Lua.GetFunction("drag");
        Step();
    }

    private float ContentX => _view.Content!.AnchoredPosition.X;

    [Fact]
    public void Records_lay_out_one_page_per_view_width_with_three_page_objects()
    {
        _view.SetDatas(Records(5), true);
        Step();
        // Five pages of 400 make 2000. Page i is centred at 400 * i + 200, so the right neighbour
        // of page 0 sits at 600.
        Assert.Equal(new Vector2(2000, 300), _view.Content!.SizeDelta);
        Assert.Equal(3, _view.Content.Transform.ChildCount - 1);
        Assert.Equal(new long[] { 1 }, Log("selected"));
        Assert.False(_view.LeftPage!.SceneObject.ActiveSelf);   // nothing left of the first page
        Assert.Equal(600, _view.RightPage!.rectTransform!.AnchoredPosition.X);
    }

    [Fact]
    public void Pages_that_ask_for_their_parts_leave_the_registry_flat()
    {
        // One builder returns a table and the other nil, so both a stored value and a missing one
        // are asked for again whenever a page object is rendered for another record.
        Lua.DoString("""
            function partsrender(id, index, record)
              upageview.getsafeitemdata(id, nil, "parts", function() return { index } end)
              upageview.getsafeitemdata(id, nil, "none", function() return nil end)
            end
            """, "pages");
        _view.onItemRender = Lua.GetFunction("partsrender");
        _view.SetDatas(Records(1000), true);
        _view.MoveItemByIndex(1, true, 0);
        Step();
        int before = LuaTestState.RegistryReferences(Lua);    // each of the three page objects holds its parts
        // These 998 moves reuse the same three page objects up to the last index, 999. A single
        // reference left behind by a move would show up as a difference of 998.
        for (int i = 2; i < 1000; i++) _view.MoveItemByIndex(i, true, 0);
        Step();
        Assert.Equal(999, _view.CurrentIndex);
        Assert.Equal(before, LuaTestState.RegistryReferences(Lua));
    }

    /// <summary>
    /// The middle page's centre starts at x = 200 in the view. A drag of -300 takes it to -100,
    /// past the left edge, while -40 leaves it at 160, so in the short rows it is the flick that
    /// turns the page.
    /// </summary>
    [Theory]
    // page (0-based) of count, drag in pixels, page after
    [InlineData(2, 5, -40f, 3)]     // a quick flick to the left turns one page
    [InlineData(4, 5, -40f, 4)]     // not past the last page
    [InlineData(2, 5, 40f, 1)]
    [InlineData(0, 5, 40f, 0)]
    [InlineData(2, 5, -300f, 3)]    // a slow drag over most of a page: the middle page's pivot crossed the edge
    public void A_released_drag_settles_on_a_page(int page, int count, float dx, int expected)
    {
        _view.SetDatas(Records(count), true);
        _view.MoveItemByIndex(page, true, 0);
        Step();
        // Both kinds of drag move 20 pixels a frame. They differ in duration: 2 frames, about 32
        // ms, against 15 frames, about 240 ms.
        int steps = MathF.Abs(dx) > 100 ? 15 : 2;
        Drag(new Vector2(300, 250), new Vector2(dx, 0), steps);
        Step(30);
        Assert.Equal(expected, _view.CurrentIndex);
        Assert.Equal(-expected * 400, ContentX, 2);
        // One drag reports state 1 and then 2, and DragState is back at 0 once the page has
        // settled.
        Assert.Equal(new long[] { 1, 2 }, Log("drags"));
        Assert.Equal(0, _view.DragState);
    }

    [Fact]
    public void A_move_across_pages_rotates_on_the_way_and_reports_at_the_end()
    {
        _view.SetDatas(Records(10), true);
        Step();
        ClearLogs();
        Lua.DoString("selected = {}", "clear");
        _view.MoveItemByIndex(6, false, 1f);
        Step(30);
        // Half of a one-second move to page 6 is near page 3, and the range allows a page either
        // way. The index follows along during the move, but no selection is reported before
        // arrival.
        Assert.InRange(_view.CurrentIndex, 2, 4);
        Assert.Empty(Log("selected"));
        Step(40);
        Assert.Equal(6, _view.CurrentIndex);
        Assert.Equal(new long[] { 7 }, Log("selected"));
        // Page 6 is centred at 400 * 6 + 200 = 2600, with its neighbours 400 to either side.
        Assert.Equal(2600, _view.MidPage!.rectTransform!.AnchoredPosition.X);
        Assert.Equal(2200, _view.LeftPage!.rectTransform!.AnchoredPosition.X);
        Assert.Equal(3000, _view.RightPage!.rectTransform!.AnchoredPosition.X);
    }

    [Fact]
    public void A_fast_move_still_ends_with_the_pages_around_its_target()
    {
        _view.SetDatas(Records(10), true);
        Step();
        // A frame lasts 0.0167 s, so most of the 3600 pixels go by in a single one. The page
        // objects must still end up around page 9, centred at 400 * 9 + 200 = 3800, and not where
        // a single rotation would leave them.
        _view.MoveItemByIndex(9, false, 0.02f);   // nine pages in about one frame
        Step(3);
        Assert.Equal(9, _view.CurrentIndex);
        Assert.Equal(3800, _view.MidPage!.rectTransform!.AnchoredPosition.X);
        Assert.Equal(3400, _view.LeftPage!.rectTransform!.AnchoredPosition.X);
    }

    [Fact]
    public void A_new_drag_within_half_a_second_is_ignored()
    {
        _view.SetDatas(Records(5), true);
        Step();
        Drag(new Vector2(300, 250), new Vector2(-40, 0), 2);
        Step(20);  // about 330 ms after the end
        Drag(new Vector2(300, 250), new Vector2(-40, 0), 2);
        // The second drag changed nothing, so the index is still 1 below. These 30 frames add 480
        // ms to those already passed, which puts the third drag beyond the half second, and it
        // turns to page 2.
        Step(30);
        Assert.Equal(1, _view.CurrentIndex);
        Drag(new Vector2(300, 250), new Vector2(-40, 0), 2);
        Step(30);
        Assert.Equal(2, _view.CurrentIndex);
    }

    [Fact]
    public void One_record_never_rotates_and_selects_only_the_middle()
    {
        _view.SetDatas(Records(1), true);
        Step();
        Drag(new Vector2(300, 250), new Vector2(-300, 0), 10);
        Step(30);
        Assert.Equal(0, _view.CurrentIndex);
        Assert.False(_view.LeftPage!.SceneObject.ActiveSelf);
        Assert.False(_view.RightPage!.SceneObject.ActiveSelf);
        Assert.All(Log("selected"), i => Assert.Equal(1, i));
    }

    /// <summary>
    /// Without a reset the index is cut to the last record, so 4 becomes 2 for three records, and
    /// it is 0 when there are none. The content's position is left unchecked in that last case, as
    /// there is no page to line up with.
    /// </summary>
    [Theory]
    // page before, new count, page after
    [InlineData(4, 3, 2)]
    [InlineData(4, 0, 0)]
    [InlineData(1, 5, 1)]
    public void New_records_without_reset_keep_the_page_within_them(int page, int count, int expected)
    {
        _view.SetDatas(Records(5), true);
        _view.MoveItemByIndex(page, true, 0);
        _view.SetDatas(Records(count), false);
        Step();
        Assert.Equal(expected, _view.CurrentIndex);
        if (count > 0) Assert.Equal(-expected * 400, ContentX, 2);
    }

    [Fact]
    public void A_single_page_drag_is_cut_at_one_page()
    {
        _view.dragSingle = true;
        _view.SetDatas(Records(5), true);
        _view.MoveItemByIndex(1, true, 0);
        Step();
        // The pointer covers 700 pixels, 1.75 pages, in 14 moves of 50, yet the view may go no
        // further than the neighbouring page.
        Drag(new Vector2(450, 250), new Vector2(-700, 0), 14);
        Step(30);
        Assert.Equal(2, _view.CurrentIndex);
    }
}

/// <summary>A vertical list inside a horizontal page view, with a nested scroll rectangle on the list.</summary>
public class NestedScrollTests : ScrollViewTestBase
{
    private readonly PageView _pages;
    private readonly ScrollRect _list;
    private readonly NestedScrollRect _nested;

    public NestedScrollTests()
    {
        var viewRt = Rect(Canvas.SceneObject, "pages", new Vector2(100, 100), new Vector2(400, 300));
        var content = Rect(viewRt.SceneObject, "content", Vector2.Zero, new Vector2(400, 300));
        var page = Rect(content.SceneObject, "page", Vector2.Zero, new Vector2(400, 300), new Vector2(0.5f, 0.5f));
        page.SceneObject.AddComponent<Image>();
        var template = page.SceneObject.AddComponent<PageItem>();
        page.SceneObject.SetActive(false);
        _pages = viewRt.SceneObject.AddComponent<PageView>();
        _pages.Content = content;
        _pages.prefabItem = template;
        _pages.Inertia = false;

        // The list hangs under the page view's rectangle, not under its content, and covers it, so
        // presses land on the list first. Its content is 1000 high in a window of 300; starting at
        // y = -700 puts the content's top edge at 300, level with the top of the list.
        var listRt = Rect(viewRt.SceneObject, "list", Vector2.Zero, new Vector2(400, 300));
        listRt.SceneObject.AddComponent<Image>();
        var listContent = Rect(listRt.SceneObject, "items", new Vector2(0, -700), new Vector2(400, 1000));
        _list = listRt.SceneObject.AddComponent<ScrollRect>();
        _list.Content = listContent;
        _list.Horizontal = false;
        _list.Inertia = false;
        // Added once the page view is on the parent and the list on this object, as these are the
        // two views it chooses between.
        _nested = listRt.SceneObject.AddComponent<NestedScrollRect>();
        _pages.SetDatas(Records(5), true);
        // Page 2 of 5 has neighbours on both sides, so the rows that drag right and left can both
        // move the pages.
        _pages.MoveItemByIndex(2, true, 0);
        Step();
    }

    [Theory]
    // degrees from up, list scrolled, pages scrolled
    [InlineData(30f, true, false)]
    [InlineData(150f, true, false)]
    [InlineData(80f, false, true)]
    [InlineData(-100f, false, true)]
    public void The_first_direction_of_a_drag_picks_the_view(float degrees, bool listMoved, bool pagesMoved)
    {
        float rad = degrees * MathF.PI / 180f;
        // Degrees run clockwise from up, so the sine gives x and the cosine y. At 30 degrees the
        // drag of 6 * 15 = 90 pixels is 78 up and 45 across and goes to the list; at 80 it is 89
        // across and 16 up and goes to the pages.
        var dir = new Vector2(MathF.Sin(rad), MathF.Cos(rad));
        var listStart = _list.Content!.AnchoredPosition;
        float pagesStart = _pages.Content!.AnchoredPosition.X;
        Input.PointerDown(new Vector2(300, 250));
        Step();
        for (int i = 1; i <= 6; i++)
        {
            Input.PointerMove(new Vector2(300, 250) + dir * 15 * i);
            Step();
        }
        Assert.Equal(listMoved, Vector2.Distance(_list.Content.AnchoredPosition, listStart) > 20);
        Assert.Equal(pagesMoved, MathF.Abs(_pages.Content.AnchoredPosition.X - pagesStart) > 20);
        // MoveState is 2 while the list has the drag, 1 while the pages have it, and 0 after the
        // release.
        Assert.Equal(listMoved ? 2 : 1, _nested.MoveState);
        Input.PointerUp();
        Step();
        Assert.True(_list.Enabled);
        Assert.True(_pages.Enabled);
        Assert.Equal(0, _nested.MoveState);
    }

    [Fact]
    public void Switching_the_nesting_off_mid_drag_gives_both_views_back()
    {
        Input.PointerDown(new Vector2(300, 250));
        Step();
        Input.PointerMove(new Vector2(300, 290));
        Step();
        Input.PointerMove(new Vector2(300, 320));
        Step();
        Assert.False(_pages.Enabled);
        // The pointer is still down, so the release that would normally restore the views has not
        // come. Switching the component off has to enable the page view again itself, or it would
        // stay disabled.
        _nested.Enabled = false;
        Assert.True(_pages.Enabled);
        Assert.True(_list.Enabled);
    }

    [Fact]
    public void A_lone_scroll_view_drags_as_usual()
    {
        var lone = Rect(Canvas.SceneObject, "lone", new Vector2(500, 0), new Vector2(300, 300));
        lone.SceneObject.AddComponent<Image>();
        var items = Rect(lone.SceneObject, "items", new Vector2(0, -700), new Vector2(300, 1000));
        var scroll = lone.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = items;
        scroll.Horizontal = false;
        var nested = lone.SceneObject.AddComponent<NestedScrollRect>();
        Step();
        // No scroll view lies above this one, so there is no partner and the drag stays with its
        // own ScrollRect. Asking for 40 of the 90 pixels leaves room for any distance used up
        // before the drag begins.
        Assert.Null(nested.anotherScrollRect);
        Drag(new Vector2(650, 100), new Vector2(0, 90), 6);
        Assert.True(items.AnchoredPosition.Y > -700 + 40);
        Assert.True(scroll.Enabled);
    }
}

/// <summary>An arc view 800 wide with five 200-wide items, radius 1000, on a 1080-pixel-wide screen.</summary>
public class ArcViewTests : ScrollViewTestBase
{
    private readonly ArcView _arc;

    public ArcViewTests()
    {
        // Replaces the 800 set by the base class; the screen width enters the scale of the items,
        // as the division by 1080 in the test below shows.
        Screen.SetSize(1080, 600);
        var viewRt = Rect(Canvas.SceneObject, "arc", new Vector2(0, 100), new Vector2(800, 300));
        viewRt.SceneObject.AddComponent<Image>();
        var content = Rect(viewRt.SceneObject, "content", Vector2.Zero, new Vector2(800, 300));
        var item = Rect(content.SceneObject, "hero", Vector2.Zero, new Vector2(200, 200), new Vector2(0.5f, 0.5f));
        item.SceneObject.AddComponent<Image>();
        var template = item.SceneObject.AddComponent<ArcItem>();
        item.SceneObject.SetActive(false);
        _arc = viewRt.SceneObject.AddComponent<ArcView>();
        _arc.Content = content;
        _arc.Vertical = false;
        _arc.Inertia = false;
        _arc.MovementType = MovementType.Unrestricted;   // the first and last items are centred past the content's ends
        _arc.minItem = template;
        _arc.radius = 1000;
        _arc.scaleRotae = 0.5f;
        _arc.Sensitivity = 1f;
        _arc.padding = new ArcView.Padding { left = 100 };
        _arc.onItemRender = Lua.GetFunction("render");
        _arc.onSelectFunc = Lua.GetFunction("select");
        Step();
    }

    /// <summary>
    /// Signed distances of the items from the view's centre, positive to the right; 0 means
    /// centred.
    /// </summary>
    private float[] Offsets => _arc.Items.Select(i => i.calcX()).ToArray();

    [Fact]
    public void Setting_records_centres_the_first_and_reports_it_the_next_frame()
    {
        _arc.SetDatas(Records(5), true);
        Assert.Equal(5, _arc.Items.Count);
        Assert.Empty(Log("selected"));
        Step();
        Assert.Equal(new long[] { 1 }, Log("selected"));
        Assert.Equal(0, Offsets[0], 2);
        Assert.Equal(new long[] { 1, 2, 3, 4, 5 }, Log("renders"));
    }

    [Fact]
    public void Items_sink_shrink_and_fade_with_their_distance()
    {
        _arc.SetDatas(Records(5), true);
        Step();
        // An item d pixels aside drops by r - sqrt(r * r - d * d), as on a circle: with r = 1000
        // and d = 600 the root is 800. The scale falls linearly with d, and d = 200 gives 1 - 200
        // / 1080, about 0.815.
        var items = _arc.Items;
        // item 3 is 600 from the centre: sinks 1000 - 800
        Assert.Equal(600, Offsets[3], 2);
        Assert.Equal(-200, items[3].ItemTran!.AnchoredPosition.Y, 2);
        Assert.Equal(1f, items[0].Transform.LocalScale.X, 3);
        Assert.Equal(1 - 200 * 0.5f * 2 / 1080, items[1].Transform.LocalScale.X, 3);
        Assert.Equal(1f, items[1].Group!.Alpha);        // 200 away: one interval, still shown
        Assert.Equal(0f, items[2].Group!.Alpha);        // 400 away
    }

    /// <summary>
    /// After -150 the items stand at -150, 50 and 250, so the second is taken. After -250 they
    /// stand at -250, -50 and 150, and the third wins although the second is nearer, because the
    /// direction of the drag comes before distance.
    /// </summary>
    [Theory]
    // drag in pixels, item selected (1-based)
    [InlineData(-150f, 2)]    // last movement to the left: the nearest item right of the centre
    [InlineData(-250f, 3)]
    [InlineData(-20f, 2)]
    [InlineData(150f, 1)]     // right of the first item there is none on the left: the nearest
    public void A_released_drag_centres_an_item_in_its_direction(float dx, long chosen)
    {
        _arc.SetDatas(Records(5), true);
        Step();
        Lua.DoString("selected = {}", "clear");
        Drag(new Vector2(400, 250), new Vector2(dx, 0), 5);
        Step(30);
        Assert.Equal(new[] { chosen }, Log("selected"));
        Assert.Equal(0, Offsets[(int)chosen - 1], 1);
    }

    [Fact]
    public void A_selection_callback_that_resets_the_data_is_safe()
    {
        _arc.SetDatas(Records(5), true);
        Step();
        uarcview.setselectfunc(GameNode.CheckId(_arc.SceneObject), null, null);
        Lua.DoString($"arc = {GameNode.CheckId(_arc.SceneObject)}", "ids");
        // The callback replaces five items with two while SetSelect(3) is still running, so index
        // 3 no longer exists when control returns to the view. The test of on limits the
        // replacement to calls that select.
        Lua.DoString("function reset(id, on, i) if on then uarcview.setitems(arc, nil, records(2), false) end end", "reset");
        _arc.onSelectFunc = Lua.GetFunction("reset");
        _arc.SetSelect(3);
        Assert.Equal(2, _arc.Items.Count);
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void Centring_an_item_overshoots_and_comes_back()
    {
        _arc.SetDatas(Records(5), true);
        Step();
        var content = _arc.Content!;
        content.AnchoredPosition = content.AnchoredPosition with { X = content.AnchoredPosition.X + 130 };   // item 0 at 130 off-centre
        // The three frames of holding take the direction out of the release. Item 0 then stands at
        // 130 - 30 = 100 and item 1 at 300, so distance alone picks item 0.
        Drag(new Vector2(400, 250), new Vector2(-30, 0), 3, holdFrames: 3);   // released at 100, at rest: the nearest
        float min = float.MaxValue;
        // The offset is read once a frame, so the turning point at -10 can fall between two
        // frames. That is why the accepted range reaches up to -8.
        for (int i = 0; i < 30; i++) { Step(); min = MathF.Min(min, Offsets[0]); }
        Assert.InRange(min, -10.5f, -8f);     // 10 past the centre, then back
        Assert.Equal(0, Offsets[0], 1);
    }
}
