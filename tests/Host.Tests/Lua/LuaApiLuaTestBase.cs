using Host.Lua;

namespace Host.Tests.Lua;

/// <summary>Engine and host reset, plus a Lua state with every script class of the host registered.</summary>
public abstract class LuaApiLuaTestBase : LuaApiTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;
    protected LuaState Lua => _lua.State;
    protected List<string> LuaErrors => _lua.Errors;

    protected LuaApiLuaTestBase() => _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);

    public override void Dispose()
    {
        _lua.Dispose();
        base.Dispose();
    }

    /// <summary>Runs a chunk and gives every value it returns.</summary>
    protected object?[] Run(string code) => _lua.Chunk(code);

    protected object? Run1(string code) => Run(code) is { Length: > 0 } r ? r[0] : null;
}
