using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// The skeletons' shared event map: script callbacks under keys the scripts choose, called with the name of
/// every event any hooked skeleton raises, in the order the keys were first stored. A callback is released when
/// its key is removed or given another one, and all of them when their Lua state closes (a reload). Dispatch
/// calls a copy of the map, so a callback may add or remove keys; a skeleton that is destroyed unhooks itself.
/// </summary>
internal static class BonyEvents
{
    private static readonly List<(int Key, LuaFunction Callback)> s_map = new();
    private static readonly List<(Engine.Scene.Behaviour Owner, SkeletonAnimationState State, Action<SkeletonTrackEntry, SkeletonEvent> Handler)> s_hooks = new();
    private static int s_sweepAt = MinSweep;
    private const int MinSweep = 64;
    private static LuaState? s_watched;
    private static LuaFunction[] s_snapshot = new LuaFunction[8];
    private static int s_used;

    public static int Count => s_map.Count;

    /// <summary>Hooks held (tests): those of destroyed skeletons go as new ones come.</summary>
    internal static int HookCount => s_hooks.Count;

    public static void Set(int key, LuaFunction? callback)
    {
        if (callback == null)
        {
            Remove(key);
            return;
        }
        if (!callback.IsAlive) return;
        Watch(callback.Owner);
        for (int i = 0; i < s_map.Count; i++)
        {
            if (s_map[i].Key != key) continue;
            var old = s_map[i].Callback;
            s_map[i] = (key, callback);
            if (!ReferenceEquals(old, callback)) old.Release();
            return;
        }
        s_map.Add((key, callback));
    }

    public static void Remove(int key)
    {
        for (int i = 0; i < s_map.Count; i++)
        {
            if (s_map[i].Key != key) continue;
            var old = s_map[i].Callback;
            s_map.RemoveAt(i);
            old.Release();
            return;
        }
    }

    /// <summary>Hooks a skeleton's events to the map: each hook delivers each event once (two hooks, twice).</summary>
    public static void Hook(Engine.Scene.Behaviour owner, SkeletonAnimationState state)
    {
        Action<SkeletonTrackEntry, SkeletonEvent>? handler = null;
        handler = (_, e) =>
        {
            if (!owner.IsAlive)
            {
                Unhook(state, handler!);
                return;
            }
            Dispatch(e.Name);
        };
        state.Event += handler;
        // a destroyed skeleton raises nothing more, so it cannot unhook itself: its hooks go here, each time the
        // list has doubled since the last look (a skeleton hooked many times over costs no more than once each)
        if (s_hooks.Count >= s_sweepAt)
        {
            int kept = 0;
            for (int i = 0; i < s_hooks.Count; i++)
            {
                var h = s_hooks[i];
                if (h.Owner.IsAlive) s_hooks[kept++] = h;
                else h.State.Event -= h.Handler;
            }
            s_hooks.RemoveRange(kept, s_hooks.Count - kept);
            s_sweepAt = Math.Max(MinSweep, s_hooks.Count * 2);
        }
        s_hooks.Add((owner, state, handler));
    }

    private static void Unhook(SkeletonAnimationState state, Action<SkeletonTrackEntry, SkeletonEvent> handler)
    {
        state.Event -= handler;
        for (int i = s_hooks.Count - 1; i >= 0; i--)
            if (ReferenceEquals(s_hooks[i].Handler, handler)) s_hooks.RemoveAt(i);
    }

    /// <summary>Calls every callback of the map, as it was when the event came, with the event's name.</summary>
    public static void Dispatch(string name)
    {
        int n = s_map.Count;
        if (n == 0) return;
        // a callback may raise another event: each dispatch under way has its own part of the copy
        int start = s_used;
        if (s_snapshot.Length < start + n) Array.Resize(ref s_snapshot, Math.Max(start + n, s_snapshot.Length * 2));
        for (int i = 0; i < n; i++) s_snapshot[start + i] = s_map[i].Callback;
        s_used += n;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var f = s_snapshot[start + i];
                if (f.IsAlive) f.Call(name);
            }
        }
        finally
        {
            s_used = start;
            Array.Clear(s_snapshot, start, n);
        }
    }

    private static void Watch(LuaState state)
    {
        if (ReferenceEquals(s_watched, state)) return;
        if (s_watched != null) s_watched.Closing -= OnClosing;
        s_watched = state;
        state.Closing += OnClosing;
    }

    private static void OnClosing(LuaState state) => ResetState();

    /// <summary>Releases every callback and unhooks every skeleton (a reload, a reset).</summary>
    internal static void ResetState()
    {
        foreach (var (_, f) in s_map) f.Release();
        s_map.Clear();
        foreach (var (_, state, handler) in s_hooks) state.Event -= handler;
        s_hooks.Clear();
        s_sweepAt = MinSweep;
        if (s_watched != null) s_watched.Closing -= OnClosing;
        s_watched = null;
        Array.Clear(s_snapshot);
        s_used = 0;
    }
}
