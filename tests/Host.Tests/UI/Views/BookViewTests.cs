/*
 * Checks how a leaf folds while a two-page book turns, first as plain arithmetic on BookGeometry,
 * then through a live BookView stepped frame by frame. The view tests share one fixture: the
 * constructor builds the scene and the Lua callbacks, SetRecords supplies data, a move or a swipe
 * starts a turn, and Settle runs frames until it ends. Finished turns come back through a Lua
 * table that Done copies out. Indices given to the view count records from 0 and the logged
 * numbers from 1, so index 2 is logged as 3.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;
using Host.Lua;
using Host.Tests.Lua;

namespace Host.Tests.UI.Views;

public class BookGeometryTests
{
    /// <summary>
    /// Coordinates start at the middle of the book with y upwards, so the bottom edge lies at y =
    /// -200 and the outer bottom corners at x = 400 and x = -400.
    /// </summary>
    private static readonly BookGeometry Book = new(801, 400);   // pages 400 x 400

    [Theory]
    // progress, forward, flat, corner
    [InlineData(0f, true, false, 400f, -200f)]
    [InlineData(1f, true, false, -400f, -200f)]
    [InlineData(0.5f, true, false, 0f, -160f)]     // a tenth of the height above the bottom at half time
    [InlineData(0.5f, true, true, 0f, -200f)]      // the first spread turns flat
    [InlineData(0f, false, false, -400f, -200f)]
    [InlineData(0.5f, false, false, 0f, -160f)]
    public void The_corner_travels_a_shallow_arc(float a, bool forward, bool flat, float x, float y)
    {
        var c = Book.CornerAt(a, forward, flat);
        Assert.Equal(x, c.X, 3);
        Assert.Equal(y, c.Y, 3);
    }

    [Fact]
    public void The_corner_stays_within_reach_of_the_gutter()
    {
        // Two circles limit the corner: Radius1 about Sb and Radius2 about St. This point is 1000
        // from Sb at (0, -200) and is pulled back to 400. The next one ends near (0, -365.7), a
        // diagonal of 565.7 below (0, 200) and 165.7 from Sb, so it satisfies both limits.
        var c = Book.Constrain(new Vector2(1000, -200));     // past the page's width from the gutter bottom
        Assert.Equal(new Vector2(400, -200), c);
        c = Book.Constrain(new Vector2(0, -900));       // below the book: held within the diagonal from the gutter top
        Assert.Equal(Book.Radius2, Vector2.Distance(c, Book.St), 3);
        Assert.True(Vector2.Distance(c, Book.Sb) <= Book.Radius1);
        var inside = new Vector2(100, -150);
        Assert.Equal(inside, Book.Constrain(inside));
    }

    [Fact]
    public void A_flat_half_turn_folds_the_page_in_the_middle()
    {
        // The fold lies halfway between the dragged corner and the outer corner it came from:
        // (400, -200) and (0, -200) give x = 200, and a backward turn mirrors this to -200. A
        // corner that stays on the bottom edge leaves the fold upright, hence the angles of 0.
        var curl = Book.CurlFor(new Vector2(0, -200), forward: true);
        Assert.Equal(new Vector2(200, -200), curl.FoldBottom);
        Assert.Equal(0, curl.ClipAngle, 3);
        Assert.Equal(0, curl.BackAngle, 3);
        curl = Book.CurlFor(new Vector2(400, -200), forward: true);   // not lifted yet: the fold is the outer edge
        Assert.Equal(new Vector2(400, -200), curl.FoldBottom);
        var back = Book.CurlFor(new Vector2(0, -200), forward: false);
        Assert.Equal(new Vector2(-200, -200), back.FoldBottom);
        Assert.Equal(0, back.ClipAngle, 3);
    }

    [Fact]
    public void A_lifted_corner_tilts_the_fold_line()
    {
        // The corner is at (0, -160) here. The crease that maps (400, -200) onto it is their
        // perpendicular bisector, which meets the bottom edge at x = 198 and leans by about 5.7
        // degrees.
        var curl = Book.CurlFor(Book.CornerAt(0.5f, true, false), forward: true);
        Assert.InRange(curl.FoldBottom.X, 0, 400);
        Assert.NotEqual(0, curl.ClipAngle, 1);
        Assert.True(float.IsFinite(curl.BackAngle));
    }
}

/// <summary>
/// A book of 801 x 400 (two 400 x 400 pages) centred on an 800 x 600 canvas, with both clipping
/// rectangles, both shadows and a page template; completions land in the Lua table <c>done</c>.
/// </summary>
public class BookViewTests : LuaApiLuaTestBase
{
    private readonly BookView _book;
    private readonly ScriptedInput _input = new();

    public BookViewTests()
    {
        Screen.SetSize(800, 600);
        Game.InputSource = _input;
        new SceneObject("events").AddComponent<EventSystem>();
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var bookObj = new SceneObject("book", ui: true, parent: canvas.Transform);
        var rt = bookObj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(400, 300);
        rt.SizeDelta = new Vector2(801, 400);

        var page = Child(bookObj, "page");
        page.AddComponent<Image>();
        var template = page.AddComponent<BookItem>();
        page.RectTransform!.SizeDelta = new Vector2(-0.5f, 0);
        var clip = Child(bookObj, "clip");
        clip.AddComponent<RectMask>();
        var next = Child(bookObj, "next");
        next.AddComponent<RectMask>();
        var shadowL = Child(bookObj, "shadowL");
        shadowL.AddComponent<CanvasGroup>();
        var shadowR = Child(bookObj, "shadowR");
        shadowR.AddComponent<CanvasGroup>();

        // The references are filled in while the object is inactive and it is switched on
        // afterwards, so activation finds the template, clips and shadows in place.
        bookObj.SetActive(false);
        _book = bookObj.AddComponent<BookView>();
        _book.prefabItem = template;
        _book.ClippingPlane = clip.RectTransform;
        _book.NextPageClip = next.RectTransform;
        _book.ShadowL = shadowL.RectTransform;
        _book.ShadowR = shadowR.RectTransform;
        bookObj.SetActive(true);

        Lua.DoString("""
            done, filled = {}, {}
            function complete(i) done[#done + 1] = i end
            function render(id, i, rec) filled[#filled + 1] = i end
            function records(n) local t = {} for i = 1, n do t[i] = { n = i } end return t end
            """, "fixture");
        _book.onCompleteFunc = Lua.GetFunction("complete");
        _book.onItemRender = Lua.GetFunction("render");
        Step();
    }

    private static SceneObject Child(SceneObject parent, string name) => new(name, ui: true, parent: parent.Transform);

    private void Step(int frames = 1) => Game.StepFrames(frames);

    /// <summary>
    /// Zero records pass an empty table, not null. With breset false the view keeps its spread as
    /// far as the new count allows.
    /// </summary>
    private void SetRecords(int n, bool breset = true)
    {
        Lua.DoString($"current = records({n})", "records");
        _book.SetDatas((LuaTable?)Lua.GetPath("current"), breset);
    }

    private List<long> Done()
    {
        var t = (LuaTable)Lua.GetPath("done")!;
        // Lua arrays start at 1. ToList copies the numbers at once, before the handle is released;
        // Select alone would read the table too late.
        var list = Enumerable.Range(1, t.Length).Select(i => t.GetInteger(i)).ToList();
        t.Release();
        return list;
    }

    /// <summary>
    /// IsTurning stays true between the turns of a longer move, so this waits for the whole chain
    /// and not for the first completion.
    /// </summary>
    private void Settle() => Game.StepUntil(() => !_book.IsTurning, 600);

    [Fact]
    public void Next_page_turns_one_spread_and_reports_its_left_page()
    {
        SetRecords(10);
        _book.NextPage();
        Assert.True(_book.IsTurning);
        Settle();
        Assert.Equal(new long[] { 3 }, Done());
        Assert.Equal(2, _book.CurrentIndex);
    }

    [Fact]
    public void The_last_spread_does_not_turn_forward_and_the_first_not_back()
    {
        SetRecords(10);
        // LastPage goes one spread back, not to the end of the book, so on the first spread it has
        // nowhere to go.
        _book.LastPage();
        Assert.False(_book.IsTurning);
        _book.MoveItemByIndex(8);
        Settle();
        Done();
        Lua.DoString("done = {}", "clear");
        _book.NextPage();
        Assert.False(_book.IsTurning);
        Assert.Empty(Done());
    }

    [Fact]
    public void A_move_of_two_spreads_makes_two_turns_of_half_the_time()
    {
        _book.aniTime = 0.5f;
        SetRecords(10);
        // Index 5 is the right page of the spread that starts at 4, so this is a move of two
        // spreads whose final report is 5, the left record counted from 1. Each turn gets 0.5 / 2
        // = 0.25 s, about 15 frames of 1/60 s, and the range allows for rounding.
        _book.MoveItemByIndex(5);
        int frames = 0;
        while (Done().Count == 0 && frames < 600) { Step(); frames++; }
        Assert.Equal(new long[] { 3 }, Done());     // the first turn took a quarter of a second
        Assert.InRange(frames, 14, 17);
        Assert.True(_book.IsTurning);
        Settle();
        Assert.Equal(new long[] { 3, 5 }, Done());
    }

    [Fact]
    public void Twenty_spreads_make_six_turns_and_then_jump_fourteen()
    {
        SetRecords(50);
        _book.MoveItemByIndex(40);
        Game.StepUntil(() => Done().Count == 7, 600);
        // Six turns of two records reach index 12, logged as 13. The other 14 spreads, 28 records,
        // are crossed in one jump to 40 that reports once, which makes seven entries.
        Assert.Equal(new long[] { 3, 5, 7, 9, 11, 13, 41 }, Done());
        Assert.Equal(40, _book.CurrentIndex);
        Assert.False(_book.IsTurning);
    }

    [Fact]
    public void New_records_clamp_the_spread_and_stop_a_running_turn()
    {
        SetRecords(10);
        _book.MoveItemByIndex(8);
        Settle();
        _book.LastPage();
        Step(3);
        Assert.True(_book.IsTurning);
        // A turn back from index 8 is under way when the count drops to 5. Index 4 then opens the
        // last spread, so the view is cut to it, and the 60 frames further down show that the
        // stopped turn does not carry on.
        SetRecords(5, breset: false);
        Assert.False(_book.IsTurning);
        Assert.Equal(4, _book.CurrentIndex);
        // the last spread of an odd count shows its left page only
        Assert.True(_book.Page(2)!.SceneObject.ActiveSelf);
        Assert.False(_book.Page(3)!.SceneObject.ActiveSelf);
        Step(60);
        Assert.Equal(4, _book.CurrentIndex);
    }

    [Fact]
    public void Without_records_no_page_shows()
    {
        SetRecords(6);
        SetRecords(0);
        for (int s = 0; s < 6; s++) Assert.False(_book.Page(s)!.SceneObject.ActiveSelf);
        _book.NextPage();
        _book.MoveItemByIndex(0);
        Assert.False(_book.IsTurning);
    }

    [Fact]
    public void Mid_curl_the_turning_page_hangs_under_the_turned_clip()
    {
        _book.aniTime = 1f;
        SetRecords(10);
        // Leaving the first spread matters: its forward turn stays flat, which would leave the
        // clip unrotated.
        _book.MoveItemByIndex(4);
        Settle();
        _book.NextPage();
        Game.StepUntil(() => _book.CornerPoint.X <= 0, 60);   // half way
        Assert.True(_book.IsTurning);
        var clip = _book.ClippingPlane!;
        // Slots 2 and 3 are the open left and right pages. Going forward, 3 is the front of the
        // turning leaf and 4 its back, both cut by the rotated clip, while 5 is the page being
        // uncovered, cut by the other one.
        Assert.Equal(clip.Transform, _book.Page(3)!.Transform.Parent);
        Assert.Equal(clip.Transform, _book.Page(4)!.Transform.Parent);
        Assert.Equal(_book.NextPageClip!.Transform, _book.Page(5)!.Transform.Parent);
        Assert.InRange(_book.CornerPoint.Y, -165f, -155f);
        Assert.NotEqual(0f, clip.LocalRotation.Z, 3);
        Assert.True(_book.ShadowL!.SceneObject.ActiveSelf);
        Settle();
        Assert.Equal(_book.Transform, _book.Page(2)!.Transform.Parent);
        Assert.False(_book.ShadowL!.SceneObject.ActiveSelf);
    }

    [Theory]
    // spread's left record, forward: the first spread's flat turns need the shadow most, nothing else marks their fold
    [InlineData(0, true)]
    [InlineData(4, true)]
    [InlineData(2, false)]
    [InlineData(6, false)]
    public void The_folds_shadow_lies_on_the_back_of_the_leaf_in_every_turn(int start, bool forward)
    {
        _book.aniTime = 1f;
        SetRecords(10);
        _book.MoveItemByIndex(start);
        Settle();
        if (forward) _book.NextPage(); else _book.LastPage();
        // The corner runs from x = 400 to -400 going forward and the other way going back, so the
        // half-way test changes its sign with the direction. The back of the leaf is slot 4 or
        // slot 1 accordingly.
        Game.StepUntil(() => forward ? _book.CornerPoint.X <= 0 : _book.CornerPoint.X >= 0, 60);
        Assert.True(_book.IsTurning);
        var shadow = forward ? _book.ShadowL! : _book.ShadowR!;
        Assert.True(shadow.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, shadow.SceneObject.GetComponent<CanvasGroup>()!.Alpha);
        var back = _book.Page(forward ? 4 : 1)!;
        Assert.Equal(back.Transform, shadow.Parent);
        Settle();
        Assert.False(shadow.SceneObject.ActiveSelf);
    }

    [Theory]
    // page slot, swipe in screen pixels, turned forward, turned back
    [InlineData(3, -60f, false, false)]
    [InlineData(3, -100f, true, false)]
    [InlineData(2, -100f, false, false)]
    [InlineData(2, 100f, false, true)]
    public void Swipes_on_a_page_turn_it(int slot, float dx, bool forward, bool back)
    {
        _book.canDrag = true;
        SetRecords(10);
        _book.MoveItemByIndex(4);
        Settle();
        Lua.DoString("done = {}", "clear");
        // These are the middles of the right page, slot 3, and the left page, slot 2. The rows
        // bracket the distance needed, as 60 pixels leave the page and 100 turn it, and show that
        // a swipe has to run from the outer edge towards the gutter.
        var start = slot == 3 ? new Vector2(600, 300) : new Vector2(200, 300);
        _input.PointerDown(start);
        Step();
        for (int i = 1; i <= 5; i++)
        {
            _input.PointerMove(start + new Vector2(dx * i / 5, 0));
            Step();
        }
        _input.PointerUp();
        Step();
        Settle();
        Assert.Equal(forward ? 6 : back ? 2 : 4, _book.CurrentIndex);
    }
}
