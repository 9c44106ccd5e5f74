using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// A value of the Lua state held by the host: a reference in the Lua registry. A handle is dead once it is
/// released or once its state is closed; a dead handle pushes nil and calls nothing. A handle dropped without
/// <see cref="Release"/> is given back to Lua at the next maintenance tick after the .NET GC finds it.
/// </summary>
public abstract unsafe class LuaRef
{
    private protected readonly LuaState State;
    private int _ref;

    private protected LuaRef(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
    }

    ~LuaRef()
    {
        if (_ref > 0 && !State.IsClosed) State.QueueRelease(_ref);
    }

    /// <summary>True while the reference is held and its state is open.</summary>
    public bool IsAlive => _ref > 0 && !State.IsClosed;

    /// <summary>The registry reference (for diagnostics and equality tests).</summary>
    public int Reference => _ref;

    /// <summary>The state this handle belongs to.</summary>
    public LuaState Owner => State;

    /// <summary>Gives the reference back to Lua. Safe to call more than once.</summary>
    public void Release()
    {
        int r = _ref;
        if (r <= 0) return;
        _ref = LUA_NOREF;
        GC.SuppressFinalize(this);
        if (!State.IsClosed) luaL_unref(State.Handle, LUA_REGISTRYINDEX, r);
    }

    /// <summary>Pushes the referenced value on <paramref name="L"/>, or nil when the handle is dead.</summary>
    public void Push(nint L)
    {
        if (_ref > 0 && !State.IsClosed) lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        else lua_pushnil(L);
    }

    /// <summary>True when both handles refer to the same Lua value.</summary>
    public bool RefersToSame(LuaRef? other)
    {
        if (other is null || !IsAlive || !other.IsAlive || other.State != State) return false;
        nint L = State.Handle;
        Push(L);
        other.Push(L);
        bool same = lua_rawequal(L, -1, -2) != 0;
        lua_settop(L, -3);
        return same;
    }
}

/// <summary>A Lua function held by the host. Every call is protected; a Lua error is logged with its traceback.</summary>
public sealed unsafe class LuaFunction : LuaRef
{
    internal LuaFunction(LuaState state, int reference) : base(state, reference) { }

    private bool Begin(out nint L, out int baseIdx)
    {
        if (!IsAlive)
        {
            L = 0;
            baseIdx = 0;
            return false;
        }
        L = State.Handle;
        baseIdx = State.PushMessageHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        return true;
    }

    /// <summary>Calls with no arguments; false when the handle is dead or the call failed.</summary>
    public bool Call()
    {
        if (!Begin(out nint L, out int b)) return false;
        return State.FinishCall(L, 0, b);
    }

    public bool Call(int a)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(long a)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(double a)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushnumber(L, a);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(bool a)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushboolean(L, a ? 1 : 0);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(string? a)
    {
        if (!Begin(out nint L, out int b)) return false;
        LuaBridge.PushString(L, a);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(LuaTable? a)
    {
        if (!Begin(out nint L, out int b)) return false;
        LuaBridge.PushRef(L, a);
        return State.FinishCall(L, 1, b);
    }

    public bool Call(int a, int c)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        lua_pushinteger(L, c);
        return State.FinishCall(L, 2, b);
    }

    public bool Call(long a, long c)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        lua_pushinteger(L, c);
        return State.FinishCall(L, 2, b);
    }

    public bool Call(int a, string? c, int d)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        LuaBridge.PushString(L, c);
        lua_pushinteger(L, d);
        return State.FinishCall(L, 3, b);
    }

    public bool Call(int a, string? c)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        LuaBridge.PushString(L, c);
        return State.FinishCall(L, 2, b);
    }

    public bool Call(int a, LuaTable? c)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        LuaBridge.PushRef(L, c);
        return State.FinishCall(L, 2, b);
    }

    public bool Call(int a, int c, LuaTable? d)
    {
        if (!Begin(out nint L, out int b)) return false;
        lua_pushinteger(L, a);
        lua_pushinteger(L, c);
        LuaBridge.PushRef(L, d);
        return State.FinishCall(L, 3, b);
    }

    /// <summary>
    /// Calls with any arguments (see <see cref="LuaBridge.PushObject"/>) and returns every result, or null
    /// when the handle is dead or the call failed. Allocates; meant for rare calls.
    /// </summary>
    public object?[]? Invoke(params object?[] args)
    {
        if (!Begin(out nint L, out int b)) return null;
        if (lua_checkstack(L, args.Length + 1) == 0)
        {
            lua_settop(L, b - 1);
            return null;
        }
        foreach (var a in args) LuaBridge.PushObject(L, a);
        return State.FinishInvoke(L, args.Length, b);
    }

    /// <summary>Calls with no arguments and reads the first result as an integer (0 on failure).</summary>
    public long CallForInteger()
    {
        if (!Begin(out nint L, out int b)) return 0;
        if (State.Call(L, 0, 1, b) != LUA_OK)
        {
            State.ReportTopError(L);
            State.EndCall(L, b - 1);
            return 0;
        }
        long v = LuaBridge.ToInteger(L, -1);
        State.EndCall(L, b - 1);
        return v;
    }
}

/// <summary>
/// A Lua table held by the host. Reads and writes are raw: metatables are not consulted, so they cannot
/// raise errors.
/// </summary>
public sealed unsafe class LuaTable : LuaRef
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    /// <summary>The raw length (the border of the sequence part), 0 when dead.</summary>
    public int Length
    {
        get
        {
            if (!IsAlive) return 0;
            nint L = State.Handle;
            lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
            int n = (int)lua_rawlen(L, -1);
            lua_settop(L, -2);
            return n;
        }
    }

    /// <summary>The table's contents as a log line shows them ({1, 2, a = 3}); "table" when dead.</summary>
    public string Describe()
    {
        if (!IsAlive) return "table";
        nint L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        try { return LuaBridge.DescribeValue(L, -1); }
        finally { lua_settop(L, -2); }
    }

    // ---- writes ----
    private bool BeginSet(long key, out nint L)
    {
        if (!IsAlive) { L = 0; return false; }
        L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_pushinteger(L, key);
        return true;
    }

    private bool BeginSet(string key, out nint L)
    {
        if (!IsAlive) { L = 0; return false; }
        L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        LuaBridge.PushString(L, key);
        return true;
    }

    private static void EndSet(nint L)
    {
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    public void Set(long key, long value) { if (BeginSet(key, out nint L)) { lua_pushinteger(L, value); EndSet(L); } }
    public void Set(long key, double value) { if (BeginSet(key, out nint L)) { lua_pushnumber(L, value); EndSet(L); } }
    public void Set(long key, bool value) { if (BeginSet(key, out nint L)) { lua_pushboolean(L, value ? 1 : 0); EndSet(L); } }
    public void Set(long key, string? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushString(L, value); EndSet(L); } }
    public void Set(long key, LuaRef? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushRef(L, value); EndSet(L); } }
    public void SetObject(long key, object? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushObject(L, value); EndSet(L); } }

    public void Set(string key, long value) { if (BeginSet(key, out nint L)) { lua_pushinteger(L, value); EndSet(L); } }
    public void Set(string key, double value) { if (BeginSet(key, out nint L)) { lua_pushnumber(L, value); EndSet(L); } }
    public void Set(string key, bool value) { if (BeginSet(key, out nint L)) { lua_pushboolean(L, value ? 1 : 0); EndSet(L); } }
    public void Set(string key, string? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushString(L, value); EndSet(L); } }
    public void Set(string key, LuaRef? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushRef(L, value); EndSet(L); } }
    public void SetObject(string key, object? value) { if (BeginSet(key, out nint L)) { LuaBridge.PushObject(L, value); EndSet(L); } }

    /// <summary>Removes the entry (sets it to nil).</summary>
    public void Remove(long key) { if (BeginSet(key, out nint L)) { lua_pushnil(L); EndSet(L); } }
    public void Remove(string key) { if (BeginSet(key, out nint L)) { lua_pushnil(L); EndSet(L); } }

    /// <summary>Sets t[1..n] to nil, leaving the string keys alone.</summary>
    public void ClearSequence()
    {
        if (!IsAlive) return;
        nint L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        for (long i = (long)lua_rawlen(L, -1); i >= 1; i--)
        {
            lua_pushnil(L);
            lua_rawseti(L, -2, i);
        }
        lua_settop(L, -2);
    }

    // ---- reads: each pushes t[key], reads it and restores the stack ----
    private bool BeginGet(long key, out nint L)
    {
        if (!IsAlive) { L = 0; return false; }
        L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_rawgeti(L, -1, key);
        return true;
    }

    private bool BeginGet(string key, out nint L)
    {
        if (!IsAlive) { L = 0; return false; }
        L = State.Handle;
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        LuaBridge.PushString(L, key);
        lua_rawget(L, -2);
        return true;
    }

    private static void EndGet(nint L) => lua_settop(L, -3);

    /// <summary>The Lua type of t[key] (one of the LUA_T* constants); LUA_TNIL when dead.</summary>
    public int TypeOf(long key) { if (!BeginGet(key, out nint L)) return LUA_TNIL; int t = lua_type(L, -1); EndGet(L); return t; }
    public int TypeOf(string key) { if (!BeginGet(key, out nint L)) return LUA_TNIL; int t = lua_type(L, -1); EndGet(L); return t; }

    public long GetInteger(long key, long fallback = 0) { if (!BeginGet(key, out nint L)) return fallback; long v = lua_type(L, -1) == LUA_TNUMBER ? LuaBridge.ToInteger(L, -1) : fallback; EndGet(L); return v; }
    public long GetInteger(string key, long fallback = 0) { if (!BeginGet(key, out nint L)) return fallback; long v = lua_type(L, -1) == LUA_TNUMBER ? LuaBridge.ToInteger(L, -1) : fallback; EndGet(L); return v; }
    public double GetNumber(long key, double fallback = 0) { if (!BeginGet(key, out nint L)) return fallback; double v = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumberx(L, -1, null) : fallback; EndGet(L); return v; }
    public double GetNumber(string key, double fallback = 0) { if (!BeginGet(key, out nint L)) return fallback; double v = lua_type(L, -1) == LUA_TNUMBER ? lua_tonumberx(L, -1, null) : fallback; EndGet(L); return v; }
    public bool GetBool(long key) { if (!BeginGet(key, out nint L)) return false; bool v = lua_toboolean(L, -1) != 0; EndGet(L); return v; }
    public bool GetBool(string key) { if (!BeginGet(key, out nint L)) return false; bool v = lua_toboolean(L, -1) != 0; EndGet(L); return v; }
    public string? GetString(long key) { if (!BeginGet(key, out nint L)) return null; string? v = LuaBridge.ToStr(L, -1); EndGet(L); return v; }
    public string? GetString(string key) { if (!BeginGet(key, out nint L)) return null; string? v = LuaBridge.ToStr(L, -1); EndGet(L); return v; }
    public LuaTable? GetTable(long key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToTable(L, -1); EndGet(L); return v; }
    public LuaTable? GetTable(string key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToTable(L, -1); EndGet(L); return v; }
    public LuaFunction? GetFunction(long key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToFunction(L, -1); EndGet(L); return v; }
    public LuaFunction? GetFunction(string key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToFunction(L, -1); EndGet(L); return v; }
    public object? Get(long key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToObject(L, -1); EndGet(L); return v; }
    public object? Get(string key) { if (!BeginGet(key, out nint L)) return null; var v = LuaBridge.ToObject(L, -1); EndGet(L); return v; }

    /// <summary>Visits every entry (raw, in Lua's order). The callback must not change the table.</summary>
    public void ForEach(Action<object?, object?> visit)
    {
        if (!IsAlive) return;
        nint L = State.Handle;
        int top = lua_gettop(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, Reference);
        lua_pushnil(L);
        while (lua_next(L, top + 1) != 0)
        {
            object? k = LuaBridge.ToObject(L, -2);
            object? v = LuaBridge.ToObject(L, -1);
            lua_settop(L, -2);
            visit(k, v);
        }
        lua_settop(L, top);
    }
}
