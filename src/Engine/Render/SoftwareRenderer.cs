using System.IO.Compression;
using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// Draws a draw list into a picture on the CPU: 2D triangles textured and vertex-coloured with alpha blending,
/// nearest texel, the commands' scissor rectangles, the default material only (a 3D camera's tested against its
/// z-buffer); meshes with a z-buffer per
/// target and the built-in lit and unlit shaders (<see cref="MeshRasterizer"/>); copies of colour and depth
/// between targets; the cameras' full-screen effects (<see cref="PostEffectPasses"/>). Slow but exact enough for headless screenshots and captures, and for tests that look at pixels.
/// </summary>
public static class SoftwareRenderer
{
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RenderTexture, float[]> s_depths = new();
    [ThreadStatic] private static float[]? t_screenDepth;

    /// <summary>The z-buffer of a render texture (rows bottom to top, 1 = far), made at its size on first use.</summary>
    internal static float[] DepthOf(RenderTexture rt)
    {
        int n = rt.Width * rt.Height;
        if (s_depths.TryGetValue(rt, out var d) && d.Length == n) return d;
        d = new float[n];
        Array.Fill(d, 1f);
        s_depths.AddOrUpdate(rt, d);
        return d;
    }

    /// <summary>The depth a CPU render left in a target's z-buffer at a pixel (x right, y up), 1 where nothing was drawn.</summary>
    public static float ReadDepth(RenderTexture rt, int x, int y)
    {
        DrawWaitingTargets();
        return (uint)x < (uint)rt.Width && (uint)y < (uint)rt.Height ? DepthOf(rt)[y * rt.Width + x] : 1f;
    }

    // the depth copied into a picture, unrounded (the picture's own bytes hold it in 8 bits), rows bottom to top
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Texture2D, float[]> s_copiedDepths = new();

    /// <summary>
    /// What a shader reads from a depth texture (a depth copied into a picture, as "_CameraDepthTexture" is) at a
    /// pixel (x right, y up): the depth at full precision, as a GPU's float channel keeps it; a picture that holds
    /// no copied depth gives its red channel; 1 (far) outside it.
    /// </summary>
    public static float SampleDepth(Texture2D picture, int x, int y)
    {
        if ((uint)x >= (uint)picture.Width || (uint)y >= (uint)picture.Height) return 1f;
        if (s_copiedDepths.TryGetValue(picture, out var d) && d.Length == picture.Width * picture.Height) return d[y * picture.Width + x];
        return picture.Pixels[((picture.Height - 1 - y) * picture.Width + x) * 4] / 255f;
    }
    /// <summary>Renders the list into a new texture of the given size (rows top to bottom, like every texture).</summary>
    public static Texture2D Render(DrawList list, int width, int height)
    {
        var target = new Texture2D(Math.Max(1, width), Math.Max(1, height)) { Name = "screen" };
        Render(list, target);
        return target;
    }

    /// <summary>Draws the screen's commands of the list into <paramref name="target"/> (cleared to the list's colour first).</summary>
    public static void Render(DrawList list, Texture2D target)
    {
        if (ReferenceEquals(list, s_waiting)) RenderTargets(list);
        int n = target.Width * target.Height;
        var depth = t_screenDepth;
        if (depth == null || depth.Length != n) t_screenDepth = depth = new float[n];
        Array.Fill(depth, 1f);
        Fill(target, list.ClearColor, null);
        Draw(list, target, null, depth);
        target.MarkChanged();
    }

    // a list whose targets only feed the screen, waiting to be drawn until something reads them
    private static DrawList? s_waiting;

    /// <summary>
    /// Draws the list's render textures as <see cref="RenderTargets"/> does, or, when they only feed the screen
    /// (<see cref="TargetsOnlyFeedTheScreen"/>), once something reads them: a render of the list's screen, a
    /// depth read, <see cref="DrawWaitingTargets"/>. Headless, where the screen is drawn only when captured, a
    /// camera that draws through a picture of its own then costs nothing until a capture.
    /// </summary>
    public static void RenderTargetsWhenRead(DrawList list)
    {
        if (TargetsOnlyFeedTheScreen(list))
        {
            s_waiting = list;
            return;
        }
        RenderTargets(list);
    }

    /// <summary>Draws the targets <see cref="RenderTargetsWhenRead"/> left waiting, if any.</summary>
    public static void DrawWaitingTargets()
    {
        if (s_waiting is { } list) RenderTargets(list);
    }

    /// <summary>
    /// Whether every render texture the list draws into only feeds its screen: a picture that starts cleared all
    /// over and is copied to the screen, or a copy taken from such a picture or from its depth (a depth texture
    /// its own meshes read). Nothing outside the list can have asked for them but by reading them.
    /// </summary>
    public static bool TargetsOnlyFeedTheScreen(DrawList list)
    {
        if (!list.HasTargets) return false;
        var cmds = list.CommandSpan;
        for (int i = 0; i < cmds.Length; i++)
        {
            var rt = cmds[i].Target;
            if (rt == null || (i > 0 && ReferenceEquals(cmds[i - 1].Target, rt))) continue;
            if (IsScreenPicture(cmds, rt)) continue;
            // a run of copies out of a screen picture or its depth
            for (int k = i; k < cmds.Length && ReferenceEquals(cmds[k].Target, rt); k++)
            {
                ref readonly var c = ref cmds[k];
                if (c.Copy is not (CopyKind.Color or CopyKind.Depth) || c.Source == null) return false;
                if (!IsScreenPicture(cmds, c.Source) && !IsDepthOfScreenPicture(cmds, c.Source)) return false;
            }
        }
        return true;
    }

    private static bool IsScreenPicture(ReadOnlySpan<DrawCommand> cmds, RenderTexture rt)
    {
        bool copied = false, first = true;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (first && ReferenceEquals(c.Target, rt))
            {
                if (!c.Clears || c.DepthOnly || c.Clip != null) return false;
                first = false;
            }
            if (c.Target == null && c.Copy == CopyKind.Color && ReferenceEquals(c.Source, rt)) copied = true;
        }
        return copied && !first;
    }

    private static bool IsDepthOfScreenPicture(ReadOnlySpan<DrawCommand> cmds, RenderTexture depth)
    {
        for (int i = 0; i < cmds.Length; i++)
            if (ReferenceEquals(cmds[i].DepthTarget, depth) && cmds[i].Target is { } rt) return IsScreenPicture(cmds, rt);
        return false;
    }

    /// <summary>
    /// Draws the commands that go into render textures into their CPU copies, in list order (so a texture
    /// drawn into earlier can be shown by a later command).
    /// </summary>
    public static void RenderTargets(DrawList list)
    {
        if (ReferenceEquals(list, s_waiting)) s_waiting = null;
        if (!list.HasTargets) return;
        var cmds = list.CommandSpan;
        for (int i = 0; i < cmds.Length; i++)
        {
            var rt = cmds[i].Target;
            if (rt == null || !rt.IsAlive) continue;
            // the first command of a run into this target draws the whole run
            if (i > 0 && ReferenceEquals(cmds[i - 1].Target, rt)) continue;
            int end = i;
            while (end + 1 < cmds.Length && ReferenceEquals(cmds[end + 1].Target, rt)) end++;
            Draw(list, rt.Texture, rt, DepthOf(rt), i, end + 1);
            if (rt.IsDepth) ShowDepth(rt);
            rt.Texture.MarkChanged();
            rt.DrawVersion++;
        }
    }

    private static void Draw(DrawList list, Texture2D into, RenderTexture? which, float[] ownDepth, int from = 0, int to = -1)
    {
        int w = into.Width, h = into.Height;
        var px = into.Pixels;
        var verts = list.Vertices;
        var idx = list.Indices;
        var cmds = list.CommandSpan;
        if (to < 0) to = cmds.Length;
        for (int n = from; n < to; n++)
        {
            ref readonly var cmd = ref cmds[n];
            if (!ReferenceEquals(cmd.Target, which)) continue;
            var depth = cmd.DepthTarget is { IsAlive: true } dt && dt.Width == w && dt.Height == h ? DepthOf(dt) : ownDepth;
            if (cmd.Clears)
            {
                if (!cmd.DepthOnly) Fill(into, cmd.ClearColor, cmd.Clip);
                FillDepth(depth, w, h, cmd.Clip);
                continue;
            }
            if (cmd.MeshCount > 0)
            {
                MeshRasterizer.Draw(list, in cmd, px, depth, w, h);
                if (cmd.DepthTarget is { IsAlive: true, IsDepth: true } shown) ShowDepth(shown);
                continue;
            }
            if (cmd.Copy == CopyKind.PostEffects)
            {
                PostEffectPasses.Apply(into, cmd.Effects, cmd.Clip);
                continue;
            }
            if (cmd.Copy != CopyKind.None)
            {
                if (cmd.Source is { IsAlive: true } src) Copy(cmd.Copy, src, into, which?.Format ?? RenderTextureFormat.ARGB32);
                continue;
            }
            int sx0 = 0, sy0 = 0, sx1 = w, sy1 = h;
            if (cmd.Clip is { } c)
            {
                sx0 = Math.Max(0, (int)MathF.Floor(c.XMin)); sx1 = Math.Min(w, (int)MathF.Ceiling(c.XMax));
                sy0 = Math.Max(0, (int)MathF.Floor(c.YMin)); sy1 = Math.Min(h, (int)MathF.Ceiling(c.YMax));
            }
            // a picture cannot sample itself while being drawn: such a run reads as white
            var tex = cmd.Texture is { IsAlive: true } t && !ReferenceEquals(t, into) ? t : null;
            var tested = cmd.DepthTest ? depth : null;
            for (int k = cmd.IndexStart; k + 2 < cmd.IndexStart + cmd.IndexCount; k += 3)
                Triangle(verts[idx[k]], verts[idx[k + 1]], verts[idx[k + 2]], tex, px, w, h, sx0, sy0, sx1, sy1, tested);
        }
    }

    /// <summary>Sets every pixel (or those inside <paramref name="area"/>, pixels y up) to the colour.</summary>
    private static void Fill(Texture2D into, Color32 color, Rect? area)
    {
        int w = into.Width, h = into.Height;
        int x0 = 0, y0 = 0, x1 = w, y1 = h;
        if (area is { } a)
        {
            x0 = Math.Clamp((int)MathF.Round(a.XMin), 0, w); x1 = Math.Clamp((int)MathF.Round(a.XMax), 0, w);
            y0 = Math.Clamp((int)MathF.Round(a.YMin), 0, h); y1 = Math.Clamp((int)MathF.Round(a.YMax), 0, h);
        }
        var px = into.Pixels;
        for (int y = y0; y < y1; y++)
        {
            int row = (h - 1 - y) * w;
            for (int x = x0; x < x1; x++)
            {
                int i = (row + x) * 4;
                px[i] = color.R; px[i + 1] = color.G; px[i + 2] = color.B; px[i + 3] = color.A;
            }
        }
    }

    private static void FillDepth(float[] depth, int w, int h, Rect? area)
    {
        if (area is not { } a)
        {
            Array.Fill(depth, 1f);
            return;
        }
        int x0 = Math.Clamp((int)MathF.Round(a.XMin), 0, w), x1 = Math.Clamp((int)MathF.Round(a.XMax), 0, w);
        int y0 = Math.Clamp((int)MathF.Round(a.YMin), 0, h), y1 = Math.Clamp((int)MathF.Round(a.YMax), 0, h);
        for (int y = y0; y < y1; y++) Array.Fill(depth, 1f, y * w + x0, x1 - x0);
    }

    /// <summary>A depth target's picture: its z-buffer as grey, near dark.</summary>
    private static void ShowDepth(RenderTexture rt)
    {
        var d = DepthOf(rt);
        var px = rt.Texture.Pixels;
        int w = rt.Width, h = rt.Height;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = (byte)(Math.Clamp(d[y * w + x], 0, 1) * 255f + 0.5f);
                int i = ((h - 1 - y) * w + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = v;
                px[i + 3] = 255;
            }
        rt.Texture.MarkChanged();
    }

    /// <summary>A copy over the whole target, nearest pixel when the sizes differ: the colour, or the depth as grey.</summary>
    private static void Copy(CopyKind kind, RenderTexture source, Texture2D into, RenderTextureFormat intoFormat)
    {
        int w = into.Width, h = into.Height, sw = source.Width, sh = source.Height;
        var dst = into.Pixels;
        var src = source.Texture.Pixels;
        var depth = kind == CopyKind.Depth ? DepthOf(source) : null;
        // a single-channel target keeps the depth in red, as the GPU's does; a colour one shows it grey
        bool redOnly = intoFormat is RenderTextureFormat.R16 or RenderTextureFormat.RFloat;
        float[]? exact = null;
        if (depth != null)
        {
            if (!s_copiedDepths.TryGetValue(into, out exact) || exact.Length != w * h)
            {
                exact = new float[w * h];
                s_copiedDepths.AddOrUpdate(into, exact);
            }
        }
        else s_copiedDepths.Remove(into);
        for (int y = 0; y < h; y++)
        {
            int sy = Math.Min(sh - 1, y * sh / h);
            for (int x = 0; x < w; x++)
            {
                int sx = Math.Min(sw - 1, x * sw / w);
                int di = (y * w + x) * 4;
                if (depth != null)
                {
                    // pictures run top to bottom, the z-buffer bottom to top
                    float z = Math.Clamp(depth[(sh - 1 - sy) * sw + sx], 0, 1);
                    exact![(h - 1 - y) * w + x] = z;
                    byte v = (byte)(z * 255f + 0.5f);
                    dst[di] = v;
                    dst[di + 1] = dst[di + 2] = redOnly ? (byte)0 : v;
                    dst[di + 3] = 255;
                }
                else
                {
                    int si = (sy * sw + sx) * 4;
                    dst[di] = src[si]; dst[di + 1] = src[si + 1]; dst[di + 2] = src[si + 2]; dst[di + 3] = src[si + 3];
                }
            }
        }
    }

    /// <summary>Tie-break for pixel centres on an edge, the same for either winding.</summary>
    private static bool TopLeft(Vector2 a, Vector2 b, float area)
    {
        var d = area > 0 ? b - a : a - b;
        return d.Y < 0 || (d.Y == 0 && d.X > 0);
    }

    /// <summary>One 2D triangle; with <paramref name="depth"/> (a 3D camera's sprite or canvas) hidden where it holds something nearer.</summary>
    private static void Triangle(in Vertex a, in Vertex b, in Vertex c, Texture2D? tex, byte[] px, int w, int h, int sx0, int sy0, int sx1, int sy1, float[]? depth)
    {
        Vector2 p0 = a.Position, p1 = b.Position, p2 = c.Position;
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (MathF.Abs(area) < 1e-8f) return;
        float inv = 1f / area;
        int x0 = Math.Max(sx0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(sx1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(sy0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(sy1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        for (int y = y0; y <= y1; y++)
        {
            float fy = y + 0.5f;
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f;
                // barycentric weights, sign-corrected so either winding fills
                float w0 = ((p1.X - fx) * (p2.Y - fy) - (p2.X - fx) * (p1.Y - fy)) * inv;
                float w1 = ((p2.X - fx) * (p0.Y - fy) - (p0.X - fx) * (p2.Y - fy)) * inv;
                float w2 = ((p0.X - fx) * (p1.Y - fy) - (p1.X - fx) * (p0.Y - fy)) * inv;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                // A pixel centre exactly on an edge shared by two triangles belongs to one of them only.
                if ((w0 == 0 && !TopLeft(p1, p2, area)) || (w1 == 0 && !TopLeft(p2, p0, area)) || (w2 == 0 && !TopLeft(p0, p1, area))) continue;
                // the depth buffer runs bottom to top like the screen's y; the test passes at equal depth, as a mesh's does
                if (depth != null && a.Depth * w0 + b.Depth * w1 + c.Depth * w2 > depth[y * w + x]) continue;
                float r = a.Color.R * w0 + b.Color.R * w1 + c.Color.R * w2;
                float g = a.Color.G * w0 + b.Color.G * w1 + c.Color.G * w2;
                float bl = a.Color.B * w0 + b.Color.B * w1 + c.Color.B * w2;
                float al = a.Color.A * w0 + b.Color.A * w1 + c.Color.A * w2;
                if (tex != null)
                {
                    float u = a.Uv.X * w0 + b.Uv.X * w1 + c.Uv.X * w2;
                    float v = a.Uv.Y * w0 + b.Uv.Y * w1 + c.Uv.Y * w2;
                    int tx = Math.Clamp((int)(u * tex.Width), 0, tex.Width - 1);
                    int ty = Math.Clamp((int)(v * tex.Height), 0, tex.Height - 1);
                    int ti = (ty * tex.Width + tx) * 4;
                    var tp = tex.Pixels;
                    r *= tp[ti] / 255f; g *= tp[ti + 1] / 255f; bl *= tp[ti + 2] / 255f; al *= tp[ti + 3] / 255f;
                }
                float sa = al / 255f;
                if (sa <= 0) continue;
                int di = ((h - 1 - y) * w + x) * 4; // y up on screen, rows down in the picture
                px[di] = (byte)(r * sa + px[di] * (1 - sa) + 0.5f);
                px[di + 1] = (byte)(g * sa + px[di + 1] * (1 - sa) + 0.5f);
                px[di + 2] = (byte)(bl * sa + px[di + 2] * (1 - sa) + 0.5f);
                px[di + 3] = (byte)Math.Min(255f, al + px[di + 3] * (1 - sa) + 0.5f);
            }
        }
    }
}
