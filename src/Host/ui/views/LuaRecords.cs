using Host.Lua;
using static Host.Lua.LuaNative;

namespace Host;

/// <summary>
/// Reads and hands over the records of a view's Lua sequence without making a handle per record: the
/// views touch every record at layout and one record per fill, and a handle each time would put the
/// garbage collector on the scrolling path.
/// </summary>
internal static unsafe class LuaRecords
{
    /// <summary>Whether element <paramref name="index1"/> (1-based) of the table is itself a table.</summary>
    public static bool IsTable(LuaTable? records, long index1)
    {
        if (records == null || !records.IsAlive) return false;
        nint L = records.Owner.Handle;
        records.Push(L);
        bool t = lua_rawgeti(L, -1, index1) == LUA_TTABLE;
        lua_settop(L, -3);
        return t;
    }

    /// <summary>
    /// The number under "itemdistance" of record <paramref name="index1"/>; <paramref name="fallback"/>
    /// when the record is no table, has no such key (its metatable is not asked), or holds something else than a finite number there.
    /// </summary>
    public static float ItemDistance(nint L, int tableIdx, long index1, float fallback)
    {
        if (lua_rawgeti(L, tableIdx, index1) != LUA_TTABLE)
        {
            lua_settop(L, -2);
            return fallback;
        }
        float v = fallback;
        // raw: a record's metatable must not run (nor raise) on the layout path
        fixed (byte* k = "itemdistance"u8)
            lua_pushlstring(L, k, 12);
        if (lua_rawget(L, -2) == LUA_TNUMBER)
        {
            double d = lua_tonumberx(L, -1, null);
            if (double.IsFinite(d) && Math.Abs(d) < 1e9) v = (float)d;
        }
        lua_settop(L, -3);
        return v;
    }

    /// <summary>Calls <c>fn(id, index1, records[index1])</c>.</summary>
    public static void Call(LuaFunction? fn, int id, long index1, LuaTable? records)
    {
        if (fn == null || !fn.IsAlive) return;
        var state = fn.Owner;
        nint L = state.Handle;
        int b = state.PushMessageHandler(L);
        fn.Push(L);
        lua_pushinteger(L, id);
        lua_pushinteger(L, index1);
        PushRecord(L, records, index1);
        state.FinishCall(L, 3, b);
    }

    /// <summary>Calls <c>fn(id, index1, records[index1], flag)</c>.</summary>
    public static void Call(LuaFunction? fn, int id, long index1, LuaTable? records, bool flag)
    {
        if (fn == null || !fn.IsAlive) return;
        var state = fn.Owner;
        nint L = state.Handle;
        int b = state.PushMessageHandler(L);
        fn.Push(L);
        lua_pushinteger(L, id);
        lua_pushinteger(L, index1);
        PushRecord(L, records, index1);
        lua_pushboolean(L, flag ? 1 : 0);
        state.FinishCall(L, 4, b);
    }

    /// <summary>Calls <c>fn(id, selected, index1, records[index1])</c>: the selection callbacks.</summary>
    public static void CallSelect(LuaFunction? fn, int id, bool selected, long index1, LuaTable? records)
    {
        if (fn == null || !fn.IsAlive) return;
        var state = fn.Owner;
        nint L = state.Handle;
        int b = state.PushMessageHandler(L);
        fn.Push(L);
        lua_pushinteger(L, id);
        lua_pushboolean(L, selected ? 1 : 0);
        lua_pushinteger(L, index1);
        PushRecord(L, records, index1);
        state.FinishCall(L, 4, b);
    }

    private static void PushRecord(nint L, LuaTable? records, long index1)
    {
        if (records == null || !records.IsAlive || records.Owner.Handle != L) { lua_pushnil(L); return; }
        records.Push(L);
        lua_rawgeti(L, -1, index1);
        lua_remove(L, -2);
    }

    /// <summary>Gives a callback's reference back and clears the field.</summary>
    public static void Release(ref LuaFunction? fn)
    {
        fn?.Release();
        fn = null;
    }

    public static void Release(ref LuaTable? t)
    {
        t?.Release();
        t = null;
    }
}
