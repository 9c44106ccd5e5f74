using System.Runtime.CompilerServices;
using System.Text;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// Conversions and registration helpers used by the generated bindings (and by hand-written C functions).
/// Nothing here raises a Lua error: failures inside a C function are returned as the error marker followed
/// by the message, and the Lua wrapper around every bound function raises the error once managed frames are
/// gone.
/// </summary>
public static unsafe partial class LuaBridge
{
    /// <summary>Light userdata value that a bound function returns first to signal a failure.</summary>
    public const nint ErrorMarker = 0x4C55_4145; // never a real pointer handed to scripts

    // ---------------- reading arguments ----------------

    /// <summary>Integer argument: Lua integers as they are, floats truncated, anything else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(nint L, int idx)
    {
        if (LuaStack.Enabled && idx > 0)
        {
            byte* p = LuaStack.Arg(L, idx);
            if (p == null) return 0;
            byte tag = LuaStack.Tag(p);
            if (tag == LuaStack.TagInt) return *(long*)p;
            if ((tag & 0x0F) == LUA_TNIL) return 0;
        }
        return ToIntegerApi(L, idx);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long ToIntegerApi(nint L, int idx)
    {
        int ok;
        long v = lua_tointegerx(L, idx, &ok);
        if (ok != 0) return v;
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0 || double.IsNaN(d)) return 0;
        if (d >= 9.2233720368547758E18) return long.MaxValue;
        if (d <= -9.2233720368547758E18) return long.MinValue;
        return (long)d;
    }

    /// <summary>
    /// 32-bit integer argument. A value outside the range is never wrapped (2^32 + 1 would read as 1, a
    /// huge delay as none): it is held at the nearest end, which no node id, index or count reaches, so
    /// the call gives its own failure value; the warning names it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int ToInt(nint L, int idx)
    {
        long v = ToInteger(L, idx);
        return v < int.MinValue || v > int.MaxValue ? (int)OutOfRange(idx, v, int.MinValue, int.MaxValue) : (int)v;
    }

    /// <summary>Integer argument for a smaller type, held within <paramref name="min"/>..<paramref name="max"/> like <see cref="ToInt"/>.</summary>
    public static long ToIntegerIn(nint L, int idx, long min, long max)
    {
        long v = ToInteger(L, idx);
        return v < min || v > max ? OutOfRange(idx, v, min, max) : v;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static long OutOfRange(int idx, long v, long min, long max)
    {
        long held = v < min ? min : max;
        Engine.Runtime.Log.Warning($"script call: argument {idx} ({v}) is out of range ({min} to {max}); taken as {held}");
        return held;
    }

    /// <summary>Number argument: integers converted, numeric strings as in Lua, anything else 0.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToNumber(nint L, int idx)
    {
        if (LuaStack.Enabled && idx > 0)
        {
            byte* p = LuaStack.Arg(L, idx);
            if (p == null) return 0;
            byte tag = LuaStack.Tag(p);
            if (tag == LuaStack.TagFloat) return *(double*)p;
            if (tag == LuaStack.TagInt) return *(long*)p;
            if ((tag & 0x0F) == LUA_TNIL) return 0;
        }
        return lua_tonumberx(L, idx, null);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBool(nint L, int idx)
    {
        if (LuaStack.Enabled && idx > 0)
        {
            byte* p = LuaStack.Arg(L, idx);
            if (p == null) return false;
            byte tag = LuaStack.Tag(p);
            return (tag & 0x0F) != LUA_TNIL && tag != LuaStack.TagFalse;
        }
        return lua_toboolean(L, idx) != 0;
    }

    /// <summary>True when the argument is nil or absent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNoneOrNil(nint L, int idx)
    {
        if (LuaStack.Enabled && idx > 0)
        {
            byte* p = LuaStack.Arg(L, idx);
            return p == null || (LuaStack.Tag(p) & 0x0F) == LUA_TNIL;
        }
        return lua_type(L, idx) <= LUA_TNIL;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(nint L, double v)
    {
        if (!LuaStack.Enabled || !LuaStack.TryPushNumber(L, v)) lua_pushnumber(L, v);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(nint L, long v)
    {
        if (!LuaStack.Enabled || !LuaStack.TryPushInteger(L, v)) lua_pushinteger(L, v);
    }

    /// <summary>Text argument: strings and numbers as text, nil (and anything else) null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static string? ToStr(nint L, int idx)
    {
        if (LuaStack.Enabled && idx > 0)
        {
            byte* p = LuaStack.Arg(L, idx);
            if (p == null || (LuaStack.Tag(p) & 0x0F) == LUA_TNIL) return null;
        }
        return ToStrApi(L, idx);
    }

    // Apart from the nil check above, so the generated functions that inline it stay small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string? ToStrApi(nint L, int idx)
    {
        int t = lua_type(L, idx);
        nuint len;
        if (t == LUA_TSTRING)
        {
            byte* p = lua_tolstring_str(L, idx, &len);
            return LuaStringCache.Get(p, (int)len);
        }
        if (t == LUA_TNUMBER)
        {
            byte* p = lua_tolstring(L, idx, &len);
            return p == null ? null : Encoding.UTF8.GetString(p, (int)len);
        }
        return null;
    }

    /// <summary>The bytes of a string value without copying, or an empty span for other values.</summary>
    public static ReadOnlySpan<byte> KeySpan(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return default;
        nuint len;
        byte* p = lua_tolstring_str(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len);
    }

    public static LuaFunction? ToFunction(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TFUNCTION) return null;
        var s = LuaState.Current;
        if (s == null) return null;
        lua_pushvalue(L, idx);
        return new LuaFunction(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    public static LuaTable? ToTable(nint L, int idx)
    {
        if (lua_type(L, idx) != LUA_TTABLE) return null;
        var s = LuaState.Current;
        if (s == null) return null;
        lua_pushvalue(L, idx);
        return new LuaTable(s, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>
    /// Any value: nil null, booleans bool, integers long, floats double, strings string, tables and
    /// functions handles, host objects (<see cref="ILuaObject"/>) themselves, opaque host values as a
    /// <see cref="LuaHostValue"/> (so they go back to Lua as the same value); other values null. Numbers are never turned into strings.
    /// </summary>
    public static object? ToObject(nint L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER:
                return lua_isinteger(L, idx) != 0 ? (object)lua_tointegerx(L, idx, null) : (object)lua_tonumberx(L, idx, null);
            case LUA_TSTRING: return ToStr(L, idx);
            case LUA_TTABLE: return ToTable(L, idx);
            case LUA_TFUNCTION: return ToFunction(L, idx);
            case LUA_TUSERDATA:
                var o = ToHostObject(L, idx);
                return o is ILuaObject || o == null ? o : new LuaHostValue(o);
            default: return null;
        }
    }

    // ---------------- pushing results ----------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBool(nint L, bool v)
    {
        if (!LuaStack.Enabled || !LuaStack.TryPushBool(L, v)) lua_pushboolean(L, v ? 1 : 0);
    }

    public static void PushString(nint L, string? s)
    {
        if (s == null)
        {
            lua_pushnil(L);
            return;
        }
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 512)
        {
            byte* buf = stackalloc byte[max];
            int n = Encoding.UTF8.GetBytes(s, new Span<byte>(buf, max));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        byte[] bytes = Encoding.UTF8.GetBytes(s);
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushRef(nint L, LuaRef? r)
    {
        if (r == null) lua_pushnil(L);
        else r.Push(L);
    }

    /// <summary>Pushes a boxed value: numbers, enums, bool, text, handles, host objects and values; anything else as nil.</summary>
    public static void PushObject(nint L, object? v)
    {
        switch (v)
        {
            case null: lua_pushnil(L); break;
            case bool b: lua_pushboolean(L, b ? 1 : 0); break;
            case int i: lua_pushinteger(L, i); break;
            case long l: lua_pushinteger(L, l); break;
            case short sh: lua_pushinteger(L, sh); break;
            case byte by: lua_pushinteger(L, by); break;
            case uint ui: lua_pushinteger(L, ui); break;
            case float f: lua_pushnumber(L, f); break;
            case double d: lua_pushnumber(L, d); break;
            case string s: PushString(L, s); break;
            case LuaRef r: r.Push(L); break;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            case ILuaObject o: PushLuaObject(L, o); break;
            case LuaHostValue hv: PushHostValue(L, hv); break;
            default: lua_pushnil(L); break;
        }
    }

    // ---------------- failures ----------------

    /// <summary>
    /// Called from the catch block of a bound function; returns the count the C function returns (0).
    /// The error is raised as the C function returns, after its managed frame is gone, so no Lua error ever
    /// unwinds managed frames (see <see cref="LuaState.ArmError"/>). Should that fail, the error is logged
    /// with its traceback and the call returns nothing.
    /// </summary>
    public static int Fail(nint L, Exception e, string where)
    {
        string msg;
        try
        {
            msg = where + ": " + e.GetType().Name + ": " + e.Message;
            if (e.StackTrace is { } st) msg += "\n[C#]\n" + HostFrames(st);
        }
        catch
        {
            msg = where + ": " + e.GetType().Name;
        }
        return Fail(L, msg);
    }

    private const int HostFramesShown = 3;

    /// <summary>
    /// The innermost frames of a host stack trace, without source paths: scripts log and show the
    /// messages they catch, and a deep host recursion made pages of frames naming the build machine's files.
    /// </summary>
    internal static string HostFrames(string stackTrace)
    {
        var sb = new StringBuilder();
        int shown = 0, total = 0;
        foreach (var raw in stackTrace.Split('\n'))
        {
            var line = raw.TrimEnd('\r');
            if (line.Trim().Length == 0) continue;
            total++;
            if (shown == HostFramesShown) continue;
            int source = line.IndexOf(" in ", StringComparison.Ordinal);
            if (sb.Length > 0) sb.Append('\n');
            sb.Append(source >= 0 ? line[..source] : line);
            shown++;
        }
        if (total > shown) sb.Append("\n   ... ").Append(total - shown).Append(" more");
        return sb.ToString();
    }

    /// <inheritdoc cref="Fail(nint, Exception, string)"/>
    public static int Fail(nint L, string message)
    {
        try
        {
            var s = LuaState.Current;
            if (s != null && s.ArmError(L, message)) return 0;
            LuaState.ReportError(Traceback(L, message));
        }
        catch (Exception e)
        {
            LuaState.ReportError(message + " (" + e.Message + ")");
        }
        return 0;
    }

    /// <summary>For functions pushed through <see cref="LuaState.PushWrapped"/>: the marker and the message.</summary>
    public static int FailWrapped(nint L, string message)
    {
        lua_checkstack(L, 2);
        lua_pushlightuserdata(L, ErrorMarker);
        PushString(L, message);
        return 2;
    }

    /// <summary>The message followed by the Lua traceback of <paramref name="L"/>.</summary>
    public static string Traceback(nint L, string message)
    {
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        int max = Encoding.UTF8.GetByteCount(message) + 1;
        byte[] z = new byte[max];
        Encoding.UTF8.GetBytes(message, z);
        fixed (byte* p = z) luaL_traceback(L, L, p, 1);
        string r = ToStr(L, -1) ?? message;
        lua_settop(L, top);
        return r;
    }

    // ---------------- registration (generated code) ----------------

    /// <summary>
    /// Pushes the global table <paramref name="name"/> (creating it when missing) and returns its absolute
    /// stack index. Pair with <see cref="EndClass"/>.
    /// </summary>
    public static int BeginClass(LuaState state, string name)
    {
        nint L = state.Handle;
        lua_pushglobaltable(L);
        PushString(L, name);
        lua_rawget(L, -2);
        if (lua_type(L, -1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            lua_createtable(L, 0, 8);
            PushString(L, name);
            lua_pushvalue(L, -2);
            lua_rawset(L, -4);
        }
        lua_remove(L, -2);
        return lua_gettop(L);
    }

    public static void EndClass(LuaState state, int table) => lua_settop(state.Handle, table - 1);

    /// <summary>
    /// Adds a bound C function under <paramref name="name"/>. Scripts call it directly; a failing call
    /// raises its error through <see cref="Fail(nint, string)"/>. The counts (-1: any number of
    /// arguments) describe the function and are kept for diagnostics.
    /// </summary>
    public static void AddFunction(LuaState state, int table, string name, delegate* unmanaged[Cdecl]<nint, int> fn, int argCount, int resultCount)
    {
        nint L = state.Handle;
        PushString(L, name);
        lua_pushcclosure(L, fn, 0);
        lua_rawset(L, table);
    }

    public static void AddConstant(LuaState state, int table, string name, long value)
    {
        nint L = state.Handle;
        PushString(L, name);
        lua_pushinteger(L, value);
        lua_rawset(L, table);
    }

    public static void AddConstant(LuaState state, int table, string name, double value)
    {
        nint L = state.Handle;
        PushString(L, name);
        lua_pushnumber(L, value);
        lua_rawset(L, table);
    }

    public static void AddConstant(LuaState state, int table, string name, bool value)
    {
        nint L = state.Handle;
        PushString(L, name);
        lua_pushboolean(L, value ? 1 : 0);
        lua_rawset(L, table);
    }

    public static void AddConstant(LuaState state, int table, string name, string? value)
    {
        nint L = state.Handle;
        PushString(L, name);
        PushString(L, value);
        lua_rawset(L, table);
    }

    /// <summary>Gives the class table a metatable whose __index and __newindex reach static properties and fields.</summary>
    public static void SetAccessors(LuaState state, int table, delegate* unmanaged[Cdecl]<nint, int> index, delegate* unmanaged[Cdecl]<nint, int> newIndex)
    {
        nint L = state.Handle;
        lua_createtable(L, 0, 2);
        PushString(L, "__index");
        lua_pushcclosure(L, index, 0);
        lua_rawset(L, -3);
        PushString(L, "__newindex");
        lua_pushcclosure(L, newIndex, 0);
        lua_rawset(L, -3);
        lua_setmetatable(L, table);
    }

    /// <summary>
    /// Used by a generated __newindex for keys that are no property: stores the value in the table itself.
    /// A key Lua would refuse (nil, NaN) or a first argument that is no table fails the call instead.
    /// </summary>
    public static int RawSetArgs(nint L)
    {
        if (lua_type(L, 1) != LUA_TTABLE) return Fail(L, "__newindex: the first argument is not a table");
        int kt = lua_type(L, 2);
        if (kt <= LUA_TNIL) return Fail(L, "__newindex: the key is nil");
        if (kt == LUA_TNUMBER && lua_isinteger(L, 2) == 0 && double.IsNaN(lua_tonumberx(L, 2, null)))
            return Fail(L, "__newindex: the key is NaN");
        lua_settop(L, 3);
        lua_rawset(L, 1);
        return 0;
    }
}

