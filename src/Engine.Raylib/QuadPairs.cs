namespace Engine.Raylib;

/// <summary>
/// Two triangles of an index list that share an edge, as one quad in the order the window library's quad
/// batch draws (v0 v1 v2, v0 v2 v3). Meshes list their quads' triangles in either order and winding
/// (a b c c d a, a c d a b c, ...); each pair found this way is four vertices sent instead of six.
/// </summary>
public static class QuadPairs
{
    /// <summary>
    /// The quad made of the triangles at <paramref name="i"/> and <paramref name="i"/> + 3, when they share
    /// exactly one edge; false otherwise (the caller sends the first triangle alone).
    /// </summary>
    public static bool TryQuad(ReadOnlySpan<int> indices, int i, int end, out int v0, out int v1, out int v2, out int v3)
    {
        v0 = v1 = v2 = v3 = 0;
        if (i < 0 || i + 6 > end || end > indices.Length) return false;
        int a = indices[i], b = indices[i + 1], c = indices[i + 2];
        int d = indices[i + 3], e = indices[i + 4], f = indices[i + 5];
        if (a == b || b == c || a == c) return false;
        // the second triangle's corner that the first does not have; the other two must be shared
        int q, shared = 0;
        if (d != a && d != b && d != c) { q = d; shared = (e == a || e == b || e == c ? 1 : 0) + (f == a || f == b || f == c ? 1 : 0); if (e == f) shared = 0; }
        else if (e != a && e != b && e != c) { q = e; shared = 1 + (f == a || f == b || f == c ? 1 : 0); if (d == f) shared = 0; }
        else if (f != a && f != b && f != c) { q = f; shared = 2; if (d == e) shared = 0; }
        else return false;
        if (shared != 2) return false;
        // the first triangle turned so its corner off the shared edge comes first: (p, s1, s2)
        int p, s1, s2;
        if (a != d && a != e && a != f) { p = a; s1 = b; s2 = c; }
        else if (b != d && b != e && b != f) { p = b; s1 = c; s2 = a; }
        else { p = c; s1 = a; s2 = b; }
        // diagonal s1-s2: triangles (s1, p, s2) and (s1, s2, q)
        v0 = s1; v1 = p; v2 = s2; v3 = q;
        return true;
    }
}
