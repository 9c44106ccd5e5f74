using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace App;

/// <summary>
/// Draws a draw list into RGBA32 pixels on the CPU, the way the window draws it: textured,
/// vertex-coloured triangles, bilinear sampling clamped at the edges, straight alpha blending, clip
/// rectangles. Materials draw with the default shader. Used for screenshots without a window; far
/// too slow for every frame, so it runs only when a picture is asked for.
/// </summary>
public static class SoftwareRasterizer
{
    /// <summary>The list drawn on a <paramref name="width"/> x <paramref name="height"/> screen; rows from the top.</summary>
    public static byte[] Rasterize(DrawList list, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"screen size {width}x{height}");
        var target = new Vector4[width * height];
        var clear = ToVector(list.ClearColor.R, list.ClearColor.G, list.ClearColor.B, list.ClearColor.A);
        Array.Fill(target, clear);

        var vertices = list.Vertices;
        var indices = list.Indices;
        foreach (var cmd in list.CommandSpan)
        {
            // Pixel bounds (y up) the command may touch.
            int cx0 = 0, cy0 = 0, cx1 = width, cy1 = height;
            if (cmd.Clip is { } clip)
            {
                cx0 = Math.Max(cx0, (int)MathF.Floor(clip.XMin));
                cy0 = Math.Max(cy0, (int)MathF.Floor(clip.YMin));
                cx1 = Math.Min(cx1, (int)MathF.Ceiling(clip.XMax));
                cy1 = Math.Min(cy1, (int)MathF.Ceiling(clip.YMax));
                if (cx0 >= cx1 || cy0 >= cy1) continue;
            }
            var texture = cmd.Texture is { IsAlive: true } t ? t : null;
            int end = cmd.IndexStart + cmd.IndexCount;
            for (int i = cmd.IndexStart; i + 3 <= end; i += 3)
                Triangle(target, width, cx0, cy0, cx1, cy1, texture,
                    in vertices[indices[i]], in vertices[indices[i + 1]], in vertices[indices[i + 2]]);
        }

        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            int row = (height - 1 - y) * width; // file rows run top to bottom
            for (int x = 0; x < width; x++)
            {
                var c = target[y * width + x];
                int o = (row + x) * 4;
                rgba[o] = ToByte(c.X);
                rgba[o + 1] = ToByte(c.Y);
                rgba[o + 2] = ToByte(c.Z);
                rgba[o + 3] = 255;
            }
        }
        return rgba;
    }

    private static void Triangle(Vector4[] target, int width, int cx0, int cy0, int cx1, int cy1, Texture2D? texture,
        in Vertex a, in Vertex b, in Vertex c)
    {
        Vector2 p0 = a.Position, p1 = b.Position, p2 = c.Position;
        float area = Edge(p0, p1, p2);
        if (MathF.Abs(area) < 1e-6f) return;

        int x0 = Math.Max(cx0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(cx1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(cy0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(cy1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));

        Vector4 c0 = ToVector(a.Color.R, a.Color.G, a.Color.B, a.Color.A);
        Vector4 c1 = ToVector(b.Color.R, b.Color.G, b.Color.B, b.Color.A);
        Vector4 c2 = ToVector(c.Color.R, c.Color.G, c.Color.B, c.Color.A);

        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float w0 = Edge(p1, p2, p) / area, w1 = Edge(p2, p0, p) / area, w2 = Edge(p0, p1, p) / area;
                // Inside either winding; pixel centres on a shared edge go to one triangle only.
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                if ((w0 == 0 && !TopLeft(p1, p2, area)) || (w1 == 0 && !TopLeft(p2, p0, area)) || (w2 == 0 && !TopLeft(p0, p1, area))) continue;

                var colour = c0 * w0 + c1 * w1 + c2 * w2;
                if (texture != null)
                {
                    var uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                    colour *= Sample(texture, uv);
                }
                ref var dst = ref target[y * width + x];
                float alpha = Math.Clamp(colour.W, 0f, 1f);
                dst = new Vector4(
                    colour.X * alpha + dst.X * (1 - alpha),
                    colour.Y * alpha + dst.Y * (1 - alpha),
                    colour.Z * alpha + dst.Z * (1 - alpha),
                    alpha + dst.W * (1 - alpha));
            }
        }
    }

    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>Tie-break for pixel centres exactly on an edge, independent of the triangle's winding.</summary>
    private static bool TopLeft(Vector2 a, Vector2 b, float area)
    {
        var d = area > 0 ? b - a : a - b;
        return d.Y < 0 || (d.Y == 0 && d.X > 0);
    }

    /// <summary>Bilinear sample, clamped to the edge; v = 0 is the texture's first (top) row.</summary>
    private static Vector4 Sample(Texture2D tex, Vector2 uv)
    {
        float fx = Math.Clamp(uv.X, 0f, 1f) * tex.Width - 0.5f;
        float fy = Math.Clamp(uv.Y, 0f, 1f) * tex.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float tx = fx - x0, ty = fy - y0;
        var top = Vector4.Lerp(Texel(tex, x0, y0), Texel(tex, x0 + 1, y0), tx);
        var bottom = Vector4.Lerp(Texel(tex, x0, y0 + 1), Texel(tex, x0 + 1, y0 + 1), tx);
        return Vector4.Lerp(top, bottom, ty);
    }

    private static Vector4 Texel(Texture2D tex, int x, int y)
    {
        x = Math.Clamp(x, 0, tex.Width - 1);
        y = Math.Clamp(y, 0, tex.Height - 1);
        int o = (y * tex.Width + x) * 4;
        var p = tex.Pixels;
        return ToVector(p[o], p[o + 1], p[o + 2], p[o + 3]);
    }

    private static Vector4 ToVector(float r, float g, float b, float a) => new(r, g, b, a);

    private static Vector4 ToVector(byte r, byte g, byte b, byte a) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
