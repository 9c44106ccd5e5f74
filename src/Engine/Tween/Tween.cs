using Engine.Runtime;

namespace Engine.Tweening;

/// <summary>
/// Something that plays over time: a <see cref="Tweener{T}"/> (one value) or a <see cref="Sequence"/>
/// (tweens one after another). A tween waits its delay, starts (reading its start value), plays its loops and
/// completes; it is killed when it completes (unless auto-kill is off), or earlier by <see cref="Kill"/>.
/// Settings are chained through <see cref="TweenSettings"/>; they take effect on the next update.
/// </summary>
public abstract class Tween
{
    internal float DelaySeconds;
    internal int LoopCount = 1;
    internal LoopType Loop;
    internal Ease EaseType;
    internal EaseCurve? Curve;
    internal float Overshoot = Easing.DefaultOvershoot, Period;
    internal bool Unscaled, Relative, Snapping, SpeedBased, AutoKillOn = true;
    internal Action? StartCallback, UpdateCallback, StepCallback, CompleteCallback, KillCallback;

    private double _time;          // since the tween began, delay included
    private int _completedLoops;
    private bool _paused;

    /// <summary>The sequence this tween was added to; it is then played by that sequence only.</summary>
    public Sequence? Parent { get; internal set; }

    /// <summary>What the tween animates (for <see cref="Tweens.KillTarget"/> and friends); may be null.</summary>
    public object? Target { get; internal set; }

    /// <summary>A number of the caller's choosing, for finding tweens again.</summary>
    public int Id { get; internal set; }

    /// <summary>Seconds of one loop (for a speed-based tween, known once it started).</summary>
    public float Duration { get; protected internal set; }

    public float Delay => DelaySeconds;
    public int Loops => LoopCount;
    public bool AutoKill => AutoKillOn;
    public bool IsUnscaled => Unscaled;
    public bool IsRelative => Relative;
    public Ease EaseKind => EaseType;

    /// <summary>False once killed; a dead tween does nothing any more.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>The delay has passed and the start value was taken.</summary>
    public bool IsStarted { get; private set; }

    /// <summary>All loops have played (a tween with infinite loops never completes).</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Alive, not paused and not complete.</summary>
    public bool IsPlaying => IsActive && !_paused && !IsComplete;

    public int CompletedLoops => _completedLoops;

    /// <summary>Seconds played since the delay ended, all loops together.</summary>
    public float Elapsed => (float)Math.Max(0, _time - DelaySeconds);

    /// <summary>Delay plus every loop; infinite loops count once.</summary>
    public float FullDuration => DelaySeconds + Duration * Math.Max(1, LoopCount);

    /// <summary>The ease used when none was set.</summary>
    protected abstract Ease DefaultEase { get; }

    /// <summary>Takes the start value when the delay has passed; called once (again after <see cref="Restart"/>).</summary>
    protected virtual void Startup() { }

    /// <summary>Shows the state at <paramref name="position"/> seconds into loop <paramref name="loopIndex"/>, already turned around for a backwards yoyo loop.</summary>
    protected abstract void Apply(int loopIndex, float position, bool backwards);

    protected internal float EaseProgress(float t) =>
        Curve != null ? Curve.Evaluate(t) : Easing.Evaluate(Easing.Resolve(EaseType, DefaultEase), t, Overshoot, Period);

    public void Pause() => _paused = true;

    public void Play() => _paused = false;

    /// <summary>Stops the tween for good. With <paramref name="complete"/> it first jumps to its end (with the completion callback).</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Seek(FullDurationForEnd(), callbacks: true);
        MarkKilled();
    }

    /// <summary>Jumps to the end; the update and completion callbacks run when <paramref name="withCallbacks"/>.</summary>
    public void Complete(bool withCallbacks = true)
    {
        if (!IsActive || IsComplete) return;
        if (LoopCount < 0 && Parent == null)
        {
            // an endless tween has no end: finish the loop it is in
            double played = Math.Max(0, _time - DelaySeconds), d = Math.Max(Duration, 1e-6);
            Seek(DelaySeconds + (Math.Floor(played / d) + 1) * d, withCallbacks);
            return;
        }
        Seek(FullDurationForEnd(), withCallbacks);
        if (AutoKillOn && Parent == null) MarkKilled();
    }

    /// <summary>Back to the start values, not playing on (see <see cref="Restart"/>).</summary>
    public void Rewind()
    {
        if (!IsActive) return;
        if (IsStarted) Seek(0, callbacks: false);
        _time = 0;
        _completedLoops = 0;
        IsComplete = false;
        _paused = true;
    }

    /// <summary>Plays again from the beginning, delay included.</summary>
    public void Restart()
    {
        if (!IsActive) return;
        Rewind();
        IsStarted = false;
        _paused = false;
        if (Parent == null && !Tweens.IsListed(this)) Tweens.Add(this);
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay (all loops together) without callbacks.</summary>
    public void Goto(float seconds) => Seek(DelaySeconds + Math.Max(0, seconds), callbacks: false);

    private double FullDurationForEnd() => DelaySeconds + (double)Duration * Math.Max(1, LoopCount);

    internal void MarkKilled()
    {
        if (!IsActive) return;
        IsActive = false;
        OnKilled();
        Invoke(KillCallback);
    }

    protected virtual void OnKilled() { }

    /// <summary>Moves a playing top-level tween on by one frame's seconds.</summary>
    internal void Advance(float seconds)
    {
        if (!IsActive || _paused || IsComplete) return;
        Seek(_time + seconds, callbacks: true);
        if (IsComplete && AutoKillOn && Parent == null) MarkKilled();
    }

    /// <summary>
    /// Shows the tween <paramref name="time"/> seconds after it began (delay included); a sequence drives its
    /// children this way, forwards or backwards. Step and completion callbacks run only when moving forwards.
    /// </summary>
    internal void Seek(double time, bool callbacks)
    {
        if (!IsActive) return;
        if (!(time >= 0)) time = 0;
        double previous = _time;
        if (time == previous && IsStarted && time > 0) return;
        _time = time;
        if (time < DelaySeconds)
        {
            if (IsStarted) { _completedLoops = 0; IsComplete = false; Apply(0, 0, false); }
            return;
        }
        if (!IsStarted)
        {
            IsStarted = true;
            Startup();
            if (callbacks) Invoke(StartCallback);
            if (!IsActive) return;
        }

        double played = time - DelaySeconds;
        float d = Duration;
        int loops = LoopCount == 0 ? 1 : LoopCount;
        if (Parent != null && loops < 0) loops = 1; // a child of a sequence plays its loops once through
        int loopIndex;
        float position;
        bool ended;
        if (d <= 0)
        {
            ended = loops > 0;
            loopIndex = ended ? loops - 1 : 0;
            position = 0;
        }
        else
        {
            double n = played / d;
            if (loops > 0 && n >= loops) { ended = true; loopIndex = loops - 1; position = d; }
            else
            {
                ended = false;
                loopIndex = n >= int.MaxValue ? int.MaxValue - 1 : (int)n;
                position = (float)(played - (double)loopIndex * d);
                if (position > d) position = d;
            }
        }

        int done = ended ? loops : loopIndex;
        bool forwards = time >= previous;
        int stepsCrossed = forwards ? done - _completedLoops : 0;
        _completedLoops = done;
        if (!ended) IsComplete = false;

        bool backwards = Loop == LoopType.Yoyo && (loopIndex & 1) == 1;
        Apply(loopIndex, d <= 0 ? (backwards ? 0 : 1) : (backwards ? d - position : position), backwards);
        if (!IsActive) return;
        if (callbacks) Invoke(UpdateCallback);
        if (callbacks && stepsCrossed > 0)
            for (int i = 0; i < Math.Min(stepsCrossed, 64) && IsActive; i++) Invoke(StepCallback);
        if (ended && !IsComplete && IsActive)
        {
            IsComplete = true;
            if (callbacks) Invoke(CompleteCallback);
        }
    }

    /// <summary>Forgets completion and loops so the tween plays through again from the start.</summary>
    internal void ClearProgress()
    {
        _time = 0;
        _completedLoops = 0;
        IsComplete = false;
    }

    protected static void Invoke(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Error($"tween callback failed: {e}"); }
    }
}
