/*
 * Sends touches through the engine's input to a small canvas and checks what the touch faces and
 * the Lua events report. The constructor builds the canvas on an 800 by 600 screen and installs an
 * input callback that adds whatever _touch holds on each frame; null means no finger. A test
 * changes _touch, steps the host and then asks touchtool, touchcstool or the script's globals.
 * Tests with scripts call SetStartup before StartLua, because their handlers are installed from
 * lauchgame.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Lua;

/// <summary>
/// Touches over a real canvas: a panel (0,0)-(400,300) with a button (50,50)-(150,150) drawn above it.
/// </summary>
public class TouchUiTests : IDisposable
{
    private readonly LuaHostFixture _host = new();
    private Touch? _touch;

    public TouchUiTests()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var panel = Box(canvas.SceneObject, "panel", 0, 0, 400, 300);
        panel.AddComponent<Image>();
        Box(panel, "button", 50, 50, 100, 100).AddComponent<Image>();
        // Placed clear of the panel, so that a hit at (550, 50) could only come from this image
        // and not from something behind it.
        Box(canvas.SceneObject, "nohit", 500, 0, 100, 100).AddComponent<Image>().RaycastTarget = false;
        _host.Input.Next = s => { if (_touch is { } t) s.AddTouch(t); };
    }

    public void Dispose() => _host.Dispose();

    private void TouchAt(float x, float y) => _touch = new Touch { FingerId = 0, Position = new Vector2(x, y) };

    [Theory]
    // point, topmost hit, any hit named "panel", is over the UI
    [InlineData(60f, 60f, "button", true, true)]
    [InlineData(300f, 250f, "panel", true, true)]
    [InlineData(550f, 50f, null, false, false)]     // a graphic that takes no ray casts
    [InlineData(700f, 500f, null, false, false)]
    public void Queries_about_the_UI_under_the_first_touch(float x, float y, string? top, bool overPanel, bool ui)
    {
        TouchAt(x, y);
        _host.Step();

        Assert.True(touchtool.istouching);
        touchtool.onefingerxy(out var tx, out var ty);
        Assert.Equal((x, y), (tx, ty));
        Assert.Equal(ui, touchcstool.istouchui(x, y));
        if (top != null) Assert.True(touchtool.CheckFirstTouchObjByName(top));
        else Assert.False(touchtool.CheckFirstTouchObjByName("panel") || touchtool.CheckFirstTouchObjByName("nohit"));
        // This query also counts hits beneath the topmost one: at (60, 60) the panel matches
        // although the button covers it.
        Assert.Equal(overPanel, touchtool.checkonefingertargetui("panel"));
        if (top == "button") Assert.False(touchtool.CheckFirstTouchObjByName("panel"));   // below the button
        Assert.False(touchtool.checkonefingertargetui("Panel"));                            // names match exactly
    }

    [Fact]
    public void Scripts_read_the_first_touch_and_the_hits_under_a_point()
    {
        // Hits are listed from the top down. The "and" guards leave nil in the globals when the
        // list is empty, where indexing a missing hit would raise an error.
        _host.SetStartup("""
            startup = { lauchgame = function()
              luamgr.setupdateevent(function()
                local p = touchcstool.onefingerpos
                px, py = p.x, p.y
                local hits = touchcstool.touchresult(px, py)
                count, top, second, under = #hits, hits[1] and hits[1].name, hits[2] and hits[2].name, hits[1] and hits[1].id
                none = #touchcstool.touchresult(700, 500)
              end)
            end }
            """);
        _host.Mgr.StartLua();
        TouchAt(60, 70);
        _host.Step();
        _host.Step();
        // The casts unbox and need an exact double, so the coordinates must reach Lua as floats,
        // not integers.
        Assert.Equal((60.0, 70.0), ((double)_host.Global("px")!, (double)_host.Global("py")!));
        Assert.Equal(2L, _host.Global("count"));
        Assert.Equal(("button", "panel"), (_host.Global("top"), _host.Global("second")));
        // A boxed long cannot be cast straight to int, so the id is unboxed as long first and then
        // narrowed.
        Assert.Equal("button", GameNode.GetGameObject((int)(long)_host.Global("under")!)!.Name);
        Assert.Equal(0L, _host.Global("none"));
        _touch = null;
        _host.Step();
        _host.Step();
        Assert.Equal((0.0, 0.0), ((double)_host.Global("px")!, (double)_host.Global("py")!));
    }

    [Fact]
    public void Without_a_touch_the_origin_is_tested()
    {
        _host.Step();
        Assert.False(touchtool.istouching);
        touchtool.onefingerxy(out var x, out var y);
        Assert.Equal((0f, 0f), (x, y));
        // A match here does not imply a touch; only istouching tells a finger in the corner from
        // no finger.
        Assert.True(touchtool.checkonefingertargetui("panel"));   // (0, 0) is the panel's corner
        Assert.False(touchtool.CheckFirstTouchObjByName(null));
    }

    [Fact]
    public void A_one_frame_tap_on_a_button_reaches_the_scripts_as_11_13_and_records_1_2_3_on_the_UI()
    {
        _host.SetStartup("""
            startup = { lauchgame = function()
              codes, records = {}, {}
              luamgr.setonefingerevent(function(ms, state) codes[#codes + 1] = state end)
              luamgr.setmorefingerevent(function(ms, t)
                records[#records + 1] = t[1].state .. (t[1].isui and "u" or "")
              end)
            end }
            """);
        _host.Mgr.StartLua();
        TouchAt(100, 100);
        _host.Step();
        _touch = null;
        _host.Steps(3);
        var r = _host.Mgr.m_luaEnv!.LoadString("return table.concat(codes, ','), table.concat(records, ',')", "=t")!.Invoke()!;
        // Four steps give four entries in each list. The one-finger code has no held frame, while
        // the record passes through 2, and the UI mark disappears once the record is free.
        Assert.Equal("11,13,0,0", r[0]);
        Assert.Equal("1u,2u,3u,0", r[1]);
    }

    [Fact]
    public void A_fifth_finger_reaches_the_scripts_only_once_a_record_is_free()
    {
        _host.SetStartup("""
            startup = { lauchgame = function()
              frames = {}
              luamgr.setmorefingerevent(function(ms, t)
                local row = {}
                for i = 1, 4 do row[i] = t[i].finger .. ":" .. t[i].state end
                frames[#frames + 1] = table.concat(row, " ")
              end)
            end }
            """);
        _host.Mgr.StartLua();
        int[] fingers = { 0, 1, 2, 3, 4 };
        // The lambda reads the variable on each frame, so assigning a new array below lifts finger
        // 1 without installing another callback.
        _host.Input.Next = s => { foreach (var f in fingers) s.AddTouch(new Touch { FingerId = f, Position = new Vector2(700, 500) }); };
        _host.Steps(2);
        fingers = new[] { 0, 2, 3, 4 };   // finger 1 lifts
        _host.Steps(3);
        var r = (string)_host.Mgr.m_luaEnv!.LoadString("return table.concat(frames, ' | ')", "=t")!.Invoke()![0]!;
        // Finger 4 is down from the first frame but appears only in the fourth row: finger 1
        // reports 3 in the third, and its record is reused a frame later, starting at state 1.
        Assert.Equal("0:1 1:1 2:1 3:1 | 0:2 1:2 2:2 3:2 | 0:2 1:3 2:2 3:2 | 0:2 4:1 2:2 3:2 | 0:2 4:2 2:2 3:2", r);
    }
}
