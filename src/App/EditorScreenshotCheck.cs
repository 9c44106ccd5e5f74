namespace App;

/// <summary>
/// Checks that a screenshot shows the level editor: not a blank frame, the tool bar along the top (a band
/// of one colour crossed by a row of at least five buttons, each of another colour with a light label in
/// it), and a side panel of one colour in the middle rows, at the left or the right edge, beside a map that
/// is drawn in another colour. What the panels hold and what the map shows (no level yet, or a level's
/// cells) may change; that frame does not.
/// </summary>
public static class EditorScreenshotCheck
{
    /// <summary>Buttons the tool bar shows at least.</summary>
    public const int MinButtons = 5;

    public static ScreenshotCheck.Result CheckFile(string path)
    {
        var tex = ScreenshotCheck.ReadPicture(path, out string? error);
        if (tex == null) return new ScreenshotCheck.Result(false, error!);
        return Check(tex.Width, tex.Height, tex.Pixels);
    }

    /// <summary>Checks RGBA32 pixels, rows from the top.</summary>
    public static ScreenshotCheck.Result Check(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (ScreenshotCheck.NotAFrame(width, height, rgba) is { } why) return new ScreenshotCheck.Result(false, why);

        // The tool bar's colour is that of the top edge, which no button reaches.
        var bar = Mode(rgba, width, 0, 0, width, 1);
        if (Share(rgba, width, 0, 0, width, 1, bar) < 0.8)
            return new ScreenshotCheck.Result(false, "no tool bar along the top: the top edge is not of one colour");
        int bestRow = -1, bestButtons = 0;
        for (int y = 1; y < Math.Max(2, height / 10); y++)
        {
            int buttons = LabelledButtons(rgba.Slice(y * width * 4, width * 4), width, bar);
            if (buttons > bestButtons) (bestRow, bestButtons) = (y, buttons);
        }
        if (bestButtons < MinButtons)
            return new ScreenshotCheck.Result(false, $"no tool bar along the top: at most {bestButtons} labelled buttons in a row, at least {MinButtons} expected");

        // A panel at a side, beside the map (the middle rows, clear of the tool bar and the bottom bar).
        int y0 = height * 45 / 100, y1 = height * 70 / 100;
        var map = Mode(rgba, width, width * 35 / 100, y0, width * 65 / 100, y1);
        string? panel = null;
        foreach (var (side, x0, x1) in new[] { ("left", width / 100, width * 15 / 100), ("right", width * 85 / 100, width * 99 / 100) })
        {
            var colour = Mode(rgba, width, x0, y0, x1, y1);
            if (Share(rgba, width, x0, y0, x1, y1, colour) >= 0.85 && Differ(colour, map)) { panel = side; break; }
        }
        if (panel == null)
            return new ScreenshotCheck.Result(false, "no side panel beside the map: neither edge has a panel of one colour apart from the map's in the middle rows");

        return new ScreenshotCheck.Result(true, $"level editor seen: {bestButtons} labelled buttons in the tool bar (row {bestRow}), a panel at the {panel} beside the map, in {width}x{height}");
    }

    // Runs across one row of pixels that are not the bar's colour, 3 % to 25 % of the width long, each
    // with light pixels (the label) in it.
    private static int LabelledButtons(ReadOnlySpan<byte> row, int width, (byte R, byte G, byte B) bar)
    {
        int min = Math.Max(3, width * 3 / 100), max = width / 4, buttons = 0;
        int start = -1, light = 0;
        for (int x = 0; x <= width; x++)
        {
            bool other = x < width && Differ((row[x * 4], row[x * 4 + 1], row[x * 4 + 2]), bar);
            if (other)
            {
                if (start < 0) (start, light) = (x, 0);
                if (Light(row[x * 4], row[x * 4 + 1], row[x * 4 + 2])) light++;
                continue;
            }
            if (start >= 0 && x - start >= min && x - start <= max && light >= 2) buttons++;
            start = -1;
        }
        return buttons;
    }

    private static bool Light(byte r, byte g, byte b)
    {
        int max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        return max > 180 && max - min < 60;
    }

    private static bool Differ((byte R, byte G, byte B) a, (byte R, byte G, byte B) b) =>
        Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 24;

    // The most frequent colour of a box (by 16 levels per channel), as the mean of the pixels of that level.
    private static (byte R, byte G, byte B) Mode(ReadOnlySpan<byte> rgba, int width, int x0, int y0, int x1, int y1)
    {
        var counts = new Dictionary<int, (int N, long R, long G, long B)>();
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * width + x) * 4;
                int key = (rgba[o] >> 4) << 8 | (rgba[o + 1] >> 4) << 4 | rgba[o + 2] >> 4;
                counts.TryGetValue(key, out var c);
                counts[key] = (c.N + 1, c.R + rgba[o], c.G + rgba[o + 1], c.B + rgba[o + 2]);
            }
        var best = counts.Values.MaxBy(c => c.N);
        return best.N == 0 ? default : ((byte)(best.R / best.N), (byte)(best.G / best.N), (byte)(best.B / best.N));
    }

    // The share of a box's pixels within a few levels of a colour.
    private static double Share(ReadOnlySpan<byte> rgba, int width, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) colour)
    {
        long near = 0, all = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++, all++)
            {
                int o = (y * width + x) * 4;
                if (!Differ((rgba[o], rgba[o + 1], rgba[o + 2]), colour)) near++;
            }
        return all == 0 ? 0 : (double)near / all;
    }
}
