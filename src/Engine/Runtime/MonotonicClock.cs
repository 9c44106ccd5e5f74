using System.Diagnostics;

namespace Engine.Runtime;

/// <summary>
/// The one clock for durations: debounces, locks, time-outs and retry waits. It never goes back and
/// knows nothing of the wall clock. By default it follows the machine's monotonic timer; tests and the
/// script test runner switch it to a manual clock that only moves when advanced, so a 2-second retry
/// wait costs them nothing. Safe to read and wait on from any thread.
/// </summary>
public static class MonotonicClock
{
    private static readonly long s_origin = Stopwatch.GetTimestamp();
    private static ManualClock? s_manual;

    /// <summary>Milliseconds since the clock started (or since the manual clock's start value).</summary>
    public static long Milliseconds
    {
        get
        {
            var manual = Volatile.Read(ref s_manual);
            return manual?.Milliseconds ?? (long)Stopwatch.GetElapsedTime(s_origin).TotalMilliseconds;
        }
    }

    /// <summary>Seconds since the clock started, with sub-millisecond precision on the real timer.</summary>
    public static double Seconds
    {
        get
        {
            var manual = Volatile.Read(ref s_manual);
            return manual != null ? manual.Milliseconds / 1000.0 : Stopwatch.GetElapsedTime(s_origin).TotalSeconds;
        }
    }

    /// <summary>True while a manual clock drives time.</summary>
    public static bool IsManual => Volatile.Read(ref s_manual) != null;

    /// <summary>
    /// Switches to a manual clock starting at <paramref name="startMilliseconds"/>. Disposing the returned
    /// clock switches back to the real timer (waiters on it are released).
    /// </summary>
    public static ManualClock UseManual(long startMilliseconds = 0)
    {
        var clock = new ManualClock(startMilliseconds);
        var old = Interlocked.Exchange(ref s_manual, clock);
        old?.Release();
        return clock;
    }

    internal static bool IsCurrent(ManualClock clock) => ReferenceEquals(Volatile.Read(ref s_manual), clock);

    /// <summary>Back to the machine's timer; anything waiting on a manual clock is released.</summary>
    public static void UseReal()
    {
        var old = Interlocked.Exchange(ref s_manual, null);
        old?.Release();
    }

    /// <summary>
    /// Blocks the calling thread for <paramref name="milliseconds"/> of this clock's time. Returns false
    /// when <paramref name="cancel"/> fired first. On a manual clock the wait ends when the clock has been
    /// advanced far enough (or the manual clock is dropped), however little real time passed.
    /// </summary>
    public static bool Wait(long milliseconds, CancellationToken cancel = default)
        => milliseconds <= 0 ? !cancel.IsCancellationRequested : WaitUntil(Milliseconds + milliseconds, cancel);

    /// <summary>
    /// Blocks until this clock reads at least <paramref name="deadlineMilliseconds"/>; false when
    /// <paramref name="cancel"/> fired first. A deadline taken before handing work to another thread keeps
    /// that thread's start-up time out of the wait.
    /// </summary>
    public static bool WaitUntil(long deadlineMilliseconds, CancellationToken cancel = default)
    {
        while (true)
        {
            if (cancel.IsCancellationRequested) return false;
            var manual = Volatile.Read(ref s_manual);
            if (manual != null) return manual.WaitUntil(deadlineMilliseconds, cancel);
            long left = deadlineMilliseconds - Milliseconds;
            if (left <= 0) return true;
            // Sleep in slices so a switch to a manual clock in the middle is honoured.
            if (cancel.WaitHandle.WaitOne((int)Math.Min(left, 50))) return false;
        }
    }

    /// <summary>The asynchronous form of <see cref="Wait"/>; completes false when cancelled.</summary>
    public static Task<bool> WaitAsync(long milliseconds, CancellationToken cancel = default)
    {
        if (cancel.IsCancellationRequested) return Task.FromResult(false);
        if (milliseconds <= 0) return Task.FromResult(true);
        var manual = Volatile.Read(ref s_manual);
        if (manual != null) return manual.WaitUntilAsync(manual.Milliseconds + milliseconds, cancel);
        return RealDelay(milliseconds, cancel);
    }

    private static async Task<bool> RealDelay(long milliseconds, CancellationToken cancel)
    {
        try { await Task.Delay(TimeSpan.FromMilliseconds(milliseconds), cancel).ConfigureAwait(false); return true; }
        catch (OperationCanceledException) { return false; }
    }
}
