/*
 * Drives the text, line, envelope and scene transition functions from Lua and checks the engine
 * components they change. The fixture supplies the canvas, font, text objects and frame steps,
 * while the base class supplies the Lua state. Scripts name a target by object id and a second
 * argument, which is nil for the object itself or a child path. The first test class checks
 * regular use, reading results back through Lua or off the component; the second passes bad
 * arguments and asks only that the host keeps working. Layout and animation progress in the
 * fixture's Step, so such results are read after enough steps.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host.Tests.UI;

namespace Host.Tests.Lua.Widgets;

/// <summary>The script faces utext, ulineanimator, uenvelopeani and the transition functions of znode, driven from Lua.</summary>
public class TextEffectFacesTests : LuaApiLuaTestBase
{
    private readonly UiTextFixture _f;

    /// <summary>
    /// The base constructor runs first, so the Lua state and its script classes exist before the
    /// fixture is made. xUnit creates a new instance for each test case, which gives each its own
    /// fixture.
    /// </summary>
    public TextEffectFacesTests()
    {
        _f = new UiTextFixture();
        GameNode.Launch();
    }

    /// <summary>
    /// Gives the id by which scripts address the component's object; the tests write it into the
    /// chunk text.
    /// </summary>
    private int Id(Component c) => GameNode.CheckId(c.SceneObject);

    [Fact]
    public void utext_sets_reads_and_colours_the_text()
    {
        var t = _f.AddText<TextEx>(0, 0, 300, 60, "", size: 20);
        int id = Id(t);
        Run($"""
            utext.setnortext({id}, nil, "hello")
            utext.setsize({id}, nil, 24)
            utext.setcolor({id}, nil, 255, 0, 0, 128)
            utext.setlinespace({id}, nil, 1.5)
            utext.setraycast({id}, nil, false)
            utext.setbestfitbl({id}, nil, true)
            utext.setbestfitsize({id}, nil, 12, 30)
            """);
        Assert.Equal("hello", Run1($"return utext.gettext({id}, nil)"));
        Assert.Equal(24L, Run1($"return utext.getsize({id}, nil)"));
        // Colour bytes map to the range 0 to 1: 255 gives 1 and 128 gives 128 / 255 = 0.502. The
        // range check below also rejects a red that falls even slightly short of 1.
        Assert.Equal(1f, t.Color.R, 5);
        Assert.InRange(t.Color.R, 1f, 1.0001f);
        Assert.Equal(0.502f, t.Color.A, 3);
        Assert.Equal(1.5f, t.LineSpacing);
        Assert.False(t.RaycastTarget);
        Assert.True(t.ResizeTextForBestFit);
        Assert.Equal((12, 30), (t.ResizeTextMinSize, t.ResizeTextMaxSize));
        // The fitted size is known only after a step. "hello" fits the 300 by 60 box at the upper
        // limit, so the real size is 30 while getsize still reported the 24 that was set.
        _f.Step();
        Assert.Equal(30L, Run1($"return utext.getrealsize({id}, nil)"));
        var r = Run($"return utext.getrectxy({id}, nil, 0, 0)");
        Assert.Equal(t.PreferredWidth, Convert.ToSingle(r[0]), 3);
        Assert.Equal(t.PreferredHeight, Convert.ToSingle(r[1]), 3);

        // The number selects a colour code, which must show both in the code field and in the
        // colour that is drawn.
        Run($"utext.setcommoncolor({id}, nil, 12)");
        Assert.Equal(TextColor.M, t.textColor);
        Assert.Equal(TextEx.GetColor("#2da847"), t.Color);
    }

    [Fact]
    public void utext_reaches_the_text_effects_on_and_below_the_object()
    {
        var t = _f.AddText<TextEx>(0, 0, 300, 60, "x", size: 20);
        var effect = t.SceneObject.AddComponent<TextEffect>();
        var child = _f.AddText<TextEx>(0, 0, 100, 20, "y");
        child.Transform.SetParent(t.Transform);
        var childEffect = child.SceneObject.AddComponent<TextEffect>();
        // Switching the child off makes the calls below prove that their search also covers
        // inactive objects.
        child.SceneObject.SetActive(false);
        int id = Id(t);

        Run($"utext.setcommoncolor({id}, nil, 1)");   // code A brings the shadow preset
        Assert.Equal(new Vector2(1.44f, -1.4f), effect.effect.shadowDistance);
        Run($"utext.settextoutlinecolor({id}, nil, 0, 255, 0, 255)");
        Assert.Equal(new Color32(0, 255, 0, 255), effect.effect.outlineColor);
        Run($"utext.activetexteffect({id}, nil, false)");
        Assert.False(effect.Enabled);
        Assert.False(childEffect.Enabled);
        // Both effects are disabled at this point; setgrey with false has to enable them again,
        // the inactive child's included.
        Run($"utext.setgrey({id}, nil, false, false)");
        Assert.True(effect.Enabled);
        Assert.True(childEffect.Enabled);
    }

    [Fact]
    public void utext_dofixtext_calls_back_a_frame_later_with_the_wrapped_text()
    {
        // Measures "abc" to size the box: one unit more than three glyphs leaves no room for a
        // fourth, so "abcdef" breaks after "abc".
        var probe = _f.AddText<TextEx>(0, 0, 1000, 100, "abc", size: 20);
        var t = _f.AddText<TextEx>(0, 0, probe.PreferredWidth + 1, 300, "", size: 20);
        int id = Id(t);
        Run($$"""
            fixed = nil
            utext.dofixtext({{id}}, nil, "abcdef", function(s) fixed = s end)
            """);
        // The callback has not run when the call returns, so a script must wait for it before
        // using the wrapped text.
        Assert.Null(Run1("return fixed"));
        _f.Step(2);
        Assert.Equal("abc\ndef", Run1("return fixed"));
        // The same wrapping is available at once as a Lua table counted from 1, with one entry per
        // line.
        var lines = Run($"local l = utext.getstrlist({id}, nil, 'abcdef') return #l, l[1], l[2]");
        Assert.Equal([2L, "abc", "def"], lines);
    }

    [Fact]
    public void utext_emoji_clicks_reach_the_script_through_the_pointer()
    {
        var t = _f.AddText<TextEmoji>(100, 300, 400, 60, "a b<t=1,ui,star>buy</t>c", size: 20);
        // Makes a sprite from the asset name alone, so the icon in the tag needs no loaded bundle.
        t.AssetSource = (b, a) => UiTextFixture.MakeSprite(a);
        int id = Id(t);
        Run($$"""
            clicks = {}
            utext.setemojiclick({{id}}, nil, function(name, node) clicks[#clicks + 1] = name .. ":" .. node end)
            """);
        _f.Step(2);
        var icon = t.SceneObject.Transform.GetChild(0).RectTransform();
        var r = icon.Rect;
        // The rectangle's centre is local to the icon, while the click needs a position on the
        // canvas, so it goes through the icon's world matrix first.
        var p = Vector3.Transform(new Vector3(r.Center.X, r.Center.Y, 0), icon.LocalToWorld);
        _f.Click(new Vector2(p.X, p.Y));
        // The script receives the text inside the tag and the id of the icon's object, in that
        // order.
        Assert.Equal($"buy:{GameNode.CheckId(icon.SceneObject)}", Run1("return clicks[1]"));

        // Passing nil removes the handler. The clearchildren call that follows empties the text
        // content too.
        Run($"utext.setemojiclick({id}, nil, nil)");
        Assert.Null(t.clickEvent);
        Run($"utext.clearchildren({id}, nil)");
        Assert.Equal("", t.Content);
    }

    [Fact]
    public void utext_setsplittext_flows_the_text_through_the_split_boxes()
    {
        var probe = _f.AddText<TextEx>(0, 0, 1000, 100, "abc", size: 20);
        // Each box holds one line of three glyphs, so "abcdef" fills the first box and its rest
        // flows into the second.
        float w = probe.PreferredWidth + 1, h = _f.Font.LineHeight(20) + 1;
        var first = _f.AddText<TextEx>(0, 0, w, h, "old", size: 20);
        var second = _f.AddText<TextEx>(0, 100, w, h, "old", size: 20);
        var split = first.SceneObject.AddComponent<TextSplit>();
        split.textList.AddRange([first, second]);
        Run($"utext.setsplittext({Id(first)}, nil, 'abcdef')");
        Assert.Equal(("abc", "def"), (first.Content, second.Content));
        // A nil text empties both boxes, so no old piece stays behind in the second.
        Run($"utext.setsplittext({Id(first)}, nil, nil)");
        Assert.Equal(("", ""), (first.Content, second.Content));
    }

    [Fact]
    public void ulineanimator_and_uenvelopeani_drive_their_components()
    {
        var (line, lineId) = Make("line", _f.Canvas.SceneObject, ui: true);
        line.RectTransform!.SizeDelta = new Vector2(200, 4);
        var anim = line.AddComponent<LineAnimator>();
        Run($$"""
            done = 0
            ulineanimator.setdelay({{lineId}}, nil, 0.2)
            ulineanimator.setanitime({{lineId}}, nil, 0.1)
            ulineanimator.setlength({{lineId}}, nil, 150)
            ulineanimator.setoncomplete({{lineId}}, nil, function() done = done + 1 end)
            ulineanimator.playanimator({{lineId}}, nil)
            """);
        Assert.Equal((0.2f, 0.1f, 150f), (anim.delay, anim.aniTime, anim.length));
        // The line was made 200 wide and ends at the 150 that was set; the completion has run
        // exactly once.
        _f.Step(30);
        Assert.Equal(150, line.RectTransform.SizeDelta.X);
        Assert.Equal(1L, Run1("return done"));
        // The stop follows the forced restart within one chunk, before any frame. The width is
        // then 0 instead of the 150 reached earlier, and ten further steps do not make it grow.
        Run($"ulineanimator.playanimatorforce({lineId}, nil) ulineanimator.stop({lineId}, nil)");
        _f.Step(10);
        Assert.Equal(0, line.RectTransform.SizeDelta.X);

        var (env, envId) = Make("envelope", _f.Canvas.SceneObject, ui: true);
        var e = env.AddComponent<EnvelopeAnimation>();
        // The second playopen arrives while the first is still running, and its callback is
        // dropped. The total is therefore 1; 10 would mean that it replaced the first and 11 that
        // both ran.
        Run($$"""
            opened = 0
            uenvelopeani.setanitime({{envId}}, nil, 0.1)
            uenvelopeani.playopen({{envId}}, nil, function() opened = opened + 1 end)
            uenvelopeani.playopen({{envId}}, nil, function() opened = opened + 10 end)
            """);
        _f.Step(20);
        Assert.Equal(1L, Run1("return opened"));
        Assert.Equal(0.1f, e.anitime);
        Run($$"""closed = false uenvelopeani.playclose({{envId}}, nil, function() closed = true end)""");
        _f.Step(20);
        Assert.Equal(true, Run1("return closed"));
    }

    [Fact]
    public void znode_runs_scene_transitions_forwards_and_backwards()
    {
        var (cam, camId) = Make("camera");
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        var fade = cam.AddComponent<FadeScript>();
        _f.Step();
        // The running flag is true as soon as the call returns and false once the fade has ended.
        // The first callback must come before the second.
        Run($$"""
            log = {}
            znode.dofadescene1({{camId}}, nil, 0, 0.5, function() log[#log + 1] = "render" end, function() log[#log + 1] = "switch" end)
            """);
        Assert.Equal(true, Run1($"return znode.isfadescene1({camId}, nil)"));
        _f.Step(40);
        Assert.Equal(false, Run1($"return znode.isfadescene1({camId}, nil)"));
        Assert.Equal("render,switch", Run1("return table.concat(log, ',')"));

        // Direction 1 plays the transition backwards, which shows in the material while the fade
        // is still under way. The nil callback is skipped, so "back" is the only new entry in the
        // log.
        Run($"znode.dofadescene1({camId}, nil, 1, 0.2, nil, function() log[#log + 1] = 'back' end)");
        _f.Step(3);
        Assert.Equal(1f, fade.material!.GetFloat(FadeScript.ReverseKeyword));
        _f.Step(20);
        Assert.Equal("render,switch,back", Run1("return table.concat(log, ',')"));
        Assert.Equal(false, Run1($"return znode.isfadescene1({UnknownId}, nil)"));
    }
}

public class TextEffectFacesHostileTests : LuaApiLuaTestBase
{
    private readonly UiTextFixture _f;

    public TextEffectFacesHostileTests()
    {
        _f = new UiTextFixture();
        GameNode.Launch();
    }

    /// <summary>
    /// The capitals T, L, E and C mark where the test inserts the ids of its text, line, envelope
    /// and camera objects.
    /// </summary>
    public static TheoryData<string> Calls => new()
    {
        "utext.setnortext(T, nil, {})",
        "utext.setsize(T, nil, math.maxinteger)",
        "utext.setsize(T, 'no/such/child', 10)",
        "utext.setbestfitsize(T, nil, math.mininteger, math.maxinteger)",
        "utext.setcommoncolor(T, nil, math.maxinteger)",
        "utext.setcommoncolor(T, nil, -1)",
        "utext.setcolor(T, nil, math.maxinteger, -5, 1e300, 0/0)",
        "utext.setlinespace(T, nil, 0/0)",
        "utext.dofixtext(T, nil, 'x', 42)",
        "utext.dofixtext(nil, nil, nil, nil)",
        "utext.getstrlist(T, nil, string.rep('中a <t=1,x,y>e</t>', 2000))",
        "utext.setemojiclick(T, nil, 'not a function')",
        "utext.setfont(T, nil, nil, nil)",
        "utext.setgrey(T, nil, true, false) utext.setchildrengrey(T, nil, false, true)",
        "utext.getrectxy(T, nil, 'a', {})",
        "utext.setnortext(T, nil, string.rep('<t=3,ff0000,' .. string.rep('x', 50) .. '>e</t>', 200))",
        "utext.setnortext(T, nil, '<t=1,a,b,1e38>e</t><t=1,a,b,NaN>e</t><t=1,a,b,-Infinity>e</t><quad Size=1e38 Width=1e38>')",
        "ulineanimator.setlength(L, nil, 1e300) ulineanimator.setdelay(L, nil, 0/0) ulineanimator.setanitime(L, nil, -1) ulineanimator.playanimator(L, nil)",
        "ulineanimator.setoncomplete(L, nil, function() error('boom') end) ulineanimator.playanimatorforce(L, nil)",
        "ulineanimator.stop(0, nil) ulineanimator.playanimator(-1, nil)",
        "uenvelopeani.setanitime(E, nil, 0/0) uenvelopeani.playopen(E, nil, function() error('boom') end)",
        "uenvelopeani.playclose(E, nil, 7)",
        "uenvelopeani.setanitime(E, nil, -1e300) uenvelopeani.playopen(E, nil, nil)",
        "znode.dofadescene1(C, nil, math.maxinteger, 1e300, nil, nil)",
        "znode.dofadescene1(C, nil, 1, -1, function() error('boom') end, function() error('boom') end)",
        "znode.dofadescene1(nil, nil, nil, nil, nil, nil)",
        "znode.isfadescene1(math.mininteger, {})",
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void Hostile_calls_leave_the_host_running(string call)
    {
        var t = _f.AddText<TextEmoji>(0, 0, 300, 100, "a<t=1,ui,x>e</t>");
        // A source that returns null makes the icon tag in the text meet a missing sprite.
        t.AssetSource = (b, a) => null;
        var (line, lineId) = Make("line", _f.Canvas.SceneObject, ui: true);
        line.AddComponent<LineAnimator>();
        var (env, envId) = Make("envelope", _f.Canvas.SceneObject, ui: true);
        env.AddComponent<EnvelopeAnimation>();
        var (cam, camId) = Make("camera");
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        cam.AddComponent<FadeScript>();
        // Replace is case-sensitive and hits these capitals anywhere in the call, so a new case
        // must not use them for anything else: 1E300 would have an id put in its middle, while
        // 1e300 stays intact.
        string code = call.Replace("T", GameNode.CheckId(t.SceneObject).ToString())
            .Replace("L", lineId.ToString()).Replace("E", envId.ToString()).Replace("C", camId.ToString());
        // The pcall permits a call to raise a Lua error, but a syntax error still fails in Run.
        // Callbacks that fire during the steps below run outside this pcall.
        Run($"pcall(function() {code} end)");
        _f.Step(30);
        // A plain sum shows that the Lua state still loads and runs code after the errors.
        Assert.Equal(2L, Run1("return 1 + 1"));
    }
}

internal static class TransformTestExtensions
{
    /// <summary>
    /// This is a plain cast, so it throws for a transform that is not a RectTransform.
    /// </summary>
    public static RectTransform RectTransform(this Transform t) => (RectTransform)t;
}
