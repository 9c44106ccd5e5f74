namespace Engine.Animations;

/// <summary>One animation on a track: what plays, whether it loops, its own time scale and how far it has played.</summary>
public sealed class SkeletonTrackEntry
{
    private float _timeScale = 1;

    internal SkeletonTrackEntry(int track, SkeletonClip animation, bool loop, float delay)
    {
        TrackIndex = track;
        Animation = animation;
        Loop = loop;
        Delay = delay;
    }

    public int TrackIndex { get; }
    public SkeletonClip Animation { get; }
    public bool Loop { get; set; }

    /// <summary>What <see cref="SkeletonAnimationState.AddAnimation"/> was given (see the queueing rule there).</summary>
    public float Delay { get; }

    /// <summary>Seconds played since it started (negative while it waits to start on an empty track).</summary>
    public double TrackTime { get; internal set; }

    public float TimeScale
    {
        get => _timeScale;
        set { if (float.IsFinite(value)) _timeScale = value; }
    }

    /// <summary>The entry queued behind this one.</summary>
    public SkeletonTrackEntry? Next { get; internal set; }

    /// <summary>The entry this one is mixing in from, while the mix lasts.</summary>
    public SkeletonTrackEntry? MixingFrom { get; internal set; }

    public float MixTime { get; internal set; }
    public float MixDuration { get; internal set; }

    /// <summary>This entry's track time at which <see cref="Next"/> takes over (set once Next is behind a playing entry).</summary>
    internal double NextStart = double.NaN;

    /// <summary>Where in the animation it is: wrapped for a looping one, held at the end for one that does not loop.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (TrackTime <= 0 || d <= 0) return 0;
            if (!Loop) return (float)Math.Min(TrackTime, d);
            return (float)(TrackTime % d);
        }
    }

    /// <summary>True once an entry that does not loop has played to its end.</summary>
    public bool IsComplete => !Loop && TrackTime >= Animation.Duration;
}

/// <summary>
/// The tracks of a skeleton's animations. Each track plays one entry at a time; higher tracks pose over lower
/// ones the bones (and slots) they key. A new entry mixes in over the one it replaces for the mix time of the
/// pair (<see cref="SetMix"/>, else <see cref="DefaultMix"/>). Every frame the bones start from their setup
/// pose; slots keep what was set until a timeline keys them. Events are raised for the playing (not the mixing
/// out) entries as their time passes, completions once an entry reaches its end (every loop for a looping one).
/// Unknown animation names, track numbers outside 0 to <see cref="MaxTracks"/> - 1 and times or scales that are
/// not finite leave everything as it was.
/// </summary>
/// <remarks>
/// The queueing rule of <see cref="AddAnimation"/>: on an empty track the entry starts <c>delay</c> seconds from
/// now (at once for 0 or less). Behind another entry of duration <c>d</c>, it starts when that entry's track
/// time reaches <c>d + delay</c>: <c>delay</c> seconds after its end, or before it for a negative delay. For a
/// looping entry the end is that of the loop it is in when the new one is queued behind it (the first loop end
/// at <c>k × d + delay</c>, k ≥ 1, not already past); a time already past starts it at the next update, from its
/// beginning.
/// </remarks>
public sealed class SkeletonAnimationState
{
    public const int MaxTracks = 64;

    private SkeletonTrackEntry?[] _tracks = [];
    // the last entry queued on each track, so that queueing behind a long queue does not walk it
    private SkeletonTrackEntry?[] _lasts = [];
    private float _timeScale = 1;
    private float _defaultMix;
    private readonly Dictionary<(string, string), float> _mixes = new();

    public SkeletonAnimationState(SkeletonData data) => Data = data;

    public SkeletonData Data { get; }

    public float TimeScale
    {
        get => _timeScale;
        set { if (float.IsFinite(value)) _timeScale = value; }
    }

    /// <summary>Seconds a new entry mixes in over the one it replaces, unless the pair has its own.</summary>
    public float DefaultMix
    {
        get => _defaultMix;
        set { if (float.IsFinite(value) && value >= 0) _defaultMix = value; }
    }

    public void SetMix(string from, string to, float duration)
    {
        if (float.IsFinite(duration) && duration >= 0) _mixes[(from, to)] = duration;
    }

    public event Action<SkeletonTrackEntry, SkeletonEvent>? Event;
    public event Action<SkeletonTrackEntry>? Started;
    public event Action<SkeletonTrackEntry>? Completed;
    public event Action<SkeletonTrackEntry>? Ended;

    public int TrackCount => _tracks.Length;

    public SkeletonTrackEntry? GetCurrent(int track) => (uint)track < (uint)_tracks.Length ? _tracks[track] : null;

    /// <summary>Replaces what the track plays (queued entries go); null, with the track as it was, for an unknown name or track.</summary>
    public SkeletonTrackEntry? SetAnimation(int track, string? name, bool loop)
    {
        var clip = Data.FindAnimation(name);
        if (clip == null || (uint)track >= MaxTracks) return null;
        Grow(track);
        var old = _tracks[track];
        var entry = new SkeletonTrackEntry(track, clip, loop, 0);
        if (old != null)
        {
            old.Next = null;
            Begin(entry, old.TrackTime >= 0 ? old : old.MixingFrom);
            if (old.TrackTime < 0) Ended?.Invoke(old);
        }
        _tracks[track] = entry;
        _lasts[track] = entry;
        Started?.Invoke(entry);
        return entry;
    }

    /// <summary>Queues an animation behind what the track plays (see the queueing rule); null for an unknown name or track.</summary>
    public SkeletonTrackEntry? AddAnimation(int track, string? name, bool loop, float delay)
    {
        var clip = Data.FindAnimation(name);
        if (clip == null || (uint)track >= MaxTracks) return null;
        if (!float.IsFinite(delay)) delay = 0;
        Grow(track);
        var entry = new SkeletonTrackEntry(track, clip, loop, delay);
        var cur = _tracks[track];
        if (cur == null)
        {
            entry.TrackTime = -Math.Max(0, delay);
            _tracks[track] = entry;
            _lasts[track] = entry;
            Started?.Invoke(entry);
            return entry;
        }
        var last = _lasts[track] ?? cur;
        last.Next = entry;
        _lasts[track] = entry;
        if (ReferenceEquals(last, cur)) cur.NextStart = StartOf(cur, delay);
        return entry;
    }

    /// <summary>The track time of <paramref name="prev"/> at which an entry queued behind it with <paramref name="delay"/> starts.</summary>
    private static double StartOf(SkeletonTrackEntry prev, float delay)
    {
        double d = prev.Animation.Duration;
        double now = Math.Max(prev.TrackTime, 0);
        if (d <= 0) return Math.Max(delay, now);
        if (!prev.Loop) return d + delay;
        double k = Math.Max(1, Math.Ceiling((now - delay) / d));
        return k * d + delay;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    public void ClearTrack(int track)
    {
        if ((uint)track >= (uint)_tracks.Length || _tracks[track] is not { } e) return;
        _tracks[track] = null;
        _lasts[track] = null;
        Ended?.Invoke(e);
    }

    private void Grow(int track)
    {
        if (track < _tracks.Length) return;
        Array.Resize(ref _tracks, track + 1);
        Array.Resize(ref _lasts, track + 1);
    }

    private void Begin(SkeletonTrackEntry entry, SkeletonTrackEntry? from)
    {
        if (from == null) return;
        float mix = _mixes.TryGetValue((from.Animation.Name, entry.Animation.Name), out var m) ? m : _defaultMix;
        if (mix <= 0)
        {
            Ended?.Invoke(from);
            return;
        }
        from.MixingFrom = null;   // only one level of mixing is kept
        entry.MixingFrom = from;
        entry.MixDuration = mix;
        entry.MixTime = 0;
    }

    /// <summary>Moves every track on by <paramref name="dt"/> seconds (times the state's and each entry's scale).</summary>
    public void Update(float dt)
    {
        if (!float.IsFinite(dt)) return;
        dt *= _timeScale;
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            var mixing = e.MixingFrom;
            if (mixing != null)
            {
                mixing.TrackTime += dt * mixing.TimeScale;
                e.MixTime += dt;
                if (e.MixTime >= e.MixDuration)
                {
                    e.MixingFrom = null;
                    Ended?.Invoke(mixing);
                }
            }
            double before = e.TrackTime;
            e.TrackTime += dt * e.TimeScale;
            if (e.TrackTime > 0 && before < e.TrackTime) Pass(e, Math.Max(before, 0), e.TrackTime);
            if (!ReferenceEquals(_tracks[t], e)) continue;   // a handler set another animation
            var next = e.Next;
            if (next == null) continue;
            if (double.IsNaN(e.NextStart)) e.NextStart = StartOf(e, next.Delay);
            if (e.TrackTime < e.NextStart) continue;
            // the next entry starts from its beginning: it has played what of this step lies past the hand-over,
            // and no more when the time for it passed long ago (queued behind an entry already over)
            double over = Math.Clamp(e.TrackTime - e.NextStart, 0, Math.Max(0, e.TrackTime - before));
            e.Next = null;
            next.TrackTime = over;
            Begin(next, e);
            if (!ReferenceEquals(_tracks[t], e)) continue;   // a handler of its end set another animation or cleared the track
            _tracks[t] = next;
            Started?.Invoke(next);
            if (over > 0 && ReferenceEquals(_tracks[t], next)) Pass(next, 0, over);
            if (next.Next != null) next.NextStart = StartOf(next, next.Next.Delay);
        }
    }

    /// <summary>Raises the events and completions an entry passed between two track times (at most a few loops a call).</summary>
    private void Pass(SkeletonTrackEntry e, double from, double to)
    {
        var clip = e.Animation;
        double d = clip.Duration;
        if (d <= 0)
        {
            // an animation of no length (its events all at 0) passes them and completes as it starts
            if (from == 0)
            {
                RaiseBetween(e, 0, 0, true);
                Completed?.Invoke(e);
            }
            return;
        }
        if (!e.Loop)
        {
            RaiseBetween(e, from, Math.Min(to, d), from == 0);
            if (from < d && to >= d) Completed?.Invoke(e);
            return;
        }
        double loopStart = Math.Floor(from / d) * d;
        for (int loops = 0; loops < 8 && loopStart < to; loops++, loopStart += d)
        {
            double a = Math.Max(from, loopStart) - loopStart, b = Math.Min(to, loopStart + d) - loopStart;
            RaiseBetween(e, a, b, a <= 0);
            if (to >= loopStart + d && from < loopStart + d) Completed?.Invoke(e);
        }
    }

    private void RaiseBetween(SkeletonTrackEntry e, double from, double to, bool includeStart)
    {
        var events = e.Animation.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            if (ev.Time > to) break;
            if (ev.Time > from || (includeStart && ev.Time >= from)) Event?.Invoke(e, ev);
        }
    }

    /// <summary>Poses the skeleton: bones from their setup pose, then each track (a mixing one under the one mixing in), then places the bones.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetBonesToSetupPose();
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e == null || e.TrackTime < 0) continue;
            if (e.MixingFrom is { } from && e.MixDuration > 0)
            {
                float a = Math.Clamp(e.MixTime / e.MixDuration, 0, 1);
                Apply(skeleton, from, 1);
                Apply(skeleton, e, a);
                FadeOut(skeleton, from, e, a);
            }
            else Apply(skeleton, e, 1);
        }
        skeleton.UpdateWorldTransform();
    }

    /// <summary>What the entry mixing out keys and the one mixing in does not goes back towards the setup pose as the mix goes on.</summary>
    private static void FadeOut(Skeleton skeleton, SkeletonTrackEntry from, SkeletonTrackEntry to, float alpha)
    {
        var bones = skeleton.Bones;
        var setup = skeleton.Data.Bones;
        foreach (var tl in from.Animation.TimelineArray)
        {
            if (tl.Kind is not (SkeletonTimelineKind.Rotate or SkeletonTimelineKind.Translate or SkeletonTimelineKind.Scale)) continue;
            if (to.Animation.Keys(tl.Kind, tl.Target)) continue;
            ref var b = ref bones[tl.Target];
            var d = setup[tl.Target];
            switch (tl.Kind)
            {
                case SkeletonTimelineKind.Rotate: b.Rotation += (d.Rotation - b.Rotation) * alpha; break;
                case SkeletonTimelineKind.Translate: b.X += (d.X - b.X) * alpha; b.Y += (d.Y - b.Y) * alpha; break;
                default: b.ScaleX += (d.ScaleX - b.ScaleX) * alpha; b.ScaleY += (d.ScaleY - b.ScaleY) * alpha; break;
            }
        }
    }

    private static void Apply(Skeleton skeleton, SkeletonTrackEntry e, float alpha)
    {
        float time = e.AnimationTime;
        var bones = skeleton.Bones;
        var setup = skeleton.Data.Bones;
        foreach (var tl in e.Animation.TimelineArray)
        {
            switch (tl.Kind)
            {
                case SkeletonTimelineKind.Rotate:
                {
                    ref var b = ref bones[tl.Target];
                    float v = setup[tl.Target].Rotation + tl.Value(time, 0);
                    b.Rotation += (v - b.Rotation) * alpha;
                    break;
                }
                case SkeletonTimelineKind.Translate:
                {
                    ref var b = ref bones[tl.Target];
                    float x = setup[tl.Target].X + tl.Value(time, 0), y = setup[tl.Target].Y + tl.Value(time, 1);
                    b.X += (x - b.X) * alpha;
                    b.Y += (y - b.Y) * alpha;
                    break;
                }
                case SkeletonTimelineKind.Scale:
                {
                    ref var b = ref bones[tl.Target];
                    float x = setup[tl.Target].ScaleX * tl.Value(time, 0), y = setup[tl.Target].ScaleY * tl.Value(time, 1);
                    b.ScaleX += (x - b.ScaleX) * alpha;
                    b.ScaleY += (y - b.ScaleY) * alpha;
                    break;
                }
                case SkeletonTimelineKind.Color:
                {
                    ref var s = ref skeleton.Slots[tl.Target];
                    var c = new Color(tl.Value(time, 0), tl.Value(time, 1), tl.Value(time, 2), tl.Value(time, 3));
                    s.Color = alpha >= 1 ? c : Color.Lerp(s.Color, c, alpha);
                    break;
                }
                case SkeletonTimelineKind.Attachment:
                {
                    if (alpha < 0.5f) break;
                    int k = tl.KeyAt(time);
                    if (k >= 0) skeleton.SetAttachment(tl.Target, tl.Names[k]);
                    break;
                }
                case SkeletonTimelineKind.SlotOrder:
                {
                    if (alpha < 0.5f) break;
                    int k = tl.KeyAt(time);
                    if (k >= 0) skeleton.SetDrawOrder(tl.Orders[k]);
                    break;
                }
            }
        }
    }
}
