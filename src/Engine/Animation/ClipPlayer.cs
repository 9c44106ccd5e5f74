using Engine.Runtime;

namespace Engine.Animations;

/// <summary>One clip of a <see cref="ClipPlayer"/>: whether it plays, its time and its speed.</summary>
public sealed class ClipState
{
    private float _speed = 1;

    internal ClipState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;
    public bool IsPlaying { get; internal set; }

    /// <summary>Seconds played (past the length once a looping clip wrapped).</summary>
    public double Time { get; set; }

    /// <summary>Playback speed; a value that is not finite is ignored.</summary>
    public float Speed
    {
        get => _speed;
        set { if (float.IsFinite(value)) _speed = value; }
    }

    public float NormalizedTime => Clip.Length > 0 ? (float)(Time / Clip.Length) : 0;
}

/// <summary>
/// Plays clips by name on its object's tree, one at a time, without a state machine: the default clip
/// (<see cref="clip"/>, played before the first frame if <see cref="playAutomatically"/>), and any
/// of <see cref="clips"/>. A clip that does not loop stops at its end and holds its last pose.
/// </summary>
public sealed class ClipPlayer : Engine.Scene.Behaviour
{
    private readonly List<ClipState> _states = new();
    private AnimationClip? _default;
    private PoseBindings? _bindings;
    private int _slot = -1;
    private Action<AnimationEvent>? _raise;

    /// <summary>The default clip (the template's field); it joins the clips.</summary>
    public AnimationClip? clip
    {
        get => _default;
        set
        {
            _default = value;
            if (value != null) Add(value);
        }
    }

    /// <summary>The clips the player knows (the template's field).</summary>
    public AnimationClip[] clips
    {
        get => _states.Select(s => s.Clip).ToArray();
        set
        {
            foreach (var c in value ?? []) if (c != null) Add(c);
        }
    }

    public bool playAutomatically = true;

    /// <summary>Raised for every event of the clip that plays, as playback passes it.</summary>
    public event Action<AnimationEvent>? EventRaised;

    internal int Slot { get => _slot; set => _slot = value; }

    public int ClipCount => _states.Count;

    /// <summary>Adds a clip (a clip of the same name is replaced).</summary>
    public void Add(AnimationClip c)
    {
        for (int i = 0; i < _states.Count; i++)
            if (_states[i].Name == c.Name)
            {
                if (ReferenceEquals(_states[i].Clip, c)) return;
                _states[i] = new ClipState(c);
                return;
            }
        _states.Add(new ClipState(c));
    }

    /// <summary>The clip of that name, or null.</summary>
    public ClipState? this[string? name]
    {
        get
        {
            if (name == null) return null;
            foreach (var s in _states)
                if (s.Name == name) return s;
            return null;
        }
    }

    /// <summary>Plays the default clip from its start; false without one.</summary>
    public bool Play() => _default != null && Play(_default.Name);

    /// <summary>Plays the clip of that name from its start, stopping the others; false when there is none or the object is inactive.</summary>
    public bool Play(string? name)
    {
        var state = this[name];
        if (state == null || !IsActiveAndEnabled) return false;
        foreach (var s in _states) s.IsPlaying = false;
        state.IsPlaying = true;
        state.Time = 0;
        return true;
    }

    public void Stop()
    {
        foreach (var s in _states) s.IsPlaying = false;
    }

    public bool IsPlaying(string? name) => this[name]?.IsPlaying ?? false;

    public bool IsPlayingAny
    {
        get
        {
            foreach (var s in _states) if (s.IsPlaying) return true;
            return false;
        }
    }

    protected internal override void OnEnable()
    {
        if (_slot < 0) _slot = AnimationSystem.Add(this);
    }

    protected internal override void Start()
    {
        if (playAutomatically && !IsPlayingAny) Play();
    }

    protected internal override void OnDisable() => AnimationSystem.Remove(this, ref _slot);

    protected internal override void OnDestroy() => AnimationSystem.Remove(this, ref _slot);

    internal void Tick() => Advance(Runtime.Time.DeltaTime);

    /// <summary>Moves the playing clip on by <paramref name="dt"/> scaled seconds and poses the tree.</summary>
    internal void Advance(float dt)
    {
        ClipState? playing = null;
        foreach (var s in _states)
            if (s.IsPlaying) { playing = s; break; }
        if (playing == null || !playing.Clip.IsAlive) return;
        var c = playing.Clip;
        double before = playing.Time;
        playing.Time += dt * playing.Speed;
        if (c.Events.Count > 0 && EventRaised != null)
            c.RaiseEvents(before, playing.Time, _raise ??= e =>
            {
                try { EventRaised?.Invoke(e); }
                catch (Exception ex) { Log.Error($"animation event '{e.Name}' on '{Name}': {ex}"); }
            });
        if (!c.Loop && (playing.Time >= c.Length || playing.Time < 0))
        {
            playing.Time = Math.Clamp(playing.Time, 0, c.Length);
            playing.IsPlaying = false;
        }
        var b = _bindings ??= new PoseBindings(Transform);
        b.BeginPose();
        b.BeginLayer();
        b.Add(c, c.LocalTime(playing.Time), 1);
        b.EndLayer(1);
        b.Apply();
    }
}
