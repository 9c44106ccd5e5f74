using System.Numerics;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A convex clipping region in screen space: the corners of a (possibly rotated) mask rectangle, narrowed
/// by the masks above it. Triangles are clipped against it on the CPU (Sutherland-Hodgman), interpolating
/// UV and colour, so rotated masks clip exactly.
/// </summary>
public sealed class ConvexClip
{
    private const int MaxCorners = 64;
    private readonly Vector2[] _points = new Vector2[MaxCorners];
    private int _count;
    private bool _axisAligned;
    private float _xMin, _yMin, _xMax, _yMax;

    // scratch polygons for clipping (single-threaded: the UI runs on the main thread)
    private static readonly Vertex[] ScratchA = new Vertex[MaxCorners + 8];
    private static readonly Vertex[] ScratchB = new Vertex[MaxCorners + 8];
    private static readonly Vector2[] ScratchP = new Vector2[MaxCorners + 8];

    public int CornerCount => _count;
    public ReadOnlySpan<Vector2> Corners => new(_points, 0, _count);

    /// <summary>True when nothing can be inside (the masks do not overlap, or a mask has no area).</summary>
    public bool IsEmpty => _count < 3;

    /// <summary>Sets the region to a quadrilateral (any orientation).</summary>
    public void SetQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        _points[0] = a; _points[1] = b; _points[2] = c; _points[3] = d;
        _count = 4;
        Normalise();
    }

    public void SetRect(Rect r) => SetQuad(new(r.XMin, r.YMin), new(r.XMin, r.YMax), new(r.XMax, r.YMax), new(r.XMax, r.YMin));

    public void CopyFrom(ConvexClip other)
    {
        Array.Copy(other._points, _points, other._count);
        _count = other._count;
        _axisAligned = other._axisAligned;
        _xMin = other._xMin; _yMin = other._yMin; _xMax = other._xMax; _yMax = other._yMax;
    }

    /// <summary>Narrows this region to its overlap with a quadrilateral (nested masks).</summary>
    public void IntersectQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        if (_count < 3) return;
        Span<Vector2> quad = stackalloc Vector2[4] { a, b, c, d };
        if (SignedArea(quad) < 0) { (quad[1], quad[3]) = (quad[3], quad[1]); }
        var src = _points;
        int n = _count;
        var tmp = ScratchP;
        for (int e = 0; e < 4 && n >= 3; e++)
        {
            Vector2 p0 = quad[e], p1 = quad[(e + 1) & 3];
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                Vector2 cur = src[i], nxt = src[(i + 1) % n];
                float dc = Side(p0, p1, cur), dn = Side(p0, p1, nxt);
                if (dc >= 0) { if (m < tmp.Length) tmp[m++] = cur; }
                if ((dc >= 0) != (dn >= 0) && m < tmp.Length)
                {
                    float t = dc / (dc - dn);
                    tmp[m++] = Vector2.Lerp(cur, nxt, t);
                }
            }
            n = Math.Min(m, MaxCorners);
            Array.Copy(tmp, src, n);
        }
        _count = n < 3 ? 0 : n;
        Normalise();
    }

    /// <summary>True when the point is inside or on the edge.</summary>
    public bool Contains(Vector2 p)
    {
        if (_count < 3) return false;
        if (_axisAligned) return p.X >= _xMin - 1e-3f && p.X <= _xMax + 1e-3f && p.Y >= _yMin - 1e-3f && p.Y <= _yMax + 1e-3f;
        for (int i = 0; i < _count; i++)
            if (Side(_points[i], _points[(i + 1) % _count], p) < -1e-3f) return false;
        return true;
    }

    /// <summary>Bounding rectangle of the region.</summary>
    public Rect Bounds => _count < 3 ? default : Rect.MinMax(_xMin, _yMin, _xMax, _yMax);

    /// <summary>Clips the triangles of <paramref name="src"/> (screen space) and appends what is inside to <paramref name="dst"/>.</summary>
    public void ClipInto(UiMesh src, UiMesh dst)
    {
        if (_count < 3) return;
        var verts = src.Vertices;
        var idx = src.Indices;
        for (int t = 0; t + 2 < idx.Length; t += 3)
            ClipTriangle(verts[idx[t]], verts[idx[t + 1]], verts[idx[t + 2]], dst);
    }

    private void ClipTriangle(in Vertex a, in Vertex b, in Vertex c, UiMesh dst)
    {
        bool ia = Contains(a.Position), ib = Contains(b.Position), ic = Contains(c.Position);
        if (ia && ib && ic)
        {
            int first = dst.AddVertex(a);
            dst.AddVertex(b);
            dst.AddVertex(c);
            dst.AddTriangle(first, first + 1, first + 2);
            return;
        }
        if (_axisAligned)
        {
            // quick reject: all three beyond one side
            if ((a.Position.X < _xMin && b.Position.X < _xMin && c.Position.X < _xMin) ||
                (a.Position.X > _xMax && b.Position.X > _xMax && c.Position.X > _xMax) ||
                (a.Position.Y < _yMin && b.Position.Y < _yMin && c.Position.Y < _yMin) ||
                (a.Position.Y > _yMax && b.Position.Y > _yMax && c.Position.Y > _yMax)) return;
        }
        var src = ScratchA;
        var tmp = ScratchB;
        src[0] = a; src[1] = b; src[2] = c;
        int n = 3;
        for (int e = 0; e < _count && n >= 3; e++)
        {
            Vector2 p0 = _points[e], p1 = _points[(e + 1) % _count];
            int m = 0;
            for (int i = 0; i < n; i++)
            {
                ref var cur = ref src[i];
                ref var nxt = ref src[(i + 1) % n];
                float dc = Side(p0, p1, cur.Position), dn = Side(p0, p1, nxt.Position);
                if (dc >= 0) tmp[m++] = cur;
                if ((dc >= 0) != (dn >= 0)) tmp[m++] = Lerp(cur, nxt, dc / (dc - dn));
                if (m >= tmp.Length - 1) break;
            }
            (src, tmp) = (tmp, src);
            n = m;
        }
        // a corner on a clip edge comes out twice: drop repeats so the fan has no empty triangles
        int k = 0;
        for (int i = 0; i < n; i++)
        {
            if (k > 0 && Vector2.DistanceSquared(src[k - 1].Position, src[i].Position) < 1e-8f) continue;
            src[k++] = src[i];
        }
        while (k > 1 && Vector2.DistanceSquared(src[k - 1].Position, src[0].Position) < 1e-8f) k--;
        n = k;
        if (n < 3) return;
        if (MathF.Abs(SignedArea(src, n)) < 1e-6f) return;
        dst.AddFan(new ReadOnlySpan<Vertex>(src, 0, n));
    }

    private static Vertex Lerp(in Vertex a, in Vertex b, float t)
    {
        var ca = a.Color; var cb = b.Color;
        return new Vertex(
            Vector2.Lerp(a.Position, b.Position, t),
            Vector2.Lerp(a.Uv, b.Uv, t),
            new Color32(
                (byte)MathF.Round(ca.R + (cb.R - ca.R) * t), (byte)MathF.Round(ca.G + (cb.G - ca.G) * t),
                (byte)MathF.Round(ca.B + (cb.B - ca.B) * t), (byte)MathF.Round(ca.A + (cb.A - ca.A) * t)))
        {
            // depth runs straight across the screen, so a cut corner keeps the depth of where it lies
            Depth = a.Depth + (b.Depth - a.Depth) * t,
        };
    }

    /// <summary>Positive when p is left of the directed edge p0 -> p1 (inside, for counter-clockwise polygons).</summary>
    private static float Side(Vector2 p0, Vector2 p1, Vector2 p) => (p1.X - p0.X) * (p.Y - p0.Y) - (p1.Y - p0.Y) * (p.X - p0.X);

    private static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var q = p[i]; var r = p[(i + 1) % p.Length];
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    private static float SignedArea(Vertex[] p, int n)
    {
        float a = 0;
        for (int i = 0; i < n; i++)
        {
            var q = p[i].Position; var r = p[(i + 1) % n].Position;
            a += q.X * r.Y - r.X * q.Y;
        }
        return a * 0.5f;
    }

    private void Normalise()
    {
        if (_count < 3) { _count = 0; _axisAligned = false; return; }
        var span = new Span<Vector2>(_points, 0, _count);
        float area = SignedArea(span);
        if (MathF.Abs(area) < 1e-6f) { _count = 0; _axisAligned = false; return; }
        if (area < 0) span.Reverse();
        _xMin = _yMin = float.MaxValue;
        _xMax = _yMax = float.MinValue;
        foreach (var p in span)
        {
            _xMin = MathF.Min(_xMin, p.X); _yMin = MathF.Min(_yMin, p.Y);
            _xMax = MathF.Max(_xMax, p.X); _yMax = MathF.Max(_yMax, p.Y);
        }
        // an axis-aligned rectangle: every corner sits on the bounding box corners
        _axisAligned = _count == 4;
        if (_axisAligned)
        {
            foreach (var p in span)
            {
                bool onX = MathF.Abs(p.X - _xMin) < 1e-4f || MathF.Abs(p.X - _xMax) < 1e-4f;
                bool onY = MathF.Abs(p.Y - _yMin) < 1e-4f || MathF.Abs(p.Y - _yMax) < 1e-4f;
                if (!onX || !onY) { _axisAligned = false; break; }
            }
        }
    }
}
