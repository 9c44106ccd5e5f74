using BenchmarkDotNet.Attributes;
using Host.Lua;

namespace Bench;

/// <summary>
/// The standard functions the sandbox serves with the host's own (bounded) ones, called from a Lua loop
/// in the game's state, against Lua's own in a plain KeraLua state (the baseline): a pattern match, a
/// replacement, a plain find, table.insert and remove, and setmetatable. Each operation is one pass of
/// the loop.
/// </summary>
[MemoryDiagnoser]
public class LuaSandboxBench
{
    private const int Iterations = 1000;

    [Params("match", "gsub", "plain find", "insert+remove", "setmetatable")]
    public string Work { get; set; } = "match";

    private static string Body(string work) => work switch
    {
        "match" => "local k, v = string.match(line, '^%s*(%w+)%s*=%s*(%w+)')",
        "gsub" => "local r = string.gsub(line, '%w+', '<%0>')",
        "plain find" => "local a = string.find(line, 'value', 1, true)",
        "insert+remove" => "table.insert(list, i) table.remove(list)",
        "setmetatable" => "local o = setmetatable({}, mt)",
        _ => throw new ArgumentException(work),
    };

    private string Loop => $$"""
        local n = ...
        local line, list, mt = "  key = value  ", {}, { __index = {} }
        return function()
          for i = 1, n do {{Body(Work)}} end
        end
        """;

    private LuaState _host = null!;
    private LuaFunction _hostLoop = null!;
    private KeraLua.Lua _plain = null!;
    private int _plainLoopRef;

    [GlobalSetup]
    public void Setup()
    {
        _host = LuaState.Create();
        var make = _host.LoadString(Loop, "=bench")!;
        _hostLoop = (LuaFunction)make.Invoke((long)Iterations)![0]!;
        make.Release();

        _plain = new KeraLua.Lua();
        if (_plain.LoadString(Loop) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_plain.ToString(-1));
        _plain.PushInteger(Iterations);
        if (_plain.PCall(1, 1, 0) != KeraLua.LuaStatus.OK) throw new InvalidOperationException(_plain.ToString(-1));
        _plainLoopRef = _plain.Ref(KeraLua.LuaRegistry.Index);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _hostLoop.Release();
        _host.Dispose();
        _plain.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Iterations)]
    public void PlainLua()
    {
        _plain.RawGetInteger(KeraLua.LuaRegistry.Index, _plainLoopRef);
        _plain.PCall(0, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = Iterations)]
    public bool GameState() => _hostLoop.Call();
}
