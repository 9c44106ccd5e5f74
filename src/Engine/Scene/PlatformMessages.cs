using Engine.Runtime;

namespace Engine.Scene;

/// <summary>A component that receives messages the platform sends to its object by name.</summary>
public interface IPlatformMessageHandler
{
    /// <summary>A message for <paramref name="method"/> with one text argument, on the main thread.</summary>
    void OnPlatformMessage(string method, string? argument);
}

/// <summary>
/// Messages from platform code (an SDK, the operating system) to a scene object named by the sender: sent
/// from any thread, with a delay on the monotonic clock if wanted, and delivered at the start of a frame on
/// the main thread to every <see cref="IPlatformMessageHandler"/> of the first active object of that name.
/// A message whose object is not there is dropped with a warning.
/// </summary>
public static class PlatformMessages
{
    private readonly record struct Pending(long Due, long Serial, string Target, string Method, string? Argument);

    private static readonly object s_gate = new();
    private static readonly List<Pending> s_pending = new();
    private static readonly List<Pending> s_due = new();
    private static readonly List<IPlatformMessageHandler> s_handlers = new();
    private static long s_serial;
    private static bool s_warnedFull;

    /// <summary>Most messages waiting at once; the platform's further messages are dropped (with a warning) until some are delivered.</summary>
    public const int MaxPending = 4096;

    /// <summary>Messages waiting for their time.</summary>
    public static int PendingCount { get { lock (s_gate) return s_pending.Count; } }

    /// <summary>Sends <paramref name="method"/>(<paramref name="argument"/>) to the object named <paramref name="target"/>, <paramref name="delayMilliseconds"/> from now.</summary>
    public static void Send(string target, string method, string? argument, long delayMilliseconds = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(target);
        ArgumentException.ThrowIfNullOrEmpty(method);
        long due = MonotonicClock.Milliseconds + Math.Max(0, delayMilliseconds);
        bool warn = false;
        lock (s_gate)
        {
            if (s_pending.Count >= MaxPending)
            {
                warn = !s_warnedFull;
                s_warnedFull = true;
            }
            else s_pending.Add(new Pending(due, s_serial++, target, method, argument));
        }
        if (warn) Log.Warning($"platform messages: {MaxPending} are waiting; {method} for '{target}' and the next ones are dropped");
    }

    /// <summary>Delivers the messages that are due, in the order of their time and then of sending (the frame calls it).</summary>
    internal static void Deliver()
    {
        long now = MonotonicClock.Milliseconds;
        lock (s_gate)
        {
            if (s_pending.Count == 0) return;
            int kept = 0;
            for (int i = 0; i < s_pending.Count; i++)
            {
                if (s_pending[i].Due <= now) s_due.Add(s_pending[i]);
                else s_pending[kept++] = s_pending[i];
            }
            if (s_due.Count == 0) return;
            s_pending.RemoveRange(kept, s_pending.Count - kept);
            s_warnedFull = false;
        }
        s_due.Sort(static (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Serial.CompareTo(b.Serial));
        // what a handler sends in turn waits for the next frame
        foreach (var m in s_due.ToArray())
        {
            var target = SceneObject.Find(m.Target);
            if (target == null)
            {
                Log.Warning($"platform message {m.Method} for '{m.Target}' dropped: no such object");
                continue;
            }
            s_handlers.Clear();
            target.GetComponents(s_handlers);
            foreach (var h in s_handlers)
            {
                if (h is Component { IsAlive: false }) continue;
                try { h.OnPlatformMessage(m.Method, m.Argument); }
                catch (Exception e) { Log.Error($"platform message {m.Method} on '{m.Target}' failed: {e}"); }
            }
        }
        s_due.Clear();
        s_handlers.Clear();
    }

    /// <summary>Forgets every pending message (engine reset).</summary>
    internal static void Reset()
    {
        lock (s_gate)
        {
            s_pending.Clear();
            s_serial = 0;
            s_warnedFull = false;
        }
        s_due.Clear();
        s_handlers.Clear();
    }
}
