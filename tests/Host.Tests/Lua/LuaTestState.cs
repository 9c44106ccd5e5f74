using Host.Lua;

namespace Host.Tests.Lua;

/// <summary>A fresh Lua state with the test script class registered; collects reported Lua errors.</summary>
public sealed class LuaTestState : IDisposable
{
    public readonly LuaState State;
    public readonly List<string> Errors = new();
    private readonly Action<string>? _previousLog;

    public LuaTestState()
    {
        BridgeTestApi.Reset();
        _previousLog = LuaState.ErrorLog;
        LuaState.ErrorLog = Errors.Add;
        State = LuaState.Create();
        Host.Tests.LuaBindings.LuaRegistry.RegisterAll(State);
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

    public void Dispose()
    {
        State.Dispose();
        LuaState.ErrorLog = _previousLog;
        BridgeTestApi.Reset();
    }
}
