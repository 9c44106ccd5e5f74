/*
 * Builds small UI objects on a fixture canvas, drives them through the Lua component tables, and
 * checks both what the scripts return and what the engine components hold afterwards. A test makes
 * its objects with Ui, turns them into numeric ids with Id, writes those ids into script text and
 * hands it to Run or Run1. Script globals outlive a single run, so a callback bound in one script
 * can record into a variable that a later script reads. UnknownId stands for an object that does
 * not exist and shows the fallback result of a getter. Where input or layout must take effect, the
 * test advances the fixture with Step before looking at the result.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;
using Host.Tests.UI;

namespace Host.Tests.Lua.Components;

/// <summary>The UI component faces (zimage ... zlayoutelement) and ubutton, udragoperate, ucacheflag, from Lua.</summary>
public class UiComponentFacesTests : LuaApiLuaTestBase
{
    /// <summary>
    /// Supplies the canvas that parentless objects hang from, the simulated keyboard input, and
    /// Step, which advances the UI.
    /// </summary>
    private readonly UiTextFixture _f;

    public UiComponentFacesTests()
    {
        _f = new UiTextFixture();
        GameNode.Launch();
    }

    /// <summary>
    /// Without a parent the object goes directly below the fixture's canvas. The RectTransform can
    /// be used without a null check because the object is created with ui: true. The default 100 by
    /// 40 size differs from the sizes the tests expect later, such as the 8 by 8 native size, so a
    /// call that changes nothing is noticed.
    /// </summary>
    private SceneObject Ui(string name, SceneObject? parent = null, float w = 100, float h = 40)
    {
        var o = new SceneObject(name, ui: true, parent: (parent ?? _f.Canvas.SceneObject).Transform);
        var rt = o.RectTransform!;
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    /// <summary>
    /// The number scripts use to name an object. It is pasted into the script text, so it must be
    /// taken after the object exists and before the script is composed.
    /// </summary>
    private static int Id(SceneObject o) => GameNode.CheckId(o);

    /// <summary>
    /// The exact comparisons with 1.0000002 are deliberate: 255 divided by 255 would give exactly
    /// 1, while the scripts' factor lands slightly above it. Replacing the factor by a plain
    /// division breaks this test.
    /// </summary>
    [Fact]
    public void Colours_use_the_script_factor_and_packed_channels_are_masked()
    {
        var o = Ui("img");
        var img = o.AddComponent<Image>();
        int id = Id(o);
        Run($"zimage.setcolor({id}, nil, 255, 255, 255, 255)");
        Assert.Equal(1.0000002f, img.Color.R);
        // The packed number reads red, green, blue, alpha from the highest byte down: 0xFF000080
        // has red 255, green 0, blue 0 and alpha 128, and 128 / 255 is about 0.50196.
        Run($"zimage.setimagecolor({id}, nil, 0xFF000080)");
        Assert.Equal(1.0000002f, img.Color.R);
        Assert.Equal(0, img.Color.G);
        Assert.Equal(0.50196f, img.Color.A, 5);
        Run($"zimage.setimagecolor({id}, nil, 0x7F12FF000080)"); // bits above the 32 are no colour
        Assert.Equal(0.50196f, img.Color.A, 5);
        Assert.Equal(0, img.Color.G);
        // Only alpha may change here, so red must still hold the value from the packed colour
        // before it.
        Run($"zimage.setalpha({id}, nil, 0)");
        Assert.Equal(1.0000002f, img.Color.R);
        Assert.Equal(0, img.Color.A);
        var child = Ui("child", o);
        var inner = child.AddComponent<Image>();
        child.SetActive(false);
        // Called on the parent's id, yet checked on the child's image. In 0x00FF00FF the green and
        // alpha bytes are 255, so green must come out as the scaled 1.0000002, which a plain 1
        // would not match.
        Run($"zimage.setallimagecolor({id}, nil, 0x00FF00FF)");
        Assert.Empty(LuaErrors);
        Assert.Equal(1.0000002f, inner.Color.G); // inactive children too
    }

    /// <summary>
    /// Values outside 0 to 1 are pulled to the nearer end, 1.5 to 1 and -0.2 to 0, while 0.25
    /// passes unchanged. The result is read from the material's grey factor, so the image needs a
    /// material before the call.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(0.25f, 0.25f)]
    public void Grey_values_are_clamped(float given, float set)
    {
        var o = Ui("img");
        var img = o.AddComponent<Image>();
        img.Material = new Material("grey");
        // The number becomes Lua source, so it is formatted with the invariant culture. A culture
        // with a decimal comma would turn 0.25 into 0,25, which Lua reads as two arguments.
        Run($"zimage.setgreyval({Id(o)}, nil, {given.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        Assert.Equal(set, img.Material.GetFloat(UiMaterials.GreyFactor));
    }

    /// <summary>
    /// The 8 by 8 size comes from the sprite and replaces the 100 by 40 given by Ui, so the sprite
    /// has to be set before setnativesize runs. The fill amount of an unknown object reads as 0.
    /// </summary>
    [Fact]
    public void Fill_amount_native_size_and_touches()
    {
        var o = Ui("img");
        var img = o.AddComponent<Image>();
        img.Sprite = UiTextFixture.MakeSprite("s");
        int id = Id(o);
        var r = Run($"""
            zimage.setfillamount({id}, nil, 0.25)
            zimage.setraycast({id}, nil, false)
            zimage.setnativesize({id}, nil)
            return zimage.getfillamount({id}, nil), zimage.getfillamount({UnknownId}, nil)
            """);
        Assert.Equal(new object?[] { 0.25, 0.0 }, r);
        Assert.False(img.RaycastTarget);
        Assert.Equal(new Vector2(8, 8), o.RectTransform!.SizeDelta);
    }

    /// <summary>
    /// Makes a drop-down whose options are named o1, o2 and so on, so option text and its one-based
    /// index agree: o3 is index 3 for a script.
    /// </summary>
    private (Dropdown, int) Dropdown(int options)
    {
        var o = Ui("dd");
        o.AddComponent<Image>();
        var d = o.AddComponent<Dropdown>();
        for (int i = 1; i <= options; i++) d.Options.Add(new OptionData($"o{i}"));
        return (d, Id(o));
    }

    /// <summary>
    /// With three options, indexes 0 and 4 are refused: the selection stays at 1 and the callback
    /// is not called. Index 3 is accepted and reported once. The callback receives the zero-based
    /// value, so changes holds "2" while getselectindex returns 3. Adding o4 keeps the selection
    /// and makes 4 a valid index for getstrbyindex, with 0 and 5 still giving an empty string.
    /// </summary>
    [Fact]
    public void Drop_down_indexes_are_one_based_and_out_of_range_changes_nothing()
    {
        var (d, id) = Dropdown(3);
        var r = Run($$"""
            changes = {}
            zdropdown.dochangeclick({{id}}, nil, function(i) changes[#changes + 1] = i end)
            local first = zdropdown.getselectindex({{id}}, nil)
            zdropdown.setselectindex({{id}}, nil, 0)
            zdropdown.setselectindex({{id}}, nil, 4)
            local same = zdropdown.getselectindex({{id}}, nil)
            zdropdown.setselectindex({{id}}, nil, 3)
            zdropdown.additem({{id}}, nil, "o4")
            return first, same, zdropdown.getselectindex({{id}}, nil), zdropdown.getselectstr({{id}}, nil),
                zdropdown.getstrbyindex({{id}}, nil, 4), zdropdown.getstrbyindex({{id}}, nil, 0), zdropdown.getstrbyindex({{id}}, nil, 5),
                zdropdown.getcount({{id}}, nil), table.concat(changes, ","), zdropdown.getselectindex({{UnknownId}}, nil)
            """);
        Assert.Equal(new object?[] { 1L, 1L, 3L, "o3", "o4", "", "", 4L, "2", 0L }, r);
        // Clearing leaves nothing to select, and the selected text must then be empty rather than
        // the old "o3".
        Run($"zdropdown.clearitem({id}, nil)");
        Assert.Equal(new object?[] { 0L, "" }, Run($"return zdropdown.getcount({id}, nil), zdropdown.getselectstr({id}, nil)"));
    }

    /// <summary>
    /// Hiding must close the list without touching the choice: Value stays 1 and the callback does
    /// not run. The global changed is never assigned unless the callback runs, so comparing it with
    /// true turns nil into the false that the result expects.
    /// </summary>
    [Fact]
    public void A_drop_down_list_reports_it_is_open_and_hides_without_choosing()
    {
        var (d, id) = Dropdown(3);
        d.Value = 1;
        Run($"zdropdown.dochangeclick({id}, nil, function() changed = true end)");
        d.Show();
        Assert.True(d.IsExpanded);
        var r = Run($$"""
            local before = zdropdown.isexpanded({{id}}, nil)
            zdropdown.hide({{id}}, nil)
            zdropdown.hide({{UnknownId}}, nil)
            return before, zdropdown.isexpanded({{id}}, nil), zdropdown.isexpanded({{UnknownId}}, nil), changed == true
            """);
        Assert.Equal(new object?[] { true, false, false, false }, r);
        Assert.Equal(1, d.Value);
    }

    /// <summary>
    /// The order inside the script carries the test. "abc" is set while the Lua callback is bound
    /// and is recorded; "def" is set after binding nil and is not. The counter stays 0 because the
    /// first binding already removed the listener added from C#, before any text was set. Clearing
    /// the callback does not block the text itself, which ends as "def".
    /// </summary>
    [Fact]
    public void Binding_a_callback_removes_every_earlier_listener_and_nil_clears()
    {
        var o = Ui("field");
        var field = o.AddComponent<InputField>();
        int editor = 0;
        field.OnValueChanged.AddListener(_ => editor++); // as a template would wire it
        int id = Id(o);
        Run($$"""
            seen = {}
            zinputfield.dochangeclick({{id}}, nil, function(t) seen[#seen + 1] = t end)
            zinputfield.settext({{id}}, nil, "abc")
            zinputfield.dochangeclick({{id}}, nil, nil)
            zinputfield.settext({{id}}, nil, "def")
            """);
        Assert.Equal(0, editor);
        Assert.Equal("abc", Run1("return table.concat(seen, ',')"));
        Assert.Equal(0, field.OnValueChanged.ListenerCount);
        Assert.Equal("def", Run1($"return zinputfield.gettext({id}, nil)"));
    }

    /// <summary>
    /// Length counts a Chinese character as two and a Latin letter as one, so '你好a' is 2 + 2 + 1 =
    /// 5. Without an InputLimit on the object getlength returns 0, which is why the first call is
    /// made before the component is added.
    /// </summary>
    [Fact]
    public void Input_length_placeholder_and_over_length_callback()
    {
        var o = Ui("field");
        var field = o.AddComponent<InputField>();
        var tip = Ui("tip", o).AddComponent<Text>();
        field.Placeholder = tip;
        int id = Id(o);
        Assert.Equal(0L, Run1($"zinputfield.settext({id}, nil, '你好a') return zinputfield.getlength({id}, nil)"));
        o.AddComponent<InputLimit>();
        _f.Step();
        Run($$"""
            over = 0
            zinputfield.settip({{id}}, nil, "name")
            zinputfield.setinputoverlength({{id}}, nil, function() over = over + 1 end)
            zinputfield.doinputonclick({{id}}, nil)
            """);
        Assert.Equal(5L, Run1($"return zinputfield.getlength({id}, nil)"));
        Assert.Equal("name", Run1($"return zinputfield.gettip({id}, nil)"));
        // The field already holds a length of 5 and the result shows room for 12, so seven of the
        // eight typed letters fit. The h is dropped and the over-length callback runs once.
        _f.Input.Type("abcdefgh");
        _f.Step();
        Assert.Equal("你好aabcdefg", field.Text);
        Assert.Equal(1L, Run1("return over"));
    }

    /// <summary>
    /// The maximum is raised to 10 before the slider callback is bound, so vals holds only the two
    /// value changes: 4, then 99 held down to 10. For the toggle, only the change to off is
    /// recorded, because closechangeclick removes the callback before the state goes back to on.
    /// Note that setallowswitchoff takes the id of the group, not of the toggle.
    /// </summary>
    [Fact]
    public void Sliders_and_toggles()
    {
        var so = Ui("slider");
        var slider = so.AddComponent<SliderEx>();
        var to = Ui("toggle");
        var toggle = to.AddComponent<Toggle>();
        var go = Ui("group");
        go.AddComponent<ToggleGroup>();
        var mark = Ui("mark", to).AddComponent<Image>();
        int sid = Id(so), tid = Id(to), gid = Id(go), mid = Id(mark.SceneObject);
        var r = Run($$"""
            vals = {}
            zslider.setmax({{sid}}, nil, 10)
            zslider.dochangeclick({{sid}}, nil, function(v) vals[#vals + 1] = v end)
            zslider.setvalue({{sid}}, nil, 4)
            zslider.setvalue({{sid}}, nil, 99)
            states = {}
            ztoggle.dochangeclick({{tid}}, nil, function(on) states[#states + 1] = tostring(on) end)
            ztoggle.setgraphic({{tid}}, nil, {{mid}}, nil)
            ztoggle.setgroup({{tid}}, nil, {{gid}}, nil)
            ztoggle.setallowswitchoff({{gid}}, nil, true)
            ztoggle.setstate({{tid}}, nil, false)
            ztoggle.closechangeclick({{tid}}, nil)
            ztoggle.setstate({{tid}}, nil, true)
            return zslider.getvalue({{sid}}, nil), table.concat(vals, ","), table.concat(states, ","), ztoggle.getstate({{tid}}, nil), ztoggle.getstate({{UnknownId}}, nil)
            """);
        Assert.Equal(new object?[] { 10.0, "4.0,10.0", "false", true, false }, r);
        Assert.Same(mark, toggle.Graphic);
        Assert.NotNull(toggle.Group);
        // The drag end is raised directly on the slider, and the callback must receive the
        // slider's current value of 10, not a position from the event.
        Run($"zslider.onexdragend({sid}, nil, function(v) ended = v end)");
        slider.OnEndDrag(new Engine.UI.Events.PointerEventData());
        Assert.Equal(10.0, Run1("return ended"));
    }

    /// <summary>
    /// The content is 600 high in a view of 200, so it can scroll by 400, and a vertical position
    /// of 1 means the top. A target whose centre lies 100 below the top needs no scrolling, giving
    /// 1. Moved to -250 its centre is at 250 + 50 = 300, which needs 200 of scrolling: 1 - 200 /
    /// 400 = 0.5.
    /// </summary>
    [Fact]
    public void Centring_in_a_scroll_view_and_a_content_no_larger_than_the_view()
    {
        var view = Ui("view", w: 200, h: 200);
        view.AddComponent<Image>();
        var content = Ui("content", view, 200, 600).RectTransform!;
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0, 1);
        content.AnchoredPosition = new Vector2(-100, 100); // top-left at the view's top-left
        var target = Ui("target", content.SceneObject, 200, 100).RectTransform!;
        target.AnchorMin = target.AnchorMax = target.Pivot = new Vector2(0, 1);
        target.AnchoredPosition = new Vector2(0, -50);
        var scroll = view.AddComponent<ScrollRect>();
        scroll.Content = content;
        _f.Step();
        int v = Id(view), c = Id(content.SceneObject), t = Id(target.SceneObject);
        // the target's centre is 100 below the top: the view's centre is already there
        var r = Run($"return zscrollview.movetocenter({t}, {v}, {v}, {c}, 0.3, 0.3)");
        Assert.Equal(1.0, (double)r[0]!, 3); // content as wide as the view: x keeps the current value
        Assert.Equal(1.0, (double)r[1]!, 3);
        target.AnchoredPosition = new Vector2(0, -250);
        r = Run($"return zscrollview.movetocenter({t}, {v}, {v}, {c}, 0, 0)");
        Assert.Equal(0.5, (double)r[1]!, 3);
        // With an unknown target the last two arguments come back as the result, so a caller
        // passes the position to keep. They return as floats even though the script gives
        // integers.
        Assert.Equal(new object?[] { 7.0, 8.0 }, Run($"return zscrollview.movetocenter({UnknownId}, {v}, {v}, {c}, 7, 8)"));
        Run($"zscrollview.setnormalizedposition({v}, nil, 0, 0)");
        Assert.Equal(0.0, (double)Run1($"return zscrollview.getscrollrectverticalvalue({v}, nil)")!, 3);
        // The target's direct parent is the content, but the id returned is that of the view, the
        // ancestor carrying the ScrollRect.
        Assert.Equal((long)v, Run1($"return zscrollview.getparentrect_check({t}, nil)"));
    }

    /// <summary>
    /// Several arguments do not map one to one. Canvas group alpha is given on a scale of 255, so
    /// 255 becomes 1. Alignment 4 is MiddleCenter, and the 99 after it is ignored rather than
    /// stored. The maximum width of a layout element ends up in PreferredWidth. The box starts
    /// without a CanvasGroup, so checkcomponent must add one before the alpha is set.
    /// </summary>
    [Fact]
    public void Canvas_group_layout_and_fitter_switches()
    {
        var o = Ui("box");
        int id = Id(o);
        var grid = Ui("grid").AddComponent<GridLayoutGroup>();
        var row = Ui("row").AddComponent<HorizontalLayoutGroup>();
        var le = Ui("le").AddComponent<LayoutElement>();
        var fit = Ui("fit").AddComponent<ContentSizeFitter>();
        int g = Id(grid.SceneObject), h = Id(row.SceneObject), l = Id(le.SceneObject), f = Id(fit.SceneObject);
        var r = Run($"""
            zcanvasgroup.checkcomponent({id}, nil)
            zcanvasgroup.setalpha({id}, nil, 255)
            zcanvasgroup.setinteractable({id}, nil, false)
            zgridlayoutgroup.setlayoutpadding({g}, nil, 1, 2, 3, 4)
            zgridlayoutgroup.setlayoutcallsize({g}, nil, 50, 60)
            zgridlayoutgroup.setlayoutspacing({g}, nil, 5, 6)
            zgridlayoutgroup.setlayoutenable({g}, nil, false)
            zhorizontallayoutgroup.setalignment({h}, nil, 4)
            zhorizontallayoutgroup.setalignment({h}, nil, 99)
            zhorizontallayoutgroup.setlayoutspacing({h}, nil, 7)
            zlayoutelement.setlayoutlementmaxwidth({l}, nil, 120)
            zcontentsizefitter.setcomeable({f}, nil, false)
            return zgridlayoutgroup.getlayoutenable({g}, nil), zcontentsizefitter.getcomable({f}, nil), zcontentsizefitter.getcomable({UnknownId}, nil)
            """);
        Assert.Equal(new object?[] { false, false, false }, r);
        var cg = o.GetComponent<CanvasGroup>()!;
        Assert.Equal(1, cg.Alpha);
        Assert.False(cg.Interactable);
        Assert.Equal(new RectOffset(1, 2, 3, 4), grid.Padding);
        Assert.Equal(new Vector2(50, 60), grid.CellSize);
        Assert.Equal(TextAnchor.MiddleCenter, row.ChildAlignment);
        Assert.Equal(7, row.Spacing);
        Assert.Equal(120, le.PreferredWidth);
    }

    /// <summary>
    /// Listener counts show that binding a function leaves one listener and binding nil leaves
    /// none. Although its name speaks of children, delchildrenlisteners also clears the press event
    /// of the button it is called on.
    /// </summary>
    [Fact]
    public void Buttons_bind_and_clear_their_events_and_cache_flags_mark_objects()
    {
        var o = Ui("btn");
        o.AddComponent<Image>();
        var b = o.AddComponent<ButtonEx>();
        int id = Id(o);
        Run($$"""
            clicks = 0
            ubutton.doclick({{id}}, nil, function() clicks = clicks + 1 end)
            ubutton.setpassevent({{id}}, nil, true)
            ubutton.setbtnanim({{id}}, nil, false)
            """);
        Assert.Equal(1, b.onExClick.ListenerCount);
        Assert.True(b.m_bPassEvent);
        Run($"ubutton.doclick({id}, nil, nil)");
        Assert.Equal(0, b.onExClick.ListenerCount);
        Run($"ubutton.dopress({id}, nil, function() end) ubutton.delchildrenlisteners({id}, nil)");
        Assert.Equal(0, b.onPress.ListenerCount);
        Assert.Equal(new object?[] { true, true, false }, Run($"return ubutton.getbtnnable({id}, nil), ubutton.getinteractable({id}, nil), ubutton.getbtnnable({UnknownId}, nil)"));

        var child = Ui("child", o);
        child.SetActive(false);
        int cid = Id(child);
        // A flag on an inactive child still counts for its parent, but haschildcache looks below
        // the object only: asked about the flagged child itself it returns false. Setting the flag
        // to false removes it again.
        var r = Run($"""
            ucacheflag.setcache({cid}, nil, true)
            local a, b, c = ucacheflag.hascache({cid}, nil), ucacheflag.haschildcache({id}, nil), ucacheflag.haschildcache({cid}, nil)
            ucacheflag.setcache({cid}, nil, false)
            return a, b, c, ucacheflag.hascache({cid}, nil)
            """);
        Assert.Equal(new object?[] { true, true, false, false }, r);
    }

    /// <summary>
    /// The item starts without a DragOperate, so checkcomponent comes first and the next calls find
    /// one to fill in. The id passed to setscrollvalue becomes rootScroll and the final 1 becomes
    /// dragdir. The last two calls take the view's id and change its ScrollRect instead.
    /// </summary>
    [Fact]
    public void Drag_operation_is_wired_to_its_scroll_view()
    {
        var view = Ui("view");
        var scroll = view.AddComponent<ScrollRect>();
        var item = Ui("item", view);
        int v = Id(view), i = Id(item);
        Run($$"""
            udragoperate.checkcomponent({{i}}, nil)
            udragoperate.setscrollvalue({{i}}, nil, {{v}}, nil, 1)
            udragoperate.onstart({{i}}, nil, function() started = true end)
            udragoperate.setscrollhorizontal({{v}}, nil, false)
            udragoperate.setscrollenable({{v}}, nil, false)
            """);
        var d = item.GetComponent<DragOperate>()!;
        Assert.Same(scroll, d.rootScroll);
        Assert.Equal(1, d.dragdir);
        Assert.NotNull(d.starttouch);
        Assert.False(scroll.Horizontal);
        Assert.False(scroll.Enabled);
    }

    /// <summary>
    /// One row is one script, often with several calls in sequence. The arguments are nil, wrong
    /// types, integer extremes, infinities (1/0) and not-a-number (0/0), which Lua's float division
    /// yields without raising an error.
    /// </summary>
    public static TheoryData<string> HostileCalls => new()
    {
        "zimage.setcolor(nil, nil, math.maxinteger, math.mininteger, 1/0, 0/0)",
        "zimage.setimagecolor(1, {}, math.mininteger) zimage.setallimagecolor(-1, 'a/b/c', -1)",
        "zimage.setfillamount(1, nil, 0/0) zimage.setgreyval(1, nil, 1/0) zimage.setabmaterial(1, nil, nil, nil, true)",
        "zimage.setsyncsprite_real(1, nil, nil, nil) zimage.setasyncsprite_real(1, nil, {}, 5, 'x') zimage.setradarmap(1, nil, {1, 'a'})",
        "zrawimage.recreatemat(1, nil) zrawimage.setasyncsprite_real(1, nil, nil, nil, nil) zrawimage.capturecamera(1, nil, nil, nil, {math.maxinteger})",
        "zimageanimation.setovercallback(1, nil, 12) zimageanimation.setchildrengrey(nil, nil, true)",
        "zinputfield.settext(1, nil, nil) zinputfield.dochangeclick(1, nil, 'f') zinputfield.getlength(math.maxinteger, nil)",
        "zdropdown.setselectindex(1, nil, math.mininteger) zdropdown.getstrbyindex(1, nil, math.maxinteger) zdropdown.additem(1, nil, nil)",
        "zslider.setvalue(1, nil, 0/0) zslider.setmin(1, nil, -1/0) zslider.onexdragend(1, nil, {})",
        "ztoggle.setgroup(1, nil, nil, nil) ztoggle.setgraphic(1, nil, 1, nil) ztoggle.setallowswitchoff(nil, nil, nil)",
        "zscrollview.movetocenter(nil, nil, nil, nil, 'a', {}) zscrollview.setnormalizedposition(1, nil, 0/0, 1/0)",
        "zcanvas.setplanedistance(1, nil, 0/0) zcanvas.seteventcamera(1, nil, -5) zcanvasscaler.setreferresolution(1, nil, -1, 0/0)",
        "zgridlayoutgroup.setlayoutpadding(1, nil, math.maxinteger, math.mininteger, 0, 0) zhorizontallayoutgroup.setalignment(1, nil, -1)",
        "zlayoutelement.setlayoutlementmaxwidth(1, nil, 1/0) zcanvasgroup.setalpha(1, nil, math.maxinteger)",
        "ubutton.doclick(1, nil, 3) ubutton.delchildrenlisteners(nil, nil) udragoperate.setscrollvalue(1, nil, 1, nil, math.maxinteger)",
        "ucacheflag.setcache(nil, nil, true) ucacheflag.haschildcache(-1, '..')",
    };

    /// <summary>
    /// There is no assertion here: the test fails only if running the script or the steps throws.
    /// The two steps matter because a bad number can be stored quietly and cause trouble only when
    /// the UI is next updated.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileCalls))]
    public void Hostile_calls_do_nothing_harmful(string code)
    {
        var o = Ui("any");
        o.AddComponent<Image>();
        Run(code);
        _f.Step(2);
    }
}
