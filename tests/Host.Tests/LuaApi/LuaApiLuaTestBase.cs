using Host.Lua;

namespace Host.Tests.LuaApi;

/// <summary>Engine and host reset, plus a Lua state with every script class of the host registered.</summary>
public abstract class LuaApiLuaTestBase : LuaApiTestBase
{
    protected readonly LuaState Lua;
    protected readonly List<string> LuaErrors = new();
    private readonly Action<string>? _previousLog;

    protected LuaApiLuaTestBase()
    {
        _previousLog = LuaState.ErrorLog;
        LuaState.ErrorLog = LuaErrors.Add;
        Lua = LuaState.Create();
        Host.Lua.LuaRegistry.RegisterAll(Lua);
    }

    public override void Dispose()
    {
        Lua.Dispose();
        LuaState.ErrorLog = _previousLog;
        base.Dispose();
    }

    /// <summary>Runs a chunk and gives every value it returns.</summary>
    protected object?[] Run(string code)
    {
        var f = Lua.LoadString(code, "=test");
        Assert.True(f != null, "Lua syntax error: " + string.Join("\n", LuaErrors));
        var r = f!.Invoke();
        f.Release();
        Assert.True(r != null, "Lua error: " + string.Join("\n", LuaErrors));
        return r!;
    }

    protected object? Run1(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;
}
