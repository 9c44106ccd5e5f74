using Engine.Render;

namespace Engine.Raylib;

/// <summary>
/// Whether a draw command's quads put each texel on exactly one framebuffer pixel, texel corners on pixel
/// corners: axis-aligned rectangles at whole pixels, as many pixels wide and high as the texels they show,
/// starting on a texel edge. There point sampling gives the very picture bilinear filtering does, for less
/// work per pixel; anything scaled, turned, sheared or off the pixel grid needs the filtering.
/// </summary>
public static class PixelExact
{
    private const float Tolerance = 1e-3f;

    /// <summary>
    /// The command's indices from <paramref name="start"/>, <paramref name="count"/> of them, as quads
    /// (pairs of triangles sharing an edge) drawn with a texture of the given size through a mapping of
    /// <paramref name="scale"/> framebuffer pixels per screen pixel. False for any lone triangle.
    /// </summary>
    public static bool Quads(ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices, int start, int count,
        int textureWidth, int textureHeight, float scale)
    {
        if (scale != 1f || textureWidth <= 0 || textureHeight <= 0 || count <= 0 || count % 6 != 0) return false;
        if (start < 0 || start + count > indices.Length) return false;
        int end = start + count;
        for (int i = start; i < end; i += 6)
        {
            if (!QuadPairs.TryQuad(indices, i, end, out int a, out int b, out int c, out int d)) return false;
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length
                || (uint)c >= (uint)vertices.Length || (uint)d >= (uint)vertices.Length) return false;
            if (!Quad(in vertices[a], in vertices[b], in vertices[c], in vertices[d], textureWidth, textureHeight)) return false;
        }
        return true;
    }

    private static bool Quad(in Vertex a, in Vertex b, in Vertex c, in Vertex d, int w, int h)
    {
        if (!Whole(a.Position.X) || !Whole(a.Position.Y) || !Whole(a.Uv.X * w) || !Whole(a.Uv.Y * h)) return false;
        float minX = MathF.Min(MathF.Min(a.Position.X, b.Position.X), MathF.Min(c.Position.X, d.Position.X));
        float maxX = MathF.Max(MathF.Max(a.Position.X, b.Position.X), MathF.Max(c.Position.X, d.Position.X));
        float minY = MathF.Min(MathF.Min(a.Position.Y, b.Position.Y), MathF.Min(c.Position.Y, d.Position.Y));
        float maxY = MathF.Max(MathF.Max(a.Position.Y, b.Position.Y), MathF.Max(c.Position.Y, d.Position.Y));
        return Corner(in a, in b, minX, maxX, minY, maxY, w, h)
            && Corner(in a, in c, minX, maxX, minY, maxY, w, h)
            && Corner(in a, in d, minX, maxX, minY, maxY, w, h);
    }

    // A corner of the rectangle whose texel offset from the first corner equals its pixel offset, along
    // each axis on its own (u follows x only and v follows y only).
    private static bool Corner(in Vertex a, in Vertex k, float minX, float maxX, float minY, float maxY, int w, int h)
    {
        float x = k.Position.X, y = k.Position.Y;
        if (!Near(x, minX) && !Near(x, maxX)) return false;
        if (!Near(y, minY) && !Near(y, maxY)) return false;
        return Near(MathF.Abs((k.Uv.X - a.Uv.X) * w), MathF.Abs(x - a.Position.X))
            && Near(MathF.Abs((k.Uv.Y - a.Uv.Y) * h), MathF.Abs(y - a.Position.Y));
    }

    private static bool Near(float p, float q) => MathF.Abs(p - q) <= Tolerance;

    private static bool Whole(float v) => MathF.Abs(v - MathF.Round(v)) <= Tolerance;
}
