using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Animations;

/// <summary>Where a particle system's particles live once born.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>In the system's own space: they move with its object.</summary>
    Local,
    /// <summary>In the world: they stay where they were born when the object moves.</summary>
    World,
}

/// <summary>A number of particles born at once, <see cref="time"/> seconds into each cycle (the template's fields).</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count)
    {
        this.time = time;
        this.count = count;
    }
}

/// <summary>
/// World particles: while playing, a cycle of <see cref="Duration"/> seconds (again and again when looping)
/// gives birth at <see cref="rateOverTime"/> a second and in <see cref="bursts"/>, in a cone of
/// <see cref="shapeAngle"/> degrees around the object's up axis from a disc of <see cref="shapeRadius"/>;
/// each particle takes a lifetime, speed and size from its start ranges (x to y), falls with
/// <see cref="gravityModifier"/> × 9.81, and goes from <see cref="startColor"/> to <see cref="endColor"/> and from
/// its size to <see cref="endSize"/> times it over its life, showing the frames of a <see cref="tilesX"/> ×
/// <see cref="tilesY"/> texture sheet in turn. Time runs at <see cref="SimulationSpeed"/>, on scaled or
/// <see cref="useUnscaledTime"/> real time. The particles are kept in arrays made for
/// <see cref="maxParticles"/> at most, so a running system allocates nothing; its
/// <see cref="ParticleSystemRenderer"/> on the same object draws them. Child systems (particle systems on the
/// objects below) play, stop and clear with it. Values from outside that are not finite (a speed, a duration)
/// or a negative duration are ignored. Seeded: a run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public const float Gravity = 9.81f;
    public const int MaxParticlesLimit = 100_000;

    internal struct Particle
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public float Age, Lifetime, Size;
        public int Frame0;
    }

    private float _duration = 5;
    private float _simulationSpeed = 1;
    private Particle[] _particles = [];
    private int _count;
    private float _cycleTime;
    private float _toEmit;
    private bool _playing;
    private bool _emitting;
    private bool _started;
    private Random _random = new(1);
    private Vector3 _lastWorldPosition;
    private static readonly List<ParticleSystem> s_children = new();

    // ---- settings (the template's fields) ----

    public bool looping = true;
    public bool playOnAwake = true;
    public float startDelay;
    /// <summary>Lifetime in seconds, from x to y.</summary>
    public Vector2 startLifetime = new(5, 5);
    public Vector2 startSpeed = new(5, 5);
    public Vector2 startSize = new(1, 1);
    public Color startColor = Color.White;
    public Color endColor = Color.White;
    /// <summary>Size at the end of life, as a share of the start size.</summary>
    public float endSize = 1;
    public float gravityModifier;
    public bool useUnscaledTime;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;
    public float rateOverTime = 10;
    public ParticleBurst[] bursts = [];
    /// <summary>Half-angle in degrees of the cone particles leave in (0: straight up, 90: sideways too).</summary>
    public float shapeAngle = 25;
    public float shapeRadius;
    public int tilesX = 1, tilesY = 1;
    /// <summary>Times the sheet's frames run through over a particle's life (0: each keeps a random frame).</summary>
    public float sheetCycles = 1;
    public int seed = 1;

    /// <summary>Seconds of one cycle; negative or not finite is ignored. Changing it while playing goes on with the new length.</summary>
    public float Duration
    {
        get => _duration;
        set { if (float.IsFinite(value) && value >= 0) _duration = value; }
    }

    /// <summary>How fast the system's time runs; a value that is not finite is ignored.</summary>
    public float SimulationSpeed
    {
        get => _simulationSpeed;
        set { if (float.IsFinite(value)) _simulationSpeed = value; }
    }

    public bool IsPlaying => _playing;

    /// <summary>Whether it is still giving birth (a system that does not loop stops after one cycle, its particles live on).</summary>
    public bool IsEmitting => _playing && _emitting;

    public int ParticleCount => _count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => _cycleTime;

    internal ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);

    /// <summary>Bumped each time the particles moved (the renderer's mesh is made again).</summary>
    internal int Version { get; private set; }

    // ---- control ----

    /// <summary>Plays the system (and, with <paramref name="withChildren"/>, the systems below): from a cycle's start when it was not playing.</summary>
    public void Play(bool withChildren = true) => ForEach(withChildren, static p => p.PlayOne());

    /// <summary>Stops giving birth; the living particles live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool withChildren = true, bool clear = false) => ForEach(withChildren, clear ? static p => { p.StopOne(); p.ClearOne(); } : static p => p.StopOne());

    /// <summary>Removes every living particle.</summary>
    public void Clear(bool withChildren = true) => ForEach(withChildren, static p => p.ClearOne());

    private void ForEach(bool withChildren, Action<ParticleSystem> act)
    {
        if (!withChildren || !IsAlive)
        {
            act(this);
            return;
        }
        // the shared list is copied out before acting: an action may come back here
        s_children.Clear();
        SceneObject.GetComponentsInChildren(true, s_children);
        int n = s_children.Count;
        var systems = System.Buffers.ArrayPool<ParticleSystem>.Shared.Rent(n);
        s_children.CopyTo(systems);
        s_children.Clear();
        try
        {
            for (int i = 0; i < n; i++) act(systems[i]);
        }
        finally
        {
            System.Buffers.ArrayPool<ParticleSystem>.Shared.Return(systems, clearArray: true);
        }
    }

    private void PlayOne()
    {
        if (!IsAlive) return;
        EnsureCapacity();
        if (!_playing || !_emitting)
        {
            _cycleTime = -MathF.Max(0, float.IsFinite(startDelay) ? startDelay : 0);
            _toEmit = 0;
            _firedBursts = 0;
        }
        _playing = true;
        _emitting = true;
        _lastWorldPosition = Transform.Position;
    }

    private void StopOne()
    {
        _emitting = false;
        if (_count == 0) _playing = false;
    }

    private void ClearOne()
    {
        if (_count == 0) return;
        _count = 0;
        Version++;
    }

    // ---- lifecycle ----

    protected internal override void Awake()
    {
        _random = new Random(seed);
        EnsureCapacity();
        if (GetComponent<ParticleSystemRenderer>() == null) SceneObject.AddComponent<ParticleSystemRenderer>();
    }

    protected internal override void Start()
    {
        if (_started) return;
        _started = true;
        if (playOnAwake && !_playing) PlayOne();
    }

    private void EnsureCapacity()
    {
        int cap = Math.Clamp(maxParticles, 0, MaxParticlesLimit);
        if (_particles.Length == cap) return;
        var old = _particles;
        _particles = new Particle[cap];
        _count = Math.Min(_count, cap);
        Array.Copy(old, _particles, _count);
    }

    protected internal override void Update()
    {
        if (!_playing) return;
        float dt = (useUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * _simulationSpeed;
        Simulate(dt);
    }

    private int _firedBursts;

    /// <summary>Moves the system on by <paramref name="dt"/> of its own seconds: ageing and moving particles, then births.</summary>
    internal void Simulate(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (_particles.Length != Math.Clamp(maxParticles, 0, MaxParticlesLimit)) EnsureCapacity();
        var gravity = new Vector3(0, -Gravity * (float.IsFinite(gravityModifier) ? gravityModifier : 0), 0);
        bool local = simulationSpace == ParticleSimulationSpace.Local;
        if (local && gravity != Vector3.Zero) gravity = Transform.InverseTransformVector(gravity);
        int n = _count;
        var ps = _particles;
        for (int i = n - 1; i >= 0; i--)
        {
            ref var p = ref ps[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                ps[i] = ps[--n];
                continue;
            }
            p.Velocity += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        _count = n;
        if (_emitting) Emit(dt);
        if (!_emitting && _count == 0) _playing = false;
        Version++;
        _lastWorldPosition = Transform.Position;
    }

    private void Emit(float dt)
    {
        float before = _cycleTime;
        _cycleTime += dt;
        if (_cycleTime < 0) return;
        float from = MathF.Max(before, 0);
        float d = _duration;
        float rate = float.IsFinite(rateOverTime) ? Math.Clamp(rateOverTime, 0, 1_000_000) : 0;
        // births of the part of the step inside the cycle, then the cycle's end
        float end = MathF.Min(_cycleTime, d);
        if (end > from) _toEmit += rate * (end - from);
        for (int b = 0; b < bursts.Length; b++)
        {
            if ((_firedBursts & (1 << Math.Min(b, 30))) != 0) continue;
            if (bursts[b].time <= end && _cycleTime >= 0 && bursts[b].time >= 0)
            {
                _firedBursts |= 1 << Math.Min(b, 30);
                _toEmit += Math.Clamp(bursts[b].count, 0, MaxParticlesLimit);
            }
        }
        int births = (int)MathF.Min(_toEmit, _particles.Length);
        _toEmit -= births;
        if (_toEmit > _particles.Length) _toEmit = _particles.Length;
        for (int i = 0; i < births; i++) Birth(i, births);
        if (_cycleTime >= d)
        {
            if (looping && d > 0)
            {
                // the remainder is exact: a cycle time less the cycles in it, rounded, could come out far below 0
                _cycleTime %= d;
                _firedBursts = 0;
            }
            else _emitting = false;
        }
    }

    private void Birth(int index, int of)
    {
        if (_count >= _particles.Length) return;
        var r = _random;
        float lifetime = Range(startLifetime, r);
        if (!(lifetime > 0)) return;
        float angle = Math.Clamp(float.IsFinite(shapeAngle) ? shapeAngle : 0, 0, 180) * MathF.PI / 180f;
        // a direction in the cone around up, evenly over its cap
        float cos = 1 - (float)r.NextDouble() * (1 - MathF.Cos(angle));
        float sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
        float phi = (float)r.NextDouble() * MathF.Tau;
        var dir = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
        float radius = float.IsFinite(shapeRadius) ? MathF.Max(0, shapeRadius) * MathF.Sqrt((float)r.NextDouble()) : 0;
        var offset = new Vector3(MathF.Cos(phi) * radius, 0, MathF.Sin(phi) * radius);
        var velocity = dir * Range(startSpeed, r);
        var position = offset;
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            // births of one step spread along the way the object came, so a moving system leaves a trail, not clumps
            var at = Vector3.Lerp(_lastWorldPosition, Transform.Position, of <= 1 ? 1 : (index + 1f) / of);
            var m = Transform.LocalToWorld;
            position = at + Vector3.TransformNormal(offset, m);
            velocity = Vector3.TransformNormal(velocity, m);
        }
        int frames = Math.Max(1, Math.Clamp(tilesX, 1, 64) * Math.Clamp(tilesY, 1, 64));
        _particles[_count++] = new Particle
        {
            Position = position,
            Velocity = velocity,
            Lifetime = lifetime,
            Size = MathF.Max(0, Range(startSize, r)),
            Frame0 = r.Next(frames),
        };
    }

    private static float Range(Vector2 range, Random r)
    {
        float a = float.IsFinite(range.X) ? range.X : 0, b = float.IsFinite(range.Y) ? range.Y : a;
        return a + (b - a) * (float)r.NextDouble();
    }

    protected internal override void OnDisable()
    {
        // a system switched off forgets its particles, as its object's would be gone from view
        ClearOne();
        _playing = false;
        _started = false;
    }

    protected internal override void OnEnable()
    {
        if (_started || !Started) return;
        if (playOnAwake) PlayOne();
        _started = true;
    }
}
