namespace Engine.Tweening;

/// <summary>
/// Tweens placed on one time line: appended ones play after everything before them, joined ones together
/// with the last appended, inserted ones at a given time. The sequence owns its children and drives them;
/// its ease bends the whole time line, its loops repeat it. Children start (read their start values) when
/// the time line reaches them, so a tween appended after a move starts from where the move ended.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float At, Tween Tween)> _items = new();
    private float _lastAppendAt;
    private double _shown;      // time-line position shown last
    private int _shownLoop;

    internal Sequence() { }

    public int ChildCount => _items.Count;

    protected override Ease DefaultEase => Ease.Linear;

    /// <summary>Adds <paramref name="tween"/> after everything already in the sequence.</summary>
    public Sequence Append(Tween tween) => Insert(Duration, tween, append: true);

    /// <summary>Plays <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween, append: false);

    /// <summary>Places <paramref name="tween"/> at <paramref name="seconds"/> on the time line.</summary>
    public Sequence Insert(float seconds, Tween tween) => Insert(seconds, tween, append: false);

    /// <summary>An empty gap after everything already in the sequence.</summary>
    public Sequence AppendInterval(float seconds) => Append(new Interval(seconds));

    /// <summary>A call made when the time line passes its end so far.</summary>
    public Sequence AppendCallback(Action callback) => Append(new Interval(0) { CompleteCallback = callback });

    public Sequence InsertCallback(float seconds, Action callback) => Insert(seconds, new Interval(0) { CompleteCallback = callback });

    private Sequence Insert(float at, Tween tween, bool append)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!IsActive || !tween.IsActive || tween.Parent != null || ReferenceEquals(tween, this) || Contains(tween, this)) return this;
        if (!float.IsFinite(at) || at < 0) at = 0;
        Tweens.Unlist(tween);
        tween.Parent = this;
        if (Relative) tween.Relative = true;
        int i = _items.Count;
        while (i > 0 && _items[i - 1].At > at) i--; // keep the time line ordered by start
        _items.Insert(i, (at, tween));
        if (append) _lastAppendAt = at;
        Duration = MathF.Max(Duration, at + tween.FullDuration);
        return this;
    }

    private static bool Contains(Tween candidate, Sequence inner)
    {
        for (Tween? p = inner; p != null; p = p.Parent)
            if (ReferenceEquals(p, candidate)) return true;
        return false;
    }

    /// <summary>A child's delay or loops changed: the time line is as long as its furthest child again.</summary>
    internal void RefreshDuration()
    {
        float d = 0;
        foreach (var (at, t) in _items) d = MathF.Max(d, at + t.FullDuration);
        Duration = d;
        Parent?.RefreshDuration();
    }

    internal void PropagateRelative()
    {
        foreach (var (_, t) in _items)
        {
            t.Relative = true;
            if (t is Sequence s) s.PropagateRelative();
        }
    }

    protected override void Startup()
    {
        _shown = 0;
        _shownLoop = 0;
    }

    protected override void Apply(int loopIndex, float position, bool backwards)
    {
        double d = Duration;
        double target = d > 0 ? EaseProgress((float)(position / d)) * d : (backwards ? 0 : d);
        if (loopIndex > _shownLoop)
        {
            // finish the loop that ended, then come back to the start for a restarting loop
            bool lastBackwards = Loop == LoopType.Yoyo && (_shownLoop & 1) == 1;
            Show(lastBackwards ? 0 : d);
            if (Loop != LoopType.Yoyo) { Show(0); ClearChildren(); }
        }
        else if (loopIndex < _shownLoop && Loop != LoopType.Yoyo)
        {
            Show(0); // sought back into an earlier loop
            ClearChildren();
        }
        _shownLoop = loopIndex;
        Show(target);
    }

    private void Show(double t)
    {
        bool forwards = t >= _shown;
        _shown = t;
        if (forwards)
        {
            for (int i = 0; i < _items.Count && IsActive; i++)
            {
                var (at, child) = _items[i];
                double local = t - at;
                if (local < 0) break; // ordered by start: nothing later has begun
                child.Seek(Math.Min(local, child.FullDuration), callbacks: true);
            }
        }
        else
        {
            for (int i = _items.Count - 1; i >= 0 && IsActive; i--)
            {
                var (at, child) = _items[i];
                if (!child.IsStarted) continue;
                child.Seek(Math.Clamp(t - at, 0, child.FullDuration), callbacks: false);
                if (t < at) child.ClearProgress(); // passed back over its start: it plays (and calls back) again
            }
        }
    }

    private void ClearChildren()
    {
        foreach (var (_, child) in _items)
        {
            child.ClearProgress();
            if (child is Sequence s) s.ClearChildren();
        }
    }

    protected override void OnKilled()
    {
        foreach (var (_, t) in _items) t.MarkKilled();
    }

    /// <summary>A stretch of time with nothing in it; carries appended callbacks.</summary>
    private sealed class Interval : Tween
    {
        public Interval(float seconds) => Duration = float.IsFinite(seconds) && seconds > 0 ? seconds : 0;
        protected override Ease DefaultEase => Ease.Linear;
        protected override void Apply(int loopIndex, float position, bool backwards) { }
    }
}
