using System.Numerics;
using Engine.Assets;
using Engine.Render;

namespace Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Where a fill starts: Horizontal Left/Right, Vertical Bottom/Top, Radial360 Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>Builds the local-space meshes of images: simple, nine-sliced and filled.</summary>
public static class ImageMesh
{
    /// <summary>The sprite's UV rectangle (u0, v0 top-left; u1, v1 bottom-right), the whole texture without a sprite.</summary>
    public static (float u0, float v0, float u1, float v1) SpriteUv(Sprite? sprite) => sprite == null ? (0, 0, 1, 1) : sprite.Uv;

    /// <summary>The largest rectangle with the sprite's aspect inside <paramref name="r"/>, placed so the pivot stays put.</summary>
    public static Rect PreserveAspect(Rect r, Sprite? sprite, Vector2 pivot)
    {
        if (sprite == null || sprite.Rect.Width <= 0 || sprite.Rect.Height <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = (float)sprite.Rect.Width / sprite.Rect.Height;
        float w = r.Width, h = r.Height;
        if (w / h > aspect) w = h * aspect; else h = w / aspect;
        return new Rect(r.X + (r.Width - w) * pivot.X, r.Y + (r.Height - h) * pivot.Y, w, h);
    }

    public static void Simple(UiMesh mesh, Rect r, Sprite? sprite, Color32 color)
    {
        var (u0, v0, u1, v1) = SpriteUv(sprite);
        mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, u0, v0, u1, v1, color);
    }

    /// <summary>
    /// Nine patches from the sprite border (left, bottom, right, top, in sprite pixels, drawn at
    /// <paramref name="pixelsPerUnit"/>). Borders wider than the rect shrink in proportion; patches with
    /// no area are left out.
    /// </summary>
    public static void Sliced(UiMesh mesh, Rect r, Sprite? sprite, Color32 color, bool fillCenter = true, float pixelsPerUnit = 1f)
    {
        if (sprite == null || sprite.Border == Vector4.Zero)
        {
            Simple(mesh, r, sprite, color);
            return;
        }
        var (u0, v0, u1, v1) = sprite.Uv;
        var b = sprite.Border;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        float ppu = pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
        float bl = b.X / ppu, bb = b.Y / ppu, br = b.Z / ppu, bt = b.W / ppu;
        if (bl + br > r.Width && bl + br > 0)
        {
            float k = r.Width / (bl + br);
            bl *= k; br *= k;
        }
        if (bb + bt > r.Height && bb + bt > 0)
        {
            float k = r.Height / (bb + bt);
            bb *= k; bt *= k;
        }
        Span<float> xs = stackalloc float[4] { r.XMin, r.XMin + bl, r.XMax - br, r.XMax };
        Span<float> ys = stackalloc float[4] { r.YMin, r.YMin + bb, r.YMax - bt, r.YMax };
        Span<float> us = stackalloc float[4] { u0, u0 + b.X / tw, u1 - b.Z / tw, u1 };
        // v grows downwards in the texture: the bottom row of the rect maps to v1
        Span<float> vs = stackalloc float[4] { v1, v1 - b.Y / th, v0 + b.W / th, v0 };
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                mesh.AddRect(xs[x], ys[y], xs[x + 1], ys[y + 1], us[x], vs[y + 1], us[x + 1], vs[y], color);
            }
        }
    }

    /// <summary>
    /// A partly filled rectangle. Horizontal and vertical fills cut the rect (and its UVs) at the amount;
    /// a radial fill sweeps from the origin's edge around the centre, clockwise or not, through amount x 360 degrees.
    /// </summary>
    public static void Filled(UiMesh mesh, Rect r, Sprite? sprite, Color32 color, FillMethod method, FillOrigin origin, float amount, bool clockwise = true)
    {
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        var (u0, v0, u1, v1) = SpriteUv(sprite);
        switch (method)
        {
            case FillMethod.Horizontal:
            {
                float x0 = r.XMin, x1 = r.XMax, a0 = u0, a1 = u1;
                if (origin == FillOrigin.Right) { x0 = x1 - r.Width * amount; a0 = u1 - (u1 - u0) * amount; }
                else { x1 = x0 + r.Width * amount; a1 = u0 + (u1 - u0) * amount; }
                mesh.AddRect(x0, r.YMin, x1, r.YMax, a0, v0, a1, v1, color);
                break;
            }
            case FillMethod.Vertical:
            {
                float y0 = r.YMin, y1 = r.YMax, top = v0, bottom = v1;
                if (origin == FillOrigin.Top) { y0 = y1 - r.Height * amount; bottom = v0 + (v1 - v0) * amount; }
                else { y1 = y0 + r.Height * amount; top = v1 - (v1 - v0) * amount; }
                mesh.AddRect(r.XMin, y0, r.XMax, y1, u0, top, u1, bottom, color);
                break;
            }
            default:
                Radial(mesh, r, (u0, v0, u1, v1), color, origin, amount, clockwise);
                break;
        }
    }

    private static void Radial(UiMesh mesh, Rect r, (float u0, float v0, float u1, float v1) uv, Color32 color, FillOrigin origin, float amount, bool clockwise)
    {
        if (amount >= 1f)
        {
            mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, uv.u0, uv.v0, uv.u1, uv.v1, color);
            return;
        }
        // work in the unit square [-1, 1]^2 mapped onto the rect, angles measured counter-clockwise from +x
        float start = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => MathF.PI * 1.5f,
        };
        float sweep = amount * MathF.PI * 2f * (clockwise ? -1f : 1f);
        Span<Vector2> pts = stackalloc Vector2[8];
        int n = 0;
        pts[n++] = Edge(start);
        // corners of the unit square sit at 45 + k x 90 degrees; add those the sweep passes, in sweep order
        float quarter = MathF.PI * 0.5f, total = MathF.Abs(sweep);
        for (int i = 0; i <= 16; i++)
        {
            int k = clockwise ? 8 - i : i - 8;
            float corner = MathF.PI * 0.25f + k * quarter;
            float travelled = clockwise ? start - corner : corner - start;
            if (travelled > 1e-5f && travelled < total - 1e-5f) pts[n++] = Edge(corner);
        }
        pts[n++] = Edge(start + sweep);

        var center = ToVertex(Vector2.Zero);
        Span<Vertex> fan = stackalloc Vertex[10];
        fan[0] = center;
        // the fan must wind consistently; clockwise sweeps are reversed to stay counter-clockwise
        for (int i = 0; i < n; i++) fan[i + 1] = ToVertex(pts[clockwise ? n - 1 - i : i]);
        mesh.AddFan(fan[..(n + 1)]);

        Vertex ToVertex(Vector2 p)
        {
            float fx = (p.X + 1) * 0.5f, fy = (p.Y + 1) * 0.5f;
            return new Vertex(r.XMin + r.Width * fx, r.YMin + r.Height * fy,
                uv.u0 + (uv.u1 - uv.u0) * fx, uv.v1 + (uv.v0 - uv.v1) * fy, color);
        }
    }

    /// <summary>Where a ray from the centre at an angle leaves the unit square [-1, 1]^2.</summary>
    private static Vector2 Edge(float angle)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float m = MathF.Max(MathF.Abs(c), MathF.Abs(s));
        var p = new Vector2(c / m, s / m);
        // snap tiny float noise onto the exact edge
        p.X = MathF.Abs(MathF.Abs(p.X) - 1) < 1e-5f ? MathF.Sign(p.X) : p.X;
        p.Y = MathF.Abs(MathF.Abs(p.Y) - 1) < 1e-5f ? MathF.Sign(p.Y) : p.Y;
        return p;
    }
}
