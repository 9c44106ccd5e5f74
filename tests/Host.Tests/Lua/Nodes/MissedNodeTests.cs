/*
 * Drives the report a script call leaves when its node id or child path finds nothing. The
 * constructor builds panel/buttons/btn_play and puts the panel's id in the Lua global "panel";
 * each test then runs Lua text through the base class and reads back the warnings held by LogSink.
 * Two pieces of static state decide the outcome: DevelopmentRun.Enabled, which a test must switch
 * on before its script runs, and the call sites already reported, which MissedNodes.Reset forgets.
 */
using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Lua.Nodes;

/// <summary>
/// In a development run a script call whose node id or child path finds nothing says so once per call
/// site, with the function, the id, the path (and the name meant) and the Lua file and line; a shipped
/// run stays quiet.
/// </summary>
public sealed class MissedNodeTests : LuaApiLuaTestBase
{
    private readonly int _root;

    public MissedNodeTests()
    {
        var (root, id) = Make("panel");
        var buttons = new Engine.Scene.SceneObject("buttons", parent: root.Transform);
        _ = new Engine.Scene.SceneObject("btn_play", parent: buttons.Transform);
        _root = id;
        Run($"panel = {id}");
    }

    public override void Dispose()
    {
        // The flag is static and outlives this instance. The shipped-run test never sets it and
        // relies on finding it off, so a test that left it on would break that one.
        DevelopmentRun.Enabled = false;
        base.Dispose();
    }

    private string[] Warnings() => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    public static TheoryData<string, string?> Calls => new()
    {
        { "ubutton.doclick(panel, 'buttons/btn_pley', function() end)",
            "ubutton.doclick: node {root} (\"panel\") has no child \"buttons/btn_pley\" (did you mean \"buttons/btn_play\"?) (at test:1)" },
        { "ztransform.setlocalposition(panel, 'butons/btn_play', 1, 2, 3)",
            "ztransform.setlocalposition: node {root} (\"panel\") has no child \"butons/btn_play\" (did you mean \"buttons/btn_play\"?) (at test:1)" },
        { "znode.setname(424242, nil, 'x')", "znode.setname: node id 424242 names no live object (at test:1)" },
        { "utext.setnortext(panel, 'nothing/like/it', 'x')", "utext.setnortext: node {root} (\"panel\") has no child \"nothing/like/it\" (at test:1)" },
        { "local x = 1\nlocal ok = pcall(zimage.setalpha, panel, 'buttons/nope', 10)", "zimage.setalpha: node {root} (\"panel\") has no child \"buttons/nope\" (at test:2)" },
        { "local co = coroutine.create(function()\n  zslider.setvalue(panel, 'buttons/btn_ply', 1)\nend)\ncoroutine.resume(co)",
            "zslider.setvalue: node {root} (\"panel\") has no child \"buttons/btn_ply\" (did you mean \"buttons/btn_play\"?) (at test:2)" },
        // what is meant to be absent, and the questions whether it is there, stay quiet
        { "ubutton.doclick(0, nil, nil)", null },
        { "return ztransform.findchild_check(panel, 'buttons/nope'), znode.isvalid(424242)", null },
        { "ubutton.doclick(panel, 'buttons/btn_play', nil)", null },
    };

    [Theory]
    [MemberData(nameof(Calls))]
    public void A_call_that_finds_nothing_says_so_in_a_development_run(string code, string? warning)
    {
        DevelopmentRun.Enabled = true;
        Run(code);
        if (warning == null) Assert.Empty(Warnings());
        else Assert.Equal([warning.Replace("{root}", _root.ToString())], Warnings());
    }

    [Fact]
    public void A_shipped_run_stays_quiet()
    {
        Run("ubutton.doclick(panel, 'buttons/btn_pley', nil) znode.setname(424242, nil, 'x')");
        Assert.Empty(Warnings());
    }

    [Fact]
    public void Each_call_site_says_it_once_and_a_new_run_of_the_game_says_it_again()
    {
        DevelopmentRun.Enabled = true;
        Run("""
            for i = 1, 100 do ubutton.doclick(panel, 'gone', nil) end
            ubutton.doclick(panel, 'gone', nil)
            """);
        Assert.Equal(2, Warnings().Length);
        Assert.EndsWith("(at test:1)", Warnings()[0]);
        Assert.EndsWith("(at test:2)", Warnings()[1]);
        MissedNodes.Reset();
        // This chunk misses at test:1 again, a place already reported above, so the third warning
        // appears only because of the reset.
        Run("for i = 1, 100 do ubutton.doclick(panel, 'gone', nil) end");
        Assert.Equal(3, Warnings().Length);
    }

    [Fact]
    public void Host_code_finding_nothing_outside_a_script_call_says_nothing()
    {
        DevelopmentRun.Enabled = true;
        // Called straight from C#, with the flag on, so the silence comes from there being no
        // script call to name.
        Assert.Null(znode.Resolve(_root, "gone"));
        Assert.Empty(Warnings());
    }
}
