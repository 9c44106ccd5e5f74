using Engine.Assets;

namespace App;

/// <summary>
/// Whether two screenshots of one frame agree, as a window's and the CPU renderer's should: of one size, and no
/// more than <see cref="MaxShare"/> of the pixels differing by more than <see cref="Tolerance"/> levels (of 255) in
/// a channel. The GPU and the CPU fill the same pixels and sample textures alike; what differs is the rounding
/// along some edges, most of it on lines a pixel wide (measured on the engine's 3D scene: about 600 pixels of 921,600,
/// 0.07 %, nearly all on the map's thin line and trail; mean difference 0.014 levels).
/// </summary>
public static class PictureComparison
{
    public const int Tolerance = 8;
    public const double MaxShare = 0.003;

    public static ScreenshotCheck.Result CompareFiles(string path, string reference)
    {
        var a = ScreenshotCheck.ReadPicture(path, out string? error);
        if (a == null) return new ScreenshotCheck.Result(false, error!);
        var b = ScreenshotCheck.ReadPicture(reference, out error);
        if (b == null) return new ScreenshotCheck.Result(false, error!);
        return Compare(a, b);
    }

    public static ScreenshotCheck.Result Compare(Texture2D a, Texture2D b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            return new ScreenshotCheck.Result(false, $"the pictures differ in size: {a.Width}x{a.Height} and {b.Width}x{b.Height}");
        var pa = a.Pixels;
        var pb = b.Pixels;
        long area = (long)a.Width * a.Height, over = 0, sum = 0;
        int max = 0;
        for (long i = 0; i < area; i++)
        {
            int o = (int)(i * 4), d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[o + c] - pb[o + c]));
            sum += d;
            max = Math.Max(max, d);
            if (d > Tolerance) over++;
        }
        bool ok = over <= area * MaxShare;
        string figures = $"{over} of {area} pixels differ by more than {Tolerance} levels (at most {MaxShare:P1} may), largest difference {max}, mean {sum / (double)area:0.###}";
        return new ScreenshotCheck.Result(ok, ok ? "the pictures agree: " + figures : "the pictures differ: " + figures);
    }
}
