namespace Engine.Tweening;

/// <summary>
/// Tweens one value of type <typeparamref name="T"/> from its start (read through the getter when the tween
/// starts, or fixed by <see cref="SetFrom"/>) to an end value, writing it through the setter on every update.
/// The getter, setter and value arithmetic are held once, so a running tweener allocates nothing per frame.
/// </summary>
public sealed class Tweener<T> : Tween
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly TweenPlugin<T> _plugin;
    private T _endSetting;
    private T _start = default!, _change = default!;
    private bool _hasFrom;

    internal Tweener(Func<T> getter, Action<T> setter, T end, float duration, TweenPlugin<T> plugin)
    {
        _getter = getter;
        _setter = setter;
        _plugin = plugin;
        _endSetting = end;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    public T StartValue => _start;
    public T EndValue => _endSetting;

    /// <summary>Starts from <paramref name="start"/> instead of reading the current value; writes it at once.</summary>
    public Tweener<T> SetFrom(T start)
    {
        _start = start;
        _hasFrom = true;
        try { _setter(start); } catch (Exception e) { Runtime.Log.Error($"tween setter failed: {e}"); }
        return this;
    }

    /// <summary>Changes the end value; a started tweener picks it up from where it stands now.</summary>
    public Tweener<T> ChangeEndValue(T end)
    {
        _endSetting = end;
        if (IsStarted) Recompute();
        return this;
    }

    protected override Ease DefaultEase => Tweens.DefaultEase;

    protected override void Startup()
    {
        if (!_hasFrom) _start = _getter();
        Recompute();
    }

    private void Recompute()
    {
        var end = Relative ? _plugin.Add(_start, _endSetting) : _endSetting;
        _change = _plugin.Subtract(end, _start);
        if (SpeedBased)
        {
            // the duration field held a speed in units per second
            float speed = Duration;
            float distance = _plugin.Distance(_change);
            Duration = speed > 0 && float.IsFinite(distance) ? distance / speed : 0;
            SpeedBased = false;
        }
    }

    protected override void Apply(int loopIndex, float position, bool backwards)
    {
        float t = Duration > 0 ? position / Duration : (backwards ? 0 : 1);
        float eased = EaseProgress(t);
        int increments = Loop == LoopType.Incremental ? loopIndex : 0;
        _setter(_plugin.Evaluate(_start, _change, eased, increments, Snapping));
    }
}
