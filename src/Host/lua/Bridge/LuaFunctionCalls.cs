using static Host.Lua.LuaNative;

namespace Host.Lua;

/// <summary>Calls of Lua functions whose result the host reads as a truth value.</summary>
internal static unsafe class LuaFunctionCalls
{
    /// <summary>
    /// Calls with no arguments and reads the first result as Lua truth (nil and false are false).
    /// False when the handle is dead or the call failed; a failure is reported with its traceback.
    /// </summary>
    public static bool CallForBool(this LuaFunction f)
    {
        if (!f.IsAlive) return false;
        var state = f.Owner;
        nint L = state.Handle;
        int b = state.PushMessageHandler(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, f.Reference);
        if (state.Call(L, 0, 1, b) != LUA_OK)
        {
            state.ReportTopError(L);
            state.EndCall(L, b - 1);
            return false;
        }
        bool v = lua_toboolean(L, -1) != 0;
        state.EndCall(L, b - 1);
        return v;
    }
}
