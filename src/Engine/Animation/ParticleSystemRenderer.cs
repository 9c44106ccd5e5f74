using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.Animations;

/// <summary>
/// Draws the <see cref="ParticleSystem"/> of its object as quads that face the camera looking at them, in world
/// space, with its material (the built-in soft round particle when it has none) in the material's render queue.
/// The mesh of each camera holds a quad for every particle the system can hold; unused quads are empty, so it
/// keeps its size and a running system makes no new arrays. A material with "_OpenClip" 1 cuts the quads to
/// "_ClipRect" (world min x, min y, max x, max y), as a UI mask feeds it.
/// </summary>
public sealed class ParticleSystemRenderer : Renderer
{
    public const string ClipSwitch = "_OpenClip";
    public const string ClipRect = "_ClipRect";

    private sealed class CameraMesh
    {
        public Camera? Camera;
        public readonly Mesh Mesh = new("particles");
        public int SystemVersion = -1, View = -1, Capacity = -1, Frame = -1;
    }

    private ParticleSystem? _system;
    private readonly List<CameraMesh> _meshes = new(1);
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private Bounds _bounds;
    private int _boundsVersion = -1;

    private static Material? s_default;

    /// <summary>The system on the same object (looked for again while there is none).</summary>
    public ParticleSystem? System
    {
        get
        {
            if (_system is { IsAlive: true }) return _system;
            _system = GetComponent<ParticleSystem>();
            return _system;
        }
    }

    /// <summary>Soft round white particles, unlit, blended over what is behind (shared; never change it).</summary>
    public static Material DefaultParticleMaterial => s_default ??= MakeDefault();

    private static Material MakeDefault()
    {
        const int size = 32;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * a * (3 - 2 * a) * 255);
            }
        return new Material(BuiltinShaders.Unlit, "Default-Particle") { RenderQueue = 3000, MainTexture = new Texture2D(size, size, px) { Name = "Default-Particle" } };
    }

    internal override Material DefaultMaterial => DefaultParticleMaterial;

    internal override bool Drawable => System is { ParticleCount: > 0 };

    internal override int ContentStamp => System?.Version ?? 0;

    internal override Matrix4x4 ModelMatrix => Matrix4x4.Identity;

    /// <summary>The box around the living particles, in world space.</summary>
    public override Bounds Bounds
    {
        get
        {
            var s = System;
            if (s == null || s.ParticleCount == 0) return new Bounds(Transform.Position, Vector3.Zero);
            if (_boundsVersion == s.Version) return _bounds;
            _boundsVersion = s.Version;
            bool local = s.simulationSpace == ParticleSimulationSpace.Local;
            var m = Transform.LocalToWorld;
            float grow = MathF.Max(1, MathF.Max(s.endSize, 0));
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            foreach (ref readonly var p in s.Particles)
            {
                var at = local ? Vector3.Transform(p.Position, m) : p.Position;
                var half = new Vector3(p.Size * grow * 0.75f);
                min = Vector3.Min(min, at - half);
                max = Vector3.Max(max, at + half);
            }
            _bounds = Bounds.MinMax(min, max);
            return _bounds;
        }
    }

    public override Bounds LocalBounds => Bounds.Transformed(Transform.WorldToLocal);

    internal override Mesh? MeshFor(Camera camera)
    {
        var s = System;
        if (s == null) return null;
        CameraMesh? cm = null;
        foreach (var m in _meshes)
            if (ReferenceEquals(m.Camera, camera)) { cm = m; break; }
        if (cm == null)
        {
            // a camera gone is replaced; a few cameras each keep their own
            cm = _meshes.Find(m => m.Camera is not { IsAlive: true });
            if (cm == null) _meshes.Add(cm = new CameraMesh());
            cm.Camera = camera;
            cm.SystemVersion = -1;
        }
        if (cm.SystemVersion == s.Version && cm.View == camera.ViewStamp && cm.Frame == ListFilling) return cm.Mesh;
        cm.SystemVersion = s.Version;
        cm.View = camera.ViewStamp;
        cm.Frame = ListFilling;
        Build(cm, s, camera);
        return cm.Mesh;
    }

    private void Build(CameraMesh cm, ParticleSystem s, Camera camera)
    {
        int cap = Math.Max(1, s.maxParticles is > 0 and <= ParticleSystem.MaxParticlesLimit ? s.maxParticles : 1);
        cap = Math.Max(cap, s.ParticleCount);
        int nv = cap * 4;
        if (_positions.Length != nv)
        {
            _positions = new Vector3[nv];
            _uv = new Vector2[nv];
            _colors = new Color32[nv];
        }
        var mesh = cm.Mesh;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;
        bool local = s.simulationSpace == ParticleSimulationSpace.Local;
        var toWorld = Transform.LocalToWorld;
        var material = GetSharedMaterial(0) is { IsAlive: true } sm ? sm : DefaultParticleMaterial;
        bool clip = material.GetFloat(ClipSwitch) >= 0.5f;
        var rect = material.GetVector(ClipRect);
        float cx0 = MathF.Min(rect.X, rect.Z), cy0 = MathF.Min(rect.Y, rect.W), cx1 = MathF.Max(rect.X, rect.Z), cy1 = MathF.Max(rect.Y, rect.W);
        // quads are cut exactly when they stand square to the clip rectangle (a UI camera), else kept or dropped whole
        bool square = MathF.Abs(right.Y) < 1e-4f && MathF.Abs(up.X) < 1e-4f && right.X > 0 && up.Y > 0;
        int tx = Math.Clamp(s.tilesX, 1, 64), ty = Math.Clamp(s.tilesY, 1, 64);
        int frames = tx * ty;
        float cycles = float.IsFinite(s.sheetCycles) ? MathF.Max(0, s.sheetCycles) : 0;
        float endSize = float.IsFinite(s.endSize) ? MathF.Max(0, s.endSize) : 1;
        var particles = s.Particles;
        int q = 0;
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0, 1) : 1;
            float h = p.Size * (1 + (endSize - 1) * t) * 0.5f;
            if (!(h > 0)) continue;
            var c = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            int frame = frames == 1 ? 0 : (p.Frame0 + (int)(t * cycles * frames)) % frames;
            float u0 = (frame % tx) / (float)tx, v0 = (frame / tx) / (float)ty;
            float u1 = u0 + 1f / tx, v1 = v0 + 1f / ty;
            Vector3 bl = c - right * h - up * h, tl = c - right * h + up * h, tr = c + right * h + up * h, br = c + right * h - up * h;
            if (clip)
            {
                if (c.X < cx0 - h || c.X > cx1 + h || c.Y < cy0 - h || c.Y > cy1 + h) continue;
                if (square)
                {
                    float x0 = bl.X, x1 = tr.X, y0 = bl.Y, y1 = tr.Y;
                    float nx0 = MathF.Max(x0, cx0), nx1 = MathF.Min(x1, cx1), ny0 = MathF.Max(y0, cy0), ny1 = MathF.Min(y1, cy1);
                    if (nx0 >= nx1 || ny0 >= ny1) continue;
                    float du = u1 - u0, dv = v1 - v0;
                    float nu0 = u0 + du * (nx0 - x0) / (x1 - x0), nu1 = u0 + du * (nx1 - x0) / (x1 - x0);
                    // v runs down the picture while y runs up
                    float nv0 = v0 + dv * (y1 - ny1) / (y1 - y0), nv1 = v0 + dv * (y1 - ny0) / (y1 - y0);
                    bl = new Vector3(nx0, ny0, bl.Z); tl = new Vector3(nx0, ny1, tl.Z); tr = new Vector3(nx1, ny1, tr.Z); br = new Vector3(nx1, ny0, br.Z);
                    (u0, u1, v0, v1) = (nu0, nu1, nv0, nv1);
                }
                else if (c.X < cx0 || c.X > cx1 || c.Y < cy0 || c.Y > cy1) continue;
            }
            Color32 colour = Color.Lerp(s.startColor, s.endColor, t);
            int v = q * 4;
            _positions[v] = bl; _positions[v + 1] = tl; _positions[v + 2] = tr; _positions[v + 3] = br;
            _uv[v] = new Vector2(u0, v1); _uv[v + 1] = new Vector2(u0, v0); _uv[v + 2] = new Vector2(u1, v0); _uv[v + 3] = new Vector2(u1, v1);
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = colour;
            q++;
        }
        // the quads not used this time are empty: every corner at the last quad's first corner
        var rest = q > 0 ? _positions[0] : Transform.Position;
        Array.Fill(_positions, rest, q * 4, nv - q * 4);
        bool fresh = cm.Capacity != cap;
        mesh.SetPositions(_positions);
        mesh.SetUv(_uv);
        mesh.SetColors(_colors);
        if (fresh)
        {
            cm.Capacity = cap;
            var tris = new int[cap * 6];
            for (int k = 0; k < cap; k++)
            {
                int b = k * 4, at = k * 6;
                tris[at] = b; tris[at + 1] = b + 1; tris[at + 2] = b + 2;
                tris[at + 3] = b; tris[at + 4] = b + 2; tris[at + 5] = b + 3;
            }
            mesh.SetTriangles(tris);
        }
        QuadCount = q;
    }

    /// <summary>Quads the last mesh made holds (tests).</summary>
    internal int QuadCount { get; private set; }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        foreach (var m in _meshes) m.Mesh.Unload();
        _meshes.Clear();
    }
}
