/*
 * Checks MonotonicClock in both modes: the real timer, and a manual clock that moves when a test
 * advances it. The clock is static, so the constructor and Dispose both switch back to the real
 * one, which keeps a manual clock from leaking between tests. Blocking waits run on a worker
 * through Task.Run while the test advances, cancels or switches the clock. EndsWith limits such
 * waits in real time, so a wait that hangs fails the test instead of stalling it.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public class MonotonicClockTests : IDisposable
{
    public MonotonicClockTests() => MonotonicClock.UseReal();
    public void Dispose() => MonotonicClock.UseReal();

    /// <summary>True when the wait ended within a real-time bound, and ended with the given result.</summary>
    private static async Task<bool> EndsWith(Task<bool> wait, bool result, int withinMs = 5000)
        => await Task.WhenAny(wait, Task.Delay(withinMs)) == wait && await wait == result;

    [Fact]
    public void Manual_clock_moves_only_when_advanced_and_never_back()
    {
        using var clock = MonotonicClock.UseManual(1000);
        Assert.True(MonotonicClock.IsManual);
        Assert.Equal(1000, MonotonicClock.Milliseconds);
        clock.Advance(250);
        // A negative step is ignored, so the time stays at 1000 + 250 = 1250.
        clock.Advance(-5000);
        Assert.Equal(1250, MonotonicClock.Milliseconds);
        Assert.Equal(1.25, MonotonicClock.Seconds, 9);
    }

    [Fact]
    public void Disposing_the_manual_clock_gives_back_the_real_timer()
    {
        var clock = MonotonicClock.UseManual();
        clock.Dispose();
        Assert.False(MonotonicClock.IsManual);
        long a = MonotonicClock.Milliseconds;
        Thread.Sleep(20);
        // Asks for 10 of the 20 ms slept, which leaves room for a coarse timer.
        Assert.True(MonotonicClock.Milliseconds >= a + 10);
    }

    [Fact]
    public async Task A_worker_waiting_on_the_manual_clock_wakes_when_its_time_has_come()
    {
        using var clock = MonotonicClock.UseManual();
        long deadline = MonotonicClock.Milliseconds + 2000;
        var waited = Task.Run(() => MonotonicClock.WaitUntil(deadline));
        clock.Advance(1999);
        // One millisecond short of the deadline, the worker must still be blocked after 100 ms of
        // real time.
        Assert.False(await Task.WhenAny(waited, Task.Delay(100)) == waited);
        clock.Advance(1);
        Assert.True(await EndsWith(waited, true));
    }

    [Fact]
    public async Task Async_waits_complete_by_deadline_and_cancellation_ends_them_false()
    {
        using var clock = MonotonicClock.UseManual();
        using var cancel = new CancellationTokenSource();
        var shortWait = MonotonicClock.WaitAsync(100);
        var longWait = MonotonicClock.WaitAsync(500);
        // Has the same length as shortWait but is cancelled before the clock moves, so false can
        // only come from the cancellation.
        var cancelled = MonotonicClock.WaitAsync(100, cancel.Token);
        cancel.Cancel();
        Assert.True(await EndsWith(cancelled, false));
        clock.Advance(100);
        Assert.True(await EndsWith(shortWait, true));
        Assert.False(longWait.IsCompleted);
        // 100 + 400 reaches the 500 of longWait exactly.
        clock.Advance(400);
        Assert.True(await EndsWith(longWait, true));
    }

    [Fact]
    public async Task Cancelling_a_blocked_wait_returns_false_at_once()
    {
        using var clock = MonotonicClock.UseManual();
        using var cancel = new CancellationTokenSource();
        var waited = Task.Run(() => MonotonicClock.Wait(10_000, cancel.Token));
        // Real time for the worker to enter its wait, so the cancellation meets a blocked thread.
        await Task.Delay(20);
        cancel.Cancel();
        Assert.True(await EndsWith(waited, false));
    }

    [Fact]
    public async Task Switching_back_to_the_real_timer_releases_manual_waiters()
    {
        var clock = MonotonicClock.UseManual();
        var waited = Task.Run(() => MonotonicClock.Wait(60_000));
        var asyncWait = MonotonicClock.WaitAsync(60_000);
        await Task.Delay(20);
        // Released waits report true although their 60 seconds have not passed. EndsWith allows 5
        // seconds, so the real timer cannot have completed them.
        MonotonicClock.UseReal();
        Assert.True(await EndsWith(waited, true));
        Assert.True(await EndsWith(asyncWait, true));
        // The handle is disposed after the switch back, which must not throw.
        clock.Dispose();
    }

    [Fact]
    public void Real_waits_take_real_time_and_honour_cancellation()
    {
        long start = MonotonicClock.Milliseconds;
        Assert.True(MonotonicClock.Wait(30));
        Assert.True(MonotonicClock.Milliseconds - start >= 25);
        using var cancel = new CancellationTokenSource(20);
        // The token fires after about 20 ms, long before the 10 seconds are over, so the wait
        // returns false.
        Assert.False(MonotonicClock.Wait(10_000, cancel.Token));
    }
}
