namespace Engine.Tweening;

/// <summary>Chained settings of a tween or sequence; each returns the tween itself.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease, float overshootOrAmplitude = Easing.DefaultOvershoot, float period = 0f) where T : Tween
    {
        t.EaseType = Enum.IsDefined(ease) ? ease : Ease.Unset;
        t.Curve = null;
        t.Overshoot = float.IsFinite(overshootOrAmplitude) ? overshootOrAmplitude : Easing.DefaultOvershoot;
        t.Period = float.IsFinite(period) ? period : 0;
        return t;
    }

    /// <summary>Eases by a curve given as keys over [0, 1].</summary>
    public static T SetEase<T>(this T t, EaseCurve curve) where T : Tween
    {
        t.Curve = curve;
        return t;
    }

    /// <summary>Loops <paramref name="loops"/> times (−1: for ever; 0 counts as 1).</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType type = LoopType.Restart) where T : Tween
    {
        if (t.IsStarted && t.Parent != null) return t;
        t.LoopCount = loops < 0 ? -1 : loops == 0 ? 1 : loops;
        t.Loop = Enum.IsDefined(type) ? type : LoopType.Restart;
        t.Parent?.RefreshDuration();
        return t;
    }

    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t.IsStarted) return t;
        t.DelaySeconds = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        t.Parent?.RefreshDuration();
        return t;
    }

    /// <summary>True: played in unscaled time, so it runs on while the game's time scale is 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaled) where T : Tween
    {
        t.Unscaled = unscaled;
        return t;
    }

    /// <summary>End values are taken relative to the start values (for a sequence: of all its tweens).</summary>
    public static T SetRelative<T>(this T t, bool relative = true) where T : Tween
    {
        if (t.IsStarted) return t;
        t.Relative = relative;
        if (relative && t is Sequence s) s.PropagateRelative();
        return t;
    }

    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        t.AutoKillOn = autoKill;
        return t;
    }

    /// <summary>Values are rounded to whole numbers while tweening.</summary>
    public static T SetSnapping<T>(this T t, bool snap = true) where T : Tween
    {
        t.Snapping = snap;
        return t;
    }

    /// <summary>The duration given at creation is a speed in units (degrees for rotations) per second.</summary>
    public static Tweener<TValue> SetSpeedBased<TValue>(this Tweener<TValue> t, bool speedBased = true)
    {
        if (!t.IsStarted) t.SpeedBased = speedBased;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.Target = target;
        return t;
    }

    public static T SetId<T>(this T t, int id) where T : Tween
    {
        t.Id = id;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.StartCallback = callback; return t; }

    /// <summary>Called on every update, after the values were written.</summary>
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.UpdateCallback = callback; return t; }

    /// <summary>Called each time one loop completes.</summary>
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.StepCallback = callback; return t; }

    /// <summary>Called once all loops completed.</summary>
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.CompleteCallback = callback; return t; }

    /// <summary>Called when the tween is killed, by a kill or by completing with auto-kill on.</summary>
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.KillCallback = callback; return t; }
}
