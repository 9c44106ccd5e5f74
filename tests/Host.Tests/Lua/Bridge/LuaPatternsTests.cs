/*
 * Compares the host's pattern functions with those of a plain Lua state by running the same script
 * in both. The script is the Runner text with the Cases table inserted. It adds 3000 generated
 * cases and returns one long string, which the test splits into lines and compares. RunInPlainLua
 * provides the reference result and is also used by LuaLoadTests. A second test gives patterns
 * that backtrack enormously to a state with a time budget and checks that the call is stopped and
 * the state remains usable.
 */
using System.Text;
using Host.Lua;
using static Host.Lua.LuaNative;

namespace Host.Tests.Lua.Bridge;

/// <summary>
/// The host's string.find, match, gmatch and gsub answer as Lua's own do: results, captures, positions,
/// replacements and error messages, over a table of cases and a few thousand generated patterns, run
/// side by side in the game's state and in a plain Lua state of the same library.
/// </summary>
public sealed unsafe class LuaPatternsTests
{
    // Each case is an expression list: the function name, then its arguments.
    private const string Cases = """
        { "find", "hello world", "o w" }, { "find", "hello", "l+" }, { "find", "hello", "" }, { "find", "", "" },
        { "find", "hello", "", 10 }, { "find", "hello", "", 6 }, { "find", "hello", "l", -2 }, { "find", "hello", "l", -100 },
        { "find", "a.b", ".", 1, true }, { "find", "a+b", "+", 1, true }, { "find", "abc", "b", 0 }, { "find", "x\0y", "\0" },
        { "find", "  trim  ", "^%s*(.-)%s*$" }, { "find", "key = value", "(%w+)%s*=%s*(%w+)" }, { "find", "abc", "()b()" },
        { "match", "hello world", "%w+" }, { "match", "2024-05-06", "(%d+)-(%d+)-(%d+)" }, { "match", "abc", "^(a)" },
        { "match", "abc", "c$" }, { "match", "a$c", "$c" }, { "match", "f(a(b)c)d", "%b()" }, { "match", "THE (quick) fox", "%f[%a]%a+" },
        { "match", "aaa", "a-" }, { "match", "aaa", "a-$" }, { "match", "aaab", "a*b" }, { "match", "b", "a?b" },
        { "match", "xyzxyz", "(xyz)%1" }, { "match", "[]", "[]]" }, { "match", "a-b", "[a%-]+" }, { "match", "é", "%a" },
        { "match", "a]", "[%]]" }, { "match", "^x", "^^x" }, { "match", "x", "[^%s]" }, { "match", "0x1F", "%x+", 3 },
        { "match", 12345, "%d%d" }, { "match", "abc", "%" }, { "match", "abc", "[a" }, { "match", "abc", "(a" },
        { "match", "abc", "a)" }, { "match", "abc", "%1" }, { "match", "abc", "%b" }, { "match", "abc", "%fx" },
        { "match", "abc", "(()" }, { "match", string.rep("a", 40), string.rep("(a)", 33) }, { "match", "x", "%g%G" },
        { "gsub", "hello world", "o", "0" }, { "gsub", "hello world", "(o)", "[%1]" }, { "gsub", "hello", "", "-" },
        { "gsub", "hello world", "%w+", "%0 %0", 1 }, { "gsub", "abc", "%w", "%%" }, { "gsub", "abc", "%w", "%2" },
        { "gsub", "abc", "%w", "%" }, { "gsub", "abc", "%w", "%x" }, { "gsub", "abc", "()", "%1" }, { "gsub", "abc", "^a", "x" },
        { "gsub", "abc", "b*", "-" }, { "gsub", "abc", "b", 7 }, { "gsub", "a,b,,c", ",", ";", 0 }, { "gsub", "a,b", ",", ";", -1 },
        { "gsub", "$name and $age", "%$(%w+)", { name = "Ann", age = 7 } }, { "gsub", "$x", "%$(%w+)", { x = false } },
        { "gsub", "$x", "%$(%w+)", { x = {} } }, { "gsub", "abc", "%w", function(c) return c:upper() end },
        { "gsub", "abc", "%w", function() return nil end }, { "gsub", "a b", "(%w)", function(c) return c .. 1 end, 1 },
        { "gsub", "abc", "(b)(c)", function(x, y) return y .. x end }, { "gsub", "abc", "%w", true },
        { "gsub", "abc", "b", function() error("from the replacement") end }, { "gsub", "abc", "b", function() error({}) end },
        { "find", nil, "x" }, { "find", "x", {} }, { "find", "x", "x", "y" }, { "find", "x", "x", 1.5 }, { "match" }, { "gsub", "x", "x" },
        """;

    // Runs in both states: every case and a few thousand generated ones, each as one line of text.
    private const string Runner = """
        local cases = { CASES }
        local random = math.random
        math.randomseed(42)
        local items = { "a", "b", ".", "%a", "%d", "%s", "%w", "%p", "%x", "%u", "%l", "%c", "%g", "%A", "[ab]", "[^a]",
          "[a-c]", "[%d_]", "[]", "%b()", "%f[%w]", "%f[%W]", "(", ")", "()", "%1", "%2", "*", "+", "-", "?", "^", "$", "%", "[", "]", "%z", "\0" }
        local chars = { "a", "b", "c", "(", ")", " ", "1", "_", "x", ".", "\n", "A", "\0", "%" }
        for i = 1, 3000 do
          local p, s = {}, {}
          for k = 1, random(1, 7) do p[k] = items[random(#items)] end
          for k = 1, random(0, 12) do s[k] = chars[random(#chars)] end
          local f = ({ "find", "match", "gmatch", "gsub", "gsub", "gsub" })[random(6)]
          local c = { f, table.concat(s), table.concat(p) }
          if f == "gsub" then c[4] = ({ "<%0>", "%1", function(a, b) return (a or "?") .. (b or "") end, { a = "A", b = 1 } })[random(4)] end
          if random(4) == 1 then c[#c + 1 > 4 and 5 or 4] = random(-3, 14) end
          cases[#cases + 1] = c
        end
        local function show(...)
          local t = {}
          for i = 1, select('#', ...) do
            local v = select(i, ...)
            local mt = math.type(v)
            t[i] = mt and (mt .. " " .. tostring(v)) or type(v) == "string" and string.format("%q", v) or type(v) == "table" and "table" or tostring(v)
          end
          return table.concat(t, ",")
        end
        local out = {}
        for i, c in ipairs(cases) do
          local f = c[1]
          local ok, r = pcall(function()
            if f == "gmatch" then
              local all = {}
              for a, b in string.gmatch(c[2], c[3], c[4]) do all[#all + 1] = show(a, b) end
              return table.concat(all, ";")
            end
            return show(string[f](table.unpack(c, 2, 5)))
          end)
          out[i] = i .. " " .. tostring(ok) .. " " .. (type(r) == "string" and r or type(r))
        end
        return table.concat(out, "\n")
        """;

    /// <summary>
    /// Both states must build the same generated cases, which relies on the fixed seed giving the
    /// same random sequence in each. A case such as find, "hello", "l+" calls string.find and is
    /// written as "2 true integer 3,integer 4", so integer and float results stay distinct. A
    /// generated start position or count goes into slot 5 for gsub, whose slot 4 is the
    /// replacement, and into slot 4 for the others.
    /// </summary>
    private static string Source => Runner.Replace("CASES", Cases, StringComparison.Ordinal);

    /// <summary>Runs a chunk in a plain Lua state of the same library (every standard library, no host) and gives its text result.</summary>
    internal static string RunInPlainLua(string code)
    {
        // This state is made through the native API alone, so no host function can replace a
        // library function in it. It is owned here and closed in the finally block, also when the
        // assertion throws.
        nint L = luaL_newstate();
        try
        {
            luaL_openlibs(L);
            var bytes = Encoding.UTF8.GetBytes(code);
            int st;
            fixed (byte* p = bytes)
            fixed (byte* n = "=patterns\0"u8)
                st = luaL_loadbufferx(L, p, (nuint)bytes.Length, n, null);
            // The chunk runs only if it compiled. Compile error, runtime error and result all
            // leave one value on top of the stack, so the read at -1 below serves all three.
            if (st == LUA_OK) st = lua_pcall(L, 0, 1, 0);
            nuint len;
            byte* r = lua_tolstring(L, -1, &len);
            // The text is copied into a C# string before the state closes, since closing frees the
            // memory r points to. The length comes from Lua, so a zero byte does not cut the text
            // short.
            string text = Encoding.UTF8.GetString(r, (int)len);
            Assert.True(st == LUA_OK, text);
            return text;
        }
        finally
        {
            lua_close(L);
        }
    }

    [Fact]
    public void Every_case_answers_as_Lua_itself()
    {
        // The reference runs first in its own native state, which is already closed when the
        // host's state is opened.
        string expected = RunInPlainLua(Source);
        using var lua = new LuaTestState();
        var f = lua.State.LoadString(Source, "=patterns");
        Assert.NotNull(f);
        var r = f!.Invoke();
        f.Release();
        Assert.True(r is [string], string.Join("\n", lua.Errors));
        string actual = (string)r![0]!;
        // Lua names a function reached through string[f] '?'; the host's functions know their names.
        var want = expected.Split('\n');
        var got = System.Text.RegularExpressions.Regex.Replace(actual, "to '(find|match|gmatch|gsub)'", "to '?'").Split('\n');
        // A subject may contain a line break, which %q keeps, so one case can cover several lines.
        // The line counts are compared first because Zip stops silently at the shorter list.
        Assert.Equal(want.Length, got.Length);
        // One deviation can change hundreds of generated cases, so only the first ten differences
        // are reported.
        var differ = want.Zip(got).Where(x => x.First != x.Second).Take(10).Select(x => $"want {x.First}\n got {x.Second}").ToList();
        Assert.True(differ.Count == 0, string.Join("\n", differ));
    }

    /// <summary>
    /// The subject is 40 times "a". With 40 optional "a?" before 40 required "a", a match exists
    /// only if every optional item takes nothing, and the greedy matcher tries that last, after up
    /// to about 2^40 combinations. Lua's hooks fire between VM instructions while a match runs
    /// inside a single call, so the stop has to take effect within the match itself.
    /// </summary>
    [Theory]
    [InlineData("string.find(s, string.rep('a?', 40) .. string.rep('a', 40))")]
    [InlineData("string.match(s, string.rep('.-', 12) .. 'b')")]
    [InlineData("for _ in string.gmatch(s, string.rep('a?', 40) .. string.rep('a', 40)) do end")]
    [InlineData("string.gsub(s, string.rep('a?', 40) .. string.rep('a', 40), 'x')")]
    [InlineData("string.find(s, string.rep('%w*', 30) .. '!')")]
    public void A_match_that_backtracks_without_end_is_stopped_by_the_budget_and_the_next_call_runs(string call)
    {
        using var lua = new LuaTestState();
        lua.State.CallBudget = new LuaBudget(TimeSpan.FromMilliseconds(100), 0);
        // Building the subject and matching form one outermost call, so they share the 100 ms.
        Assert.False(lua.State.DoString($"local s = string.rep('a', 40) {call}", "=backtrack"));
        Assert.Contains(lua.Errors, e => e.Contains("the script was stopped: one call ran longer than 0.1 s"));
        Assert.True(lua.State.LastCallStopped);
        lua.Errors.Clear();
        // A successful call must clear the stopped flag checked below. find returns start and end
        // before the captures, so the captures "key" and "value" are at r[3] and r[4].
        lua.Run("r = { string.find('key=value', '(%w+)=(%w+)') }");
        Assert.Equal("key value", lua.Eval1("r[3] .. ' ' .. r[4]"));
        Assert.False(lua.State.LastCallStopped);
    }
}
