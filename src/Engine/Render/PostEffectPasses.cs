using System.Numerics;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// The full-screen effects on the CPU, in place on a picture (rows top to bottom): the bloom as a bright
/// pass at half size, a separable Gaussian blur and an additive composite; then the vignette. The window
/// backend runs the same steps as shader passes.
/// </summary>
internal static class PostEffectPasses
{
    /// <summary>Weights of the blur's taps at 0 to 4 steps from the middle (they add up to 1 over both sides).</summary>
    internal static readonly float[] BlurWeights = [0.2270270f, 0.1945946f, 0.1216216f, 0.0540540f, 0.0162162f];

    [ThreadStatic] private static Vector3[]? t_half, t_temp;

    /// <summary>Applies <paramref name="fx"/> to the pixels of <paramref name="into"/> inside <paramref name="area"/> (pixels, y up; null: all).</summary>
    public static void Apply(Texture2D into, in PostEffects fx, Rect? area)
    {
        int w = into.Width, h = into.Height;
        int x0 = 0, y0 = 0, x1 = w, y1 = h;
        if (area is { } a)
        {
            x0 = Math.Clamp((int)MathF.Round(a.XMin), 0, w); x1 = Math.Clamp((int)MathF.Round(a.XMax), 0, w);
            y0 = Math.Clamp((int)MathF.Round(a.YMin), 0, h); y1 = Math.Clamp((int)MathF.Round(a.YMax), 0, h);
        }
        int rw = x1 - x0, rh = y1 - y0;
        if (rw <= 0 || rh <= 0) return;
        var px = into.Pixels;
        // the region's rows from the picture's top
        int top = h - y1;
        Vector3[]? glow = null;
        int hw = 0, hh = 0;
        if (fx.Bloom && fx.BloomIntensity > 0)
        {
            hw = Math.Max(1, rw / 2);
            hh = Math.Max(1, rh / 2);
            glow = BrightHalf(px, w, x0, top, rw, rh, hw, hh, in fx);
            float step = Math.Max(0f, fx.BloomRadius) * hh / 4f;
            Blur(glow, hw, hh, step, horizontal: true);
            Blur(glow, hw, hh, step, horizontal: false);
        }
        var tint = new Vector3(fx.BloomColor.X, fx.BloomColor.Y, fx.BloomColor.Z) * Math.Max(0f, fx.BloomIntensity);
        var vcol = new Vector3(fx.VignetteColor.X, fx.VignetteColor.Y, fx.VignetteColor.Z);
        float aspect = rw / (float)rh;
        float corner = new Vector2(aspect * 0.5f, 0.5f).Length();
        for (int y = 0; y < rh; y++)
        {
            int row = (top + y) * w;
            float v = (y + 0.5f) / rh;
            for (int x = 0; x < rw; x++)
            {
                int i = (row + x0 + x) * 4;
                var c = new Vector3(px[i], px[i + 1], px[i + 2]) * (1f / 255f);
                float u = (x + 0.5f) / rw;
                if (glow != null) c += SampleHalf(glow, hw, hh, u, v) * tint;
                if (fx.Vignette)
                {
                    float d = new Vector2((u - 0.5f) * aspect, v - 0.5f).Length() / corner;
                    c = Vector3.Lerp(c, vcol, fx.VignetteAmount(d));
                }
                px[i] = ToByte(c.X); px[i + 1] = ToByte(c.Y); px[i + 2] = ToByte(c.Z);
            }
        }
        into.MarkChanged();
    }

    private static byte ToByte(float c) => (byte)(Math.Clamp(c, 0f, 1f) * 255f + 0.5f);

    /// <summary>Each half-size pixel: the mean of its four pixels, times the part its brightness gives to the glow.</summary>
    private static Vector3[] BrightHalf(byte[] px, int w, int x0, int top, int rw, int rh, int hw, int hh, in PostEffects fx)
    {
        int n = hw * hh;
        var half = t_half is { } t && t.Length >= n ? t : t_half = new Vector3[n];
        for (int y = 0; y < hh; y++)
            for (int x = 0; x < hw; x++)
            {
                var sum = Vector3.Zero;
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                    {
                        int sx = Math.Min(rw - 1, x * 2 + dx), sy = Math.Min(rh - 1, y * 2 + dy);
                        int i = ((top + sy) * w + x0 + sx) * 4;
                        sum += new Vector3(px[i], px[i + 1], px[i + 2]);
                    }
                var c = sum * (1f / (4 * 255f));
                half[y * hw + x] = c * fx.BrightPart(MathF.Max(c.X, MathF.Max(c.Y, c.Z)));
            }
        return half;
    }

    /// <summary>Nine taps <paramref name="step"/> texels apart (sampled between texels, edges clamped), along one axis.</summary>
    private static void Blur(Vector3[] img, int w, int h, float step, bool horizontal)
    {
        int n = w * h;
        var tmp = t_temp is { } t && t.Length >= n ? t : t_temp = new Vector3[n];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var sum = img[y * w + x] * BlurWeights[0];
                for (int k = 1; k < BlurWeights.Length; k++)
                {
                    float off = k * step;
                    sum += (horizontal ? Tap(img, w, h, x + off, y) + Tap(img, w, h, x - off, y)
                                       : Tap(img, w, h, x, y + off) + Tap(img, w, h, x, y - off)) * BlurWeights[k];
                }
                tmp[y * w + x] = sum;
            }
        Array.Copy(tmp, img, n);
    }

    private static Vector3 Tap(Vector3[] img, int w, int h, float x, float y)
    {
        x = Math.Clamp(x, 0, w - 1);
        y = Math.Clamp(y, 0, h - 1);
        int ix = (int)x, iy = (int)y;
        float ax = x - ix, ay = y - iy;
        int ix1 = Math.Min(w - 1, ix + 1), iy1 = Math.Min(h - 1, iy + 1);
        var a = Vector3.Lerp(img[iy * w + ix], img[iy * w + ix1], ax);
        var b = Vector3.Lerp(img[iy1 * w + ix], img[iy1 * w + ix1], ax);
        return Vector3.Lerp(a, b, ay);
    }

    /// <summary>The half-size picture at (u, v) from its top left, bilinear.</summary>
    private static Vector3 SampleHalf(Vector3[] img, int w, int h, float u, float v) => Tap(img, w, h, u * w - 0.5f, v * h - 0.5f);
}
