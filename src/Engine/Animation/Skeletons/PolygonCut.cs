using System.Numerics;
using Engine.Render;

namespace Engine.Animations;

/// <summary>
/// Cuts convex polygons (2D vertices with texture coordinates and colours) by a convex quad: the part inside it,
/// or the parts outside it (one convex piece beyond each of its edges in turn). Texture coordinates and colours
/// follow the cut. Works in fixed scratch arrays: nothing is allocated.
/// </summary>
internal static class PolygonCut
{
    public const int MaxCorners = 16;

    /// <summary>Keeps the part of <paramref name="poly"/> on the inner side of every edge of <paramref name="quad"/>; returns its corner count.</summary>
    public static int Inside(Span<Vertex> poly, int n, ReadOnlySpan<Vector2> quad, Span<Vertex> scratch)
    {
        float wind = Winding(quad);
        for (int e = 0; e < quad.Length && n >= 3; e++)
        {
            var a = quad[e];
            var b = quad[(e + 1) % quad.Length];
            n = KeepSide(poly, n, a, b, wind, scratch);
            scratch[..n].CopyTo(poly);
        }
        return n < 3 || !HasArea(poly[..n]) ? 0 : n;
    }

    /// <summary>False for a polygon whose corners lie on one line (what a cut along an edge leaves).</summary>
    private static bool HasArea(ReadOnlySpan<Vertex> p)
    {
        float area = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var a = p[i].Position;
            var b = p[(i + 1) % p.Length].Position;
            area += a.X * b.Y - b.X * a.Y;
        }
        return MathF.Abs(area) > 1e-6f;
    }

    /// <summary>
    /// Calls <paramref name="piece"/> with each convex piece of <paramref name="poly"/> lying outside the quad (beyond
    /// its first edge, then what remains beyond the second, and so on); what remains inside is dropped.
    /// </summary>
    public static void Outside<TState>(Span<Vertex> poly, int n, ReadOnlySpan<Vector2> quad, Span<Vertex> outside, Span<Vertex> scratch, ref TState state, PieceSink<TState> piece)
    {
        float wind = Winding(quad);
        for (int e = 0; e < quad.Length && n >= 3; e++)
        {
            var a = quad[e];
            var b = quad[(e + 1) % quad.Length];
            int no = KeepSide(poly, n, b, a, wind, outside);   // the far side of this edge
            if (no >= 3 && HasArea(outside[..no])) piece(ref state, outside[..no]);
            n = KeepSide(poly, n, a, b, wind, scratch);
            scratch[..n].CopyTo(poly);
        }
    }

    private static float Winding(ReadOnlySpan<Vector2> q)
    {
        float area = 0;
        for (int i = 0; i < q.Length; i++)
        {
            var p = q[i];
            var r = q[(i + 1) % q.Length];
            area += p.X * r.Y - r.X * p.Y;
        }
        return area >= 0 ? 1 : -1;
    }

    /// <summary>Sutherland–Hodgman against the line a→b, keeping the side the quad's winding calls inside.</summary>
    private static int KeepSide(Span<Vertex> poly, int n, Vector2 a, Vector2 b, float wind, Span<Vertex> into)
    {
        int m = 0;
        var d = b - a;
        for (int i = 0; i < n; i++)
        {
            ref var p = ref poly[i];
            ref var q = ref poly[(i + 1) % n];
            float sp = wind * (d.X * (p.Position.Y - a.Y) - d.Y * (p.Position.X - a.X));
            float sq = wind * (d.X * (q.Position.Y - a.Y) - d.Y * (q.Position.X - a.X));
            bool pin = sp >= 0, qin = sq >= 0;
            if (pin && m < into.Length) into[m++] = p;
            if (pin != qin && m < into.Length)
            {
                float t = sp / (sp - sq);
                into[m++] = new Vertex(Vector2.Lerp(p.Position, q.Position, t), Vector2.Lerp(p.Uv, q.Uv, t),
                    (Color32)Color.Lerp(p.Color, q.Color, t));
            }
        }
        return m;
    }
}

internal delegate void PieceSink<TState>(ref TState state, ReadOnlySpan<Vertex> piece);
