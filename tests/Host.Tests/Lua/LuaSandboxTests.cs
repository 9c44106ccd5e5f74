/*
 * Checks which functions a script can get hold of, and that game scripts can read the process
 * locale but not set it. StandardFunctions opens a separate state with the full libraries and maps
 * each C function's address to a name. Leaks runs the walk inside the state under test and looks
 * up every address it returns. This works because a C function has the same address in all states
 * of one process. Some tests plant functions or open more libraries to prove that the walk would
 * notice them, so an empty result means something.
 */
using System.Runtime.InteropServices;
using System.Text;
using Engine.Runtime;
using Host.Lua;
using static Host.Lua.LuaNative;

namespace Host.Tests.Lua;

/// <summary>
/// The sandbox is judged by what a script can reach: from the globals, every table (keys and values),
/// every metatable (of tables, userdata, strings and the other types) and every upvalue of every function
/// is walked with the whole debug library, which only the test holds. Each C function met must be the
/// host's own or a standard function on the allowed list; a standard function the sandbox replaced (raw
/// load, coroutine.create, string.find...) or removed (the debug library, io.read...) must appear nowhere,
/// not even in an upvalue of the host's own helpers.
/// </summary>
public sealed unsafe class LuaSandboxTests : IDisposable
{
    /// <summary>
    /// The spelling must match the names that StandardFunctions builds, including forms such as
    /// "package.searchers[1]". A standard function that is reachable but missing here is reported
    /// as a leak.
    /// </summary>
    private static readonly HashSet<string> Allowed = new(StringComparer.Ordinal)
    {
        "assert", "collectgarbage", "error", "getmetatable", "ipairs", "next", "pairs", "pcall", "print", "rawequal",
        "rawget", "rawlen", "rawset", "require", "select", "tonumber", "tostring", "type", "warn", "xpcall",
        "string.byte", "string.char", "string.dump", "string.format", "string.len", "string.lower", "string.pack",
        "string.packsize", "string.reverse", "string.sub", "string.unpack", "string.upper",
        "table.concat", "table.insert", "table.pack", "table.remove", "table.sort", "table.unpack",
        "math.abs", "math.acos", "math.asin", "math.atan", "math.ceil", "math.cos", "math.deg", "math.exp", "math.floor",
        "math.fmod", "math.log", "math.max", "math.min", "math.modf", "math.rad", "math.random", "math.randomseed",
        "math.sin", "math.sqrt", "math.tan", "math.tointeger", "math.type", "math.ult",
        "utf8.char", "utf8.codes", "utf8.codepoint", "utf8.len", "utf8.offset",
        "coroutine.close", "coroutine.isyieldable", "coroutine.resume", "coroutine.running", "coroutine.status", "coroutine.yield",
        "os.clock", "os.date", "os.difftime", "os.time",
        "debug.traceback", "package.searchers[1]",
        // a string in arithmetic is converted to a number by these
        "string metatable.__add", "string metatable.__sub", "string metatable.__mul", "string metatable.__div",
        "string metatable.__mod", "string metatable.__pow", "string metatable.__unm", "string metatable.__idiv",
    };

    // Walks everything reachable from the globals, without recursion; returns path, function pairs for
    // every C function met.
    private const string WalkSource = """
        local debug, root = ...
        local getmetatable, getupvalue, getuservalue, getinfo = debug.getmetatable, debug.getupvalue, debug.getuservalue, debug.getinfo
        local type, tostring, next = type, tostring, next
        local seen, queue, head, found = {}, {}, 1, {}
        local function push(v, path)
          local t = type(v)
          if (t == "table" or t == "function" or t == "userdata" or t == "thread") and not seen[v] then
            seen[v] = true
            queue[#queue + 1] = { v, path }
          end
        end
        local function name(k) return type(k) == "string" and k or "[" .. tostring(k) .. "]" end
        push(root, "_G")
        for _, v in next, { "", 0, true, nil, print } do end
        local mts = { string = getmetatable(""), number = getmetatable(0), boolean = getmetatable(true), ["nil"] = getmetatable(nil), ["function"] = getmetatable(print) }
        for k, mt in next, mts do push(mt, "<" .. k .. " metatable>") end
        while head <= #queue do
          local v, path = queue[head][1], queue[head][2]
          head = head + 1
          local t = type(v)
          if t == "table" then
            for k, x in next, v do
              push(k, path .. ".<key " .. name(k) .. ">")
              push(x, path .. "." .. name(k))
            end
            push(getmetatable(v), path .. ".<metatable>")
          elseif t == "userdata" then
            push(getmetatable(v), path .. ".<metatable>")
            push(getuservalue(v), path .. ".<uservalue>")
          elseif t == "function" then
            if getinfo(v, "S").what == "C" then found[#found + 1] = { path, v } end
            for i = 1, 255 do
              local n, x = getupvalue(v, i)
              if n == nil then break end
              push(x, path .. ".<upvalue " .. (n == "" and i or n) .. ">")
            end
          end
        end
        return found
        """;

    /// <summary>
    /// dladdr fills this block in native memory, so the four pointer-sized fields must keep their
    /// number and order, although only FileName is read.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName, FileBase, SymbolName, SymbolAddress;
    }

    /// <summary>
    /// Returns 0 when the address lies in no loaded library, and info then holds nothing to use.
    /// </summary>
    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int DlAddr(nint address, out DlInfo info);

    /// <summary>The C functions of the standard libraries by their pointer, named as a script names them.</summary>
    private static Dictionary<nint, string> StandardFunctions()
    {
        var names = new Dictionary<nint, string>();
        // A throwaway state with nothing removed. The addresses stay valid after it is closed,
        // because they point into the library and not into the state.
        nint L = luaL_newstate();
        try
        {
            luaL_openlibs(L);
            // The chunk returns a list of name and function pairs. Iterators and the
            // coroutine.wrap function sit in no library table; a script gets them only as results,
            // so the chunk makes one of each to learn its address.
            byte[] code = Encoding.UTF8.GetBytes("""
                local out = {}
                for k, v in pairs(_G) do
                  if type(v) == "function" then out[#out + 1] = { k, v } end
                  if type(v) == "table" and k ~= "_G" then
                    for k2, v2 in pairs(v) do if type(v2) == "function" then out[#out + 1] = { k .. "." .. k2, v2 } end end
                  end
                end
                for k, f in pairs(getmetatable("")) do if type(f) == "function" then out[#out + 1] = { "string metatable." .. k, f } end end
                for i, f in ipairs(package.searchers) do out[#out + 1] = { "package.searchers[" .. i .. "]", f } end
                for k, f in pairs(getmetatable(io.stdout).__index) do out[#out + 1] = { "file:" .. k, f } end
                for k, f in pairs(getmetatable(io.stdout)) do if type(f) == "function" then out[#out + 1] = { "file." .. k, f } end end
                out[#out + 1] = { "ipairs iterator", (ipairs({})) }
                out[#out + 1] = { "string.gmatch iterator", (string.gmatch("", "")) }
                out[#out + 1] = { "coroutine.wrap function", (coroutine.wrap(function() end)) }
                return out
                """);
            fixed (byte* p = code)
                Assert.Equal(LUA_OK, luaL_loadbufferx(L, p, (nuint)code.Length, null, null));
            Assert.Equal(LUA_OK, lua_pcall(L, 0, 1, 0));
            // The list stays at stack index 1. Each turn pushes entry i, and the loop ends at the
            // first value that is not a table, which is the nil after the last entry.
            for (long i = 1; lua_rawgeti(L, 1, i) == LUA_TTABLE; i++)
            {
                lua_rawgeti(L, -1, 1);
                nuint len;
                // The bytes belong to Lua and are only sure to last while the string is on the
                // stack, so they are copied before the stack is cut back.
                string n = Encoding.UTF8.GetString(lua_tolstring(L, -1, &len), (int)len);
                lua_rawgeti(L, -2, 2);
                // One C function may be listed under two names. TryAdd keeps the first, where Add
                // would throw.
                names.TryAdd(lua_tocfunction(L, -1), n);
                // Drops the entry, its name and its function, three values, and leaves the list
                // for the next turn.
                lua_settop(L, 1);
            }
        }
        finally
        {
            lua_close(L);
        }
        return names;
    }

    /// <summary>
    /// Catches library functions that StandardFunctions does not list, such as the iterator
    /// returned by utf8.codes, by asking which file the address was loaded from.
    /// </summary>
    private static bool InLuaLibrary(nint f) =>
        DlAddr(f, out var info) != 0 && Marshal.PtrToStringUTF8(info.FileName) is { } file && file.Contains("lua54", StringComparison.Ordinal);

    /// <summary>What the walk finds that is not allowed, one line each.</summary>
    private static List<string> Leaks(LuaState state)
    {
        var standard = StandardFunctions();
        // The walk gets the debug library as an argument and not through a global. Otherwise it
        // would find the library it was given and report it as a leak.
        var walk = state.LoadString(WalkSource, "=walk")!;
        var debug = state.HostDebugLibrary()!;
        var globals = state.Globals!;
        var r = walk.Invoke(debug, globals);
        walk.Release();
        debug.Release();
        // The pattern accepts exactly one result that is a table, so a null from a failed call
        // ends the test here instead of passing as "no leaks".
        Assert.True(r is [LuaTable], "the walk failed");
        var found = (LuaTable)r![0]!;
        var leaks = new List<string>();
        nint L = state.Handle;
        for (long i = 1; found.Get(i) is LuaTable entry; i++)
        {
            string path = entry.GetString(1) ?? "?";
            var f = (LuaFunction)entry.Get(2)!;
            // The handle is pushed only to read its C address, and the next settop pops that one
            // value, so the stack keeps its height over any number of entries.
            f.Push(L);
            nint ptr = lua_tocfunction(L, -1);
            lua_settop(L, -2);
            f.Release();
            entry.Release();
            // A known address must have an allowed name. An unknown one passes unless it lies in
            // the Lua library, so the host's own replacement for a standard function is accepted
            // by its different address.
            if (standard.TryGetValue(ptr, out string? name))
            {
                if (!Allowed.Contains(name)) leaks.Add($"{path}: the standard {name}");
            }
            else if (InLuaLibrary(ptr)) leaks.Add($"{path}: a function of the Lua library that is on no list");
        }
        found.Release();
        return leaks;
    }

    /// <summary>
    /// xUnit makes a new instance for each test, so each gets its own folder name.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "sandbox_" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The Lua state is shut down first, while GameCenter.Current can still lead to it; then the
    /// static state is reset. A test that never made the folder passes too, since the exception for
    /// a missing directory is an IOException.
    /// </summary>
    public void Dispose()
    {
        GameCenter.Current?.LuaMgr.ShutDownLuaEnv();
        Game.Reset();
        HostState.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Nothing_the_running_sample_game_can_reach_is_off_the_allowed_list()
    {
        Core.SampleGameHost.Prepare(_root);
        // StartedStates is static and may not be zero, so the loop waits for it to change from
        // this value. The clock bounds the wait at 30 s, and the short sleep leaves time for other
        // threads.
        int started = LuaManager.StartedStates;
        HostStartup.Start();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (LuaManager.StartedStates == started && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Game.Step(1f / 30f);
            Thread.Sleep(1);
        }
        // Thirty more frames, one second of game time, let the scripts run for a while, so the
        // walk also covers what they set up after starting.
        Game.StepFrames(30, 1f / 30f);
        var state = GameCenter.Current?.LuaMgr.m_luaEnv;
        Assert.NotNull(state);
        var leaks = Leaks(state!);
        Assert.True(leaks.Count == 0, string.Join("\n", leaks));
    }

    /// <summary>
    /// Each case hides a function along a different route: a global, an upvalue, the metatable of
    /// _G, the string metatable, the nil metatable and a table key. The last expected text stops at
    /// "&lt;key" because the rest of that path holds a function address that changes from run to
    /// run.
    /// </summary>
    [Theory]
    [InlineData("leak = hostdebug.sethook", "_G.leak: the standard debug.sethook")]
    [InlineData("local f = hostdebug.getupvalue keep = function() return f end", "_G.keep.<upvalue f>: the standard debug.getupvalue")]
    [InlineData("setmetatable(_G, { __index = { x = hostdebug.getregistry } })", "_G.<metatable>.__index.x: the standard debug.getregistry")]
    [InlineData("getmetatable('').__index = { up = hostdebug.setlocal }", "<string metatable>.__index.up: the standard debug.setlocal")]
    [InlineData("hostdebug.setmetatable(nil, { __index = hostdebug.sethook })", "<nil metatable>.__index: the standard debug.sethook")]
    [InlineData("local d = hostdebug holder = { [function() return d end] = 1 }", "_G.holder.<key")]
    public void A_function_planted_where_a_script_could_reach_it_is_found(string plant, string expected)
    {
        using var lua = new LuaTestState(hostClasses: true);
        // With no leak before planting, whatever is found afterwards comes from the planted code.
        Assert.Empty(Leaks(lua.State));
        lua.ExposeHostDebug();
        // Clearing hostdebug removes the direct way to the library, so only the planted route can
        // lead to the function.
        lua.Run(plant + " hostdebug = nil");
        var leaks = Leaks(lua.State);
        Assert.Contains(leaks, l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The same walk on a state with the system libraries open must report these functions, which
    /// shows that their absence elsewhere is not a blind spot of the walk. Only the end of each
    /// line is compared, since the path does not matter.
    /// </summary>
    [Fact]
    public void The_development_libraries_open_what_game_scripts_cannot_reach()
    {
        using var lua = new LuaTestState(hostClasses: true, options: new LuaStateOptions { OpenSystemLibraries = true });
        var leaks = Leaks(lua.State);
        foreach (var name in new[] { "debug.sethook", "debug.getupvalue", "os.getenv", "os.setlocale", "io.read", "io.open", "package.loadlib" })
            Assert.Contains(leaks, l => l.EndsWith("the standard " + name, StringComparison.Ordinal));
    }

    // The locale is the whole process's: it moves how Lua writes and reads numbers, for every script.
    [Theory]
    [InlineData("os.setlocale()")]
    [InlineData("os.setlocale(nil)")]
    [InlineData("os.setlocale(nil, 'numeric')")]
    [InlineData("os.setlocale(nil, 'all')")]
    public void Game_scripts_read_the_locale(string call)
    {
        using var lua = new LuaTestState(hostClasses: true);
        Assert.Equal("C", lua.Eval1(call));
        Assert.Empty(lua.Errors);
    }

    /// <summary>
    /// Any first argument other than nil is refused, even 'C', which is already set, and false.
    /// </summary>
    [Theory]
    [InlineData("os.setlocale('C')")]
    [InlineData("os.setlocale('', 'numeric')")]
    [InlineData("os.setlocale('C.utf8', 'ctype')")]
    [InlineData("os.setlocale(false)")]
    public void Game_scripts_cannot_change_the_locale(string call)
    {
        using var lua = new LuaTestState(hostClasses: true);
        // DoString gives false because the call raises an error, and the message carries the
        // script position test:1:.
        Assert.False(lua.State.DoString(call, "=test"));
        Assert.Contains(lua.Errors, e => e.Contains("test:1:") && e.Contains("not change it"));
        // The locale is read back and a number written out, to show that the refused call had no
        // effect: 1.5 still has a point.
        Assert.Equal("C", lua.Eval1("os.setlocale(nil, 'ctype')"));
        Assert.Equal("1.5", lua.Eval1("tostring(1.5)"));
    }

    [Fact]
    public void The_development_libraries_let_a_script_set_the_locale()
    {
        using var lua = new LuaTestState(hostClasses: true, options: new LuaStateOptions { OpenSystemLibraries = true });
        // The inner call reads the current locale and the outer one sets that same value, so
        // setting is exercised without changing the process for other tests.
        Assert.Equal("C", lua.Eval1("os.setlocale(os.setlocale())"));
        Assert.Empty(lua.Errors);
    }
}
