using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Host.Lua.LuaNative;

namespace Host.Lua;

// What the scripts of a state can reach. Game scripts arrive by hot update, so the standard libraries are
// cut down to what cannot reach outside the game or crash the process, and the standard functions whose
// work no hook can interrupt are replaced by host functions that bound it. Replacements are C functions of
// the host: the raw functions they stand for are kept as C pointers here, never as Lua values a script
// could reach (through a table, a metatable or an upvalue).
public sealed unsafe partial class LuaState
{
    /// <summary>Elements one raw table.move call moves before the budget is asked again.</summary>
    internal const long MoveChunk = 1 << 16;

    private static nint s_rawIoWrite, s_rawFileWrite, s_rawRep, s_rawMove, s_rawInsert, s_rawRemove, s_rawSort, s_rawSetLocale;
    private int _lengthyInsertRef = LUA_NOREF, _lengthyRemoveRef = LUA_NOREF, _lengthySortRef = LUA_NOREF;
    private int _debugRef = LUA_NOREF;
    private int _whereRef = LUA_NOREF;

    // "chunk:line: " of the script that called the running host function, as Lua's luaL_where gives it
    private const string WhereSource = """
        local getinfo = debug.getinfo
        return function()
          local i = getinfo(3, 'Sl')
          if i and i.currentline and i.currentline > 0 then return i.short_src .. ':' .. i.currentline .. ': ' end
          return ''
        end
        """;
    private int _stderrRef = LUA_NOREF;
    private int _stdoutProxyRef = LUA_NOREF;
    private int _stderrProxyRef = LUA_NOREF;

    // What hot-updated scripts must not reach: the debug library (it reads and replaces upvalues, hooks,
    // metatables and the registry), native libraries, code and modules from disk, files and the standard
    // streams (one written beside the App could replace a native library; an open read of the terminal
    // hangs the game), the environment, process exit and the shell. Modules come from the bundles through
    // the host's searcher; files of the game's own go through filetool. Writing to the console stays.
    // The tables are cut in place: package.loaded holds the same ones.
    private const string SandboxSource = """
        local next = next
        for k in next, debug do if k ~= 'traceback' then debug[k] = nil end end
        package.loadlib, package.searchpath = nil, nil
        package.path, package.cpath = '', ''
        local searchers = package.searchers
        for i = #searchers, 2, -1 do searchers[i] = nil end
        os.exit, os.execute, os.getenv = nil, nil, nil
        os.remove, os.rename, os.tmpname = nil, nil, nil
        for k in next, io do io[k] = nil end
        loadfile, dofile = nil, nil
        """;

    // coroutine.wrap on top of the host's coroutine.create, so wrapped coroutines carry the budget hook.
    private const string WrapSource = """
        local create, resume, close, pack, unpack, type, error = coroutine.create, coroutine.resume, coroutine.close, table.pack, table.unpack, type, error
        coroutine.wrap = function(f)
          local co = create(f)
          return function(...)
            local r = pack(resume(co, ...))
            if r[1] then return unpack(r, 2, r.n) end
            close(co)
            local e = r[2]
            if type(e) == 'string' and e ~= 'not enough memory' then error(e, 2) end
            error(e, 0)
          end
        end
        """;

    // table.insert, remove and sort for a table whose __len gives its length: Lua's loop over that length
    // runs in C (a huge length never returns); these loops run in Lua, where the budget reaches them.
    private const string LengthyTableSource = """
        local select, error, tointeger, ult, type, sort = select, error, math.tointeger, math.ult, type, table.sort
        local function position(v, arg, name)
          local i = tointeger(v)
          if i == nil then
            error("bad argument #" .. arg .. " to '" .. name .. "' (number expected, got " .. type(v) .. ")", 4)
          end
          return i
        end
        local function insert(t, ...)
          local n = select('#', ...)
          local e = #t + 1
          if n == 1 then t[e] = ... return end
          if n ~= 2 then error("wrong number of arguments to 'insert'", 3) end
          local pos, v = ...
          pos = position(pos, 2, "insert")
          if not ult(pos - 1, e) then error("bad argument #2 to 'insert' (position out of bounds)", 3) end
          for i = e, pos + 1, -1 do t[i] = t[i - 1] end
          t[pos] = v
        end
        local function remove(t, pos)
          local size = #t
          if pos == nil then pos = size else pos = position(pos, 2, "remove") end
          if pos ~= size and ult(size, pos - 1) then error("bad argument #2 to 'remove' (position out of bounds)", 3) end
          local v = t[pos]
          while pos < size do
            t[pos] = t[pos + 1]
            pos = pos + 1
          end
          t[pos] = nil
          return v
        end
        local function lsort(t, lt)
          local n = #t
          if n >= 0x7fffffff then error("bad argument #1 to 'sort' (array too big)", 3) end
          local copy = {}
          for i = 1, n do copy[i] = t[i] end
          sort(copy, lt)
          for i = 1, n do t[i] = copy[i] end
        end
        return insert, remove, lsort
        """;

    private void InstallSandbox(LuaStateOptions options)
    {
        nint L = _L;
        // the whole debug library, for the host's own tools (the script test runner)
        lua_pushglobaltable(L);
        GetField(L, -1, "debug");
        lua_createtable(L, 0, 16);
        lua_pushnil(L);
        while (lua_next(L, -3) != 0)
        {
            lua_pushvalue(L, -2);
            lua_insert(L, -2);
            lua_rawset(L, -4);
        }
        _debugRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        _whereRef = CompileToRef(WhereSource, "=where", true);
        s_rawRep = RawFunction(L, "string", "rep");
        s_rawMove = RawFunction(L, "table", "move");
        s_rawInsert = RawFunction(L, "table", "insert");
        s_rawRemove = RawFunction(L, "table", "remove");
        s_rawSort = RawFunction(L, "table", "sort");
        RunBootstrapChunk(LengthyTableSource, "=table", null, 3);
        _lengthySortRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _lengthyRemoveRef = luaL_ref(L, LUA_REGISTRYINDEX);
        _lengthyInsertRef = luaL_ref(L, LUA_REGISTRYINDEX);
        s_rawIoWrite = RawFunction(L, "io", "write");
        lua_pushglobaltable(L);
        GetField(L, -1, "io");
        GetField(L, -1, "stderr");
        if (lua_getmetatable(L, -1) != 0)
        {
            GetField(L, -1, "__index");
            GetField(L, -1, "write");
            s_rawFileWrite = lua_tocfunction(L, -1);
            lua_settop(L, -4);
        }
        _stderrRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);

        SetFunction(L, "coroutine", "create", &CoroutineCreate);
        RunBootstrapChunk(WrapSource, "=wrap", null);
        SetFunction(L, "string", "rep", &StringRep);
        SetFunction(L, "table", "move", &TableMove);
        SetFunction(L, "table", "insert", &TableInsert);
        SetFunction(L, "table", "remove", &TableRemove);
        SetFunction(L, "table", "sort", &TableSort);
        LuaPatterns.Install(this);
        if (!options.AllowBytecode) SetFunction(L, null, "load", &Load);
        if (options.OpenSystemLibraries) return;

        RunBootstrapChunk(SandboxSource, "=sandbox", null);
        SetFunction(L, null, "setmetatable", &SetMetatable);
        s_rawSetLocale = RawFunction(L, "os", "setlocale");
        SetFunction(L, "os", "setlocale", &OsSetLocale);
        _stdoutProxyRef = ConsoleProxy(L, &StdoutMethodWrite);
        _stderrProxyRef = ConsoleProxy(L, &StderrMethodWrite);
        lua_pushglobaltable(L);
        GetField(L, -1, "io");
        SetField(L, -1, "write", &StdoutWrite);
        LuaBridge.PushString(L, "stdout");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _stdoutProxyRef);
        lua_rawset(L, -3);
        LuaBridge.PushString(L, "stderr");
        lua_rawgeti(L, LUA_REGISTRYINDEX, _stderrProxyRef);
        lua_rawset(L, -3);
        lua_settop(L, 0);
    }

    /// <summary>
    /// A new handle to the whole debug library, taken before the sandbox cut it: for the host's own Lua
    /// tools, never for game scripts. Null when the state is closed.
    /// </summary>
    public LuaTable? HostDebugLibrary()
    {
        if (_closed || _debugRef == LUA_NOREF) return null;
        lua_rawgeti(_L, LUA_REGISTRYINDEX, _debugRef);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    /// <summary>A new handle to the registry: for the host's own Lua tools (the leak checker), never for game scripts.</summary>
    public LuaTable? RegistryTable()
    {
        if (_closed) return null;
        lua_pushvalue(_L, LUA_REGISTRYINDEX);
        return new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
    }

    // ---------------- helpers ----------------

    /// <summary>Raw read of a string key of the table at <paramref name="idx"/> (no metamethod runs); pushes the value.</summary>
    internal static int GetField(nint L, int idx, string key)
    {
        idx = lua_absindex(L, idx);
        LuaBridge.PushString(L, key);
        return lua_rawget(L, idx);
    }

    private static void SetField(nint L, int idx, string key, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        idx = lua_absindex(L, idx);
        LuaBridge.PushString(L, key);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, idx);
    }

    /// <summary>Sets <paramref name="name"/> of the global library table <paramref name="lib"/> (null: a global) to a host function.</summary>
    internal static void SetFunction(nint L, string? lib, string name, delegate* unmanaged[Cdecl]<nint, int> fn)
    {
        int top = lua_gettop(L);
        lua_pushglobaltable(L);
        if (lib != null) GetField(L, -1, lib);
        SetField(L, -1, name, fn);
        lua_settop(L, top);
    }

    private static nint RawFunction(nint L, string lib, string name)
    {
        int top = lua_gettop(L);
        lua_pushglobaltable(L);
        GetField(L, -1, lib);
        GetField(L, -1, name);
        nint f = lua_tocfunction(L, -1);
        lua_settop(L, top);
        if (f == 0) throw new InvalidOperationException($"Lua bootstrap failed: {lib}.{name} is not a C function");
        return f;
    }

    private static int ConsoleProxy(nint L, delegate* unmanaged[Cdecl]<nint, int> write)
    {
        lua_createtable(L, 0, 1);
        SetField(L, -1, "write", write);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>"bad argument #n to 'name' (what expected, got type)", raised at the caller's line.</summary>
    internal static int ArgError(nint L, int arg, string name, string what)
    {
        string got = lua_type(L, arg) == LUA_TNONE ? "no value" : TypeName(L, arg);
        return LuaBridge.Fail(L, $"bad argument #{arg} to '{name}' ({what} expected, got {got})");
    }

    internal static string TypeName(nint L, int idx)
    {
        byte* n = lua_typename(L, lua_type(L, idx));
        return n == null ? "?" : Marshal.PtrToStringUTF8((nint)n) ?? "?";
    }

    /// <summary>An integer argument as Lua converts one (integral floats and numeric strings too); false with the error raised.</summary>
    internal static bool IntegerArg(nint L, int arg, string name, out long value)
    {
        int isnum;
        value = lua_tointegerx(L, arg, &isnum);
        if (isnum != 0) return true;
        if (lua_type(L, arg) == LUA_TNUMBER) LuaBridge.Fail(L, $"bad argument #{arg} to '{name}' (number has no integer representation)");
        else ArgError(L, arg, name, "number");
        return false;
    }

    /// <summary>An optional integer argument (nil or none gives <paramref name="fallback"/>).</summary>
    internal static bool OptIntegerArg(nint L, int arg, string name, long fallback, out long value)
    {
        if (lua_type(L, arg) <= LUA_TNIL) { value = fallback; return true; }
        return IntegerArg(L, arg, name, out value);
    }

    /// <summary>A string argument (numbers are converted, as Lua does); false with the error raised.</summary>
    internal static bool StringArg(nint L, int arg, string name, out byte* s, out nuint len)
    {
        int t = lua_type(L, arg);
        if (t != LUA_TSTRING && t != LUA_TNUMBER)
        {
            s = null;
            len = 0;
            ArgError(L, arg, name, "string");
            return false;
        }
        nuint l;
        s = lua_tolstring(L, arg, &l);
        len = l;
        return true;
    }

    /// <summary>
    /// Calls the raw C function <paramref name="fn"/> with the <paramref name="nargs"/> values on top of the
    /// stack, as script code (its allocations count against the limit). On failure the error is raised as
    /// it stands when the host function returns and false comes back.
    /// </summary>
    internal bool CallRaw(nint L, nint fn, int nargs, int nresults, bool ownErrors = false)
    {
        lua_pushcclosure(L, (delegate* unmanaged[Cdecl]<nint, int>)fn, 0);
        lua_insert(L, -nargs - 1);
        return CallScript(L, nargs, nresults, ownErrors);
    }

    /// <summary>
    /// Calls the function below the <paramref name="nargs"/> values on top of the stack as script code;
    /// false with the error raised. <paramref name="ownErrors"/>: the errors can only be the called C
    /// function's own, which Lua would have given the caller's position.
    /// </summary>
    internal bool CallScript(nint L, int nargs, int nresults, bool ownErrors = false)
    {
        bool was = s_scriptRunning;
        s_scriptRunning = true;
        int st = lua_pcall(L, nargs, nresults, 0);
        s_scriptRunning = was;
        if (st == LUA_OK) return true;
        bool positioned = ownErrors && st != 4 /* LUA_ERRMEM */ && lua_type(L, -1) == LUA_TSTRING;
        if (!ArmErrorValue(L, -1, raw: !positioned)) ReportError(LuaBridge.ToStr(L, -1) ?? "(error object is not a string)");
        lua_settop(L, -2);
        return false;
    }

    // ---------------- the host's standard functions ----------------

    // coroutine.create: a new coroutine that carries the budget hook.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CoroutineCreate(nint L)
    {
        bool was = EnterHost();
        try
        {
            if (lua_type(L, 1) != LUA_TFUNCTION) return ArgError(L, 1, "create", "function");
            var s = Current;
            lua_settop(L, 1);
            nint co = lua_newthread(L);
            lua_pushvalue(L, 1);
            lua_xmove(L, co, 1);
            if (s != null && s._budgetArmRef != LUA_NOREF)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, s._budgetArmRef);
                lua_pushinteger(L, BudgetCheckInterval);
                lua_pushvalue(L, 2);
                if (lua_pcall(L, 2, 0, 0) != LUA_OK) lua_settop(L, 2);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "create: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // load: text chunks only (Lua does not verify bytecode). A reader function is called until it gives
    // nil or an empty string; its pieces are kept within the memory the scripts may still take.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(nint L)
    {
        bool was = EnterHost();
        try
        {
            var s = Current;
            if (s == null) return 0;
            int n = lua_gettop(L);
            int t = lua_type(L, 1);
            if (lua_type(L, 3) > LUA_TNIL && lua_type(L, 3) != LUA_TSTRING) return ArgError(L, 3, "load", "string");
            string mode = lua_type(L, 3) == LUA_TSTRING ? LuaBridge.ToStr(L, 3) ?? "bt" : "bt";
            if (lua_type(L, 2) > LUA_TNIL && lua_type(L, 2) != LUA_TSTRING && lua_type(L, 2) != LUA_TNUMBER) return ArgError(L, 2, "load", "string");
            int st;
            if (t == LUA_TSTRING || t == LUA_TNUMBER)
            {
                nuint len;
                byte* code = lua_tolstring(L, 1, &len);
                if (len > 0 && code[0] != 0x1B && !mode.Contains('t')) return LoadFailed(L, $"attempt to load a text chunk (mode is '{mode}')");
                nuint nlen;
                byte* name = lua_type(L, 2) > LUA_TNIL ? lua_tolstring(L, 2, &nlen) : code;
                fixed (byte* m = TextMode) st = s.LoadAsScript(L, code, len, name, m);
            }
            else if (t == LUA_TFUNCTION)
            {
                var chunk = new MemoryStream();
                long room = s.MemoryHeadroom;
                while (true)
                {
                    lua_pushvalue(L, 1);
                    bool ok = s.CallReader(L);
                    if (!ok) return LoadFailedWithTop(L);
                    int rt = lua_type(L, -1);
                    if (rt == LUA_TNIL) { lua_settop(L, -2); break; }
                    if (rt != LUA_TSTRING) { lua_settop(L, -2); return LoadFailed(L, s.Where(L) + "reader function must return a string"); }
                    nuint plen;
                    byte* piece = lua_tolstring_str(L, -1, &plen);
                    if (plen == 0) { lua_settop(L, -2); break; }
                    if (chunk.Length + (long)plen > room) { lua_settop(L, -2); return LoadFailed(L, "not enough memory"); }
                    chunk.Write(new ReadOnlySpan<byte>(piece, (int)plen));
                    lua_settop(L, -2);
                }
                var bytes = chunk.GetBuffer();
                int blen = (int)chunk.Length;
                if (blen > 0 && bytes[0] != 0x1B && !mode.Contains('t')) return LoadFailed(L, $"attempt to load a text chunk (mode is '{mode}')");
                byte[] name = Z(lua_type(L, 2) > LUA_TNIL ? LuaBridge.ToStr(L, 2) ?? "=(load)" : "=(load)");
                fixed (byte* code = bytes)
                fixed (byte* nm = name)
                fixed (byte* m = TextMode)
                    st = s.LoadAsScript(L, code, (nuint)blen, nm, m);
            }
            else return ArgError(L, 1, "load", "function");
            if (st != LUA_OK)
            {
                lua_pushnil(L);
                lua_insert(L, -2);
                return 2;
            }
            if (n >= 4)
            {
                lua_pushvalue(L, 4);
                if (lua_setupvalue(L, -2, 1) == null) lua_settop(L, -2);
            }
            return 1;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "load: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    /// <summary>Compiles a chunk for a script: what the compiler allocates counts against the memory limit (a refusal is its status, never a jump).</summary>
    private int LoadAsScript(nint L, byte* code, nuint len, byte* name, byte* mode)
    {
        bool was = s_scriptRunning;
        s_scriptRunning = true;
        int st = luaL_loadbufferx(L, code, len, name, mode);
        s_scriptRunning = was;
        return st;
    }

    /// <summary>Calls the reader on top of the stack; true with its first result pushed, false with nil and the message pushed.</summary>
    private bool CallReader(nint L)
    {
        bool was = s_scriptRunning;
        s_scriptRunning = true;
        int st = lua_pcall(L, 0, 1, 0);
        s_scriptRunning = was;
        return st == LUA_OK;
    }

    /// <summary>The position of the script that called the running host function ("chunk:line: "), or "".</summary>
    private string Where(nint L)
    {
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _whereRef);
        string r = lua_pcall(L, 0, 1, 0) == LUA_OK ? LuaBridge.ToStr(L, -1) ?? "" : "";
        lua_settop(L, top);
        return r;
    }

    private static int LoadFailed(nint L, string message)
    {
        lua_pushnil(L);
        LuaBridge.PushString(L, message);
        return 2;
    }

    private static int LoadFailedWithTop(nint L)
    {
        lua_pushnil(L);
        lua_insert(L, -2);
        return 2;
    }

    // setmetatable: as Lua's, but a metatable with a __gc field is refused. Lua runs finalizers without
    // hooks (during any collection, and when the state closes at a reload), so one that loops could never
    // be stopped. Adding __gc to a metatable later marks nothing: Lua looks for it when the metatable is set.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetMetatable(nint L)
    {
        bool was = EnterHost();
        try
        {
            if (lua_type(L, 1) != LUA_TTABLE) return ArgError(L, 1, "setmetatable", "table");
            int t = lua_type(L, 2);
            if (t != LUA_TNIL && t != LUA_TTABLE) return ArgError(L, 2, "setmetatable", "nil or table");
            if (lua_getmetatable(L, 1) != 0)
            {
                bool locked = GetField(L, -1, "__metatable") != LUA_TNIL;
                lua_settop(L, -3);
                if (locked) return LuaBridge.Fail(L, "cannot change a protected metatable");
            }
            if (t == LUA_TTABLE)
            {
                bool gc = GetField(L, 2, "__gc") != LUA_TNIL;
                lua_settop(L, -2);
                if (gc) return LuaBridge.Fail(L, "setmetatable: finalizers (__gc) are not available to game scripts");
            }
            lua_settop(L, 2);
            lua_setmetatable(L, 1);
            return 1;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "setmetatable: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // string.rep: Lua's copies nothing n times when the string and the separator are empty, and a huge n
    // then never returns.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StringRep(nint L)
    {
        bool was = EnterHost();
        try
        {
            if (!StringArg(L, 1, "rep", out _, out nuint l)) return 0;
            if (!IntegerArg(L, 2, "rep", out long n)) return 0;
            nuint lsep = 0;
            if (lua_type(L, 3) > LUA_TNIL && !StringArg(L, 3, "rep", out _, out lsep)) return 0;
            if (n <= 0 || l + lsep == 0)
            {
                LuaBridge.PushString(L, "");
                return 1;
            }
            var s = Current;
            if (s == null) return 0;
            lua_settop(L, 3);
            return s.CallRaw(L, s_rawRep, 3, 1) ? 1 : 0;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "rep: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // os.setlocale: the query forms only (os.setlocale(), os.setlocale(nil, category)). A change is the
    // whole process's: it moves how Lua itself writes and reads numbers (tostring, tonumber, string.format,
    // the decimal point of every script loaded after it) and what every native library does.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OsSetLocale(nint L)
    {
        bool was = EnterHost();
        try
        {
            if (lua_type(L, 1) > LUA_TNIL)
                return LuaBridge.Fail(L, "setlocale: game scripts may read the locale (os.setlocale() or os.setlocale(nil, category)), not change it");
            var s = Current;
            if (s == null) return 0;
            lua_settop(L, 2);
            return s.CallRaw(L, s_rawSetLocale, 2, 1, ownErrors: true) ? 1 : 0;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "setlocale: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // table.move: Lua's moves every element of the range in one C loop (nil onto nil costs nothing and
    // allocates nothing), so a huge range never returns. The range is moved in slices, the budget asked
    // between them; slices go in the order Lua's own loop takes.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TableMove(nint L)
    {
        bool was = EnterHost();
        try
        {
            var s = Current;
            if (s == null) return 0;
            if (!IntegerArg(L, 2, "move", out long f) || !IntegerArg(L, 3, "move", out long e) || !IntegerArg(L, 4, "move", out long t)) return 0;
            int tt = lua_type(L, 5) > LUA_TNIL ? 5 : 1;
            lua_settop(L, 5);
            if (e < f || e - f < MoveChunk) return s.MoveSlice(L, f, e, t) ? 1 : 0;
            if (!(f > 0 || e < long.MaxValue + f)) return LuaBridge.Fail(L, "bad argument #3 to 'move' (too many elements to move)");
            long n = e - f + 1;
            if (t > long.MaxValue - n + 1) return LuaBridge.Fail(L, "bad argument #4 to 'move' (destination wrap around)");
            bool forward = t > e || t <= f || (tt != 1 && lua_rawequal(L, 1, tt) == 0);
            for (long done = 0; done < n; done += MoveChunk)
            {
                long count = Math.Min(MoveChunk, n - done);
                long from = forward ? f + done : e - done - count + 1;
                if (!s.MoveSlice(L, from, from + count - 1, t + (from - f))) return 0;
                lua_settop(L, 5);
                if (StopReason() is { } why) return LuaBridge.Fail(L, why);
            }
            lua_pushvalue(L, tt);
            return 1;
        }
        catch (Exception ex)
        {
            return LuaBridge.Fail(L, "move: " + ex.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    /// <summary>Lua's table.move of one slice, the tables at 1 and 5; its result (the destination) pushed.</summary>
    private bool MoveSlice(nint L, long f, long e, long t)
    {
        // with no metatable in play, an error can only be move's own, which Lua places at the caller
        bool plain = lua_getmetatable(L, 1) == 0;
        if (!plain) lua_settop(L, -2);
        if (lua_type(L, 5) > LUA_TNIL && lua_getmetatable(L, 5) != 0)
        {
            plain = false;
            lua_settop(L, -2);
        }
        lua_pushvalue(L, 1);
        lua_pushinteger(L, f);
        lua_pushinteger(L, e);
        lua_pushinteger(L, t);
        lua_pushvalue(L, 5);
        return CallRaw(L, s_rawMove, 5, 1, ownErrors: plain);
    }

    // table.insert, remove and sort: Lua's own, but for a table whose metatable gives its length (__len),
    // which the Lua loops above serve.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TableInsert(nint L) => TableByLength(L, s_rawInsert, s => s._lengthyInsertRef, 0, "insert");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TableRemove(nint L) => TableByLength(L, s_rawRemove, s => s._lengthyRemoveRef, 1, "remove");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int TableSort(nint L) => TableByLength(L, s_rawSort, s => s._lengthySortRef, 0, "sort");

    private static int TableByLength(nint L, nint raw, Func<LuaState, int> lengthy, int nresults, string name)
    {
        bool was = EnterHost();
        try
        {
            var s = Current;
            if (s == null) return 0;
            int n = lua_gettop(L);
            bool plain = true, byLength = false;
            if (lua_getmetatable(L, 1) != 0)
            {
                plain = false;
                byLength = GetField(L, -1, "__len") != LUA_TNIL;
                lua_settop(L, n);
            }
            else if (lua_type(L, 1) != LUA_TTABLE) return ArgError(L, 1, name, "table");
            // sort's comparison errors carry no position in Lua; its argument errors do
            bool sort = raw == s_rawSort;
            if (sort && lua_type(L, 2) > LUA_TNIL && lua_type(L, 2) != LUA_TFUNCTION) return ArgError(L, 2, name, "function");
            if (byLength)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, lengthy(s));
                lua_insert(L, 1);
                return s.CallScript(L, n, nresults) ? nresults : 0;
            }
            return s.CallRaw(L, raw, n, nresults, ownErrors: plain && !sort) ? nresults : 0;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, name + ": " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // The console: io.write and the write methods of io.stdout and io.stderr, which return their stream
    // (a table with write) rather than a file handle.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StdoutWrite(nint L) => ConsoleWrite(L, stderr: false, method: false);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StdoutMethodWrite(nint L) => ConsoleWrite(L, stderr: false, method: true);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int StderrMethodWrite(nint L) => ConsoleWrite(L, stderr: true, method: true);

    private static int ConsoleWrite(nint L, bool stderr, bool method)
    {
        bool was = EnterHost();
        try
        {
            var s = Current;
            if (s == null) return 0;
            if (method)
            {
                if (lua_type(L, 1) != LUA_TTABLE) return ArgError(L, 1, "write", "stream");
                lua_remove(L, 1);
            }
            int n = lua_gettop(L);
            for (int i = 1; i <= n; i++)
            {
                int t = lua_type(L, i);
                if (t != LUA_TSTRING && t != LUA_TNUMBER) return ArgError(L, i + (method ? 1 : 0), "write", "string");
            }
            bool ok;
            if (stderr)
            {
                lua_rawgeti(L, LUA_REGISTRYINDEX, s._stderrRef);
                lua_insert(L, 1);
                ok = s_rawFileWrite != 0 && s.CallRaw(L, s_rawFileWrite, n + 1, 0);
            }
            else ok = s.CallRaw(L, s_rawIoWrite, n, 0);
            if (!ok) return 0;
            lua_rawgeti(L, LUA_REGISTRYINDEX, stderr ? s._stderrProxyRef : s._stdoutProxyRef);
            return 1;
        }
        catch (Exception e)
        {
            return LuaBridge.Fail(L, "write: " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }
}
