using System.Diagnostics;
using Engine.Runtime;

namespace Host;

/// <summary>
/// Counts the requests and file transfers in flight, so that whoever drives a manual clock (the script
/// test runner) keeps it from outrunning the network: a server cannot answer in virtual time, and a
/// 5 s time limit that passes in a few real milliseconds fails every request. While nothing is in
/// flight the clock moves as fast as it is told, so waiting on nothing stays instant.
/// </summary>
public static class NetworkActivity
{
    private const int WaitSliceMilliseconds = 20;

    private static int s_inFlight;
    private static readonly ManualResetEventSlim s_ended = new(false);

    // Pacing: the real moment it began and the clock's reading then. Used by the one thread that drives the clock.
    private static bool s_paced;
    private static long s_anchorTimestamp;
    private static long s_anchorClock;

    /// <summary>Requests and transfers in flight now.</summary>
    public static int InFlight => Volatile.Read(ref s_inFlight);

    /// <summary>A request or transfer starts talking to a server; pair it with <see cref="End"/>.</summary>
    public static void Begin() => Interlocked.Increment(ref s_inFlight);

    public static void End()
    {
        if (Interlocked.Decrement(ref s_inFlight) < 0) Interlocked.Exchange(ref s_inFlight, 0);
        s_ended.Set();
    }

    /// <summary>
    /// Moves <paramref name="clock"/> on by <paramref name="milliseconds"/>. While anything is in flight it
    /// gets no further ahead than the real time that passed since it began to be paced, waiting for the
    /// real time (or for the traffic to end, when the rest goes at once).
    /// </summary>
    public static void Advance(ManualClock clock, long milliseconds)
    {
        while (milliseconds > 0)
        {
            if (InFlight == 0)
            {
                s_paced = false;
                clock.Advance(milliseconds);
                return;
            }
            if (!s_paced)
            {
                s_paced = true;
                s_anchorTimestamp = Stopwatch.GetTimestamp();
                s_anchorClock = clock.Milliseconds;
            }
            long allowed = s_anchorClock + (long)Stopwatch.GetElapsedTime(s_anchorTimestamp).TotalMilliseconds - clock.Milliseconds;
            if (allowed > 0)
            {
                long step = Math.Min(allowed, milliseconds);
                clock.Advance(step);
                milliseconds -= step;
                continue;
            }
            s_ended.Reset();
            if (InFlight == 0) continue;
            s_ended.Wait((int)Math.Clamp(1 - allowed, 1, WaitSliceMilliseconds));
        }
    }
}
