namespace Host;

/// <summary>
/// The threads transfers run on. A transfer has a thread to itself for as long as it lasts (it blocks on
/// the network and on its retry waits); a thread whose transfer ended waits for the next one instead of
/// ending, since starting a thread costs about as much as fetching a small file over a fast link.
/// </summary>
internal static class DownLoadWorkers
{
    /// <summary>Threads kept waiting for work; a job runs at most two transfers at a time.</summary>
    public const int MaxIdle = 4;

    // A plain object: the waiting workers use Monitor.Wait on it.
    private static readonly object s_gate = new();
    private static readonly Queue<Action> s_work = new();
    private static int s_idle;

    /// <summary>Runs <paramref name="work"/> on a waiting worker, or on a new one; raises when a thread cannot be started.</summary>
    public static void Run(Action work)
    {
        lock (s_gate)
        {
            // Each waiting worker takes one piece of work: more waiting than queued means one is free.
            if (s_idle > s_work.Count)
            {
                s_work.Enqueue(work);
                Monitor.Pulse(s_gate);
                return;
            }
        }
        new Thread(() => Loop(work)) { IsBackground = true, Name = "download worker" }.Start();
    }

    private static void Loop(Action work)
    {
        while (true)
        {
            try { work(); }
            catch (Exception e) { mwlogger.logerror("下载线程出错: " + e.Message); }
            lock (s_gate)
            {
                if (s_idle >= MaxIdle) return;
                s_idle++;
                while (s_work.Count == 0) Monitor.Wait(s_gate);
                s_idle--;
                work = s_work.Dequeue();
            }
        }
    }
}
