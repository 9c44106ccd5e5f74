using Host.Lua;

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
