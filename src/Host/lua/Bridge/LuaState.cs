using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// Finds a module's bytes for <c>require</c>. The loader may rewrite <paramref name="name"/>; the rewritten
/// name becomes the chunk's file name. Null means "not mine": Lua goes on with its other searchers.
/// </summary>
public delegate byte[]? LuaModuleLoader(ref string name);

/// <summary>
/// The one Lua state of the game (Lua 5.4, the native library of KeraLua). Every call into Lua is protected;
/// errors are reported with their traceback through <see cref="ErrorLog"/> and never thrown. Main thread only.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    private static readonly Action<string> DefaultLog = mwlogger.lualogerror;
    private static readonly Action<string> LastResort = m => Console.Error.WriteLine("[lua] " + m);

    /// <summary>The open state, or null. Creating a state closes the previous one.</summary>
    public static LuaState? Current { get; private set; }

    /// <summary>Native states created and not yet closed (at most one in normal use).</summary>
    public static int OpenStates => s_openStates;
    private static int s_openStates;

    /// <summary>Where Lua errors (with traceback) are written; null means the scripts' error log (<c>mwlogger.lualogerror</c>).</summary>
    public static Action<string>? ErrorLog { get; set; }

    private nint _L;
    private bool _closed;
    private int _msghRef = LUA_NOREF;
    private int _errorRef = LUA_NOREF;
    private int _pathRef = LUA_NOREF;
    private int _armRef = LUA_NOREF;
    private int _raiseRef = LUA_NOREF;
    private int _sethookRef = LUA_NOREF;
    private readonly Dictionary<int, int> _wrapperFactories = new();
    private readonly ConcurrentQueue<int> _released = new();
    private LuaModuleLoader? _loader;
    private LuaTable? _globals;
    private bool _allowBytecode;

    /// <summary>The raw lua_State pointer of the main thread.</summary>
    public nint Handle => _L;

    /// <summary>True once <see cref="Dispose"/> started; handles of a closed state are dead.</summary>
    public bool IsClosed => _closed;

    /// <summary>Raised just before the native state is closed.</summary>
    public event Action<LuaState>? Closing;

    private LuaState(nint L) => _L = L;

    /// <summary>
    /// Creates a state with the standard libraries, closing the current one first. Without
    /// <paramref name="options"/> it takes <see cref="LuaStateOptions.Default"/>.
    /// </summary>
    public static LuaState Create(LuaStateOptions? options = null)
    {
        Current?.Dispose();
        // The stack layout check runs before any bound function is compiled: those are compiled when their
        // address is taken, and only a check already made folds into them as a constant.
        _ = LuaStack.Enabled;
        nint L = luaL_newstate();
        if (L == 0) throw new InvalidOperationException("Lua: out of memory creating a state");
        var s = new LuaState(L);
        s._memory = NewAccount(L);
        luaL_openlibs(L);
        s_openStates++;
        Current = s;
        s.Bootstrap();
        s.ApplyOptions(options ?? LuaStateOptions.Default);
        return s;
    }

    private void Bootstrap()
    {
        nint L = _L;
        // The handler and the path lookup keep the library functions they use: a script that replaces a
        // global (type, string) must not run its own code inside them, where no hook may stop it.
        _msghRef = CompileToRef("local tb, type, tostring = debug.traceback, type, tostring\nreturn function(m)\n  if type(m) ~= 'string' then m = tostring(m) end\n  return tb(m, 2)\nend", "=msgh", true);
        _errorRef = CompileToRef("return error", "=error", true);
        _pathRef = CompileToRef(
            "local G, gmatch, type = _G, string.gmatch, type\nreturn function(p)\n  local v = G\n  for part in gmatch(p, '[^%.]+') do\n    if type(v) ~= 'table' then return nil end\n    v = v[part]\n  end\n  return v\nend",
            "=path", true);
        _armRef = CompileToRef(ErrorHookSource, "=raise", true);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _armRef);
        lua_rawgeti(L, -1, 2);
        _raiseRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, -1, 3);
        _sethookRef = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_rawgeti(L, -1, 1);
        int arm = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, 0);
        luaL_unref(L, LUA_REGISTRYINDEX, _armRef);
        _armRef = arm;
    }

    // A bound function cannot raise a Lua error itself (that would unwind its managed frame). On failure it
    // arms a return hook on its thread; when the failing function's own return is reported (inside Lua's
    // native call machinery, after the managed frame is gone) the hook raises the error there, exactly
    // where the function would have raised it: a pcall around it catches it, a coroutine dies of it.
    // Returns of other functions are ignored; a hook the scripts had set is put back first.
    private const string ErrorHookSource = """
        local getinfo, sethook, gethook, error, type = debug.getinfo, debug.sethook, debug.gethook, error, type
        local pending, target, oldhook, oldmask, oldcount
        local function raise()
          local r = getinfo(2, 'f')
          if r == nil or r.func ~= target then return end
          local m = pending
          pending, target = nil, nil
          if type(oldhook) == 'function' then sethook(oldhook, oldmask, oldcount) else sethook() end
          oldhook = nil
          error(m, 0)
        end
        local function arm(msg, raw)
          -- level 1: arm, 2: the failing C function, 3: its caller
          local f = getinfo(2, 'f')
          if f == nil then return false end
          -- inside a hook or a finalizer Lua runs no hooks: the error cannot be raised there
          local level = 2
          while true do
            local i = getinfo(level, 'n')
            if i == nil then break end
            if i.namewhat == 'hook' or (i.namewhat == 'metamethod' and i.name == '__gc') then return false end
            level = level + 1
          end
          local c = not raw and getinfo(3, 'Sl')
          if c and c.currentline ~= nil and c.currentline > 0 then
            msg = c.short_src .. ':' .. c.currentline .. ': ' .. msg
          end
          pending, target = msg, f.func
          oldhook, oldmask, oldcount = gethook()
          return true
        end
        return { arm, raise, sethook }
        """;

    /// <summary>
    /// Makes the running C function raise <paramref name="message"/> as it returns (see above). False
    /// when that cannot be arranged; the caller then reports the error itself.
    /// </summary>
    internal bool ArmError(nint L, string message)
    {
        if (_closed) return false;
        lua_checkstack(L, 6);
        LuaBridge.PushString(L, message);
        bool ok = ArmErrorValue(L, lua_gettop(L), false);
        lua_settop(L, -2);
        return ok;
    }

    /// <summary>
    /// As <see cref="ArmError"/> with the value at <paramref name="idx"/> (any value); <paramref name="raw"/>
    /// raises it as it stands, without the caller's position (an error passed on from a nested call).
    /// </summary>
    internal bool ArmErrorValue(nint L, int idx, bool raw)
    {
        if (_closed) return false;
        idx = lua_absindex(L, idx);
        int top = lua_gettop(L);
        lua_checkstack(L, 6);
        // From the look at the hook there to the return hook set, the watchdog keeps off (it would
        // overwrite the return hook, and the error would never be raised).
        BeginHookChange();
        try
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _armRef);
            lua_pushvalue(L, idx);
            lua_pushboolean(L, raw ? 1 : 0);
            if (lua_pcall(L, 2, 1, 0) != LUA_OK || lua_toboolean(L, -1) == 0)
            {
                lua_settop(L, top);
                return false;
            }
            lua_settop(L, top);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _sethookRef);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _raiseRef);
            LuaBridge.PushString(L, "r");
            bool ok = lua_pcall(L, 2, 0, 0) == LUA_OK;
            lua_settop(L, top);
            return ok;
        }
        finally
        {
            EndHookChange();
        }
    }

    /// <summary>Compiles <paramref name="code"/>; with <paramref name="run"/> runs it and keeps its result.</summary>
    private int CompileToRef(string code, string name, bool run)
    {
        nint L = _L;
        int st = LoadChunk(L, Encoding.UTF8.GetBytes(code), Z(name));
        if (st == LUA_OK && run) st = lua_pcall(L, 0, 1, 0);
        if (st != LUA_OK)
        {
            string msg = LuaBridge.ToStr(L, -1) ?? "?";
            lua_settop(L, -2);
            throw new InvalidOperationException("Lua bootstrap failed: " + msg);
        }
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private static byte[] Z(string s)
    {
        var b = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, b);
        return b;
    }

    // ---------------- errors ----------------

    /// <summary>Writes a Lua error through <see cref="ErrorLog"/>; a failing sink never stops the game.</summary>
    public static void ReportError(string message)
    {
        try
        {
            (ErrorLog ?? DefaultLog)(message);
        }
        catch (Exception e)
        {
            LastResort(message + " (log sink failed: " + e.Message + ")");
        }
    }

    internal void ReportTopError(nint L)
    {
        string msg = LuaBridge.ToStr(L, -1) ?? "(error object is not a string)";
        ReportError(msg);
    }

    // ---------------- protected calls ----------------

    /// <summary>Pushes the traceback message handler and returns its stack index.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal int PushMessageHandler(nint L)
    {
        int b = lua_gettop(L) + 1;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _msghRef);
        return b;
    }

    /// <summary>Runs the function below <paramref name="nargs"/> arguments, handler at <paramref name="b"/>.</summary>
    internal bool FinishCall(nint L, int nargs, int b)
    {
        int st = Call(L, nargs, 0, b);
        if (st != LUA_OK) ReportTopError(L);
        EndCall(L, b - 1);
        return st == LUA_OK;
    }

    internal object?[]? FinishInvoke(nint L, int nargs, int b)
    {
        int st = Call(L, nargs, LUA_MULTRET, b);
        if (st != LUA_OK)
        {
            ReportTopError(L);
            EndCall(L, b - 1);
            return null;
        }
        int top = lua_gettop(L);
        var res = new object?[top - b];
        for (int i = b + 1; i <= top; i++) res[i - b - 1] = LuaBridge.ToObject(L, i);
        EndCall(L, b - 1);
        return res;
    }

    /// <summary>Compiles and runs a chunk. False (error logged with traceback) on a syntax or run-time error.</summary>
    public bool DoString(string code, string chunkName = "chunk") => DoBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <inheritdoc cref="DoString"/>
    public bool DoBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        if (_closed) return false;
        nint L = _L;
        int b = PushMessageHandler(L);
        if (!Load(L, code, chunkName))
        {
            lua_settop(L, b - 1);
            return false;
        }
        return FinishCall(L, 0, b);
    }

    /// <summary>Compiles a chunk without running it; null (error logged) on a syntax error or a closed state.</summary>
    public LuaFunction? LoadString(string code, string chunkName) => LoadBuffer(Encoding.UTF8.GetBytes(code), chunkName);

    /// <inheritdoc cref="LoadString"/>
    public LuaFunction? LoadBuffer(ReadOnlySpan<byte> code, string chunkName)
    {
        if (_closed) return null;
        nint L = _L;
        int top = lua_gettop(L);
        if (!Load(L, code, chunkName))
        {
            lua_settop(L, top);
            return null;
        }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    private bool Load(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        int st = LoadChunk(L, code, Z(chunkName));
        if (st == LUA_OK) return true;
        ReportError(LuaBridge.ToStr(L, -1) ?? "syntax error");
        return false;
    }

    private static readonly byte[] TextMode = "t\0"u8.ToArray();

    /// <summary>Compiles a chunk of the scripts: text only unless the options allow bytecode.</summary>
    private int LoadChunk(nint L, ReadOnlySpan<byte> code, byte[] zname)
    {
        fixed (byte* p = code)
        fixed (byte* n = zname)
        fixed (byte* m = TextMode)
            return luaL_loadbufferx(L, p, (nuint)code.Length, n, _allowBytecode ? null : m);
    }

    // ---------------- values ----------------

    /// <summary>A new empty table, or null when the state is closed.</summary>
    public LuaTable? NewTable(int arraySize = 0, int hashSize = 0)
    {
        if (_closed) return null;
        nint L = _L;
        lua_createtable(L, arraySize, hashSize);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>The global table (one shared handle; released when the state closes).</summary>
    public LuaTable? Globals
    {
        get
        {
            if (_closed) return null;
            if (_globals is { IsAlive: true }) return _globals;
            lua_pushglobaltable(_L);
            _globals = new LuaTable(this, luaL_ref(_L, LUA_REGISTRYINDEX));
            return _globals;
        }
    }

    /// <summary>Drops the shared global-table handle.</summary>
    public void ReleaseGlobals()
    {
        _globals?.Release();
        _globals = null;
    }

    /// <summary>Looks up a dotted global path ("startup.lauchgame"); any value (see <see cref="LuaBridge.ToObject"/>).</summary>
    public object? GetPath(string path)
    {
        if (_closed) return null;
        nint L = _L;
        int b = PushMessageHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _pathRef);
        LuaBridge.PushString(L, path);
        if (Call(L, 1, 1, b) != LUA_OK)
        {
            ReportTopError(L);
            EndCall(L, b - 1);
            return null;
        }
        object? v = LuaBridge.ToObject(L, -1);
        EndCall(L, b - 1);
        return v;
    }

    /// <summary>The function at a dotted global path, or null when it is missing or not a function.</summary>
    public LuaFunction? GetFunction(string path)
    {
        object? v = GetPath(path);
        if (v is LuaFunction f) return f;
        (v as LuaRef)?.Release();
        return null;
    }

    // ---------------- modules ----------------

    /// <summary>Installs <paramref name="loader"/> as <c>package.searchers[2]</c> (after the preload searcher).</summary>
    public void SetModuleLoader(LuaModuleLoader loader)
    {
        if (_closed) return;
        bool first = _loader == null;
        _loader = loader;
        if (!first) return;
        var install = LoadString("local s = ...\ntable.insert(package.searchers, 2, s)", "=searcher");
        if (install == null) return;
        nint L = _L;
        int b = PushMessageHandler(L);
        install.Push(L);
        PushWrapped(&Searcher, 1, 2);
        FinishCall(L, 1, b);
        install.Release();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Searcher(nint L)
    {
        bool was = EnterHost();
        try
        {
            var s = Current;
            string? requested = LuaBridge.ToStr(L, 1);
            if (s?._loader is not { } loader || requested == null)
            {
                LuaBridge.PushString(L, "\n\tno host loader");
                return 1;
            }
            string name = requested;
            byte[]? bytes = loader(ref name);
            if (bytes == null)
            {
                LuaBridge.PushString(L, "\n\tno host module '" + name + "'");
                return 1;
            }
            int st = s.LoadChunk(L, bytes, Z("@" + name));
            if (st != LUA_OK)
            {
                string err = LuaBridge.ToStr(L, -1) ?? "?";
                return LuaBridge.FailWrapped(L, "error loading module '" + requested + "' from host file '" + name + "':\n\t" + err);
            }
            LuaBridge.PushString(L, name);
            return 2;
        }
        catch (Exception e)
        {
            return LuaBridge.FailWrapped(L, "module loader: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            LeaveHost(was);
        }
    }

    // ---------------- bound functions ----------------

    /// <summary>
    /// Pushes <paramref name="fn"/> wrapped in a Lua function that passes <paramref name="argCount"/>
    /// arguments (-1: all) and returns <paramref name="resultCount"/> results, raising the error a failing
    /// call returns (<see cref="LuaBridge.ErrorMarker"/> then the message).
    /// </summary>
    public void PushWrapped(delegate* unmanaged[Cdecl]<nint, int> fn, int argCount, int resultCount)
    {
        nint L = _L;
        lua_checkstack(L, 8);
        int factory = GetWrapperFactory(argCount, resultCount);
        lua_rawgeti(L, LUA_REGISTRYINDEX, factory);
        lua_pushcclosure(L, fn, 0);
        lua_pushlightuserdata(L, LuaBridge.ErrorMarker);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _errorRef);
        if (lua_pcall(L, 3, 1, 0) != LUA_OK)
        {
            ReportTopError(L);
            lua_settop(L, -2);
            lua_pushcclosure(L, fn, 0);
        }
    }

    private int GetWrapperFactory(int argCount, int resultCount)
    {
        int key = (argCount + 1) * 1024 + resultCount;
        if (_wrapperFactories.TryGetValue(key, out int r)) return r;
        var sb = new StringBuilder("local f, E, err = ...\nreturn function(");
        string args;
        if (argCount < 0) args = "...";
        else
        {
            var a = new StringBuilder();
            for (int i = 1; i <= argCount; i++) a.Append(i > 1 ? ", a" : "a").Append(i);
            args = a.ToString();
        }
        int captured = Math.Max(resultCount, 2);
        var rs = new StringBuilder();
        for (int i = 1; i <= captured; i++) rs.Append(i > 1 ? ", r" : "r").Append(i);
        sb.Append(args).Append(")\n  local ").Append(rs).Append(" = f(").Append(args).Append(")\n");
        sb.Append("  if r1 == E then err(r2, 2) end\n");
        if (resultCount > 0)
        {
            sb.Append("  return ");
            for (int i = 1; i <= resultCount; i++) sb.Append(i > 1 ? ", r" : "r").Append(i);
            sb.Append('\n');
        }
        sb.Append("end\n");
        r = CompileToRef(sb.ToString(), "=[C#]", false);
        _wrapperFactories[key] = r;
        return r;
    }

    // ---------------- upkeep ----------------

    internal void QueueRelease(int reference) => _released.Enqueue(reference);

    /// <summary>The maintenance tick: gives back the references of handles the .NET GC collected.</summary>
    public void Tick()
    {
        if (_closed) return;
        while (_released.TryDequeue(out int r)) luaL_unref(_L, LUA_REGISTRYINDEX, r);
    }

    /// <summary>A full Lua garbage collection.</summary>
    public void FullGC()
    {
        if (!_closed) lua_gc(_L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Bytes in use by Lua.</summary>
    public long MemoryBytes => _closed ? 0 : lua_gc(_L, LUA_GCCOUNT, 0) * 1024L + lua_gc(_L, LUA_GCCOUNTB, 0);

    /// <summary>Number of handles waiting for the next tick (tests and diagnostics).</summary>
    public int PendingReleases => _released.Count;

    /// <summary>
    /// Closes the native state. Every handle of this state is dead afterwards. Disposed while Lua runs (a
    /// script destroyed the object that owns the state), the state is dead at once and the native close
    /// waits until the running call has returned.
    /// </summary>
    public void Dispose()
    {
        if (_closed) return;
        try
        {
            Closing?.Invoke(this);
        }
        catch (Exception e)
        {
            ReportError("Lua state closing handler failed: " + e);
        }
        _closed = true;
        if (Current == this) Current = null;
        _released.Clear();
        _globals = null;
        _loader = null;
        GC.SuppressFinalize(this);
        if (_depth > 0)
        {
            _closeDeferred = true;
            return;
        }
        CloseNative();
    }

    private void CloseNative()
    {
        _closeDeferred = false;
        nint L = _L;
        if (L == 0) return;
        lock (s_watchdogLock)
        {
            lua_close(L);
            _L = 0;
        }
        s_openStates--;
        NativeMemory.Free(_memory);
        _memory = null;
        LuaStringCache.Clear();
    }
}
