using Engine.Render;

namespace Engine.Raylib;

/// <summary>
/// A pass's triangles laid out as quads of four vertices each, in the order the window library's quad
/// batch takes them (v0 v1 v2, v0 v2 v3): two triangles sharing an edge make one quad (see
/// <see cref="QuadPairs"/>), a lone triangle a quad with its last corner doubled. The array is kept and
/// only grows, so laying out a frame allocates nothing once it is big enough; it goes to the GPU in one
/// upload, and the quads of a command are drawn from it as one range.
/// </summary>
public sealed class QuadStream
{
    private Vertex[] _vertices = new Vertex[4 * 256];

    /// <summary>The quads' vertices, four per quad; the first <see cref="QuadCount"/> × 4 are in use.</summary>
    public Vertex[] Vertices => _vertices;

    public int QuadCount { get; private set; }

    public ReadOnlySpan<Vertex> Span => new(_vertices, 0, QuadCount * 4);

    public void Clear() => QuadCount = 0;

    /// <summary>
    /// Adds the triangles of <paramref name="count"/> indices from <paramref name="start"/> and returns
    /// the first quad they became. <paramref name="flipV"/> turns v round (a render target's rows run bottom
    /// to top). Trailing indices short of a triangle are left out, as the batch leaves them out.
    /// </summary>
    public int Append(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int start, int count, bool flipV)
    {
        int first = QuadCount;
        int end = start + count;
        // at most one quad per triangle
        Reserve(QuadCount + Math.Max(0, count / 3));
        var dst = _vertices;
        int o = QuadCount * 4;
        int i = start;
        while (i + 3 <= end)
        {
            if (QuadPairs.TryQuad(indices, i, end, out int q0, out int q1, out int q2, out int q3))
            {
                Put(dst, o, in vertices[q0], flipV);
                Put(dst, o + 1, in vertices[q1], flipV);
                Put(dst, o + 2, in vertices[q2], flipV);
                Put(dst, o + 3, in vertices[q3], flipV);
                i += 6;
            }
            else
            {
                ref readonly var c = ref vertices[indices[i + 2]];
                Put(dst, o, in vertices[indices[i]], flipV);
                Put(dst, o + 1, in vertices[indices[i + 1]], flipV);
                Put(dst, o + 2, in c, flipV);
                Put(dst, o + 3, in c, flipV);
                i += 3;
            }
            o += 4;
        }
        QuadCount = o / 4;
        return first;
    }

    private static void Put(Vertex[] dst, int at, in Vertex v, bool flipV)
    {
        dst[at] = v;
        if (flipV) dst[at].Uv.Y = 1f - v.Uv.Y;
    }

    private void Reserve(int quads)
    {
        if (quads * 4 > _vertices.Length) Array.Resize(ref _vertices, Math.Max(quads * 4, _vertices.Length * 2));
    }
}
