using System.Collections;

namespace Engine.Runtime;

/// <summary>Something a frame task can wait for that completes on its own (loads, requests).</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }
}

/// <summary>Wait this many seconds of scaled time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Wait this many seconds of real (unscaled) time.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame was rendered.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
    private WaitEndOfFrame() { }
}

/// <summary>Resume once the condition holds (checked every frame).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>
/// A C# iterator run over frames and owned by a behaviour. It yields null (next frame), a
/// <see cref="WaitSeconds"/>, <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>,
/// <see cref="WaitUntil"/>, another <see cref="FrameTask"/>, an <see cref="IAsyncOperation"/>, or a nested
/// iterator that runs to its end first.
/// </summary>
public sealed class FrameTask : IAsyncOperation
{
    internal enum WaitKind { NextFrame, ScaledTime, RealTime, EndOfFrame, Task, Operation, Condition }

    private readonly Stack<IEnumerator> _stack = new(2);
    internal WaitKind Kind;
    internal double ResumeAt;
    internal IAsyncOperation? WaitOn;
    internal Func<bool>? Condition;
    internal int LastStepFrame = -1;

    public IFrameTaskOwner? Owner { get; }
    public bool IsRunning { get; private set; } = true;
    public bool IsDone => !IsRunning;

    internal FrameTask(IFrameTaskOwner? owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public void Stop()
    {
        if (!IsRunning) return;
        Finish();
        Owner?.ForgetTask(this);
    }

    internal void Finish()
    {
        IsRunning = false;
        // Disposing a stopped iterator runs its pending finally blocks, so a task can clean up
        // (release a load slot, a handle) however it ends.
        while (_stack.Count > 0)
        {
            var it = _stack.Pop();
            if (it is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { Log.Error($"frame task of {Owner?.ToString() ?? "engine"} failed while stopping: {e.Message}"); }
            }
        }
        WaitOn = null;
        Condition = null;
    }

    /// <summary>Runs the iterator until its next wait. False when it ended.</summary>
    internal bool Step()
    {
        LastStepFrame = Time.FrameCount;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"frame task of {Owner?.ToString() ?? "engine"} failed: {e}");
                return false;
            }
            if (!IsRunning) return false;
            if (!more)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    return true;
                case WaitSeconds w:
                    Kind = WaitKind.ScaledTime;
                    ResumeAt = Time.TimeAsDouble + w.Seconds;
                    return true;
                case WaitRealSeconds w:
                    Kind = WaitKind.RealTime;
                    ResumeAt = Time.UnscaledTimeAsDouble + w.Seconds;
                    return true;
                case WaitEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                case WaitUntil u:
                    Kind = WaitKind.Condition;
                    Condition = u.Condition;
                    return true;
                case FrameTask t:
                    Kind = WaitKind.Task;
                    WaitOn = t;
                    return true;
                case IAsyncOperation op:
                    // Always a real wait, even when the operation is already done: whether a worker
                    // thread finished first must not change how far the task runs in this step.
                    Kind = WaitKind.Operation;
                    WaitOn = op;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    Kind = WaitKind.NextFrame;
                    return true;
            }
        }
        return false;
    }

    internal bool Ready(bool endOfFrame)
    {
        if (endOfFrame) return Kind == WaitKind.EndOfFrame;
        switch (Kind)
        {
            case WaitKind.NextFrame: return LastStepFrame < Time.FrameCount;
            case WaitKind.ScaledTime: return Time.TimeAsDouble >= ResumeAt - 1e-5;
            case WaitKind.RealTime: return Time.UnscaledTimeAsDouble >= ResumeAt - 1e-5;
            case WaitKind.EndOfFrame: return false;
            case WaitKind.Task:
            case WaitKind.Operation: return WaitOn == null || WaitOn.IsDone;
            case WaitKind.Condition:
                try { return Condition == null || Condition(); }
                catch (Exception e) { Log.Error($"frame task condition failed: {e.Message}"); return true; }
            default: return true;
        }
    }
}

/// <summary>The scheduler of all frame tasks, run by the frame loop.</summary>
public static class FrameTasks
{
    private static readonly List<FrameTask> s_tasks = new();
    private static FrameTask[] s_snapshot = new FrameTask[32];

    public static int Count => s_tasks.Count;

    internal static void Start(FrameTask task)
    {
        if (task.Step()) s_tasks.Add(task);
        else EndTask(task);
    }

    private static void EndTask(FrameTask task)
    {
        task.Finish();
        task.Owner?.ForgetTask(task);
    }

    /// <summary>Resumes every task whose wait is over (the frame-task phase, or end of frame).</summary>
    internal static void Run(bool endOfFrame)
    {
        int n = s_tasks.Count;
        if (n == 0) return;
        if (s_snapshot.Length < n) s_snapshot = new FrameTask[Math.Max(n, s_snapshot.Length * 2)];
        s_tasks.CopyTo(s_snapshot);
        bool anyEnded = false;
        for (int i = 0; i < n; i++)
        {
            var t = s_snapshot[i];
            if (!t.IsRunning) { anyEnded = true; continue; }
            if (!t.Ready(endOfFrame)) continue;
            if (!t.Step()) { EndTask(t); anyEnded = true; }
        }
        Array.Clear(s_snapshot, 0, n);
        if (anyEnded) s_tasks.RemoveAll(static t => !t.IsRunning);
    }

    internal static void Reset()
    {
        foreach (var t in s_tasks) t.Finish();
        s_tasks.Clear();
    }
}
