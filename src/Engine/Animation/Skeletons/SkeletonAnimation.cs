using System.Numerics;
using Engine.Render;
using Engine.Runtime;

namespace Engine.Animations;

/// <summary>
/// A skeleton in the world: made from <see cref="skeletonData"/> (starting <see cref="animationName"/> on track
/// 0 when given), posed by its <see cref="AnimationState"/> every frame on scaled time, drawn through the render path as
/// one mesh in its object's plane (skeleton units × <see cref="scale"/>), tinted by <see cref="Tint"/>, with its
/// material (one of its own showing the atlas when it has none), in the transparent queue. With a mask
/// interaction it is cut by the enabled <see cref="SpriteMask"/>s: only inside them, or only outside.
/// </summary>
public sealed class SkeletonAnimation : Renderer
{
    private readonly SkeletonInstance _instance = new();
    private readonly Mesh _mesh = new("skeleton");
    private Material? _own;
    private int _builtFrame = -1;
    private Vertex[] _verts = new Vertex[64];
    private int[] _tris = new int[96];
    private int _nv, _ni, _capacity;
    private Vector3[] _positions = [];
    private Vector2[] _uv = [];
    private Color32[] _colors = [];
    private int _version;

    public string? animationName;
    public bool loop = true;
    public float scale = 0.01f;
    public float timeScale = 1;

    public SkeletonData? skeletonData
    {
        get => _instance.Data;
        set { if (_instance.SetData(value)) Changed(); }
    }

    /// <summary>The posed skeleton (made on first use; null without data).</summary>
    public Skeleton? Skeleton => _instance.Skeleton(animationName, loop);

    public SkeletonAnimationState? AnimationState => _instance.State(animationName, loop);

    public Color Tint
    {
        get => Skeleton?.Tint ?? Color.White;
        set { if (Skeleton is { } s) s.Tint = value; _version++; }
    }

    public SpriteMaskInteraction MaskInteraction { get; set; }

    protected internal override void Update()
    {
        if (_instance.Advance(Time.DeltaTime, timeScale, animationName, loop)) _version++;
    }

    internal override bool Drawable => Skeleton != null;

    internal override int ContentStamp => _version * 31 + (MaskInteraction == SpriteMaskInteraction.None ? 0 : SpriteMask.Stamp);

    internal override Material DefaultMaterial
    {
        get
        {
            _own ??= new Material(BuiltinShaders.Unlit, "Skeleton") { RenderQueue = 3000 };
            var atlas = _instance.Data?.Atlas;
            if (!ReferenceEquals(_own.MainTexture, atlas)) _own.MainTexture = atlas;
            return _own;
        }
    }

    public override Bounds LocalBounds
    {
        get
        {
            Build();
            return _mesh.Bounds;
        }
    }

    internal override Mesh? MeshFor(Camera camera)
    {
        Build();
        return _mesh;
    }

    /// <summary>Makes the mesh of the pose once a frame: the quads in draw order, cut by the masks when it interacts with them.</summary>
    private void Build()
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        int stamp = ContentStamp;
        if (_builtFrame == stamp) return;
        _builtFrame = stamp;
        _nv = _ni = 0;
        var me = this;
        skeleton.ForEachQuad(ref me, static (ref SkeletonAnimation self, ReadOnlySpan<Vector2> c, Vector4 uv, Color32 colour) => self.Quad(c, uv, colour));
        Flush();
    }

    private void Quad(ReadOnlySpan<Vector2> c, Vector4 uv, Color32 colour)
    {
        float s = float.IsFinite(scale) ? scale : 0.01f;
        Span<Vertex> poly = stackalloc Vertex[PolygonCut.MaxCorners];
        poly[0] = new Vertex(c[0] * s, new Vector2(uv.X, uv.W), colour);
        poly[1] = new Vertex(c[1] * s, new Vector2(uv.X, uv.Y), colour);
        poly[2] = new Vertex(c[2] * s, new Vector2(uv.Z, uv.Y), colour);
        poly[3] = new Vertex(c[3] * s, new Vector2(uv.Z, uv.W), colour);
        var masks = SpriteMask.All;
        if (MaskInteraction == SpriteMaskInteraction.None || masks.Count == 0)
        {
            if (MaskInteraction != SpriteMaskInteraction.VisibleInsideMask) Fan(poly[..4]);
            return;
        }
        var toLocal = Transform.WorldToLocal;
        if (MaskInteraction == SpriteMaskInteraction.VisibleInsideMask)
        {
            Span<Vector2> quad = stackalloc Vector2[4];
            Span<Vector3> world = stackalloc Vector3[4];
            Span<Vertex> scratch = stackalloc Vertex[PolygonCut.MaxCorners];
            Span<Vertex> work = stackalloc Vertex[PolygonCut.MaxCorners];
            foreach (var m in masks)
            {
                MaskQuad(m, toLocal, world, quad);
                poly[..4].CopyTo(work);
                int n = PolygonCut.Inside(work, 4, quad, scratch);
                if (n >= 3) Fan(work[..n]);
            }
            return;
        }
        // outside every mask: cut by the first, the pieces left by the next, and so on
        CutOutside(poly, 4, 0, toLocal);
    }

    /// <summary>Draws what of the polygon lies outside the masks from <paramref name="from"/> on (the first few masks only).</summary>
    private void CutOutside(Span<Vertex> poly, int n, int from, Matrix4x4 toLocal)
    {
        var masks = SpriteMask.All;
        if (from >= masks.Count || from >= 4)
        {
            Fan(poly[..n]);
            return;
        }
        Span<Vector2> quad = stackalloc Vector2[4];
        Span<Vector3> world = stackalloc Vector3[4];
        MaskQuad(masks[from], toLocal, world, quad);
        Span<Vertex> outside = stackalloc Vertex[PolygonCut.MaxCorners];
        Span<Vertex> scratch = stackalloc Vertex[PolygonCut.MaxCorners];
        var state = new Cutting(this, from + 1, toLocal);
        PolygonCut.Outside(poly, n, quad, outside, scratch, ref state, static (ref Cutting c, ReadOnlySpan<Vertex> piece) =>
        {
            Span<Vertex> copy = stackalloc Vertex[PolygonCut.MaxCorners];
            piece.CopyTo(copy);
            c.Owner.CutOutside(copy, piece.Length, c.Next, c.ToLocal);
        });
    }

    private readonly record struct Cutting(SkeletonAnimation Owner, int Next, Matrix4x4 ToLocal);

    private static void MaskQuad(SpriteMask m, Matrix4x4 toLocal, Span<Vector3> world, Span<Vector2> quad)
    {
        m.GetWorldCorners(world);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(world[i], toLocal);
            quad[i] = new Vector2(p.X, p.Y);
        }
    }

    /// <summary>Adds a convex polygon as a fan, wound clockwise as the engine's front faces are.</summary>
    private void Fan(ReadOnlySpan<Vertex> poly)
    {
        if (poly.Length < 3) return;
        if (_nv + poly.Length > _verts.Length) Array.Resize(ref _verts, Math.Max(_verts.Length * 2, _nv + poly.Length));
        if (_ni + (poly.Length - 2) * 3 > _tris.Length) Array.Resize(ref _tris, Math.Max(_tris.Length * 2, _ni + (poly.Length - 2) * 3));
        int b = _nv;
        poly.CopyTo(_verts.AsSpan(_nv));
        _nv += poly.Length;
        // corners come counter-clockwise or clockwise; each triangle is put clockwise
        for (int i = 1; i + 1 < poly.Length; i++)
        {
            var p0 = poly[0].Position; var p1 = poly[i].Position; var p2 = poly[i + 1].Position;
            bool ccw = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y) > 0;
            _tris[_ni++] = b;
            _tris[_ni++] = ccw ? b + i + 1 : b + i;
            _tris[_ni++] = ccw ? b + i : b + i + 1;
        }
    }

    /// <summary>Puts the pose into the mesh, keeping its arrays at a size that only grows (unused triangles empty).</summary>
    private void Flush()
    {
        if (_nv > _capacity || _positions.Length == 0)
        {
            // a fan of n corners has fewer than 3n indices: three a vertex always suffice
            _capacity = Math.Max(_nv, Math.Max(4, _capacity * 2));
            _positions = new Vector3[_capacity];
            _uv = new Vector2[_capacity];
            _colors = new Color32[_capacity];
            _triangles = new int[_capacity * 3];
        }
        for (int i = 0; i < _nv; i++)
        {
            _positions[i] = new Vector3(_verts[i].Position, 0);
            _uv[i] = _verts[i].Uv;
            _colors[i] = _verts[i].Color;
        }
        var rest = _nv > 0 ? _positions[0] : Vector3.Zero;
        Array.Fill(_positions, rest, _nv, _capacity - _nv);
        Array.Copy(_tris, _triangles, _ni);
        Array.Clear(_triangles, _ni, _triangles.Length - _ni);
        _mesh.SetPositions(_positions);
        _mesh.SetUv(_uv);
        _mesh.SetColors(_colors);
        _mesh.SetTriangles(_triangles);
        if (_nv > 0)
        {
            Vector3 min = _positions[0], max = _positions[0];
            for (int i = 1; i < _nv; i++) { min = Vector3.Min(min, _positions[i]); max = Vector3.Max(max, _positions[i]); }
            _mesh.Bounds = Bounds.MinMax(min, max);
        }
    }

    private int[] _triangles = [];

    /// <summary>Triangles the last drawing made (tests).</summary>
    internal int TriangleCountDrawn => _ni / 3;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _mesh.Unload();
        _own?.Unload();
    }
}
