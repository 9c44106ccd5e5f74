using Host.Lua;

namespace Host.Tests.Core;

/// <summary>The core script faces as the scripts see them.</summary>
public sealed class CoreLuaTests : CoreTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;

    public CoreLuaTests() => _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Eval(string code) => _lua.Chunk(code);

    [Fact]
    public void First_pack_rows_reach_the_scripts_as_pairs()
    {
        mwlogic.listfpprefab["bundle_a"] = new List<string> { "a1", "a2" };
        mwlogic.listfpprefab["bundle_empty"] = new List<string>();
        mwlogic.listfpprefab["bundle_b"] = new List<string> { "b1" };

        var r = Eval("""
            local t = mwlogic.getfirstprefab()
            local out = {}
            for i, row in ipairs(t) do out[#out + 1] = i .. ":" .. row[1] .. "/" .. row[2] end
            return table.concat(out, ","), #mwlogic.getfirstasset()
            """);
        Assert.Equal("1:bundle_a/a1,2:bundle_a/a2,3:bundle_b/b1", r[0]);
        Assert.Equal(0L, r[1]);
    }

    [Fact]
    public void Without_a_lua_state_there_is_no_table()
    {
        _lua.State.Dispose();
        Assert.Null(mwlogic.getfirstprefab());
    }

    [Fact]
    public void Scripts_read_and_write_the_shared_state()
    {
        var r = Eval("""
            mwlogic.bclearlaunch = true
            mwlogger.enablecsmsg = false
            mwlogger.lualogerror("from the script")
            local tx, ty = 0, 0
            local x, y = mwconfig.screentodesignpos(640, 360, tx, ty)
            return mwconfig.designwidth, mwconfig.launchscene, mwlogic.logincount, x, y,
                   pathtool.combine({ "a/", "/b", "c" }), pathtool.getfilename("x/y.png")
            """);
        Assert.True(mwlogic.bclearlaunch);
        Assert.False(mwlogger.enablecsmsg);
        Assert.True(LogSink.Contains("from the script", Engine.Runtime.LogLevel.Error));
        Assert.Equal(1280L, r[0]);
        Assert.Equal("launchpackage", r[1]);
        Assert.Equal(1L, r[2]);
        Assert.Equal(640.0, (double)r[3]!, 3);
        Assert.Equal(360.0, (double)r[4]!, 3);
        Assert.Equal("a/b/c", r[5]);
        Assert.Equal("y.png", r[6]);
    }
}
