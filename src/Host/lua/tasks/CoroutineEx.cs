using System.Collections;
using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>
/// Script frame tasks of one scene object: call a function every frame, every so many milliseconds,
/// once on the next frame, once at the end of this frame, or once after a delay. Each request gets an
/// id (1 to 99999, then 1 again) that stops it; repeating requests also end when their function
/// returns false. The tasks belong to this component and stop with it.
/// </summary>
public sealed partial class CoroutineEx : Behaviour
{
    /// <summary>The highest id; the one after it is 1.</summary>
    public const int MaxSeqId = 99999;

    /// <summary>The last id issued (0 before the first request).</summary>
    public int mSeqId;

    /// <summary>Pending repeating requests (per frame and per time).</summary>
    internal readonly Dictionary<int, Invocation> repeatDic = new();

    /// <summary>Pending one-shot requests (next frame, end of frame, delay).</summary>
    internal readonly Dictionary<int, Invocation> delayDic = new();

    /// <summary>One pending request: its task, what it calls, and how to let go of that.</summary>
    internal sealed class Invocation
    {
        public int Id;
        public FrameTask? Task;
        public Func<bool>? Repeat;
        public Action? Once;
        public Action? Release;
        public WaitSeconds? FirstWait;
        public WaitSeconds? RepeatWait;

        /// <summary>Lets go of the callback, once.</summary>
        public void Drop()
        {
            var r = Release;
            Release = null;
            Repeat = null;
            Once = null;
            r?.Invoke();
        }
    }

    public int PendingRepeatCount => repeatDic.Count;
    public int PendingDelayCount => delayDic.Count;

    public bool IsRepeatPending(int id) => repeatDic.ContainsKey(id);
    public bool IsDelayPending(int id) => delayDic.ContainsKey(id);

    // ---- repeating ----

    /// <summary>
    /// Calls <paramref name="repeatAction"/> on every frame, starting with the next one, until it returns
    /// false or the request is stopped. -1 when the component cannot run tasks (inactive).
    /// </summary>
    public int InvokePerFrame(Func<bool> repeatAction, Action? release = null)
    {
        var inv = new Invocation { Repeat = repeatAction, Release = release };
        return Begin(repeatDic, inv, PerFrame(inv));
    }

    /// <summary>
    /// Calls <paramref name="repeatAction"/> after <paramref name="time"/> milliseconds of game time, then
    /// every <paramref name="repeatRate"/> milliseconds while it returns true. -1 when inactive.
    /// </summary>
    public int InvokeRepeating(Func<bool> repeatAction, int time, int repeatRate, Action? release = null)
    {
        var inv = new Invocation
        {
            Repeat = repeatAction,
            Release = release,
            FirstWait = new WaitSeconds(time * 0.001f),
            RepeatWait = new WaitSeconds(repeatRate * 0.001f),
        };
        return Begin(repeatDic, inv, PerTime(inv));
    }

    public void StopRepeatInvoke(int repeatId) => Stop(repeatDic, repeatId);

    public void StopAllRepeatInvoke() => StopAll(repeatDic);

    // ---- one-shots ----

    /// <summary>Calls <paramref name="tcallback"/> once on the next frame. -1 when inactive.</summary>
    public int DelayNextFrame(Action tcallback, Action? release = null)
    {
        var inv = new Invocation { Once = tcallback, Release = release };
        return Begin(delayDic, inv, OneShot(inv, null));
    }

    /// <summary>Calls <paramref name="tcallback"/> once at the end of the current frame. -1 when inactive.</summary>
    public int DelayLateFrame(Action tcallback, Action? release = null)
    {
        var inv = new Invocation { Once = tcallback, Release = release };
        return Begin(delayDic, inv, OneShot(inv, WaitEndOfFrame.Instance));
    }

    /// <summary>
    /// Calls <paramref name="tcallback"/> once after <paramref name="delayTime"/> milliseconds of game
    /// time. With no delay (0 or less) it is called before this returns, and the result is 0.
    /// </summary>
    public int DoDelayInvoke(int delayTime, Action tcallback, Action? release = null)
    {
        if (delayTime <= 0)
        {
            try { tcallback(); }
            finally { release?.Invoke(); }
            return 0;
        }
        var inv = new Invocation { Once = tcallback, Release = release };
        return Begin(delayDic, inv, OneShot(inv, new WaitSeconds(delayTime * 0.001f)));
    }

    /// <summary>Stops a pending one-shot: its callback never runs.</summary>
    public void StopDelayInvoke(int delayID) => Stop(delayDic, delayID);

    public void StopAllDelayInvoke() => StopAll(delayDic);

    // ---- the tasks ----

    private IEnumerator PerFrame(Invocation inv)
    {
        yield return null;
        while (IsCurrent(repeatDic, inv) && Call(inv))
            yield return null;
        End(repeatDic, inv);
    }

    private IEnumerator PerTime(Invocation inv)
    {
        yield return inv.FirstWait;
        while (IsCurrent(repeatDic, inv) && Call(inv))
            yield return inv.RepeatWait;
        End(repeatDic, inv);
    }

    private IEnumerator OneShot(Invocation inv, object? wait)
    {
        yield return wait;
        if (!IsCurrent(delayDic, inv)) yield break;
        delayDic.Remove(inv.Id);
        var once = inv.Once;
        try { once?.Invoke(); }
        finally { inv.Drop(); }
    }

    private static bool Call(Invocation inv)
    {
        var f = inv.Repeat;
        return f != null && f();
    }

    private static bool IsCurrent(Dictionary<int, Invocation> map, Invocation inv)
        => map.TryGetValue(inv.Id, out var cur) && ReferenceEquals(cur, inv);

    private static void End(Dictionary<int, Invocation> map, Invocation inv)
    {
        if (IsCurrent(map, inv)) map.Remove(inv.Id);
        inv.Drop();
    }

    private int Begin(Dictionary<int, Invocation> map, Invocation inv, IEnumerator routine)
    {
        // An inactive object runs no tasks: refuse rather than hand out an id that never fires.
        int id = IsAlive && SceneObject.ActiveInHierarchy ? NextId() : -1;
        if (id < 0)
        {
            inv.Drop();
            return -1;
        }
        inv.Id = id;
        map[id] = inv;
        inv.Task = StartTask(routine);
        if (!inv.Task.IsRunning) End(map, inv);
        return id;
    }

    /// <summary>
    /// The next id after <see cref="mSeqId"/>, wrapping from 99999 to 1. Ids still pending are skipped,
    /// so one id never stands for two tasks; -1 when every id is in use.
    /// </summary>
    private int NextId()
    {
        for (int tries = 0; tries < MaxSeqId; tries++)
        {
            mSeqId = mSeqId >= MaxSeqId ? 1 : mSeqId + 1;
            if (!repeatDic.ContainsKey(mSeqId) && !delayDic.ContainsKey(mSeqId)) return mSeqId;
        }
        mwlogger.logerror("帧任务编号已用尽");
        return -1;
    }

    private static void Stop(Dictionary<int, Invocation> map, int id)
    {
        if (!map.Remove(id, out var inv)) return;
        inv.Task?.Stop();
        inv.Drop();
    }

    private static void StopAll(Dictionary<int, Invocation> map)
    {
        if (map.Count == 0) return;
        var all = map.Values.ToArray();
        map.Clear();
        foreach (var inv in all)
        {
            inv.Task?.Stop();
            inv.Drop();
        }
    }

    /// <summary>Forgets requests whose task the engine stopped (object deactivated or destroyed).</summary>
    private void DropStopped(Dictionary<int, Invocation> map)
    {
        if (map.Count == 0) return;
        List<int>? gone = null;
        foreach (var (id, inv) in map)
            if (inv.Task == null || !inv.Task.IsRunning) (gone ??= new List<int>()).Add(id);
        if (gone == null) return;
        foreach (var id in gone)
            if (map.Remove(id, out var inv)) inv.Drop();
    }

    protected override void OnDisable()
    {
        DropStopped(repeatDic);
        DropStopped(delayDic);
    }

    protected override void OnDestroy()
    {
        StopAll(repeatDic);
        StopAll(delayDic);
    }
}
