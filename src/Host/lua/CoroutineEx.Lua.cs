using Host.Lua;
using static Host.Lua.LuaNative;

namespace Host;

public sealed partial class CoroutineEx
{
    /// <summary>Per-frame calls of a Lua function that returns true to go on; the handle is released at the end.</summary>
    public int InvokePerFrame(LuaFunction repeatAction)
        => InvokePerFrame(repeatAction.CallForBool, repeatAction.Release);

    /// <summary>Timed calls of a Lua function that returns true to go on; the handle is released at the end.</summary>
    public int InvokeRepeating(LuaFunction repeatAction, int time, int repeatRate)
        => InvokeRepeating(repeatAction.CallForBool, time, repeatRate, repeatAction.Release);

    public int DelayNextFrame(LuaFunction tcallback) => DelayNextFrame(CallOnce(tcallback), tcallback.Release);

    public int DelayLateFrame(LuaFunction tcallback) => DelayLateFrame(CallOnce(tcallback), tcallback.Release);

    public int DoDelayInvoke(int delayTime, LuaFunction tcallback) => DoDelayInvoke(delayTime, CallOnce(tcallback), tcallback.Release);

    private static Action CallOnce(LuaFunction f) => () => f.Call();
}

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
