using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>
/// Direct reads and writes of a C function's Lua stack slots, skipping the API call for the common cases
/// (numbers, booleans, nil). The layout is that of Lua 5.4 on 64-bit (lua_State.top at 16, .ci at 32;
/// CallInfo.func at 0, .top at 8; 16-byte stack values with the type tag at 8). It is checked once against
/// the library itself; if anything differs, <see cref="Enabled"/> is false and every helper falls back to
/// the API.
/// </summary>
internal static unsafe class LuaStack
{
    private const int TopOffset = 16;
    private const int CiOffset = 32;
    private const int SlotSize = 16;
    private const int TagOffset = 8;

    internal const byte TagNil = 0x00;
    internal const byte TagFalse = 0x01;
    internal const byte TagTrue = 0x11;
    internal const byte TagInt = 0x03;
    internal const byte TagFloat = 0x13;

    /// <summary>True when the layout check passed.</summary>
    public static readonly bool Enabled = Probe();

    /// <summary>The slot of argument <paramref name="idx"/> (1-based), or null when it is absent.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte* Arg(nint L, int idx)
    {
        byte* func = *(byte**)*(byte**)((byte*)L + CiOffset);
        byte* p = func + (nint)idx * SlotSize;
        return p < *(byte**)((byte*)L + TopOffset) ? p : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte Tag(byte* slot) => slot[TagOffset];

    /// <summary>Room for one more value below the running function's stack limit.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte* PushSlot(nint L)
    {
        byte* top = *(byte**)((byte*)L + TopOffset);
        byte* ciTop = *(byte**)(*(byte**)((byte*)L + CiOffset) + 8);
        return top + SlotSize <= ciTop ? top : null;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPushNumber(nint L, double v)
    {
        byte* s = PushSlot(L);
        if (s == null) return false;
        *(double*)s = v;
        s[TagOffset] = TagFloat;
        *(byte**)((byte*)L + TopOffset) = s + SlotSize;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPushInteger(nint L, long v)
    {
        byte* s = PushSlot(L);
        if (s == null) return false;
        *(long*)s = v;
        s[TagOffset] = TagInt;
        *(byte**)((byte*)L + TopOffset) = s + SlotSize;
        return true;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool TryPushBool(nint L, bool v)
    {
        byte* s = PushSlot(L);
        if (s == null) return false;
        *(long*)s = 0;
        s[TagOffset] = v ? TagTrue : TagFalse;
        *(byte**)((byte*)L + TopOffset) = s + SlotSize;
        return true;
    }

    // ---------------- the one-time check ----------------

    private static bool s_probeOk;

    private static bool Probe()
    {
        if (IntPtr.Size != 8) return false;
        try
        {
            nint L = luaL_newstate();
            if (L == 0) return false;
            try
            {
                lua_pushcclosure(L, &ProbeFunction, 0);
                lua_pushinteger(L, 1234567890123L);
                lua_pushnumber(L, 0.5);
                lua_pushboolean(L, 1);
                lua_pushboolean(L, 0);
                lua_pushnil(L);
                s_probeOk = false;
                if (lua_pcall(L, 5, 3, 0) != LUA_OK) return false;
                if (!s_probeOk) return false;
                // the pushed results, read back through the API
                int ok;
                return lua_gettop(L) == 3
                    && lua_isinteger(L, 1) != 0 && lua_tointegerx(L, 1, &ok) == -42 && ok != 0
                    && lua_type(L, 2) == LUA_TNUMBER && lua_isinteger(L, 2) == 0 && lua_tonumberx(L, 2, null) == 2.25
                    && lua_type(L, 3) == LUA_TBOOLEAN && lua_toboolean(L, 3) != 0;
            }
            finally
            {
                lua_close(L);
            }
        }
        catch
        {
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ProbeFunction(nint L)
    {
        try
        {
            byte* func = *(byte**)*(byte**)((byte*)L + CiOffset);
            byte* top = *(byte**)((byte*)L + TopOffset);
            if ((top - func) / SlotSize - 1 != lua_gettop(L) || lua_gettop(L) != 5) return 0;
            byte* a1 = Arg(L, 1), a2 = Arg(L, 2), a3 = Arg(L, 3), a4 = Arg(L, 4), a5 = Arg(L, 5);
            if (a1 == null || a5 == null || Arg(L, 6) != null) return 0;
            bool same = Tag(a1) == TagInt && *(long*)a1 == 1234567890123L
                && Tag(a2) == TagFloat && *(double*)a2 == 0.5
                && Tag(a3) == TagTrue && Tag(a4) == TagFalse && Tag(a5) == TagNil;
            if (!same) return 0;
            if (!TryPushInteger(L, -42) || !TryPushNumber(L, 2.25) || !TryPushBool(L, true)) return 0;
            if (lua_gettop(L) != 8) return 0;
            s_probeOk = true;
            return 3;
        }
        catch
        {
            return 0;
        }
    }
}
