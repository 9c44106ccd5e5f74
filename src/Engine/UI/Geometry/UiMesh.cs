using System.Numerics;
using Engine.Render;

namespace Engine.UI;

/// <summary>
/// A growable triangle mesh kept between rebuilds: graphics write their local-space geometry here, and the
/// canvas keeps each graphic's screen-space (transformed and clipped) copy in another one.
/// </summary>
public sealed class UiMesh
{
    private Vertex[] _vertices;
    private int[] _indices;

    public UiMesh(int vertexCapacity = 4)
    {
        _vertices = new Vertex[Math.Max(4, vertexCapacity)];
        _indices = new int[Math.Max(6, vertexCapacity * 3 / 2)];
    }

    public int VertexCount { get; private set; }
    public int IndexCount { get; private set; }
    public Vertex[] VertexArray => _vertices;
    public int[] IndexArray => _indices;
    public ReadOnlySpan<Vertex> Vertices => new(_vertices, 0, VertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, IndexCount);
    public Span<Vertex> VerticesMutable => new(_vertices, 0, VertexCount);
    public int TriangleCount => IndexCount / 3;

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }

    public int AddVertex(in Vertex v)
    {
        if (VertexCount == _vertices.Length) Array.Resize(ref _vertices, _vertices.Length * 2);
        _vertices[VertexCount] = v;
        return VertexCount++;
    }

    public int AddVertex(Vector2 position, Vector2 uv, Color32 color) => AddVertex(new Vertex(position, uv, color));

    public void AddTriangle(int a, int b, int c)
    {
        int n = VertexCount;
        if ((uint)a >= (uint)n || (uint)b >= (uint)n || (uint)c >= (uint)n)
            throw new ArgumentOutOfRangeException(nameof(a), $"triangle ({a}, {b}, {c}) outside {n} vertices");
        if (IndexCount + 3 > _indices.Length) Array.Resize(ref _indices, _indices.Length * 2);
        _indices[IndexCount] = a;
        _indices[IndexCount + 1] = b;
        _indices[IndexCount + 2] = c;
        IndexCount += 3;
    }

    /// <summary>Adds a quad given bottom-left, top-left, top-right, bottom-right, as two counter-clockwise triangles.</summary>
    public void AddQuad(in Vertex v0, in Vertex v1, in Vertex v2, in Vertex v3)
    {
        int b = AddVertex(v0);
        AddVertex(v1);
        AddVertex(v2);
        AddVertex(v3);
        AddTriangle(b, b + 2, b + 1);
        AddTriangle(b, b + 3, b + 2);
    }

    /// <summary>Adds an axis-aligned rectangle; (u0, v0) is the UV of the top-left corner, (u1, v1) of the bottom-right.</summary>
    public void AddRect(float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 color)
    {
        AddQuad(new Vertex(x0, y0, u0, v1, color), new Vertex(x0, y1, u0, v0, color),
                new Vertex(x1, y1, u1, v0, color), new Vertex(x1, y0, u1, v1, color));
    }

    /// <summary>Adds a convex polygon (counter-clockwise) as a triangle fan.</summary>
    public void AddFan(ReadOnlySpan<Vertex> polygon)
    {
        if (polygon.Length < 3) return;
        int b = VertexCount;
        foreach (ref readonly var v in polygon) AddVertex(v);
        for (int i = 1; i + 1 < polygon.Length; i++) AddTriangle(b, b + i, b + i + 1);
    }

    /// <summary>Replaces the contents with <paramref name="src"/> placed by a matrix (2D part) and tinted.</summary>
    public void CopyTransformed(UiMesh src, in Matrix4x4 m, Color tint)
    {
        int n = src.VertexCount, ni = src.IndexCount;
        if (_vertices.Length < n) _vertices = new Vertex[Math.Max(n, _vertices.Length * 2)];
        if (_indices.Length < ni) _indices = new int[Math.Max(ni, _indices.Length * 2)];
        var sv = src._vertices;
        var dv = _vertices;
        float m11 = m.M11, m12 = m.M12, m21 = m.M21, m22 = m.M22, m41 = m.M41, m42 = m.M42;
        bool plain = tint.R >= 1f && tint.G >= 1f && tint.B >= 1f && tint.A >= 1f;
        for (int i = 0; i < n; i++)
        {
            ref readonly var s = ref sv[i];
            ref var d = ref dv[i];
            float x = s.Position.X, y = s.Position.Y;
            d.Position = new Vector2(x * m11 + y * m21 + m41, x * m12 + y * m22 + m42);
            d.Depth = s.Depth;
            d.Uv = s.Uv;
            d.Color = plain ? s.Color : Tint(s.Color, tint);
        }
        Array.Copy(src._indices, _indices, ni);
        VertexCount = n;
        IndexCount = ni;
    }

    private static Color32 Tint(Color32 c, Color t) => new(
        (byte)MathF.Round(c.R * Math.Clamp(t.R, 0f, 1f)), (byte)MathF.Round(c.G * Math.Clamp(t.G, 0f, 1f)),
        (byte)MathF.Round(c.B * Math.Clamp(t.B, 0f, 1f)), (byte)MathF.Round(c.A * Math.Clamp(t.A, 0f, 1f)));

    /// <summary>Multiplies every vertex colour by a tint (used for canvas-group alpha and the graphic colour).</summary>
    public void MultiplyAlpha(float alpha)
    {
        if (alpha >= 1f) return;
        for (int i = 0; i < VertexCount; i++)
        {
            ref var v = ref _vertices[i];
            v.Color = v.Color with { A = (byte)MathF.Round(v.Color.A * alpha) };
        }
    }
}
