/*
 * Drives the ucoroutine functions from Lua scripts against a CoroutineEx component and checks in
 * which frame their callbacks fire. The constructor puts the component on one scene object, and
 * the scripts name that object by its id. Callbacks append to the Lua global table calls, which
 * Calls() joins into one text, so the order in that text is the order of execution. Time moves
 * only through Game.Step and Game.StepFrames. The last test counts the functions held in the Lua
 * registry to show that finished requests let go of theirs.
 */
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua.Tasks;

/// <summary>Script frame tasks driven by real Lua functions over engine frames.</summary>
public class CoroutineLuaTests : LuaApiLuaTestBase
{
    /// <summary>
    /// An eighth of a second is exact in binary, so two steps add up to exactly 250 ms and four to
    /// 500 ms, with no rounding to shift a delay by a frame.
    /// </summary>
    private const float Dt = 0.125f;
    private readonly CoroutineEx _co;
    private readonly int _id;

    public CoroutineLuaTests()
    {
        var o = new SceneObject("timers");
        _co = o.AddComponent<CoroutineEx>();
        _id = GameNode.CheckId(o);
        Run("calls = {}");
    }

    private string Calls() => (string)Run1("return table.concat(calls, ',')")!;

    [Fact]
    public void Runperframe_calls_three_times_on_consecutive_frames_when_the_third_returns_false()
    {
        // In these raw strings {{_id}} is filled in by C#, while single braces belong to Lua. The
        // callback appends its own ordinal and returns true after calls 1 and 2, then false after
        // call 3.
        var id = Run1($$"""
            return ucoroutine.runperframe({{_id}}, nil, function()
                calls[#calls + 1] = #calls + 1
                return #calls < 3
            end)
            """);
        Assert.Equal(1L, id);
        Assert.Equal("", Calls());
        Game.Step(Dt);
        Assert.Equal("1", Calls());
        // Two more frames would complete the three calls; the other three show that the repeat has
        // really stopped.
        Game.StepFrames(5, Dt);
        Assert.Equal("1,2,3", Calls());
        Assert.False(_co.IsRepeatPending(1));
    }

    [Fact]
    public void A_function_that_returns_nothing_or_fails_ends_its_repeat()
    {
        // The first function returns nil, which ends a repeat just as false does. The second
        // raises an error, which lands in LuaErrors and does not escape from StepFrames. Four
        // frames last 500 ms, long enough for the 100 ms repeat to fire again if it were still
        // alive.
        Run($$"""
            ucoroutine.runperframe({{_id}}, nil, function() calls[#calls + 1] = "quiet" end)
            ucoroutine.runpertime({{_id}}, nil, function() calls[#calls + 1] = "boom"; error("broken timer") end, 0, 100)
            """);
        Game.StepFrames(4, Dt);
        Assert.Equal("quiet,boom", Calls());
        Assert.Contains(LuaErrors, e => e.Contains("broken timer"));
        Assert.Equal(0, _co.PendingRepeatCount);
    }

    [Fact]
    public void Rundelay_with_no_delay_calls_back_before_returning_zero()
    {
        // The return expressions are evaluated after rundelay, so #calls is 1 only if the callback
        // ran inside that call. The id is 0 because nothing is left pending.
        var r = Run($$"""
            local id = ucoroutine.rundelay({{_id}}, nil, function() calls[#calls + 1] = "now" end, 0)
            return id, #calls
            """);
        Assert.Equal(new object?[] { 0L, 1L }, r);
    }

    [Fact]
    public void One_shots_and_stopping_them()
    {
        // The last runnextframe stops the repeat after its first run. The zero count at the end
        // depends on that: the interval is 1000 ms and the four frames cover only 500.
        Run($$"""
            ucoroutine.runnextframe({{_id}}, nil, function() calls[#calls + 1] = "next" end)
            ucoroutine.runlateframe({{_id}}, nil, function() calls[#calls + 1] = "late" end)
            ucoroutine.rundelay({{_id}}, nil, function() calls[#calls + 1] = "delay" end, 250)
            local stopped = ucoroutine.rundelay({{_id}}, nil, function() calls[#calls + 1] = "stopped" end, 250)
            ucoroutine.stoponedelay({{_id}}, nil, stopped)
            local per = ucoroutine.runpertime({{_id}}, nil, function() calls[#calls + 1] = "per"; return true end, 0, 1000)
            ucoroutine.runnextframe({{_id}}, nil, function() ucoroutine.stoponeper({{_id}}, nil, per) end)
            """);
        Game.StepFrames(4, Dt);
        Assert.Equal("next,per,late,delay", Calls());
        Assert.Equal(0, _co.PendingRepeatCount + _co.PendingDelayCount);
    }

    [Fact]
    public void Ids_wrap_after_99999()
    {
        // The next id is one above mSeqId, so the calls get 99999, then 1, then 2. Zero is
        // skipped, and repeats, delays and next-frame calls draw on the same sequence.
        _co.mSeqId = 99998;
        var r = Run($$"""
            local f = function() return true end
            return ucoroutine.runperframe({{_id}}, nil, f), ucoroutine.rundelay({{_id}}, nil, f, 1000),
                ucoroutine.runnextframe({{_id}}, nil, f)
            """);
        Assert.Equal(new object?[] { 99999L, 1L, 2L }, r);
    }

    [Fact]
    public void Objects_without_the_component_answer_minus_one()
    {
        var (_, plain) = Make("plain");
        // Covers three refusals: an object without the component, an unknown id, and a nil
        // function on a valid object. A refused rundelay with delay 0 must not run its callback
        // either, which the empty Calls() below confirms.
        var r = Run($$"""
            local f = function() calls[#calls + 1] = "ran" return true end
            return ucoroutine.runperframe({{plain}}, nil, f), ucoroutine.runpertime({{plain}}, nil, f, 0, 10),
                ucoroutine.runnextframe({{plain}}, nil, f), ucoroutine.runlateframe({{plain}}, nil, f),
                ucoroutine.rundelay({{plain}}, nil, f, 0), ucoroutine.rundelay({{UnknownId}}, nil, f, 10),
                ucoroutine.runperframe({{_id}}, nil, nil)
            """);
        Assert.All(r, v => Assert.Equal(-1L, v));
        ucoroutine.stopallper(plain, null);   // nothing to stop, nothing thrown
        Game.StepFrames(2, Dt);
        Assert.Equal("", Calls());
    }

    private long RegistryFunctions()
    {
        var registry = Lua.RegistryTable()!;
        Lua.Globals!.Set("registry", registry);
        // Gives back only the C# handle; the Lua global set above still reaches the table.
        registry.Release();
        return RegistryFunctionCount();
    }

    /// <summary>
    /// Looks at number keys only and tests the value's type, so other things kept under numbers do
    /// not count.
    /// </summary>
    private long RegistryFunctionCount() => (long)Run1("""
        local n = 0
        for k, v in pairs(registry) do if type(k) == "number" and type(v) == "function" then n = n + 1 end end
        return n
        """)!;

    [Fact]
    public void Function_handles_are_given_back_when_their_requests_end()
    {
        long baseline = RegistryFunctions();
        Run($$"""
            for i = 1, 5 do
                ucoroutine.runperframe({{_id}}, nil, function() return false end)
                ucoroutine.runnextframe({{_id}}, nil, function() end)
                ucoroutine.rundelay({{_id}}, nil, function() end, 500)
                ucoroutine.rundelay({{_id}}, nil, function() end, 0)
                ucoroutine.runperframe(0, nil, function() end)
            end
            """);
        // Each of the five rounds leaves three functions held: the repeat, the next-frame call and
        // the 500 ms delay. The zero delay has already run and the request on id 0 was refused, so
        // neither adds to the 15.
        Assert.Equal(baseline + 15, RegistryFunctions());   // the pending ones are held
        // The delays would outlast the three frames, which cover 375 ms, so this stop is what
        // releases them. The repeats end by returning false.
        ucoroutine.stopalldelay(_id, null);
        Game.StepFrames(3, Dt);
        Assert.Equal(0, _co.PendingRepeatCount + _co.PendingDelayCount);
        Assert.Equal(baseline, RegistryFunctions());
    }
}
