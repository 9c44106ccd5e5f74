/*
 * Runs one Lua script of small table and string.rep cases in two interpreters and compares what
 * comes back. Source returns a single string with a numbered line per case, holding pcall's
 * success flag and the result or error message, so a case that raises is data and does not stop
 * the rest. The test takes the expected text from LuaPatternsTests.RunInPlainLua and the actual
 * text from a LuaTestState, evens out function names in both, then pairs the lines and reports
 * those that differ.
 */
namespace Host.Tests.Lua.Bridge;

/// <summary>
/// The host's table.insert, remove, sort, move and string.rep answer as Lua's own do, on plain tables, on
/// tables with metatables and on tables whose __len gives their length (which the host serves in Lua):
/// the tables they leave, their results and their error messages, side by side with a plain Lua state.
/// </summary>
public sealed class LuaTableFunctionsTests
{
    /// <summary>
    /// show reads with rawget, so metamethods cannot alter what it reports, and it reads a fixed
    /// count so that holes appear as nil. lengthy keeps answering n however the table grows: with
    /// a, b, c in lengthy(3), inserting d writes slot 4, then inserting e at 2 shifts up to slot 4
    /// again and overwrites d, giving a,e,b,c,nil. proxied stays empty itself and sends writes to
    /// store, so its length stays 0 and the second insert also lands in slot 1, giving b,nil.
    /// </summary>
    private const string Source = """
        local function show(t, n)
          local parts = {}
          for i = 1, n do parts[i] = tostring(rawget(t, i)) end
          return table.concat(parts, ",")
        end
        local function lengthy(n) return setmetatable({}, { __len = function() return n end }) end
        local function proxied() local store = {} return setmetatable({}, { __index = store, __newindex = function(t, k, v) rawset(store, k, v) end }), store end
        local cases = {
          function() local t = { 1, 2, 3 } table.insert(t, 4) table.insert(t, 1, 0) table.insert(t, 3, "x") return show(t, 7) end,
          function() local t = { 1, 2, 3 } return tostring(table.remove(t)) .. " " .. tostring(table.remove(t, 1)) .. " " .. show(t, 3) end,
          function() local t = {} return tostring(table.remove(t)) .. " " .. tostring(table.remove(t, 1)) .. " " .. tostring(table.remove(t, 0)) end,
          function() local t = { 1 } return tostring(table.remove(t, 2)) .. show(t, 2) end,
          function() table.insert({ 1 }, 5, 1) end,
          function() table.insert({ 1 }, 0, 1) end,
          function() table.insert({ 1 }, 1, 2, 3) end,
          function() table.insert({ 1 }) end,
          function() table.insert(nil, 1) end,
          function() table.insert({}, "x", 1) end,
          function() table.remove({ 1, 2 }, 5) end,
          function() local t = { 5, 2, 8, 1 } table.sort(t) return show(t, 4) end,
          function() local t = { 5, 2, 8, 1 } table.sort(t, function(a, b) return a > b end) return show(t, 4) end,
          function() table.sort({ 1, "x" }) end,
          function() table.sort({ 3, 2, 1 }, 5) end,
          function() local t = lengthy(3) rawset(t, 1, "a") rawset(t, 2, "b") rawset(t, 3, "c") table.insert(t, "d") table.insert(t, 2, "e") return show(t, 5) end,
          function() local t = lengthy(3) rawset(t, 1, "a") rawset(t, 2, "b") rawset(t, 3, "c") local r = table.remove(t, 1) return r .. " " .. show(t, 3) end,
          function() local t = lengthy(3) rawset(t, 1, 3) rawset(t, 2, 1) rawset(t, 3, 2) table.sort(t) return show(t, 3) end,
          function() table.insert(lengthy(3), 9, 1) end,
          function() table.insert(lengthy(3), 1, 2, 3) end,
          function() table.remove(lengthy(3), 7) end,
          function() local t, store = proxied() table.insert(t, "a") table.insert(t, 1, "b") return show(store, 2) end,
          function() local t = { 1, 2, 3, 4, 5 } table.move(t, 2, 4, 1) return show(t, 5) end,
          function() local t = { 1, 2, 3, 4, 5 } table.move(t, 1, 3, 3) return show(t, 5) end,
          function() local a, b = { 1, 2, 3 }, {} local r = table.move(a, 1, 3, 2, b) return tostring(r == b) .. show(b, 4) end,
          function() table.move({}, 1, math.maxinteger, 2) end,
          function() table.move({}, -1, math.maxinteger, 1) end,
          function() return string.rep("ab", 3, ",") .. "|" .. string.rep("x", 0) .. "|" .. string.rep("", 5, "-") .. "|" .. string.rep(5, 2) end,
          function() string.rep("x", 1.5) end,
          function() string.rep({}, 1) end,
        }
        local out = {}
        for i, f in ipairs(cases) do
          local ok, r = pcall(f)
          out[i] = i .. " " .. tostring(ok) .. " " .. tostring(r)
        end
        return table.concat(out, "\n")
        """;

    [Fact]
    public void Every_case_answers_as_Lua_itself()
    {
        string expected = LuaPatternsTests.RunInPlainLua(Source);
        using var lua = new Host.Tests.Lua.LuaTestState();
        var f = lua.State.LoadString(Source, "=patterns")!;
        var r = f.Invoke();
        f.Release();
        // Anything but one string means the chunk failed outside its pcalls, and the errors the
        // state collected become the message.
        Assert.True(r is [string], string.Join("\n", lua.Errors));
        // Lua names a function by the field it was called through; a raw function the host calls is '?'
        static string Unnamed(string text) => System.Text.RegularExpressions.Regex.Replace(text, "to '(insert|remove|sort|move|rep)'", "to '?'")
            .Replace("arguments to 'insert'", "arguments to '?'");
        // Both texts go through Unnamed, or naming alone would count as a difference: "bad
        // argument #1 to 'insert'" becomes "bad argument #1 to '?'" on either side.
        expected = Unnamed(expected);
        string actual = Unnamed((string)r![0]!);
        // Lines pair up by position, which works because both runs walk the same case list and
        // write one line per case.
        var differ = expected.Split('\n').Zip(actual.Split('\n')).Where(x => x.First != x.Second).Select(x => $"want {x.First}\n got {x.Second}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }
}
