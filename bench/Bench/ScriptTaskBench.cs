using BenchmarkDotNet.Attributes;
using Engine.Runtime;
using Engine.Scene;
using Host;
using Host.Lua;

namespace Bench;

/// <summary>
/// One headless frame with 200 script frame tasks, each a Lua function that moves an object and
/// returns true: run as 200 per-frame requests of <c>ucoroutine.runperframe</c> (one protected call
/// from the host per task), against the baseline of the scripts' own loop calling the same 200
/// functions from one per-frame callback. Shows what scheduling each task on the host costs, and that
/// neither allocates in a steady frame.
/// </summary>
[MemoryDiagnoser]
public class ScriptTaskBench
{
    private const int Tasks = 200;

    private LuaState _lua = null!;
    private LuaFunction _loop = null!;
    private CoroutineEx _co = null!;

    /// <summary>Calls one Lua function per frame, as the Lua host's update callback does.</summary>
    private sealed class Ticker : Behaviour
    {
        public LuaFunction? Tick;
        protected internal override void Update() => Tick?.Call();
    }

    private Ticker _ticker = null!;

    private const string Make = """
        local id, n = ...
        fns = {}
        for i = 1, n do
          fns[i] = function() ztransform.setlocalposition(id, nil, i, 2, 3) return true end
        end
        return function() for i = 1, n do fns[i]() end end
        """;

    private int _owner;

    private void Common()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        var obj = new SceneObject("tasks");
        _co = obj.AddComponent<CoroutineEx>();
        _ticker = obj.AddComponent<Ticker>();
        _owner = GameNode.CheckId(obj);
        int target = GameNode.CheckId(new SceneObject("target"));
        _lua = LuaState.Create();
        LuaRegistry.RegisterAll(_lua);
        _loop = (LuaFunction)_lua.LoadString(Make, "=bench")!.Invoke((long)target, (long)Tasks)![0]!;
    }

    [GlobalSetup(Target = nameof(ScriptLoop))]
    public void SetupLoop()
    {
        Common();
        _ticker.Tick = _loop;
        Game.StepFrames(3);
    }

    [GlobalSetup(Target = nameof(HostTasks))]
    public void SetupTasks()
    {
        Common();
        if (!_lua.DoString($"for i = 1, {Tasks} do ucoroutine.runperframe({_owner}, nil, fns[i]) end", "=start"))
            throw new InvalidOperationException("requests failed");
        Game.StepFrames(3);
        if (_co.PendingRepeatCount != Tasks) throw new InvalidOperationException("not every request is pending");
    }

    [Benchmark(Baseline = true, Description = "frame, the script's loop over 200 functions")]
    public void ScriptLoop() => Game.Step(1f / 60f);

    [Benchmark(Description = "frame, 200 host frame tasks (runperframe)")]
    public void HostTasks() => Game.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        Game.Reset();
    }
}
