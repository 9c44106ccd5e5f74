using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scene;
using Host;
using Host.Lua;

namespace Bench;

/// <summary>
/// One Lua-to-C# call, measured from a Lua loop: ztransform.setlocalposition(id, nil, x, y, z) and
/// ztransform.getlocalposition(id, nil, 0, 0, 0) through our generated bridge, the same two methods
/// registered through NLua's reflection bridge, and two empty functions that do no work: a plain
/// KeraLua delegate function (the baseline) and a bare function pointer. Each operation is one call.
/// </summary>
[MemoryDiagnoser]
public unsafe class LuaCallBench
{
    private const int Iterations = 1000;
    private const int CallsPerInvoke = Iterations * 2;

    private const string Loop = """
        local f, g, n, id = ...
        return function()
          for i = 1, n do
            f(id, nil, i, 2, 3)
            local x, y, z = g(id, nil, 0, 0, 0)
          end
        end
        """;

    private LuaState _bridge = null!;
    private LuaFunction _bridgeLoop = null!;

    private LuaFunction _probeLoop = null!;
    private KeraLua.Lua _raw = null!;
    private static readonly KeraLua.LuaFunction EmptyDelegate = _ => 0; // kept alive: Lua holds a pointer to it
    private int _rawLoopRef;
    private KeraLua.Lua _ptr = null!;
    private int _ptrLoopRef;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    private SceneObject _obj = null!;
    private int _id;

    [GlobalSetup]
    public void Setup()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        _obj = new SceneObject("bench");
        _id = GameNode.CheckId(_obj);

        // our bridge
        _bridge = LuaState.Create();
        LuaRegistry.RegisterAll(_bridge);
        var make = _bridge.LoadString("local n, id = ... return (load([[" + Loop + "]]))(ztransform.setlocalposition, ztransform.getlocalposition, n, id)", "=bench")!;
        _bridgeLoop = (LuaFunction)make.Invoke((long)Iterations, (long)_id)![0]!;
        Bench.LuaBindings.LuaRegistry.RegisterAll(_bridge);
        _probeLoop = (LuaFunction)_bridge.LoadString("local n, id = ... return (load([[" + Loop + "]]))(probe.set, probe.get, n, id)", "=p")!.Invoke((long)Iterations, (long)_id)![0]!;


        // raw KeraLua delegate, no work
        _raw = new KeraLua.Lua();
        _raw.Register("empty", EmptyDelegate);
        _rawLoopRef = MakeKeraLoop(_raw, "empty");

        // raw function pointer, no work
        _ptr = new KeraLua.Lua();
        LuaNative.lua_pushcclosure(_ptr.Handle, &EmptyPointer, 0);
        _ptr.SetGlobal("empty");
        _ptrLoopRef = MakeKeraLoop(_ptr, "empty");

        // NLua, reflection bridge
        _nlua = new NLua.Lua();
        _nlua.NewTable("zt");
        _nlua.RegisterFunction("zt.setlocalposition", typeof(ztransform).GetMethod(nameof(ztransform.setlocalposition)));
        _nlua.RegisterFunction("zt.getlocalposition", typeof(ztransform).GetMethod(nameof(ztransform.getlocalposition)));
        var nmake = (NLua.LuaFunction)_nlua.DoString("return load([[" + Loop + "]])")[0];
        _nluaLoop = (NLua.LuaFunction)nmake.Call(_nlua["zt.setlocalposition"], _nlua["zt.getlocalposition"], Iterations, _id)[0];

        // the work really happens
        _bridgeLoop.Call();
        var p = _obj.Transform.LocalPosition;
        if (p.X != Iterations || p.Y != 2 || p.Z != 3) throw new InvalidOperationException("bridge loop did not move the object: " + p);
        _nluaLoop.Call();
    }

    private static int MakeKeraLoop(KeraLua.Lua lua, string fn)
    {
        lua.DoString("__loop = (load([[" + Loop + "]]))(" + fn + ", " + fn + ", " + Iterations + ", 1)");
        lua.GetGlobal("__loop");
        return lua.Ref(KeraLua.LuaRegistry.Index);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmptyPointer(nint L) => 0;

    private static void CallRef(KeraLua.Lua lua, int r)
    {
        lua.RawGetInteger(KeraLua.LuaRegistry.Index, r);
        lua.Call(0, 0);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = CallsPerInvoke, Description = "raw KeraLua delegate, empty")]
    public void RawKeraLuaEmpty() => CallRef(_raw, _rawLoopRef);

    [Benchmark(OperationsPerInvoke = CallsPerInvoke, Description = "raw function pointer, empty")]
    public void RawPointerEmpty() => CallRef(_ptr, _ptrLoopRef);

    [Benchmark(OperationsPerInvoke = CallsPerInvoke, Description = "generated bridge, ztransform set/get")]
    public void Bridge() => _bridgeLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerInvoke, Description = "generated bridge, empty methods")]
    public void ProbeWrapped() => _probeLoop.Call();

    [Benchmark(OperationsPerInvoke = CallsPerInvoke, Description = "NLua, ztransform set/get")]
    public void NLuaReflection() => _nluaLoop.Call();

    [GlobalCleanup]
    public void Cleanup()
    {
        _bridge.Dispose();
        _raw.Dispose();
        _ptr.Dispose();
        _nlua.Dispose();
        Game.Reset();
    }
}

/// <summary>
/// One relaunch of the Lua host (launch step, fresh state from the entry module, one frame) against
/// creating, filling and closing a bare state with the same scripts (20,000 tables): a relaunch should
/// cost no more than a fresh state, however many came before. Managed allocation per relaunch comes from
/// the memory diagnoser; the cleanup prints the process working set and the states left open, which
/// should stay at one however many relaunches ran.
/// </summary>
[MemoryDiagnoser]
public class LuaRelaunchBench
{
    private const string Startup = """
        startup = {}
        function startup.lauchgame()
          big = {} for i = 1, 20000 do big[i] = { id = i, name = 'n' .. i } end
          luamgr.setupdateevent(function(ms) n = (n or 0) + 1 end)
          luamgr.setcoroutineevent(function() end)
          luamgr.setonefingerevent(function() end)
        end
        """;

    private LuaManager _mgr = null!;
    private int _relaunches;

    [GlobalSetup]
    public void Setup()
    {
        Game.Reset();
        HostState.Reset();
        _mgr = new SceneObject("luahost").AddComponent<LuaManager>();
        byte[] src = System.Text.Encoding.UTF8.GetBytes(Startup);
        _mgr.BundleLoader = (_, done) => done("");
        _mgr.AssetLoader = (_, asset) => asset == "Assets/allzclua/zstart/startup.bytes" ? new Engine.Assets.TextAsset(asset, src) : null;
        _mgr.StartLua();
        Game.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "fresh state, no relaunch")]
    public void FreshState()
    {
        using var s = LuaState.Create();
        LuaRegistry.RegisterAll(s);
        s.DoString(Startup + "\nstartup.lauchgame()", "=fresh");
    }

    [Benchmark(Description = "host relaunch")]
    public void Relaunch()
    {
        var step = _mgr.LaunchOne();
        while (step.MoveNext()) { }
        _mgr.StartLua();
        Game.Step(1f / 60f);
        _relaunches++;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        using var p = System.Diagnostics.Process.GetCurrentProcess();
        Console.WriteLine($"// relaunches {_relaunches}, open Lua states {LuaState.OpenStates}, Lua {(_mgr.m_luaEnv?.MemoryBytes ?? 0) / 1024} KB, working set {p.WorkingSet64 / 1024} KB, managed heap {GC.GetTotalMemory(true) / 1024} KB");
        _mgr.ShutDownLuaEnv();
        Game.Reset();
    }
}
