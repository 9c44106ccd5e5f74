using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host;
using Host.Lua;

namespace Bench;

/// <summary>
/// ztransform.setlocalposition(id, nil, x, y, z) called from a Lua loop, on a plain object and on a UI object
/// five levels below a canvas (its placement depends on every ancestor's rectangle), against a raw KeraLua
/// call of an empty C# function from the same kind of loop. A fourth case calls an empty host function with
/// the same arguments through the same bridge and state, which shows the bridge's share of the call apart
/// from the work of placing the object, and a fifth runs the raw call under an instruction-count hook of the
/// host's interval: Lua 5.4 checks such a hook on every instruction, so the loop itself costs more there. It
/// shows what the host's guard against runaway scripts would cost if it counted instructions all along; the
/// host's main thread runs without a hook instead, watched by a timer. Each operation is one call. The figures
/// move by a few per cent from one process to the next with the same build (code placement), so the job
/// averages three processes.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 3, warmupCount: 3, iterationCount: 10)]
public class SetLocalPositionBench
{
    private const int Calls = 2000;

    private const string Loop = """
        local f, n, id = ...
        return function()
          for i = 1, n do f(id, nil, i, 2, 3) end
        end
        """;

    private LuaState _bridge = null!;
    private LuaFunction _plainLoop = null!, _uiLoop = null!, _emptyLoop = null!;
    private KeraLua.Lua _raw = null!;
    private static readonly KeraLua.LuaFunction EmptyDelegate = _ => 0; // kept alive: Lua holds a pointer to it
    private int _rawLoopRef;
    private KeraLua.Lua _hooked = null!;
    private int _hookedLoopRef;
    private SceneObject _plain = null!, _ui = null!;

    [GlobalSetup]
    public void Setup()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        Screen.SetSize(1280, 720);
        _plain = new SceneObject("plain");
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var parent = canvas.SceneObject;
        for (int depth = 1; depth <= 5; depth++)
        {
            var o = new SceneObject("level" + depth, ui: true, parent: parent.Transform);
            var rt = o.RectTransform!;
            rt.AnchorMin = new System.Numerics.Vector2(0.1f, 0.1f);
            rt.AnchorMax = new System.Numerics.Vector2(0.9f, 0.9f);
            rt.SizeDelta = System.Numerics.Vector2.Zero;
            parent = o;
        }
        _ui = parent;
        Game.StepFrames(2);

        _bridge = LuaState.Create();
        LuaRegistry.RegisterAll(_bridge);
        _plainLoop = MakeLoop(GameNode.CheckId(_plain));
        _uiLoop = MakeLoop(GameNode.CheckId(_ui));
        Bench.LuaBindings.LuaRegistry.RegisterAll(_bridge);
        _emptyLoop = MakeLoop(GameNode.CheckId(_plain), "probe.set");

        _raw = new KeraLua.Lua();
        _raw.Register("empty", EmptyDelegate);
        _raw.DoString("__loop = (load([[" + Loop + "]]))(empty, " + Calls + ", 1)");
        _raw.GetGlobal("__loop");
        _rawLoopRef = _raw.Ref(KeraLua.LuaRegistry.Index);

        _hooked = new KeraLua.Lua();
        _hooked.Register("empty", EmptyDelegate);
        _hooked.DoString("debug.sethook(function() end, '', " + LuaState.BudgetCheckInterval + ")");
        _hooked.DoString("__loop = (load([[" + Loop + "]]))(empty, " + Calls + ", 1)");
        _hooked.GetGlobal("__loop");
        _hookedLoopRef = _hooked.Ref(KeraLua.LuaRegistry.Index);

        _uiLoop.Call();
        if (_ui.Transform.LocalPosition.X != Calls) throw new InvalidOperationException("the loop did not move the UI object");
    }

    private LuaFunction MakeLoop(int id, string function = "ztransform.setlocalposition")
    {
        var make = _bridge.LoadString("local n, id = ... return (load([[" + Loop + "]]))(" + function + ", n, id)", "=bench")!;
        return (LuaFunction)make.Invoke((long)Calls, (long)id)![0]!;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Calls, Description = "raw KeraLua delegate, empty")]
    public void RawKeraLuaEmpty()
    {
        _raw.RawGetInteger(KeraLua.LuaRegistry.Index, _rawLoopRef);
        _raw.Call(0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "raw KeraLua delegate, empty, under a count hook")]
    public void RawKeraLuaEmptyHooked()
    {
        _hooked.RawGetInteger(KeraLua.LuaRegistry.Index, _hookedLoopRef);
        _hooked.Call(0, 0);
    }

    [Benchmark(OperationsPerInvoke = Calls, Description = "bridge alone: empty host function, same arguments")]
    public void BridgeEmpty() => _emptyLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "setlocalposition, plain object")]
    public void Plain() => _plainLoop.Call();

    [Benchmark(OperationsPerInvoke = Calls, Description = "setlocalposition, UI object 5 levels deep")]
    public void Ui() => _uiLoop.Call();

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Dispose();
        _raw.Dispose();
        _hooked.Dispose();
        Game.Reset();
    }
}
