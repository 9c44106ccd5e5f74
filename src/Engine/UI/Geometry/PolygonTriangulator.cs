/*
 * Turns a polygon outline into triangles that index its own points. Triangulate uses the sign of
 * SignedArea to walk the corners counter-clockwise, then keeps cutting off a convex corner whose
 * triangle holds no other remaining point. Cross decides convexity and InTriangle emptiness, and
 * both tests rely on that winding.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Cuts a simple polygon (either winding, convex or not) into triangles by clipping ears.</summary>
public static class PolygonTriangulator
{
    /// <summary>Appends index triples into <paramref name="triangles"/>; nothing for fewer than three points.</summary>
    public static void Triangulate(ReadOnlySpan<Vector2> polygon, List<int> triangles)
    {
        int n = polygon.Length;
        if (n < 3) return;
        var idx = new List<int>(n);
        bool ccw = SignedArea(polygon) >= 0;
        // Clockwise input is walked backwards, so a positive cross product means a convex corner
        // below.
        for (int i = 0; i < n; i++) idx.Add(ccw ? i : n - 1 - i);
        // A clip removes one corner and a pass without one breaks out, so the loop ends; guard is
        // a second bound.
        int guard = 0;
        while (idx.Count > 3 && guard++ < n * n)
        {
            bool clipped = false;
            for (int k = 0; k < idx.Count; k++)
            {
                int ia = idx[(k + idx.Count - 1) % idx.Count], ib = idx[k], ic = idx[(k + 1) % idx.Count];
                var a = polygon[ia];
                var b = polygon[ib];
                var c = polygon[ic];
                if (Cross(b - a, c - b) <= 0) continue;   // reflex or flat corner
                bool empty = true;
                for (int m = 0; m < idx.Count && empty; m++)
                {
                    int im = idx[m];
                    if (im == ia || im == ib || im == ic) continue;
                    if (InTriangle(polygon[im], a, b, c)) empty = false;
                }
                if (!empty) continue;
                triangles.Add(ia);
                triangles.Add(ib);
                triangles.Add(ic);
                idx.RemoveAt(k);
                clipped = true;
                break;
            }
            if (!clipped) break; // not simple: what is left is dropped rather than drawn wrong
        }
        if (idx.Count == 3)
        {
            triangles.Add(idx[0]);
            triangles.Add(idx[1]);
            triangles.Add(idx[2]);
        }
    }

    public static float SignedArea(ReadOnlySpan<Vector2> p)
    {
        // Shoelace sum, positive for counter-clockwise with y up: the unit square from (0,0) via
        // (1,0) sums to 2, area 1.
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += p[j].X * p[i].Y - p[i].X * p[j].Y;
        return a / 2;
    }

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>
    /// Needs a, b, c counter-clockwise; points on an edge count as inside.
    /// </summary>
    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}
