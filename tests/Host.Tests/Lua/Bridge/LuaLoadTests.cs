/*
 * Runs one Lua script in a plain Lua state and in the host's state and compares the two text
 * results line by line. The script turns each outcome, including errors, into text, so a
 * difference in a message counts just like a difference in a value.
 */
namespace Host.Tests.Lua.Bridge;

/// <summary>
/// The host's load (text chunks only) answers as Lua's own for text: chunk names, modes, environments,
/// reader functions and their failures, and coroutines made by the host's coroutine.create and wrap,
/// side by side with a plain Lua state. Precompiled chunks are refused (the hostile-script table).
/// </summary>
public sealed class LuaLoadTests
{
    /// <summary>
    /// Every case runs under pcall and becomes a line of index, success flag and result. Table and
    /// function addresses differ between states, so they are replaced by ADDR. In the first
    /// coroutine case resume passes 1 and gets 1 + 1 = 2, then passes 10 and gets 20, so the text
    /// is "2 20 dead".
    /// </summary>
    private const string Source = """
        local function pieces(...)
          local list, i = { ... }, 0
          return function() i = i + 1 return list[i] end
        end
        local cases = {
          function() return load("return 1 + 1")() end,
          function() local f, e = load("return +", "=mine") return tostring(f) .. " " .. e end,
          function() local f, e = load("syntax error here") return tostring(f) .. " " .. e end,
          function() return load("return x", "=env", "t", { x = "from env" })() end,
          function() local f = load("return x", "=env", "t", nil) return select(2, pcall(f)) end,
          function() local f, e = load("return 1", "=b", "b") return tostring(f) .. " " .. e end,
          function() return load(pieces("return ", "'in ", "pieces'"))() end,
          function() return load(pieces("return 1", "", "+ 1"))() end,
          function() local f, e = load(function() error("reader fails") end) return tostring(f) .. " " .. tostring(e) end,
          function() local f, e = load(function() return {} end) return tostring(f) .. " " .. tostring(e) end,
          function() return load(12)() end,
          function() load() end,
          function() load({}) end,
          function() local co = coroutine.create(function(a) local b = coroutine.yield(a + 1) return b * 2 end)
            local _, x = coroutine.resume(co, 1) local _, y = coroutine.resume(co, 10) return x .. " " .. y .. " " .. coroutine.status(co) end,
          function() local gen = coroutine.wrap(function() for i = 1, 3 do coroutine.yield(i) end end) return gen() + gen() + gen() end,
          function() local w = coroutine.wrap(function() error("inside") end) w() end,
          function() coroutine.create(5) end,
        }
        local out = {}
        for i, f in ipairs(cases) do
          local ok, r = pcall(f)
          out[i] = i .. " " .. tostring(ok) .. " " .. tostring(r):gsub("0x%x+", "ADDR")
        end
        return table.concat(out, "\n")
        """;

    [Fact]
    public void Every_case_answers_as_Lua_itself()
    {
        string expected = LuaPatternsTests.RunInPlainLua(Source);
        using var lua = new Host.Tests.Lua.LuaTestState();
        // The chunk name must equal the one RunInPlainLua uses, because error messages begin with
        // it.
        var f = lua.State.LoadString(Source, "=patterns")!;
        var r = f.Invoke();
        f.Release();
        // A failed run does not give one string, and then the logged errors explain why.
        Assert.True(r is [string], string.Join("\n", lua.Errors));
        // Only the differing pairs are kept, so a failure shows the wanted and the actual line
        // together.
        var differ = expected.Split('\n').Zip(((string)r![0]!).Split('\n')).Where(x => x.First != x.Second).Select(x => $"want {x.First}\n got {x.Second}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }
}
