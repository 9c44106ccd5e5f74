using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// Dates and times as Lua tables: { Year, Month, Day, Hour, Minute, Second, Millisecond, DayOfWeek } (the
/// names of the .NET value; DayOfWeek 0 is Sunday) that share one metatable, whose __tostring gives
/// "yyyy-MM-dd HH:mm:ss" from the fields.
/// </summary>
public static unsafe partial class LuaBridge
{
    public static void PushDateTime(nint L, DateTime value)
    {
        lua_checkstack(L, 4);
        lua_createtable(L, 0, 8);
        SetIntegerField(L, "Year"u8, value.Year);
        SetIntegerField(L, "Month"u8, value.Month);
        SetIntegerField(L, "Day"u8, value.Day);
        SetIntegerField(L, "Hour"u8, value.Hour);
        SetIntegerField(L, "Minute"u8, value.Minute);
        SetIntegerField(L, "Second"u8, value.Second);
        SetIntegerField(L, "Millisecond"u8, value.Millisecond);
        SetIntegerField(L, "DayOfWeek"u8, (int)value.DayOfWeek);
        PushDateTimeMetatable(L);
        lua_setmetatable(L, -2);
    }

    // The names are u8 literals, whose bytes end in a zero as the C API wants.
    private static void SetIntegerField(nint L, ReadOnlySpan<byte> name, long value)
    {
        lua_pushinteger(L, value);
        fixed (byte* k = name) lua_setfield(L, -2, k);
    }

    /// <summary>registry["gamehost.datetime"], made on first use in each state.</summary>
    private static void PushDateTimeMetatable(nint L)
    {
        fixed (byte* key = "gamehost.datetime"u8)
        {
            if (lua_getfield(L, LUA_REGISTRYINDEX, key) == LUA_TTABLE) return;
            lua_pop(L, 1);
            lua_createtable(L, 0, 3);
            fixed (byte* ts = "__tostring"u8) { lua_pushcclosure(L, &DateTimeText, 0); lua_setfield(L, -2, ts); }
            fixed (byte* nm = "__name"u8) { PushString(L, "datetime"); lua_setfield(L, -2, nm); }
            // Shared by every date value: scripts read its name, they cannot change it.
            fixed (byte* mt = "__metatable"u8) { PushString(L, "datetime"); lua_setfield(L, -2, mt); }
            lua_pushvalue(L, -1);
            lua_setfield(L, LUA_REGISTRYINDEX, key);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int DateTimeText(nint L)
    {
        try
        {
            lua_checkstack(L, 2);
            long year = IntegerField(L, "Year"u8), month = IntegerField(L, "Month"u8), day = IntegerField(L, "Day"u8);
            long hour = IntegerField(L, "Hour"u8), minute = IntegerField(L, "Minute"u8), second = IntegerField(L, "Second"u8);
            PushString(L, string.Create(CultureInfo.InvariantCulture, $"{year:0000}-{month:00}-{day:00} {hour:00}:{minute:00}:{second:00}"));
        }
        catch (Exception e)
        {
            LuaState.ReportError("date text failed: " + e.Message);
            lua_pushnil(L);
        }
        return 1;
    }

    /// <summary>An integer field of the table at index 1; 0 when it is missing or not an integer (a script may have changed it).</summary>
    private static long IntegerField(nint L, ReadOnlySpan<byte> name)
    {
        if (lua_type(L, 1) != LUA_TTABLE) return 0;
        int isnum;
        long v;
        fixed (byte* k = name)
        {
            lua_getfield(L, 1, k);
            v = lua_tointegerx(L, -1, &isnum);
        }
        lua_pop(L, 1);
        return isnum != 0 ? v : 0;
    }
}
