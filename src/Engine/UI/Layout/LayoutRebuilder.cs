using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Schedules and runs layout rebuilds. A change of a rectangle marks the layout that contains it; the
/// layout phase of the frame then rebuilds each marked layout once: measuring bottom-up, then setting
/// sizes and positions top-down, horizontal before vertical.
/// </summary>
public static class LayoutRebuilder
{
    private static readonly List<RectTransform> s_pending = new();
    private static readonly List<RectTransform> s_running = new();
    private static readonly List<LayoutGroup> s_groups = new();
    private static bool s_rebuilding;

    /// <summary>Layouts rebuilt in the last layout phase (tests and diagnostics).</summary>
    public static int LastRebuildCount { get; private set; }

    /// <summary>Marks the layout containing <paramref name="rect"/> for the next layout phase.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        UiFrame.EnsureInitialised();
        if (s_rebuilding || !rect.IsAlive) return;
        // climb to the outermost group whose children include this one
        var root = rect;
        for (var p = rect.Parent as RectTransform; p != null && HasLayoutGroup(p); p = p.Parent as RectTransform) root = p;
        if (!HasLayoutController(root)) return;
        if (!s_pending.Contains(root)) s_pending.Add(root);
    }

    /// <summary>A rectangle moved or changed size: rebuild the layout it belongs to, if any.</summary>
    internal static void OnRectChanged(RectTransform rect)
    {
        if (s_rebuilding) return;
        if (HasLayoutController(rect) || rect.Parent is RectTransform p && HasLayoutGroup(p))
            MarkLayoutForRebuild(rect);
    }

    // One method per interface rather than one generic: a generic over a class type is shared code whose
    // type test goes through a run-time lookup, and this runs on every rectangle change.
    private static bool HasLayoutController(RectTransform rt)
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    private static bool HasLayoutGroup(RectTransform rt)
    {
        var comps = rt.SceneObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutGroup && (comps[i] is not Behaviour b || b.IsActiveAndEnabled)) return true;
        return false;
    }

    internal static void Register(LayoutGroup g)
    {
        if (!s_groups.Contains(g)) s_groups.Add(g);
        g.ActiveSignature = int.MinValue;
    }

    internal static void Unregister(LayoutGroup g) => s_groups.Remove(g);

    /// <summary>Layout phase: rebuilds every marked layout once.</summary>
    internal static void RebuildPending()
    {
        LastRebuildCount = 0;
        // a child switched on or off changes its group's layout without touching any rectangle
        for (int i = s_groups.Count - 1; i >= 0; i--)
        {
            var g = s_groups[i];
            if (!g.IsAlive) { s_groups.RemoveAt(i); continue; }
            int sig = g.ComputeActiveSignature();
            if (sig == g.ActiveSignature) continue;
            g.ActiveSignature = sig;
            g.SetDirty();
        }
        if (s_pending.Count == 0) return;
        s_running.Clear();
        s_running.AddRange(s_pending);
        s_pending.Clear();
        foreach (var rt in s_running)
        {
            if (!rt.IsAlive || !rt.SceneObject.ActiveInHierarchy) continue;
            ForceRebuildImmediate(rt);
        }
        s_running.Clear();
    }

    /// <summary>Runs the layout below <paramref name="rect"/> now.</summary>
    public static void ForceRebuildImmediate(RectTransform rect)
    {
        if (s_rebuilding || !rect.IsAlive) return;
        s_rebuilding = true;
        try
        {
            LastRebuildCount++;
            Measure(rect, horizontal: true);
            Place(rect, horizontal: true);
            Measure(rect, horizontal: false);
            Place(rect, horizontal: false);
        }
        finally
        {
            s_rebuilding = false;
        }
    }

    private struct LayoutFrame
    {
        public RectTransform Rect;
        public int Next;   // the next child to visit
    }

    private static readonly FrameStack<LayoutFrame> s_walk = new();

    // Both walks keep their levels on a stack of their own (a deep tree must not recurse) and read the
    // children as they reach them, as a recursion would: a layout element may change what lies below it.

    /// <summary>Bottom-up: every active rectangle's children are measured before the rectangle itself.</summary>
    private static void Measure(RectTransform root, bool horizontal)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        int start = s_walk.Count;
        s_walk.Push(new LayoutFrame { Rect = root });
        try
        {
            while (s_walk.Count > start)
            {
                ref var top = ref s_walk.Top;
                var rt = top.Rect;
                if (top.Next < rt.ChildCount)
                {
                    if (rt.GetChild(top.Next++) is RectTransform c && c.SceneObject.ActiveInHierarchy)
                        s_walk.Push(new LayoutFrame { Rect = c });
                    continue;
                }
                s_walk.Pop();
                var comps = rt.SceneObject.ComponentList;
                for (int i = 0; i < comps.Count; i++)
                {
                    if (comps[i] is not ILayoutElement e || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                    if (horizontal) e.CalculateLayoutInputHorizontal(); else e.CalculateLayoutInputVertical();
                }
            }
        }
        finally
        {
            s_walk.PopTo(start);
        }
    }

    /// <summary>Top-down: every active rectangle is sized and its children placed before they are visited.</summary>
    private static void Place(RectTransform root, bool horizontal)
    {
        if (!root.SceneObject.ActiveInHierarchy) return;
        int start = s_walk.Count;
        SetLayout(root, horizontal);
        s_walk.Push(new LayoutFrame { Rect = root });
        try
        {
            while (s_walk.Count > start)
            {
                ref var top = ref s_walk.Top;
                var rt = top.Rect;
                if (top.Next >= rt.ChildCount)
                {
                    s_walk.Pop();
                    continue;
                }
                if (rt.GetChild(top.Next++) is not RectTransform c || !c.SceneObject.ActiveInHierarchy) continue;
                SetLayout(c, horizontal);
                s_walk.Push(new LayoutFrame { Rect = c });
            }
        }
        finally
        {
            s_walk.PopTo(start);
        }
    }

    private static void SetLayout(RectTransform rt, bool horizontal)
    {
        var comps = rt.SceneObject.ComponentList;
        // fitters size this rectangle before groups place the children in it
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController c || comps[i] is Behaviour { IsActiveAndEnabled: false }) continue;
                if ((c is ILayoutSelfController) != (pass == 0)) continue;
                if (horizontal) c.SetLayoutHorizontal(); else c.SetLayoutVertical();
            }
        }
    }

    internal static void Reset()
    {
        s_pending.Clear();
        s_running.Clear();
        s_groups.Clear();
        s_rebuilding = false;
        LastRebuildCount = 0;
    }
}
