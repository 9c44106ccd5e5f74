using Host.Lua;
using Host.Tests.Lua.Bridge;

namespace Host.Tests.Lua;

/// <summary>
/// A fresh Lua state with either the bridge's test script classes or every script class of the host
/// registered; collects reported Lua errors and puts the previous error log back when disposed.
/// </summary>
public sealed class LuaTestState : IDisposable
{
    public readonly LuaState State;
    public readonly List<string> Errors = new();
    private readonly Action<string>? _previousLog;

    private readonly bool _hostClasses;

    /// <summary>
    /// The time budget of a state made without options: a bound for a call that would never return, not a
    /// measure. The game's 5 s is real time, and a busy machine stretches a test's long but bounded call past
    /// it; a test of the budget sets its own.
    /// </summary>
    public static readonly LuaBudget HangGuard = new(TimeSpan.FromMinutes(2), 0);

    public LuaTestState(bool hostClasses = false, LuaStateOptions? options = null)
    {
        _hostClasses = hostClasses;
        if (!hostClasses) BridgeTestApi.Reset();
        _previousLog = LuaState.ErrorLog;
        LuaState.ErrorLog = Errors.Add;
        State = LuaState.Create(options ?? LuaStateOptions.Default with { CallBudget = HangGuard });
        if (hostClasses) Host.Lua.LuaRegistry.RegisterAll(State);
        else Host.Tests.LuaBindings.LuaRegistry.RegisterAll(State);
    }

    /// <summary>Runs a chunk and gives every value it returns.</summary>
    public object?[] Chunk(string code)
    {
        var f = State.LoadString(code, "=test");
        Assert.True(f != null, "Lua syntax error: " + string.Join("\n", Errors));
        var r = f!.Invoke();
        f.Release();
        Assert.True(r != null, "Lua error: " + string.Join("\n", Errors));
        return r!;
    }

    /// <summary>Runs "return expr" and gives every result.</summary>
    public object?[] Eval(string expr)
    {
        var f = State.LoadString("return " + expr, "=test");
        Assert.NotNull(f);
        var r = f!.Invoke();
        f.Release();
        Assert.True(r != null, "Lua error: " + string.Join("\n", Errors));
        return r!;
    }

    public object? Eval1(string expr) => Eval(expr) is { Length: > 0 } r ? r[0] : null;

    public void Run(string code)
    {
        Assert.True(State.DoString(code, "=test"), "Lua error: " + string.Join("\n", Errors));
    }

    /// <summary>
    /// Gives the test's own code the whole debug library as the global <paramref name="name"/>: game
    /// scripts have only its traceback.
    /// </summary>
    public void ExposeHostDebug(string name = "hostdebug")
    {
        var debug = State.HostDebugLibrary()!;
        State.Globals!.Set(name, debug);
        debug.Release();
    }

    /// <summary>
    /// Values the host holds in the registry through handles (integer keys past the reserved ones; the free
    /// list links its slots with integers), counted without any Lua library the sandbox may take away.
    /// </summary>
    public static unsafe int RegistryReferences(LuaState state)
    {
        nint L = state.Handle;
        int n = 0;
        LuaNative.lua_checkstack(L, 4);
        LuaNative.lua_pushvalue(L, LuaNative.LUA_REGISTRYINDEX);
        LuaNative.lua_pushnil(L);
        while (LuaNative.lua_next(L, -2) != 0)
        {
            bool counted = LuaNative.lua_isinteger(L, -2) != 0 && LuaNative.lua_tointegerx(L, -2, null) > 3
                && LuaNative.lua_type(L, -1) != LuaNative.LUA_TNUMBER;
            if (counted) n++;
            LuaNative.lua_settop(L, -2);
        }
        LuaNative.lua_settop(L, -2);
        return n;
    }

    public void Dispose()
    {
        State.Dispose();
        LuaState.ErrorLog = _previousLog;
        if (!_hostClasses) BridgeTestApi.Reset();
    }
}
