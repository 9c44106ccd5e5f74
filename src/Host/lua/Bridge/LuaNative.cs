/*
 * Gives the host raw static access to the Lua C API, plus the constants and macros a C header
 * would otherwise supply. Values travel over the Lua stack of L: a caller pushes operands, makes a
 * call that consumes or adds slots, reads results by index and restores the top. CallForBool
 * follows that path, starting from a function kept in the registry. Positive indices count from
 * the bottom of the current frame, negative ones from the top. Handles, indices and free stack
 * room are not checked here, so they are the caller's duty. Errors raised outside a protected call
 * reach Lua's panic path and abort the process.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Host.Lua;

/// <summary>
/// Direct imports of the Lua 5.4 C API from the "lua54" library that ships with KeraLua. The calls marked
/// <see cref="SuppressGCTransitionAttribute"/> neither allocate, raise a Lua error nor call back into
/// managed code, so they can skip the GC transition; everything else goes through the normal path.
/// </summary>
public static unsafe class LuaNative
{
    private const string Lib = "lua54";

    public const int LUA_OK = 0;
    public const int LUA_YIELD = 1;
    /// <summary>
    /// As nresults, keeps however many values the function returned; the caller must then compare
    /// lua_gettop before and after to learn the count.
    /// </summary>
    public const int LUA_MULTRET = -1;
    /// <summary>
    /// Has to equal the value the native library was built with, because the registry pseudo-index
    /// is computed from it.
    /// </summary>
    public const int LUAI_MAXSTACK = 1000000;
    /// <summary>
    /// Works out to -1001000, below any real stack index, so the API can tell the registry from a
    /// stack slot.
    /// </summary>
    public const int LUA_REGISTRYINDEX = -LUAI_MAXSTACK - 1000;
    public const int LUA_RIDX_GLOBALS = 2;
    /// <summary>
    /// Matches no reference luaL_ref hands out, so it can mark an empty handle; luaL_unref ignores
    /// negative references, this one and LUA_REFNIL included.
    /// </summary>
    public const int LUA_NOREF = -2;
    /// <summary>
    /// What luaL_ref returns when the value on top is nil: nothing is stored, yet the nil is still
    /// popped.
    /// </summary>
    public const int LUA_REFNIL = -1;

    /// <summary>
    /// Reported by lua_type for an index past the top, which keeps a missing argument distinct from
    /// an explicit nil.
    /// </summary>
    public const int LUA_TNONE = -1;
    public const int LUA_TNIL = 0;
    public const int LUA_TBOOLEAN = 1;
    public const int LUA_TLIGHTUSERDATA = 2;
    public const int LUA_TNUMBER = 3;
    public const int LUA_TSTRING = 4;
    public const int LUA_TTABLE = 5;
    public const int LUA_TFUNCTION = 6;
    public const int LUA_TUSERDATA = 7;
    public const int LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0;
    public const int LUA_GCRESTART = 1;
    public const int LUA_GCCOLLECT = 2;
    /// <summary>
    /// Yields whole kilobytes; LUA_GCCOUNTB yields the remaining bytes, so the total is count *
    /// 1024 + countb, for example 3 and 100 give 3172.
    /// </summary>
    public const int LUA_GCCOUNT = 3;
    public const int LUA_GCCOUNTB = 4;
    public const int LUA_GCSTEP = 5;

    // --- state ---
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint luaL_newstate();

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_openlibs(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_close(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setallocf(nint L, delegate* unmanaged[Cdecl]<void*, void*, nuint, nuint, void*> f, nint ud);

    /// <summary>
    /// The C function is variadic; the options declared above read at most one int, which arg
    /// carries.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gc(nint L, int what, int arg);

    // --- stack (pure reads and writes: no allocation, no error, no callback) ---
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gettop(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_type(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_isinteger(nint L, int idx);

    /// <summary>
    /// Writes 0 to isnum and returns 0 when the value has no exact integer form: 3.0 and "3" give
    /// 3, 3.5 fails. Pass isnum when a real 0 must be told from a failure; null is allowed.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern long lua_tointegerx(nint L, int idx, int* isnum);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern double lua_tonumberx(nint L, int idx, int* isnum);

    /// <summary>
    /// Only nil, false and a missing index give 0; the number 0 and the empty string count as true.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_toboolean(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_touserdata(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnil(nint L);

    /// <summary>
    /// Like the other pushes, it needs a free slot and does not grow the stack; reserve room with
    /// lua_checkstack before pushing many values.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushinteger(nint L, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushnumber(nint L, double n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushboolean(nint L, int b);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushlightuserdata(nint L, nint p);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_pushvalue(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_rawequal(nint L, int idx1, int idx2);

    /// <summary>
    /// Ignores __len: bytes for a string, block size for a full userdata, a border for a table, and
    /// 0 for other types.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern ulong lua_rawlen(nint L, int idx);

    /// <summary>Only for values already known to be strings: then it neither converts nor allocates.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring", CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_tolstring_str(nint L, int idx, nuint* len);

    // --- calls that may allocate, raise or run metamethods ---
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settop(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rotate(nint L, int idx, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_checkstack(nint L, int n);

    /// <summary>
    /// Turns a number into a string in its stack slot, so using it on a key during lua_next breaks
    /// the traversal. The pointer is only good while Lua still holds the string.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_tolstring(nint L, int idx, nuint* len);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);

    /// <summary>
    /// Pops n values and keeps them as upvalues 1 to n, which fn reads through lua_upvalueindex.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_createtable(nint L, int narr, int nrec);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getglobal(nint L, byte* name);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setglobal(nint L, byte* name);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_getfield(nint L, int idx, byte* k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_setfield(nint L, int idx, byte* k);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_gettable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_settable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_geti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_seti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawget(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawset(nint L, int idx);

    /// <summary>
    /// Pushes t[n] without metamethods and returns its type; with the registry as t and a luaL_ref
    /// result as n, it brings a stored value back.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_rawgeti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_rawseti(nint L, int idx, long n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_setmetatable(nint L, int idx);

    /// <summary>
    /// Pops a key and pushes the next key and value, or returns 0 and pushes nothing at the end.
    /// Start with nil, and pop only the value between steps so the key remains.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_next(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_ref(nint L, int t);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_unref(nint L, int t, int r);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaL_loadbufferx(nint L, byte* buff, nuint sz, byte* name, byte* mode);

    /// <summary>
    /// Consumes the function and its arguments, then leaves the results, or one error object on
    /// failure. errfunc is the stack index of a message handler, 0 for none.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_pcallk(nint L, int nargs, int nresults, int errfunc, nint ctx, nint k);

    /// <summary>
    /// The new thread is also pushed on L and is subject to collection, so keep it on a stack or in
    /// the registry while its pointer is in use.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern nint lua_newthread(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void lua_xmove(nint from, nint to, int n);

    /// <summary>
    /// Returns 0 and pushes nothing when the value has no metatable, so pop only after a nonzero
    /// result.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_getmetatable(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_tocfunction(nint L, int idx);

    /// <summary>
    /// Makes a relative index survive later pushes: with three values on the stack, -1 becomes 3.
    /// Pseudo-indices come back unchanged.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_absindex(nint L, int idx);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_copy(nint L, int fromidx, int toidx);

    /// <summary>
    /// Calls reader repeatedly until it returns null or sets the size to 0; each block must stay
    /// valid until the next call.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int lua_load(nint L, delegate* unmanaged[Cdecl]<nint, nint, nuint*, byte*> reader, nint data, byte* chunkname, byte* mode);

    /// <summary>
    /// Pops the top value into the upvalue and returns its name; if n is out of range it returns
    /// null and the value stays on the stack.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_setupvalue(nint L, int funcindex, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern byte* lua_getupvalue(nint L, int funcindex, int n);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern int luaopen_debug(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern byte* lua_typename(nint L, int tp);

    /// <summary>The pseudo-index of upvalue <paramref name="i"/> of the running C function.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_upvalueindex(int i) => LUA_REGISTRYINDEX - i;

    public const int LUA_MASKCOUNT = 1 << 3;

    /// <summary>Safe to call from another thread while the state runs, as from a signal handler.</summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern void lua_sethook(nint L, delegate* unmanaged[Cdecl]<nint, nint, void> f, int mask, int count);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern nint lua_gethook(nint L);

    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl), SuppressGCTransition]
    public static extern int lua_gethookmask(nint L);

    /// <summary>
    /// Pushes the text onto L while describing the stack of L1, so a coroutine can be traced from
    /// another thread; level 0 is the running function, 1 its caller.
    /// </summary>
    [DllImport(Lib, CallingConvention = CallingConvention.Cdecl)]
    public static extern void luaL_traceback(nint L, nint L1, byte* msg, int level);

    // --- small helpers mirroring the C macros ---
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pop(nint L, int n) => lua_settop(L, -n - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_insert(nint L, int idx) => lua_rotate(L, idx, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_remove(nint L, int idx)
    {
        // Removing index 1 from a, b, c first rotates to b, c, a, so the unwanted value ends up on
        // top.
        lua_rotate(L, idx, -1);
        // Drops that top slot, leaving b, c in their old order.
        lua_settop(L, -2);
    }

    /// <summary>
    /// Zero for both context and continuation means the called function cannot yield across this
    /// call.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int lua_pcall(nint L, int nargs, int nresults, int errfunc) => lua_pcallk(L, nargs, nresults, errfunc, 0, 0);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void lua_pushglobaltable(nint L) => lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
}
