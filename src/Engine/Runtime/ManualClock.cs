namespace Engine.Runtime;

/// <summary>
/// A clock that moves only when advanced: what <see cref="MonotonicClock.UseManual"/> installs for
/// tests and the script test runner. Threads waiting on it wake when an advance reaches their deadline.
/// Disposing it gives the engine back its real timer.
/// </summary>
public sealed class ManualClock : IDisposable
{
    private readonly object _gate = new();
    private readonly List<(long Deadline, TaskCompletionSource<bool> Done)> _asyncWaiters = new();
    private long _milliseconds;
    private bool _released;

    internal ManualClock(long startMilliseconds) => _milliseconds = startMilliseconds;

    public long Milliseconds => Interlocked.Read(ref _milliseconds);

    /// <summary>Moves the clock forward; negative amounts are ignored (the clock never goes back).</summary>
    public void Advance(long milliseconds)
    {
        if (milliseconds <= 0) return;
        List<TaskCompletionSource<bool>>? due = null;
        lock (_gate)
        {
            long now = Interlocked.Add(ref _milliseconds, milliseconds);
            for (int i = _asyncWaiters.Count - 1; i >= 0; i--)
            {
                if (_asyncWaiters[i].Deadline > now) continue;
                (due ??= new()).Add(_asyncWaiters[i].Done);
                _asyncWaiters.RemoveAt(i);
            }
            Monitor.PulseAll(_gate);
        }
        if (due != null) foreach (var d in due) d.TrySetResult(true);
    }

    public void Advance(TimeSpan span) => Advance((long)span.TotalMilliseconds);

    internal bool WaitUntil(long deadline, CancellationToken cancel)
    {
        using var wake = cancel.CanBeCanceled ? cancel.Register(() => { lock (_gate) Monitor.PulseAll(_gate); }) : default;
        lock (_gate)
        {
            while (!_released && Milliseconds < deadline)
            {
                if (cancel.IsCancellationRequested) return false;
                Monitor.Wait(_gate);
            }
        }
        return !cancel.IsCancellationRequested;
    }

    internal Task<bool> WaitUntilAsync(long deadline, CancellationToken cancel)
    {
        var done = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        lock (_gate)
        {
            if (_released || Milliseconds >= deadline) return Task.FromResult(true);
            _asyncWaiters.Add((deadline, done));
        }
        if (cancel.CanBeCanceled)
        {
            var reg = cancel.Register(() =>
            {
                lock (_gate) _asyncWaiters.RemoveAll(w => w.Done == done);
                done.TrySetResult(false);
            });
            done.Task.ContinueWith(_ => reg.Dispose(), TaskScheduler.Default);
        }
        return done.Task;
    }

    /// <summary>Wakes every waiter as if its time had come (the clock is being replaced).</summary>
    internal void Release()
    {
        List<TaskCompletionSource<bool>> all;
        lock (_gate)
        {
            _released = true;
            all = _asyncWaiters.ConvertAll(w => w.Done);
            _asyncWaiters.Clear();
            Monitor.PulseAll(_gate);
        }
        foreach (var d in all) d.TrySetResult(true);
    }

    /// <summary>Switches the engine back to the real timer if this clock is still the one in use.</summary>
    public void Dispose()
    {
        if (MonotonicClock.IsCurrent(this)) MonotonicClock.UseReal();
        else Release();
    }
}
