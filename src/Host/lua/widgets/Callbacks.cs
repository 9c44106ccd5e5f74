using Host.Lua;

namespace Host;

/// <summary>Script functions as host callbacks. The delegate's target is the function, so it can be released when replaced.</summary>
internal static class Callbacks
{
    public static Action Of(LuaFunction f) => f.CallAction;

    private static void CallAction(this LuaFunction f) => f.Call();
}
