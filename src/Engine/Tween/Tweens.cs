using System.Numerics;
using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// The tween library's entry point: creates tweens and sequences and plays every top-level one from the
/// frame loop, in one list, after the behaviours' updates. Tweens created during an update join the list at
/// the next one. Children of a sequence are played by their sequence, not by the list. Main thread only.
/// </summary>
public static class Tweens
{
    private static readonly List<Tween> s_active = new(200);
    private static readonly List<Tween> s_added = new(64);
    private static bool s_updating;

    /// <summary>The ease of a tweener that was given none (sequences default to linear).</summary>
    public static Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens in the list or about to join it (killed ones leave at the next update).</summary>
    public static int ActiveCount
    {
        get
        {
            int n = 0;
            foreach (var t in s_active) if (t.IsActive) n++;
            foreach (var t in s_added) if (t.IsActive) n++;
            return n;
        }
    }

    /// <summary>Sizes the list for this many tweeners and sequences so that adding them does not grow it.</summary>
    public static void SetCapacity(int tweeners, int sequences)
    {
        long want = Math.Clamp((long)Math.Max(0, tweeners) + Math.Max(0, sequences), 0, 1 << 20);
        if (s_active.Capacity < want) s_active.Capacity = (int)want;
    }

    public static int Capacity => s_active.Capacity;

    // ---- creating ----

    /// <summary>A tween of any value through a getter and a setter.</summary>
    public static Tweener<T> To<T>(Func<T> getter, Action<T> setter, T end, float duration, TweenPlugin<T> plugin)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        ArgumentNullException.ThrowIfNull(plugin);
        var t = new Tweener<T>(getter, setter, end, duration, plugin);
        Add(t);
        return t;
    }

    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration) =>
        To(getter, setter, end, duration, FloatPlugin.Instance);

    public static Tweener<int> To(Func<int> getter, Action<int> setter, int end, float duration) =>
        To(getter, setter, end, duration, IntPlugin.Instance);

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration) =>
        To(getter, setter, end, duration, Vector2Plugin.Instance);

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration) =>
        To(getter, setter, end, duration, Vector3Plugin.Instance);

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color end, float duration) =>
        To(getter, setter, end, duration, ColorPlugin.Instance);

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion end, float duration) =>
        To(getter, setter, end, duration, QuaternionPlugin.Instance);

    /// <summary>A float from <paramref name="from"/> to <paramref name="to"/>, linear unless eased otherwise; the setter gets <paramref name="from"/> at once.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var t = new Tweener<float>(static () => 0f, setter, to, duration, FloatPlugin.Instance) { EaseType = Ease.Linear };
        t.SetFrom(from);
        Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>.</summary>
    public static Sequence Delay(float seconds, Action callback)
    {
        var s = Sequence();
        s.AppendInterval(seconds).AppendCallback(callback);
        return s;
    }

    /// <summary>An empty sequence, playing from the next update.</summary>
    public static Sequence Sequence()
    {
        var s = new Sequence();
        Add(s);
        return s;
    }

    // ---- finding and stopping ----

    /// <summary>Kills every top-level tween of <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        n += KillIn(s_active, target, complete);
        n += KillIn(s_added, target, complete);
        return n;
    }

    private static int KillIn(List<Tween> list, object target, bool complete)
    {
        int n = 0;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (!t.IsActive || !ReferenceEquals(t.Target, target)) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    /// <summary>Jumps every top-level tween of <paramref name="target"/> to its end; returns how many.</summary>
    public static int CompleteTarget(object target, bool withCallbacks = true)
    {
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? s_active : s_added;
            for (int i = 0; i < list.Count; i++)
            {
                var t = list[i];
                if (!t.IsActive || t.IsComplete || !ReferenceEquals(t.Target, target)) continue;
                t.Complete(withCallbacks);
                n++;
            }
        }
        return n;
    }

    /// <summary>True when a live top-level tween of <paramref name="target"/> is playing.</summary>
    public static bool IsTweening(object target)
    {
        foreach (var t in s_active) if (t.IsPlaying && ReferenceEquals(t.Target, target)) return true;
        foreach (var t in s_added) if (t.IsPlaying && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    /// <summary>Kills every tween; with <paramref name="complete"/> each jumps to its end first.</summary>
    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            var list = pass == 0 ? s_active : s_added;
            for (int i = 0; i < list.Count; i++)
            {
                if (!list[i].IsActive) continue;
                list[i].Kill(complete);
                n++;
            }
        }
        if (!s_updating) { s_active.Clear(); s_added.Clear(); }
        return n;
    }

    // ---- the list ----

    internal static void Add(Tween t)
    {
        if (t.Parent != null) return;
        s_added.Add(t);
    }

    internal static bool IsListed(Tween t) => s_active.Contains(t) || s_added.Contains(t);

    /// <summary>A tween moved into a sequence leaves the list (it is played by the sequence from now on).</summary>
    internal static void Unlist(Tween t)
    {
        int i = s_added.IndexOf(t);
        if (i >= 0) { s_added.RemoveAt(i); return; }
        i = s_active.IndexOf(t);
        if (i < 0) return;
        if (s_updating) s_active[i] = Placeholder; // the update loop walks this list by index
        else s_active.RemoveAt(i);
    }

    private static readonly Tween Placeholder = CreateDead();

    private static Tween CreateDead()
    {
        var t = new Sequence();
        t.MarkKilled();
        return t;
    }

    /// <summary>Plays every listed tween by one frame: scaled or unscaled seconds as each asks.</summary>
    internal static void Update()
    {
        if (s_added.Count > 0)
        {
            s_active.AddRange(s_added);
            s_added.Clear();
        }
        if (s_active.Count == 0) return;
        float scaled = Time.DeltaTime, unscaled = Time.UnscaledDeltaTime;
        bool anyDead = false;
        s_updating = true;
        try
        {
            int count = s_active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = s_active[i];
                if (!t.IsActive) { anyDead = true; continue; }
                try { t.Advance(t.Unscaled ? unscaled : scaled); }
                catch (Exception e)
                {
                    Log.Error($"tween failed: {e}");
                    t.MarkKilled();
                }
                if (!t.IsActive) anyDead = true;
            }
        }
        finally { s_updating = false; }
        if (anyDead) s_active.RemoveAll(static t => !t.IsActive);
    }

    internal static void Reset()
    {
        s_active.Clear();
        s_added.Clear();
        s_updating = false;
        DefaultEase = Ease.OutQuad;
    }
}
