/*
 * Copies arrays between managed code and the Lua stack, one overload per element type. The ToArray
 * overloads get their length from SequenceLength, then push, convert and pop one element at a
 * time, so the stack ends at the height it started. The PushArray overloads build a new table and
 * leave it, or nil, as the one added value. Both directions shift indices by one, since Lua
 * sequences start at 1, and both use raw access, so metamethods of the array table do not run.
 */
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// Arrays of plain values cross as Lua sequences (t[1..#t]); nil (or a non-table) is a null array. Byte
/// arrays cross as Lua strings (binary, unchanged).
/// </summary>
public static unsafe partial class LuaBridge
{
    /// <summary>The bytes of a string (or number) argument; null for anything else.</summary>
    public static byte[]? ToBytes(nint L, int idx)
    {
        // The type is tested before lua_tolstring because that call turns a number in the stack
        // slot itself into a string: 12 comes back as two bytes, and the slot then holds "12".
        int t = lua_type(L, idx);
        if (t != LUA_TSTRING && t != LUA_TNUMBER) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // The bytes belong to Lua and last only as long as the string does, so they are copied;
        // the length comes from Lua, which keeps zero bytes inside the data.
        return p == null ? null : new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    /// <summary>Pushes the bytes as a Lua string, nil for null.</summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        // The cast to a span picks the other overload; without it this method would call itself
        // endlessly.
        if (bytes == null) lua_pushnil(L);
        else PushBytes(L, (ReadOnlySpan<byte>)bytes);
    }

    /// <summary>
    /// -1 marks a value that is not a table, so callers can tell a null array from an empty table,
    /// whose length is 0.
    /// </summary>
    private static int SequenceLength(nint L, int idx) => lua_type(L, idx) == LUA_TTABLE ? (int)lua_rawlen(L, idx) : -1;

    // The unused last argument picks the element type (the generator passes default(T[])).
    public static string?[]? ToArray(nint L, int idx, string?[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new string?[n];
        // For { "a", "b" }, i = 0 pushes t[1] and fills a[0]. lua_settop with -2 drops that
        // element, so a negative idx still points at the table on the next pass.
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToStr(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static int[]? ToArray(nint L, int idx, int[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new int[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToInt(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static long[]? ToArray(nint L, int idx, long[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new long[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToInteger(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static float[]? ToArray(nint L, int idx, float[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new float[n];
        // Lua's double is rounded to the nearest float, so extra digits are lost.
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = (float)ToNumber(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static double[]? ToArray(nint L, int idx, double[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new double[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToNumber(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static bool[]? ToArray(nint L, int idx, bool[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        var a = new bool[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToBool(L, -1); lua_settop(L, -2); }
        return a;
    }

    /// <summary>A sequence of points, each as <see cref="ToVector3"/> reads one.</summary>
    public static System.Numerics.Vector3[]? ToArray(nint L, int idx, System.Numerics.Vector3[]? _)
    {
        int n = SequenceLength(L, idx);
        if (n < 0) return null;
        idx = AbsIndex(L, idx);
        // The point being read takes one of these slots; the others are room for ToVector3 to work
        // in.
        lua_checkstack(L, 4);
        var a = new System.Numerics.Vector3[n];
        for (int i = 0; i < n; i++) { lua_rawgeti(L, idx, i + 1); a[i] = ToVector3(L, -1); lua_settop(L, -2); }
        return a;
    }

    public static void PushArray(nint L, System.Numerics.Vector3[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        // With the element on top the table sits at -2; lua_rawseti pops the element, leaving the
        // table on top for the next pass and for the caller.
        for (int i = 0; i < a.Length; i++) { PushVector3(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, string?[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++) { PushString(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, int[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++) { lua_pushinteger(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, long[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++) { lua_pushinteger(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, float[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        // Widening to double is exact but shows the float's rounding: 0.1f reaches Lua as about
        // 0.100000001.
        for (int i = 0; i < a.Length; i++) { lua_pushnumber(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, double[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        for (int i = 0; i < a.Length; i++) { lua_pushnumber(L, a[i]); lua_rawseti(L, -2, i + 1); }
    }

    public static void PushArray(nint L, bool[]? a)
    {
        if (a == null) { lua_pushnil(L); return; }
        lua_createtable(L, a.Length, 0);
        // The C API takes a boolean as an int, hence 1 or 0; false is stored as a real element,
        // unlike nil, and so leaves no hole in the sequence.
        for (int i = 0; i < a.Length; i++) { lua_pushboolean(L, a[i] ? 1 : 0); lua_rawseti(L, -2, i + 1); }
    }
}
