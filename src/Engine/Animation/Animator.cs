using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>When an animator that nothing shows still animates.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Always, seen or not.</summary>
    AlwaysAnimate = 0,
    /// <summary>Its time moves on, but the pose is written only while one of its renderers is seen.</summary>
    CullUpdateTransforms = 1,
    /// <summary>Neither time nor pose move while none of its renderers is seen.</summary>
    CullCompletely = 2,
}

/// <summary>Which clock an animator's time follows.</summary>
public enum AnimatorUpdateMode
{
    /// <summary>Scaled frame time.</summary>
    Normal = 0,
    /// <summary>The fixed physics steps (scaled time cut into steps).</summary>
    AnimatePhysics = 1,
    /// <summary>Real time, whatever the time scale.</summary>
    UnscaledTime = 2,
}

/// <summary>Where a layer of an animator is: its state, the state's name, clip length, speed and normalised time (past 1 once a looping state wrapped).</summary>
public readonly record struct AnimatorStateInfo(string Name, float Length, float NormalizedTime, float Speed, bool Loop)
{
    /// <summary>Seconds played into the state: length × normalised time.</summary>
    public float Time => Length * NormalizedTime;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object's tree: each layer is in one state (or blending
/// from one into the next over a transition's duration); set triggers take the transitions that wait for them
/// and are used up; the states' clips pose the tree after the frame's updates, the events they pass are raised
/// through <see cref="EventRaised"/>. Playing a state or setting a trigger while the object is not active does
/// nothing. A speed that is not finite is ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    private sealed class LayerRun
    {
        public int Current = -1;
        public double Time;          // seconds of clip time into the current state
        public int Next = -1;
        public double NextTime;
        public float Fade, FadeDuration;
    }

    private AnimatorController? _controller;
    private LayerRun[] _layers = [];
    private bool[] _triggers = [];
    private float _speed = 1;
    private PoseBindings? _bindings;
    private readonly List<Renderer> _renderers = new();
    private int _renderersVersion = -1;
    private double _fixedSeen;
    private int _slot = -1;
    private Action<AnimationEvent>? _raise;

    public AnimatorController? Controller
    {
        get => _controller is { IsAlive: true } c ? c : null;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _bindings?.Clear();
            Restart();
        }
    }

    public float Speed
    {
        get => _speed;
        set { if (float.IsFinite(value)) _speed = value; }
    }

    public AnimatorCullingMode CullingMode { get; set; }
    public AnimatorUpdateMode UpdateMode { get; set; }

    /// <summary>Raised for every event of a clip the animator plays, as playback passes it.</summary>
    public event Action<AnimationEvent>? EventRaised;

    public bool HasController => Controller != null;

    public int LayerCount => Controller?.Layers.Count ?? 0;

    // ---- playing ----

    /// <summary>Puts every layer back in its default state at time 0, with no trigger set.</summary>
    public void Restart()
    {
        var c = Controller;
        if (c == null)
        {
            _layers = [];
            _triggers = [];
            return;
        }
        _layers = new LayerRun[c.Layers.Count];
        for (int i = 0; i < _layers.Length; i++) _layers[i] = new LayerRun { Current = c.Layers[i].DefaultState };
        _triggers = new bool[c.Parameters.Count];
    }

    /// <summary>
    /// Plays state <paramref name="state"/> from <paramref name="normalizedTime"/> on <paramref name="layer"/> (-1: the
    /// first layer that has it), ending any transition; false when the object is inactive or no such state is there.
    /// </summary>
    public bool Play(string? state, int layer = -1, float normalizedTime = 0)
    {
        var c = Controller;
        if (c == null || state == null || !IsActiveAndEnabled) return false;
        if (!float.IsFinite(normalizedTime)) normalizedTime = 0;
        for (int l = layer < 0 ? 0 : layer; l < c.Layers.Count; l++)
        {
            int s = c.Layers[l].IndexOf(state);
            if (s >= 0)
            {
                var run = _layers[l];
                run.Current = s;
                run.Time = normalizedTime * c.Layers[l].States[s].Length;
                run.Next = -1;
                run.Fade = run.FadeDuration = 0;
                return true;
            }
            if (layer >= 0) break;
        }
        return false;
    }

    /// <summary>
    /// Blends from what <paramref name="layer"/> (-1: the first layer that has the state) plays now into state
    /// <paramref name="state"/> from its start over <paramref name="duration"/> seconds (0 or less: at once, as
    /// <see cref="Play"/>); false when the object is inactive or no such state is there.
    /// </summary>
    public bool CrossFade(string? state, float duration, int layer = -1)
    {
        if (!float.IsFinite(duration) || duration <= 0) return Play(state, layer);
        var c = Controller;
        if (c == null || state == null || !IsActiveAndEnabled) return false;
        for (int l = layer < 0 ? 0 : layer; l < c.Layers.Count; l++)
        {
            int s = c.Layers[l].IndexOf(state);
            if (s >= 0)
            {
                var run = _layers[l];
                run.Next = s;
                run.NextTime = 0;
                run.Fade = 0;
                run.FadeDuration = duration;
                return true;
            }
            if (layer >= 0) break;
        }
        return false;
    }

    public bool HasState(int layer, string name) => Controller is { } c && (uint)layer < (uint)c.Layers.Count && c.Layers[layer].IndexOf(name) >= 0;

    /// <summary>Sets a trigger; it stays set until a transition uses it. Nothing while the object is inactive or for a name the controller lacks.</summary>
    public void SetTrigger(string? name) => Trigger(name, true);

    public void ResetTrigger(string? name) => Trigger(name, false);

    public bool GetTrigger(string name) => Controller is { } c && c.ParameterIndex(name) is int i and >= 0 && _triggers[i];

    private void Trigger(string? name, bool value)
    {
        if (name == null || Controller is not { } c || !IsActiveAndEnabled) return;
        int i = c.ParameterIndex(name);
        if (i >= 0) _triggers[i] = value;
    }

    /// <summary>Where layer <paramref name="layer"/> is now: its current state (during a transition, the one it blends from).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (Controller is not { } c || (uint)layer >= (uint)_layers.Length) return default;
        var run = _layers[layer];
        var s = c.Layers[layer].States[run.Current];
        float len = s.Length;
        return new AnimatorStateInfo(s.Name, len, len > 0 ? (float)(run.Time / len) : 0, s.Speed, s.Loop);
    }

    /// <summary>The state a layer is blending into, if a transition runs.</summary>
    public AnimatorStateInfo? GetNextStateInfo(int layer)
    {
        if (Controller is not { } c || (uint)layer >= (uint)_layers.Length || _layers[layer].Next < 0) return null;
        var run = _layers[layer];
        var s = c.Layers[layer].States[run.Next];
        float len = s.Length;
        return new AnimatorStateInfo(s.Name, len, len > 0 ? (float)(run.NextTime / len) : 0, s.Speed, s.Loop);
    }

    public bool IsInTransition(int layer) => (uint)layer < (uint)_layers.Length && _layers[layer].Next >= 0;

    // ---- the frame ----

    protected internal override void OnEnable()
    {
        if (_slot < 0) _slot = AnimationSystem.Add(this);
        _fixedSeen = Engine.Runtime.Time.FixedTimeAsDouble;
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Remove(this, ref _slot);
    }

    protected internal override void OnDestroy() => AnimationSystem.Remove(this, ref _slot);

    internal int Slot { get => _slot; set => _slot = value; }

    /// <summary>The seconds this frame moves the animator by, from the clock its update mode follows.</summary>
    private float FrameDelta()
    {
        switch (UpdateMode)
        {
            case AnimatorUpdateMode.UnscaledTime: return Engine.Runtime.Time.UnscaledDeltaTime;
            case AnimatorUpdateMode.AnimatePhysics:
            {
                double now = Engine.Runtime.Time.FixedTimeAsDouble;
                float d = (float)(now - _fixedSeen);
                _fixedSeen = now;
                return d;
            }
            default: return Engine.Runtime.Time.DeltaTime;
        }
    }

    /// <summary>One frame of the animator: transitions, time, events, pose (called by the animation pass after the updates).</summary>
    internal void Tick()
    {
        float dt = FrameDelta();
        if (Controller is not { } c || _layers.Length != c.Layers.Count) return;
        bool seen = CullingMode == AnimatorCullingMode.AlwaysAnimate || AnyRendererSeen();
        if (!seen && CullingMode == AnimatorCullingMode.CullCompletely) return;
        Advance(c, dt * _speed);
        if (seen) Pose(c);
    }

    /// <summary>Moves every layer on by <paramref name="dt"/> seconds of the animator's time (tests drive this directly).</summary>
    internal void Advance(AnimatorController c, float dt)
    {
        if (!float.IsFinite(dt)) return;
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = c.Layers[l];
            var run = _layers[l];
            if (run.Next < 0) TryTransition(layer, run);
            var cur = layer.States[run.Current];
            double before = run.Time;
            run.Time += dt * cur.Speed;
            RaiseEvents(cur, before, run.Time);
            if (run.Next >= 0)
            {
                var next = layer.States[run.Next];
                double nb = run.NextTime;
                run.NextTime += dt * next.Speed;
                RaiseEvents(next, nb, run.NextTime);
                run.Fade += MathF.Abs(dt);
                if (run.Fade >= run.FadeDuration)
                {
                    run.Current = run.Next;
                    run.Time = run.NextTime;
                    run.Next = -1;
                    run.Fade = run.FadeDuration = 0;
                }
            }
        }
    }

    private void TryTransition(AnimatorLayer layer, LayerRun run)
    {
        var state = layer.States[run.Current];
        if (Take(layer, run, state, state.Transitions)) return;
        Take(layer, run, state, layer.AnyStateTransitions, any: true);
    }

    private bool Take(AnimatorLayer layer, LayerRun run, AnimatorState state, List<AnimatorTransition> transitions, bool any = false)
    {
        foreach (var t in transitions)
        {
            if (any && t.To == run.Current) continue;
            if (t.Trigger >= 0 && !_triggers[t.Trigger]) continue;
            if (t.HasExitTime)
            {
                float len = state.Length;
                double nt = len > 0 ? run.Time / len : 1;
                // a looping state reaches its exit time once a loop; a state that does not loop once
                double at = state.Loop && t.ExitTime < 1 ? nt - Math.Floor(nt) : nt;
                if (at < t.ExitTime) continue;
            }
            if (t.Trigger >= 0) _triggers[t.Trigger] = false;
            if (t.Duration <= 0)
            {
                run.Current = t.To;
                run.Time = 0;
                run.Next = -1;
            }
            else
            {
                run.Next = t.To;
                run.NextTime = 0;
                run.Fade = 0;
                run.FadeDuration = t.Duration;
            }
            return true;
        }
        return false;
    }

    private void RaiseEvents(AnimatorState state, double from, double to)
    {
        if (state.Clip is not { Events.Count: > 0 } clip || EventRaised == null) return;
        clip.RaiseEvents(from, to, _raise ??= e =>
        {
            try { EventRaised?.Invoke(e); }
            catch (Exception ex) { Log.Error($"animation event '{e.Name}' on '{Name}': {ex}"); }
        });
    }

    /// <summary>Writes the layers' pose into the tree.</summary>
    internal void Pose(AnimatorController c)
    {
        var b = _bindings ??= new PoseBindings(Transform);
        b.BeginPose();
        for (int l = 0; l < _layers.Length; l++)
        {
            var layer = c.Layers[l];
            var run = _layers[l];
            b.BeginLayer();
            var cur = layer.States[run.Current];
            float w = run.Next >= 0 && run.FadeDuration > 0 ? Math.Clamp(run.Fade / run.FadeDuration, 0, 1) : 0;
            if (cur.Clip is { IsAlive: true } cc) b.Add(cc, LocalTime(cur, run.Time), 1 - w);
            if (run.Next >= 0 && layer.States[run.Next].Clip is { IsAlive: true } nc) b.Add(nc, LocalTime(layer.States[run.Next], run.NextTime), w);
            b.EndLayer(layer.Weight);
        }
        b.Apply();
    }

    private static float LocalTime(AnimatorState s, double time)
    {
        var clip = s.Clip!;
        if (!(clip.Length > 0)) return 0;
        if (!s.Loop) return (float)Math.Clamp(time, 0, clip.Length);
        double t = time % clip.Length;
        return (float)(t < 0 ? t + clip.Length : t);
    }

    private bool AnyRendererSeen()
    {
        int v = World.HierarchyVersion;
        if (v != _renderersVersion)
        {
            _renderersVersion = v;
            _renderers.Clear();
            SceneObject.GetComponentsInChildren(false, _renderers);
        }
        foreach (var r in _renderers)
            if (r.IsAlive && r.WasSeen) return true;
        return false;
    }
}
