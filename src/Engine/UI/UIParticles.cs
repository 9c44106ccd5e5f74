using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.UI;

/// <summary>
/// A small particle emitter for the UI: squares born at the object's position at <see cref="rate"/> per
/// second, flying out within <see cref="spread"/> degrees of straight up at <see cref="speed"/>, pulled by
/// <see cref="gravity"/>, fading from <see cref="startColor"/> to <see cref="endColor"/> over
/// <see cref="lifetime"/> seconds. Its material may clip it: with "_OpenClip" 1 the particles are cut to
/// "_ClipRect" (world min x, min y, max x, max y). Seeded, so a run repeats exactly.
/// </summary>
public sealed class UIParticles : Graphic
{
    private struct Particle
    {
        public Vector2 Position, Velocity;
        public float Age;
    }

    public float rate = 20f;
    public float lifetime = 1f;
    public float speed = 120f;
    public float spread = 60f;
    public float size = 12f;
    public float gravity = -60f;
    public int maxParticles = 200;
    public Color startColor = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public Texture2D? texture;
    public bool emitting = true;
    public int seed = 1;

    private Particle[] _particles = new Particle[16];
    private Random? _random;
    private float _toEmit;

    public int ParticleCount { get; private set; }

    public override Texture2D? MainTexture => texture;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _random = new Random(seed);
        ParticleCount = 0;
        _toEmit = 0;
    }

    protected internal override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0) return;
        int n = ParticleCount;
        for (int i = n - 1; i >= 0; i--)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= lifetime) { _particles[i] = _particles[--n]; continue; }
            p.Velocity.Y += gravity * dt;
            p.Position += p.Velocity * dt;
        }
        if (emitting && rate > 0 && lifetime > 0)
        {
            int cap = Math.Clamp(maxParticles, 0, 100_000);
            _toEmit += MathF.Min(rate, 100_000f) * dt;
            var random = _random ??= new Random(seed);
            while (_toEmit >= 1)
            {
                _toEmit -= 1;
                if (n >= cap) continue;
                if (n == _particles.Length) Array.Resize(ref _particles, n * 2);
                float a = (90f + (float)(random.NextDouble() - 0.5) * spread) * MathF.PI / 180f;
                float v = speed * (0.6f + 0.4f * (float)random.NextDouble());
                _particles[n++] = new Particle { Velocity = new Vector2(MathF.Cos(a), MathF.Sin(a)) * v };
            }
        }
        ParticleCount = n;
        if (n > 0 || MeshHasParticles) SetVerticesDirty();
    }

    private bool MeshHasParticles => Mesh.VertexCount > 0;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var mat = Material;
        bool clip = mat != null && mat.GetFloat("_OpenClip") >= 0.5f;
        Rect local = default;
        if (clip)
        {
            // the clip rectangle is in world space; the particles are drawn in local space
            var r = mat!.GetVector("_ClipRect");
            Matrix4x4.Invert(Transform.LocalToWorld, out var toLocal);
            var a = Vector2.Transform(new Vector2(r.X, r.Y), toLocal);
            var b = Vector2.Transform(new Vector2(r.Z, r.W), toLocal);
            local = Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
        float h = size * 0.5f;
        for (int i = 0; i < ParticleCount; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = lifetime > 0 ? p.Age / lifetime : 1f;
            Color32 c = Color.Lerp(startColor, endColor, t) * Color;
            float x0 = p.Position.X - h, y0 = p.Position.Y - h, x1 = p.Position.X + h, y1 = p.Position.Y + h;
            float u0 = 0, v0 = 0, u1 = 1, v1 = 1;
            if (clip)
            {
                float cx0 = MathF.Max(x0, local.XMin), cy0 = MathF.Max(y0, local.YMin);
                float cx1 = MathF.Min(x1, local.XMax), cy1 = MathF.Min(y1, local.YMax);
                if (cx0 >= cx1 || cy0 >= cy1) continue;
                float w = x1 - x0, hh = y1 - y0;
                u0 = (cx0 - x0) / w; u1 = (cx1 - x0) / w;
                v0 = (y1 - cy1) / hh; v1 = (y1 - cy0) / hh;
                x0 = cx0; y0 = cy0; x1 = cx1; y1 = cy1;
            }
            mesh.AddRect(x0, y0, x1, y1, u0, v0, u1, v1, c);
        }
    }
}
