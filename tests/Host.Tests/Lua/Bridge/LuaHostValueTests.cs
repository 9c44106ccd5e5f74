using Host.Lua;

namespace Host.Tests.Lua.Bridge;

public class LuaHostValueTests
{
    [Theory]
    [InlineData("bt.gadgetname(bt.gadget('a'))", "a")]                 // back to the host as the same object
    [InlineData("bt.gadget('a') == bt.gadget('a')", true)]             // one userdata per value while held
    [InlineData("bt.gadget('a') == bt.gadget('b')", false)]
    [InlineData("bt.gadget(nil) == nil", true)]                        // none is nil
    [InlineData("type(bt.gadget('a'))", "userdata")]
    [InlineData("getmetatable(bt.gadget('a'))", "Gadget")]            // locked: a name, not the metatable
    [InlineData("tostring(bt.gadget('a')):match('^Gadget: ') ~= nil", true)]
    [InlineData("bt.gadgetname(nil)", null)]
    [InlineData("bt.gadgetname({})", null)]                            // only a host userdata reads as one
    [InlineData("bt.gadgetname(42)", null)]
    [InlineData("(function() local t = {} t[bt.gadget('a')] = 1 return t[bt.gadget('a')] end)()", 1L)] // usable as a key
    public void A_host_value_is_held_compared_and_handed_back(string expr, object? expected)
    {
        using var lua = new LuaTestState();
        Assert.Equal(expected, lua.Eval1(expr));
    }

    [Theory]
    [InlineData("return bt.gadget('a').Name")]
    [InlineData("bt.gadget('a').Name = 'x'")]
    [InlineData("bt.gadget('a')()")]
    [InlineData("setmetatable(bt.gadget('a'), {})")]
    [InlineData("return #bt.gadget('a')")]
    public void Scripts_cannot_look_into_or_change_a_host_value(string code)
    {
        using var lua = new LuaTestState();
        Assert.Equal(false, lua.Chunk($"return pcall(function() {code} end)")[0]);
        Assert.Equal("a", BridgeTestApi.GadgetA.Name);
        Assert.Empty(lua.Errors);
    }

    [Fact]
    public void A_value_kept_by_the_host_as_any_value_goes_back_to_Lua_as_the_same_value()
    {
        using var lua = new LuaTestState();
        lua.Run("g = bt.gadget('b') bt.keepany(g)");
        Assert.Equal(LuaHostValue.Of(BridgeTestApi.GadgetB), BridgeTestApi.Kept);
        Assert.Equal(true, lua.Eval1("bt.giveany() == g"));
        // also once Lua dropped its userdata: the host's copy makes a new one that still reads back
        lua.Run("g = nil collectgarbage() collectgarbage()");
        Assert.Equal("b", lua.Eval1("bt.gadgetname(bt.giveany())"));
    }

    [Fact]
    public void The_host_lets_go_of_a_value_when_Lua_collects_it_and_when_the_state_closes()
    {
        int before = LuaBridge.LuaObjectCount;
        var lua = new LuaTestState();
        try
        {
            lua.Run("held = {} for i = 1, 3 do held[i] = bt.gadget('a') end other = bt.gadget('b')");
            Assert.Equal(before + 2, LuaBridge.LuaObjectCount);   // the same value is one entry
            lua.Run("held = nil collectgarbage() collectgarbage()");
            Assert.Equal(before + 1, LuaBridge.LuaObjectCount);
        }
        finally { lua.Dispose(); }
        Assert.Equal(before, LuaBridge.LuaObjectCount);
    }
}
