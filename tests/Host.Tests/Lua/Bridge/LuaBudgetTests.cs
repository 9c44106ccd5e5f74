using Host.Lua;

namespace Host.Tests.Lua.Bridge;

/// <summary>
/// The budget of one outermost call: a runaway call on the main thread is stopped whether the budget is
/// time (the watchdog arms a hook only once the call has run a while) or instructions (counted all
/// along), a call inside the budget is left alone, and the main thread runs without a hook again after
/// either, so ordinary calls keep the VM's fast path.
/// </summary>
public class LuaBudgetTests
{
    public record BudgetCase(string Name, LuaBudget Budget, string Script, string? Stopped);

    private static readonly BudgetCase[] Cases =
    [
        new("an endless loop under a time budget", new(TimeSpan.FromMilliseconds(100), 0),
            "while true do end", "one call ran longer than 0.1 s"),
        new("an endless loop that swallows the stop with pcall", new(TimeSpan.FromMilliseconds(100), 0),
            "while true do pcall(function() while true do end end) end", "one call ran longer than 0.1 s"),
        new("an endless loop inside a coroutine", new(TimeSpan.FromMilliseconds(100), 0),
            "coroutine.wrap(function() while true do end end)()", "one call ran longer than 0.1 s"),
        new("an endless loop under an instruction budget", new(TimeSpan.Zero, 2_000_000),
            "while true do end", "one call ran more than 2000000 instructions"),
        new("a long call inside its time budget", new(TimeSpan.FromSeconds(20), 0),
            "local t = os.clock() while os.clock() - t < 0.08 do end done = true", null),
        new("a short call inside an instruction budget", new(TimeSpan.Zero, 50_000_000),
            "for i = 1, 100000 do end done = true", null),
    ];

    public static IEnumerable<object[]> Names() => Cases.Select(c => new object[] { c.Name });

    [Theory]
    [MemberData(nameof(Names))]
    public void A_call_is_stopped_exactly_when_it_spends_its_budget(string name)
    {
        var row = Cases.Single(c => c.Name == name);
        using var lua = new LuaTestState();
        lua.ExposeHostDebug();
        lua.State.CallBudget = row.Budget;

        bool ran = lua.State.DoString(row.Script, "=budget");

        if (row.Stopped == null)
        {
            Assert.True(ran, string.Join("\n", lua.Errors));
            Assert.Equal(true, lua.State.GetPath("done"));
        }
        else
        {
            Assert.False(ran);
            Assert.Contains(lua.Errors, e => e.Contains("the script was stopped: " + row.Stopped));
        }
        // The next call starts a fresh budget and runs normally, without a hook left on the main thread
        // (unless instructions are counted).
        lua.Errors.Clear();
        Assert.True(lua.State.DoString("x = 0 for i = 1, 1000 do x = x + 1 end hooked = hostdebug.gethook() ~= nil", "=after"),
            string.Join("\n", lua.Errors));
        Assert.Equal(1000L, lua.State.GetPath("x"));
        Assert.Equal(row.Budget.Instructions > 0, lua.State.GetPath("hooked"));
    }

    [Fact]
    public void A_budget_changed_between_calls_takes_effect_at_the_next_call()
    {
        using var lua = new LuaTestState();
        lua.ExposeHostDebug();
        lua.State.CallBudget = new LuaBudget(TimeSpan.Zero, 1_000_000);
        Assert.False(lua.State.DoString("while true do end", "=counted"));
        // from counting instructions to a time budget: the counting hook goes, the time budget still stops
        lua.State.CallBudget = new LuaBudget(TimeSpan.FromMilliseconds(50), 0);
        Assert.True(lua.State.DoString("for i = 1, 100000 do end hooked = hostdebug.gethook() ~= nil", "=timed"), string.Join("\n", lua.Errors));
        Assert.Equal(false, lua.State.GetPath("hooked"));
        lua.Errors.Clear();
        Assert.False(lua.State.DoString("while true do end", "=timed"));
        Assert.Contains(lua.Errors, e => e.Contains("one call ran longer than 0.05 s"));
    }

    [Fact]
    public void An_error_a_bound_function_raises_is_never_lost_to_the_watchdog_arming_meanwhile()
    {
        // The watchdog arms its hook from its own thread while the main thread runs; here it arms without
        // pause, so it meets each error that a bound function arms to raise as it returns.
        using var lua = new LuaTestState();
        lua.State.CallBudget = new LuaBudget(TimeSpan.FromMinutes(10), 0);
        using var stop = new CancellationTokenSource();
        var watchdog = new Thread(() =>
        {
            while (!stop.IsCancellationRequested) LuaState.ArmWatchdogHook(lua.State);
        }) { IsBackground = true };
        watchdog.Start();
        try
        {
            lua.Run("""
                lost = 0
                for i = 1, 20000 do
                  local ok = pcall(string.find, "x", "[")
                  if ok then lost = lost + 1 end
                end
                """);
        }
        finally
        {
            stop.Cancel();
            watchdog.Join();
        }
        Assert.Equal(0L, lua.State.GetPath("lost"));
    }
}
