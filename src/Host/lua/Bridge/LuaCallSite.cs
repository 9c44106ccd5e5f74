using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Host.Lua;

/// <summary>
/// Which script function runs and from which Lua thread, so a development run can say where a call that
/// found nothing came from. Every bound function enters and leaves it (two stores each way); the Lua file
/// and line are looked up only when there is something to say.
/// </summary>
public static unsafe class LuaCallSite
{
    private static nint s_L;
    private static string? s_function;

    public readonly struct Saved(nint l, string? function)
    {
        internal readonly nint L = l;
        internal readonly string? Function = function;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Saved Enter(nint L, string function)
    {
        var saved = new Saved(s_L, s_function);
        s_L = L;
        s_function = function;
        return saved;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Leave(Saved saved)
    {
        s_L = saved.L;
        s_function = saved.Function;
    }

    /// <summary>The script function running now ("ubutton.doclick"), or null outside a call from Lua.</summary>
    public static string? Function => s_L == 0 ? null : s_function;

    /// <summary>"file:line" of the Lua code that made the current call (the nearest Lua function on the stack), or "".</summary>
    public static string Where()
    {
        nint L = s_L;
        if (L == 0) return "";
        byte* ar = stackalloc byte[DebugSize];
        for (int level = 1; level < 8; level++)
        {
            new Span<byte>(ar, DebugSize).Clear();
            if (lua_getstack(L, level, ar) == 0) return "";
            // "S" and "l" only read what the call frame holds: nothing is allocated, so no Lua error can come of it
            if (lua_getinfo(L, "Sl"u8, ar) == 0) return "";
            var d = (Debug*)ar;
            if (d->currentline < 0) continue;    // a C function (pcall, a host function): look further up
            string source = Marshal.PtrToStringUTF8((nint)d->short_src) ?? "?";
            return $"{source}:{d->currentline}";
        }
        return "";
    }

    // lua_Debug of Lua 5.4 (the public part; the buffer is larger to hold the private part too).
    [StructLayout(LayoutKind.Sequential)]
    private struct Debug
    {
        public int @event;
        public nint name, namewhat, what, source;
        public nuint srclen;
        public int currentline, linedefined, lastlinedefined;
        public byte nups, nparams, isvararg, istailcall;
        public ushort ftransfer, ntransfer;
        public fixed byte short_src[60];
        public nint i_ci;
    }

    private const int DebugSize = 256;

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl)]
    private static extern int lua_getstack(nint L, int level, byte* ar);

    [DllImport("lua54", CallingConvention = CallingConvention.Cdecl, EntryPoint = "lua_getinfo")]
    private static extern int lua_getinfo_raw(nint L, byte* what, byte* ar);

    private static int lua_getinfo(nint L, ReadOnlySpan<byte> what, byte* ar)
    {
        Span<byte> z = stackalloc byte[what.Length + 1];
        what.CopyTo(z);
        z[^1] = 0;
        fixed (byte* w = z) return lua_getinfo_raw(L, w, ar);
    }
}
