using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// The engine's scene state: root objects in order, the behaviours that receive updates, pending starts
/// and destructions. Main thread only.
/// </summary>
internal static class World
{
    private static readonly List<SceneObject> s_roots = new();
    // Behaviours that override Update, LateUpdate or FixedUpdate, in the order they became active and
    // enabled. Components with none of them (most UI graphics) cost nothing per frame.
    private static readonly UpdateList s_update = new(UpdateKind.Update);
    private static readonly UpdateList s_late = new(UpdateKind.Late);
    private static readonly UpdateList s_fixed = new(UpdateKind.Fixed);
    private static readonly List<Behaviour> s_pendingStart = new();
    private static readonly List<SceneObject> s_destroyObjects = new();
    private static readonly List<Component> s_destroyComponents = new();
    private static readonly List<(double at, SceneObject? obj, Component? comp)> s_delayed = new();
    private static int s_hierarchyVersion;

    /// <summary>Changes whenever parents, sibling order or the set of roots change.</summary>
    public static int HierarchyVersion => s_hierarchyVersion;

    public static IReadOnlyList<SceneObject> Roots => s_roots;

    public static void Reset()
    {
        foreach (var b in s_pendingStart) b.PendingStart = false;
        s_pendingStart.Clear();
        foreach (var root in s_roots.ToArray())
            if (root.IsAlive) DestroyObjectNow(root, runCallbacks: false);
        s_roots.Clear();
        s_update.Clear();
        s_late.Clear();
        s_fixed.Clear();
        s_destroyObjects.Clear();
        s_destroyComponents.Clear();
        s_delayed.Clear();
    }

    // ---- roots and hierarchy ----

    public static void AddRoot(SceneObject o)
    {
        s_roots.Add(o);
        s_hierarchyVersion++;
    }

    public static void RemoveRoot(SceneObject o)
    {
        s_roots.Remove(o);
        s_hierarchyVersion++;
    }

    public static int RootIndex(SceneObject o) => s_roots.IndexOf(o);

    public static void SetRootIndex(SceneObject o, int index)
    {
        int cur = s_roots.IndexOf(o);
        // Also guards the clamp below, which would throw on an empty root list because its maximum
        // would be -1.
        if (cur < 0) return;
        index = Math.Clamp(index, 0, s_roots.Count - 1);
        if (cur == index) return;
        // The index is the final position: with roots A, B, C, moving A to 2 first leaves B, C and
        // then gives B, C, A.
        s_roots.RemoveAt(cur);
        s_roots.Insert(index, o);
        s_hierarchyVersion++;
    }

    public static void HierarchyChanged(Transform _) => s_hierarchyVersion++;

    public static SceneObject? Find(string nameOrPath)
    {
        if (string.IsNullOrEmpty(nameOrPath)) return null;
        if (nameOrPath.Contains('/'))
        {
            // "/A/B/C" splits into root name "A" and the rest "B/C". A leading slash on a single
            // name limits the search to roots, whereas a plain name is looked for at every depth.
            var path = nameOrPath.TrimStart('/');
            int slash = path.IndexOf('/');
            var rootName = slash < 0 ? path : path[..slash];
            foreach (var r in s_roots)
            {
                if (!r.ActiveInHierarchy || r.Name != rootName) continue;
                if (slash < 0) return r;
                var t = r.Transform.Find(path[(slash + 1)..]);
                if (t != null && t.SceneObject.ActiveInHierarchy) return t.SceneObject;
            }
            return null;
        }
        foreach (var r in s_roots)
        {
            var found = FindActiveByName(r, nameOrPath);
            if (found != null) return found;
        }
        return null;
    }

    private static SceneObject? FindActiveByName(SceneObject root, string name)
    {
        using var walk = new TreeWalk(root.Transform);
        while (walk.Next() is { } t)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue;
            if (o.Name == name) return o;
            walk.Into(t);
        }
        return null;
    }

    // ---- activity ----

    /// <summary>Recomputes active-in-hierarchy below <paramref name="o"/> and runs enable/disable callbacks.</summary>
    public static void RefreshActive(SceneObject o)
    {
        var parent = o.Transform.Parent;
        bool parentActive = parent == null || parent.SceneObject.ActiveInHierarchyCache;
        if (!EnterActive(o, parentActive, out bool active)) return;
        // Depth-first in hierarchy order, each object's callbacks before its children's, as a recursion
        // would run them; the children are read as the walk reaches them, so a callback that adds or
        // removes some is seen as it would be. A callback may switch another object, which walks above.
        var walk = s_activeWalk;
        int start = walk.Count;
        walk.Push(new ActiveFrame { Object = o, Active = active });
        try
        {
            while (walk.Count > start)
            {
                ref var top = ref walk.Top;
                var t = top.Object.Transform;
                if (top.Next >= t.ChildCount)
                {
                    walk.Pop();
                    continue;
                }
                var child = t.GetChild(top.Next++).SceneObject;
                bool parentNow = top.Active;
                // callbacks run here and may walk (and grow the stack) themselves: no reference into it is held
                if (EnterActive(child, parentNow, out bool childActive))
                    walk.Push(new ActiveFrame { Object = child, Active = childActive });
            }
        }
        finally
        {
            walk.PopTo(start);
        }
    }

    private struct ActiveFrame
    {
        public SceneObject Object;
        public bool Active;
        public int Next;   // the next child to visit
    }

    private static readonly FrameStack<ActiveFrame> s_activeWalk = new();

    /// <summary>
    /// Sets one object's active-in-hierarchy and runs its behaviours' callbacks; false when its subtree needs
    /// no visit: a dead object, or one that was inactive and stays so (everything below it is inactive too).
    /// </summary>
    private static bool EnterActive(SceneObject o, bool parentActive, out bool now)
    {
        now = false;
        if (!o.IsAlive) return false;
        now = parentActive && o.ActiveSelf;
        bool was = o.ActiveInHierarchyCache;
        o.ActiveInHierarchyCache = now;
        if (!was && !now) return false;
        var comps = o.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.IsAlive) RefreshBehaviour(b, now);
        return true;
    }

    public static void RefreshEnabled(Behaviour b) => RefreshBehaviour(b, b.SceneObject.ActiveInHierarchyCache);

    private static void RefreshBehaviour(Behaviour b, bool objectActive)
    {
        if (objectActive && !b.Awoken)
        {
            b.Awoken = true;
            Safe(b, static x => x.Awake(), "Awake");
            if (!b.IsAlive) return;
        }
        if (!objectActive) b.StopAllTasks();
        bool shouldRun = objectActive && b.Enabled && b.IsAlive;
        if (shouldRun == b.IsRunningEnabled) return;
        b.IsRunningEnabled = shouldRun;
        if (shouldRun)
        {
            var hooks = UpdateHooks.Of(b.GetType());
            if (hooks.update) s_update.Add(b);
            if (hooks.late) s_late.Add(b);
            if (hooks.fix) s_fixed.Add(b);
            if (!b.Started && !b.PendingStart)
            {
                b.PendingStart = true;
                s_pendingStart.Add(b);
            }
            Safe(b, static x => x.OnEnable(), "OnEnable");
        }
        else
        {
            RemoveRunning(b);
            Safe(b, static x => x.OnDisable(), "OnDisable");
        }
    }

    private static void RemoveRunning(Behaviour b)
    {
        var hooks = UpdateHooks.Of(b.GetType());
        if (hooks.update) s_update.Remove(b);
        if (hooks.late) s_late.Remove(b);
        if (hooks.fix) s_fixed.Remove(b);
    }

    public static void ComponentAdded(Behaviour b)
    {
        if (b.SceneObject.ActiveInHierarchyCache) RefreshBehaviour(b, true);
    }

    // ---- frame phases ----

    public static void RunStarts()
    {
        // Starts may add components that need starting in the same frame.
        for (int guard = 0; s_pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = s_pendingStart.ToArray();
            s_pendingStart.Clear();
            foreach (var b in batch)
            {
                b.PendingStart = false;
                if (b.Started || !b.IsAlive || !b.IsRunningEnabled) continue;
                b.Started = true;
                Safe(b, static x => x.Start(), "Start");
            }
        }
    }

    public static void RunUpdates(bool late) => (late ? s_late : s_update).Run();

    /// <summary>One physics step: every running behaviour's FixedUpdate.</summary>
    public static void RunFixedUpdates() => s_fixed.Run();

    /// <summary>
    /// Logs a callback's exception and carries on, so one failing behaviour does not stop the
    /// others or leave the caller's bookkeeping half done.
    /// </summary>
    private static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.Name}' {what}: {e}"); }
    }

    // ---- destruction ----

    public static void ScheduleDestroy(SceneObject? obj, Component? comp, float delay)
    {
        if (delay > 0f)
        {
            s_delayed.Add((Time.TimeAsDouble + delay, obj, comp));
            return;
        }
        if (obj != null)
        {
            // The flag keeps an object from being queued twice. Components have no such flag; the
            // IsAlive test in FlushDestroys drops their duplicates.
            if (!obj.DestroyPending) { obj.DestroyPending = true; s_destroyObjects.Add(obj); }
        }
        else if (comp != null) s_destroyComponents.Add(comp);
    }

    /// <summary>End of frame: due delayed destructions, then everything scheduled this frame.</summary>
    public static void FlushDestroys()
    {
        double now = Time.TimeAsDouble;
        // Runs backwards so that RemoveAt does not shift entries still to be visited. Due entries
        // are therefore queued latest request first.
        for (int i = s_delayed.Count - 1; i >= 0; i--)
        {
            var d = s_delayed[i];
            if (d.at > now) continue;
            s_delayed.RemoveAt(i);
            ScheduleDestroy(d.obj, d.comp, 0f);
        }
        if (s_destroyComponents.Count > 0)
        {
            // A component scheduled while these are destroyed waits for the next flush, but an
            // object scheduled then is still taken by the block below.
            var comps = s_destroyComponents.ToArray();
            s_destroyComponents.Clear();
            foreach (var c in comps) if (c.IsAlive) DestroyComponentNow(c);
        }
        if (s_destroyObjects.Count > 0)
        {
            var objs = s_destroyObjects.ToArray();
            s_destroyObjects.Clear();
            // An object may have died already, for example along with a parent earlier in the
            // batch.
            foreach (var o in objs) if (o.IsAlive) DestroyObjectNow(o);
        }
    }

    public static void DestroyObjectNow(SceneObject o, bool runCallbacks = true)
    {
        if (!o.IsAlive) return;
        // Children first, last child first, each subtree before the object that holds it, as a recursion
        // would; the children are read as the walk reaches them, since a callback may destroy some (or the
        // object itself: a nested destruction walks above this one).
        var walk = s_destroyWalk;
        int start = walk.Count;
        walk.Push(new DestroyFrame { Object = o, Next = o.Transform.ChildCount - 1 });
        try
        {
            while (walk.Count > start)
            {
                ref var top = ref walk.Top;
                var t = top.Object.Transform;
                if (top.Next >= t.ChildCount) top.Next = t.ChildCount - 1;
                if (top.Next >= 0)
                {
                    var child = t.GetChild(top.Next--).SceneObject;
                    if (child.IsAlive) walk.Push(new DestroyFrame { Object = child, Next = child.Transform.ChildCount - 1 });
                    continue;
                }
                var done = top.Object;
                walk.Pop();
                DestroyOne(done, runCallbacks);
            }
        }
        finally
        {
            walk.PopTo(start);
        }
    }

    private struct DestroyFrame
    {
        public SceneObject Object;
        public int Next;   // the next child to destroy, counting down
    }

    private static readonly FrameStack<DestroyFrame> s_destroyWalk = new();

    /// <summary>Destroys one object whose children are gone: its components last first, then the object.</summary>
    private static void DestroyOne(SceneObject o, bool runCallbacks)
    {
        var comps = o.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (i >= comps.Count) continue;   // a callback removed components
            var c = comps[i];
            if (c is Transform || !c.IsAlive) continue;
            if (c is Behaviour b) DestroyBehaviour(b, runCallbacks);
            else c.MarkDead();
        }
        var t = o.Transform;
        t.DetachForDestroy();
        t.MarkDead();
        o.MarkDead();
        s_hierarchyVersion++;
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c is Transform) return;
        c.DestroyNow();
        if (c.IsAlive) c.MarkDead();
        c.SceneObject.RemoveComponent(c);
    }

    public static void DestroyBehaviour(Behaviour b) => DestroyBehaviour(b, true);

    private static void DestroyBehaviour(Behaviour b, bool runCallbacks)
    {
        // OnDisable or OnDestroy may destroy the object again, or an ancestor: that destruction reaches this
        // behaviour once more while its own callback still runs, and must not call it again (endlessly).
        if (!b.IsAlive || b.Destroying) return;
        b.Destroying = true;
        b.StopAllTasks();
        if (b.IsRunningEnabled)
        {
            b.IsRunningEnabled = false;
            RemoveRunning(b);
            if (runCallbacks) Safe(b, static x => x.OnDisable(), "OnDisable");
        }
        if (b.PendingStart)
        {
            b.PendingStart = false;
            s_pendingStart.Remove(b);
        }
        if (b.Awoken && runCallbacks) Safe(b, static x => x.OnDestroy(), "OnDestroy");
        b.MarkDead();
    }

    /// <summary>Scene load: destroys every root that is not kept across loads.</summary>
    public static void DestroySceneRoots()
    {
        // Persistent is read on roots only; a child goes with its root whatever its own flag says.
        foreach (var r in s_roots.ToArray())
            if (!r.Persistent && r.IsAlive) DestroyObjectNow(r);
    }

    private enum UpdateKind { Update, Late, Fixed }

    private sealed class UpdateList(UpdateKind kind)
    {
        private readonly List<Behaviour> _items = new();
        private Behaviour[] _snapshot = new Behaviour[64];

        public void Add(Behaviour b) => _items.Add(b);

        public void Remove(Behaviour b)
        {
            int i = _items.LastIndexOf(b);
            if (i >= 0) _items.RemoveAt(i);
        }

        public void Clear()
        {
            _items.Clear();
            Array.Clear(_snapshot);
        }

        /// <summary>Calls every listed behaviour from a snapshot, so callbacks may add or remove any.</summary>
        public void Run()
        {
            int n = _items.Count;
            if (n == 0) return;
            if (_snapshot.Length < n) _snapshot = new Behaviour[Math.Max(n, _snapshot.Length * 2)];
            _items.CopyTo(_snapshot);
            for (int i = 0; i < n; i++)
            {
                var b = _snapshot[i];
                if (!b.IsRunningEnabled || !b.Started) continue;
                try
                {
                    switch (kind)
                    {
                        case UpdateKind.Update: b.Update(); break;
                        case UpdateKind.Late: b.LateUpdate(); break;
                        default: b.FixedUpdate(); break;
                    }
                }
                catch (Exception e)
                {
                    Log.Error($"{b.GetType().Name} on '{b.Name}' {kind switch { UpdateKind.Update => "Update", UpdateKind.Late => "LateUpdate", _ => "FixedUpdate" }}: {e}");
                }
            }
            Array.Clear(_snapshot, 0, n);
        }
    }

    /// <summary>Which per-frame callbacks a behaviour type overrides, found once per type.</summary>
    private static class UpdateHooks
    {
        private static readonly Dictionary<Type, (bool update, bool late, bool fix)> s_cache = new();

        public static (bool update, bool late, bool fix) Of(Type t)
        {
            if (s_cache.TryGetValue(t, out var h)) return h;
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic;
            bool Overrides(string name) => t.GetMethod(name, flags, Type.EmptyTypes)?.GetBaseDefinition().DeclaringType == typeof(Behaviour)
                && t.GetMethod(name, flags, Type.EmptyTypes)!.DeclaringType != typeof(Behaviour);
            h = (Overrides(nameof(Behaviour.Update)), Overrides(nameof(Behaviour.LateUpdate)), Overrides(nameof(Behaviour.FixedUpdate)));
            s_cache[t] = h;
            return h;
        }
    }
}
