using Engine;
using Engine.Assets;
using Engine.Runtime;

namespace App;

/// <summary>
/// Checks that a screenshot of the start-up screen shows what it should: not a blank frame, the four
/// logo colours in their places (magenta top-left, teal top-right, orange bottom-left, green
/// bottom-right) near the middle of the screen, and a line of light text below the logo. Colours are
/// matched by hue, so a logo caught in the middle of a fade (blended with a dark background) still counts.
/// </summary>
public static class ScreenshotCheck
{
    /// <summary>How far (degrees) a pixel's hue may stray from a logo colour's and still count.</summary>
    public const float HueTolerance = 15f;
    /// <summary>Least saturation and brightness (0..1) of a pixel counted as a logo colour.</summary>
    public const float MinSaturation = 0.45f;
    public const float MinValue = 0.2f;

    public readonly record struct Result(bool Ok, string Message);

    public static Result CheckFile(string path)
    {
        var tex = ReadPicture(path, out string? error);
        if (tex == null) return new Result(false, error!);
        return Check(tex.Width, tex.Height, tex.Pixels);
    }

    /// <summary>The largest screenshot file read.</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>
    /// The picture in the file at <paramref name="path"/>; null and why when it cannot be read (a pipe or a
    /// device is refused at once, rather than waited on or read without end) or is not a picture.
    /// </summary>
    public static Texture2D? ReadPicture(string path, out string? error)
    {
        var bytes = FileCheck.ReadAllBytes(path, MaxFileBytes, out string? why);
        if (bytes == null)
        {
            error = $"cannot read the screenshot '{path}': {why ?? "missing or unreadable"}";
            return null;
        }
        var tex = Texture2D.Decode(bytes, out error);
        if (tex == null) error = $"'{path}' is not a picture: {error}";
        return tex;
    }

    /// <summary>Checks RGBA32 pixels, rows from the top.</summary>
    public static Result Check(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (NotAFrame(width, height, rgba) is { } why) return new Result(false, why);
        long area = (long)width * height;

        // Centroid of each logo colour.
        var colours = StartupScreen.LogoColours;
        Span<float> hues = stackalloc float[colours.Length];
        for (int c = 0; c < colours.Length; c++) hues[c] = Hsv(colours[c].R, colours[c].G, colours[c].B).H;
        Span<long> count = stackalloc long[colours.Length];
        Span<double> sumX = stackalloc double[colours.Length];
        Span<double> sumY = stackalloc double[colours.Length];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                var (h, sat, val) = Hsv(rgba[o], rgba[o + 1], rgba[o + 2]);
                if (sat < MinSaturation || val < MinValue) continue;
                for (int c = 0; c < colours.Length; c++)
                {
                    float dh = MathF.Abs(h - hues[c]);
                    if (MathF.Min(dh, 360f - dh) <= HueTolerance)
                    {
                        count[c]++;
                        sumX[c] += x;
                        sumY[c] += y;
                        break;
                    }
                }
            }
        }

        // Each quadrant of the logo must cover a fair patch, not a few stray pixels.
        long minPixels = Math.Max(64, area / 2000);
        for (int c = 0; c < colours.Length; c++)
        {
            if (count[c] < minPixels)
                return new Result(false, $"the logo's {StartupScreen.LogoColourNames[c]} (#{colours[c].R:X2}{colours[c].G:X2}{colours[c].B:X2}) is missing: {count[c]} pixels, at least {minPixels} expected");
        }

        Span<double> cx = stackalloc double[colours.Length];
        Span<double> cy = stackalloc double[colours.Length];
        for (int c = 0; c < colours.Length; c++)
        {
            cx[c] = sumX[c] / count[c];
            cy[c] = sumY[c] / count[c];
        }

        // Order: 0 top-left, 1 top-right, 2 bottom-left, 3 bottom-right (image rows go down).
        if (!(cx[0] < cx[1] && cx[2] < cx[3] && cy[0] < cy[2] && cy[1] < cy[3]))
            return new Result(false, "the logo colours are there but not in the logo's arrangement (mirrored, flipped or scattered)");

        double logoX = (cx[0] + cx[1] + cx[2] + cx[3]) / 4;
        double logoY = (cy[0] + cy[1] + cy[2] + cy[3]) / 4;
        if (Math.Abs(logoX - width / 2.0) > width / 6.0 || Math.Abs(logoY - height / 2.0) > height / 4.0)
            return new Result(false, $"the logo is off its place: centred at ({logoX:F0}, {logoY:F0}), expected near the middle of {width}x{height}");

        // The logo's extent, from the spread of its quadrants, tells where the text line starts below it.
        double half = Math.Max(cy[2] - cy[0], cx[1] - cx[0]);
        int textTop = (int)Math.Min(height - 1, logoY + half * 1.2);
        long light = 0;
        for (int y = textTop; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                int o = (y * width + x) * 4;
                var (_, sat, val) = Hsv(rgba[o], rgba[o + 1], rgba[o + 2]);
                if (val > 0.55f && sat < 0.25f) light++;
            }
        }
        if (light < 40)
            return new Result(false, $"no text line below the logo ({light} light pixels below row {textTop})");

        return new Result(true, $"start-up screen seen: logo centred at ({logoX:F0}, {logoY:F0}) in {width}x{height}, text below it ({light} light pixels)");
    }

    /// <summary>
    /// Why the pixels are no frame to judge: none, fewer than the size needs, or blank ((nearly) every
    /// pixel of the first one's colour); null when they are one.
    /// </summary>
    internal static string? NotAFrame(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < (long)width * height * 4)
            return $"the picture is empty or its pixels do not match its size {width}x{height}";
        long area = (long)width * height;
        byte r0 = rgba[0], g0 = rgba[1], b0 = rgba[2];
        long differing = 0;
        for (long i = 0; i < area; i++)
        {
            int o = (int)(i * 4);
            if (Math.Abs(rgba[o] - r0) + Math.Abs(rgba[o + 1] - g0) + Math.Abs(rgba[o + 2] - b0) > 24) differing++;
        }
        return differing < area / 200
            ? $"the screenshot is blank (all but {differing} of {area} pixels have the colour #{r0:X2}{g0:X2}{b0:X2})"
            : null;
    }

    /// <summary>Hue in degrees [0, 360), saturation and value in [0, 1].</summary>
    static (float H, float S, float V) Hsv(byte r8, byte g8, byte b8)
    {
        float r = r8 / 255f, g = g8 / 255f, b = b8 / 255f;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        float h = 0;
        if (d > 0)
        {
            if (max == r) h = 60f * ((g - b) / d);
            else if (max == g) h = 60f * ((b - r) / d) + 120f;
            else h = 60f * ((r - g) / d) + 240f;
            if (h < 0) h += 360f;
        }
        return (h, max > 0 ? d / max : 0, max);
    }
}
