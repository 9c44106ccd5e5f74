namespace Engine.Tween;

public enum Ease { Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutCubic, OutBack, InSine, OutSine, InOutSine }

/// <summary>
/// One running animation of a float from a start to an end value over a duration, with an easing
/// curve and a completion callback. Advanced by the frame loop after the updates.
/// </summary>
public sealed class Tweener
{
    internal float From, To, Duration, Elapsed, Delay;
    internal Action<float>? Setter;
    internal Action? Completed;
    internal bool Unscaled;
    internal Ease EaseKind;

    public object? Target { get; internal set; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tweener OnComplete(Action callback) { Completed = callback; return this; }
    public Tweener SetEase(Ease ease) { EaseKind = ease; return this; }
    public Tweener SetDelay(float seconds) { Delay = seconds; return this; }
    public Tweener SetUnscaled(bool unscaled = true) { Unscaled = unscaled; return this; }
    public Tweener SetTarget(object? target) { Target = target; return this; }

    /// <summary>Stops without the callback; with <paramref name="complete"/> jumps to the end and calls it.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        IsActive = false;
        if (complete) Finish();
    }

    internal void Finish()
    {
        IsComplete = true;
        IsActive = false;
        Setter?.Invoke(To);
        var c = Completed;
        Completed = null;
        c?.Invoke();
    }

    internal bool Advance(float dt)
    {
        if (!IsActive) return false;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0) return true;
            dt = -Delay;
            Delay = 0;
        }
        Elapsed += dt;
        if (Duration <= 0 || Elapsed >= Duration)
        {
            Finish();
            return false;
        }
        float t = Easing.Evaluate(EaseKind, Elapsed / Duration);
        Setter?.Invoke(From + (To - From) * t);
        return true;
    }
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1; return u * u * u + 1; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : (t - 1) * (2 * t - 2) * (2 * t - 2) + 1;
            case Ease.OutBack: { const float s = 1.70158f; float u = t - 1; return u * u * ((s + 1) * u + s) + 1; }
            case Ease.InSine: return 1 - MathF.Cos(t * MathF.PI / 2);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1) / 2;
            default: return t;
        }
    }
}

/// <summary>Starts and advances tweens. Main thread only.</summary>
public static class Tweens
{
    private static readonly List<Tweener> s_active = new();
    private static readonly List<Tweener> s_added = new();

    public static int ActiveCount => s_active.Count + s_added.Count;

    /// <summary>Animates a float from <paramref name="from"/> to <paramref name="to"/>; the setter runs every frame.</summary>
    public static Tweener Float(float from, float to, float duration, Action<float> setter)
    {
        var t = new Tweener { From = from, To = to, Duration = duration, Setter = setter };
        setter(from);
        s_added.Add(t);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after a delay (a tween with no value).</summary>
    public static Tweener Delay(float seconds, Action callback) =>
        Float(0, 1, seconds, static _ => { }).OnComplete(callback);

    /// <summary>Kills every tween whose target is <paramref name="target"/>; returns how many.</summary>
    public static int KillTarget(object target, bool complete = false)
    {
        int n = 0;
        foreach (var list in new[] { s_active, s_added })
            foreach (var t in list)
                if (t.IsActive && ReferenceEquals(t.Target, target)) { t.Kill(complete); n++; }
        return n;
    }

    internal static void Update()
    {
        if (s_added.Count > 0)
        {
            s_active.AddRange(s_added);
            s_added.Clear();
        }
        if (s_active.Count == 0) return;
        float scaled = Engine.Runtime.Time.DeltaTime, unscaled = Engine.Runtime.Time.UnscaledDeltaTime;
        bool anyDone = false;
        for (int i = 0; i < s_active.Count; i++)
        {
            var t = s_active[i];
            try
            {
                if (!t.Advance(t.Unscaled ? unscaled : scaled)) anyDone = true;
            }
            catch (Exception e)
            {
                t.IsActive = false;
                anyDone = true;
                Engine.Runtime.Log.Error($"tween failed: {e}");
            }
        }
        if (anyDone) s_active.RemoveAll(static t => !t.IsActive);
    }

    internal static void Reset()
    {
        s_active.Clear();
        s_added.Clear();
    }
}
