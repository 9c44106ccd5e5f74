using System.Numerics;
using Engine.Render;
using Engine.UI;

namespace Engine.Tests.UI;

internal static class MeshAsserts
{
    public static float TriangleArea(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) * 0.5f;

    /// <summary>Total area; every triangle must wind counter-clockwise (or be flat).</summary>
    public static float Area(ReadOnlySpan<Vertex> v, ReadOnlySpan<int> ix)
    {
        float total = 0;
        for (int t = 0; t + 2 < ix.Length; t += 3)
        {
            float a = TriangleArea(v[ix[t]].Position, v[ix[t + 1]].Position, v[ix[t + 2]].Position);
            Assert.True(a >= -1e-3f, $"triangle {t / 3} winds clockwise (area {a})");
            total += a;
        }
        return total;
    }

    public static float Area(UiMesh m) => Area(m.Vertices, m.Indices);

    /// <summary>Every vertex's UV is the linear map of its position from the rect onto the UV box (v = 0 at the top).</summary>
    public static void UvFollowsPosition(ReadOnlySpan<Vertex> v, Rect r, float u0, float v0, float u1, float v1, float eps = 1e-3f)
    {
        foreach (var p in v)
        {
            float fx = (p.Position.X - r.X) / r.Width, fy = (p.Position.Y - r.Y) / r.Height;
            Assert.Equal(u0 + (u1 - u0) * fx, p.Uv.X, eps);
            Assert.Equal(v1 + (v0 - v1) * fy, p.Uv.Y, eps);
        }
    }
}
