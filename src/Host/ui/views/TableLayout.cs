using System.Numerics;

namespace Host;

/// <summary>
/// The arithmetic of a table view, apart from any scene object: how many records the window holds,
/// where each record's item sits, how large the content gets, which row has scrolled past the leading
/// edge, and where a programmatic scroll ends.
/// </summary>
internal static class TableLayout
{
    /// <summary>Most items per row the view accepts from a script; the editor offers 1 to 20.</summary>
    public const int MaxColumns = 1000;

    /// <summary>Upper bound of a window, whatever a template or a script set the sizes to.</summary>
    public const int MaxWindow = 100_000;

    public static bool IsVertical(AttachDirDef dir) => dir is AttachDirDef.AttachTop or AttachDirDef.AttachBottom;

    /// <summary>A column count as the view uses it: below 1 is 1.</summary>
    public static int Columns(int columnCount) => Math.Clamp(columnCount, 1, MaxColumns);

    /// <summary>
    /// Records the window holds: two rows more than fit in the viewport. A cell extent (with its gap) of
    /// zero or less counts as 1, so odd sizes neither divide by zero nor make an endless window.
    /// </summary>
    public static int WindowSize(int columns, float viewportExtent, float cellExtent, float gap)
    {
        float step = cellExtent + gap;
        if (!(step > 0)) step = 1;
        double rows = Math.Ceiling(Math.Max(0.0, Finite(viewportExtent)) / step);
        long n = (long)Math.Min(rows + 2, MaxWindow) * Columns(columns);
        return (int)Math.Min(n, MaxWindow);
    }

    /// <summary>Columns that fit in the content's cross extent, 1 to 20.</summary>
    public static int AdaptColumns(float crossExtent, float marginA, float marginB, float cellExtent, float gap)
    {
        float step = cellExtent + gap;
        if (!(step > 0)) return 1;
        double n = Math.Truncate((crossExtent - marginA - marginB) / (double)step);
        if (double.IsNaN(n) || n < 2) return 1;
        return n > 20 ? 20 : (int)n;
    }

    /// <summary>
    /// Places every record row by row and returns the sum of the row extents. <paramref name="extents"/>
    /// holds each record's extent along the scroll axis; a row is as deep as its deepest record.
    /// <paramref name="monotonic"/> tells whether rows only ever move away from the attach edge, which
    /// lets the tracking pass search the rows instead of walking them.
    /// </summary>
    public static float Place(AttachDirDef dir, ReadOnlySpan<float> extents, int columnCount, float w, float h,
        float mleft, float mright, float mtop, float mbottom, Vector2 padding, Span<Vector2> positions, out bool monotonic)
    {
        int cols = Columns(columnCount);
        int n = extents.Length;
        float p = 0, dprev = 0, sum = 0;
        monotonic = true;
        bool vertical = IsVertical(dir);
        for (int start = 0; start < n; start += cols)
        {
            int end = Math.Min(n, start + cols);
            float d = 0;
            for (int i = start; i < end; i++) d = i == start ? extents[i] : MathF.Max(d, extents[i]);
            float half = dprev / 2, e = d / 2;
            float axis;
            switch (dir)
            {
                case AttachDirDef.AttachTop: axis = p - padding.Y - half - e; if (start == 0) axis -= mtop; break;
                case AttachDirDef.AttachBottom: axis = p + padding.Y + half + e; if (start == 0) axis += mbottom; break;
                case AttachDirDef.AttachLeft: axis = p + padding.X + half + e; if (start == 0) axis += mleft; break;
                default: axis = p - padding.X - half - e; if (start == 0) axis -= mright; break;
            }
            if (start > 0)
            {
                bool forward = dir is AttachDirDef.AttachBottom or AttachDirDef.AttachLeft;
                if (forward ? axis < p : axis > p) monotonic = false;
            }
            for (int i = start; i < end; i++)
            {
                int c = i - start;
                if (vertical)
                    positions[i] = new Vector2(mleft + padding.X + (w + padding.X) * c + w / 2 - mright, axis);
                else
                    positions[i] = new Vector2(axis, mbottom - padding.Y - (h + padding.Y) * c - h / 2 - mtop);
            }
            p = axis;
            dprev = d;
            sum += d;
        }
        return sum;
    }

    /// <summary>Content extent along the scroll axis for <paramref name="rows"/> rows whose extents add up to <paramref name="sum"/>.</summary>
    public static float ContentExtent(AttachDirDef dir, float sum, int rows, float mleft, float mright, float mtop, float mbottom, Vector2 padding) =>
        IsVertical(dir) ? mtop + sum + padding.Y * rows + mbottom : mleft + sum + padding.X * rows + mright;

    /// <summary>The mean depth of a row with its gap (rows of their own depths), or the cell's when there are none.</summary>
    public static float RowPitch(float sum, int rows, float cellExtent, float gap)
    {
        float pitch = rows > 0 ? (sum + gap * rows) / rows : cellExtent + gap;
        return float.IsFinite(pitch) && pitch > 0 ? pitch : 0;
    }

    public static int Rows(int records, int columnCount)
    {
        int cols = Columns(columnCount);
        return records <= 0 ? 0 : (int)(((long)records + cols - 1) / cols);
    }

    /// <summary>Whether a row whose first record sits at <paramref name="p"/> has scrolled past the leading edge.</summary>
    private static bool Passed(AttachDirDef dir, Vector2 p, Vector3 dtmove) => dir switch
    {
        AttachDirDef.AttachTop => p.Y >= dtmove.Y,
        AttachDirDef.AttachBottom => p.Y <= dtmove.Y,
        AttachDirDef.AttachLeft => p.X <= dtmove.X,
        _ => p.X >= dtmove.X,
    };

    /// <summary>
    /// The first record of the last row that has scrolled past the leading edge (0 when none has).
    /// Rows that never move back towards the edge are searched by halving, so a frame costs the same
    /// at ten records as at a hundred thousand.
    /// </summary>
    public static int FindHead(AttachDirDef dir, ReadOnlySpan<Vector2> positions, int columnCount, Vector3 dtmove, bool monotonic)
    {
        int cols = Columns(columnCount);
        int rows = Rows(positions.Length, cols);
        if (!monotonic)
        {
            int head = 0;
            for (int r = 0; r < rows; r++)
                if (Passed(dir, positions[r * cols], dtmove)) head = r * cols;
            return head;
        }
        int lo = 0, hi = rows; // rows [0, lo) have passed, [hi, rows) have not
        while (lo < hi)
        {
            int mid = (int)(((uint)lo + (uint)hi) >> 1);
            if (Passed(dir, positions[mid * cols], dtmove)) lo = mid + 1;
            else hi = mid;
        }
        return lo == 0 ? 0 : (lo - 1) * cols;
    }

    /// <summary>
    /// Where the content comes to rest (its local coordinate along the scroll axis, relative to its rest
    /// position) to show the record at <paramref name="p"/> at <paramref name="posratio"/> of the
    /// viewport from the attach edge; false when the content does not overflow the viewport.
    /// </summary>
    public static bool ScrollTarget(AttachDirDef dir, Vector2 p, Vector2 viewport, Vector2 content, float posratio, out float target)
    {
        if (!float.IsFinite(posratio)) posratio = 0;
        float over = IsVertical(dir) ? content.Y - viewport.Y : content.X - viewport.X;
        target = 0;
        if (!(over > 0)) return false;
        switch (dir)
        {
            case AttachDirDef.AttachTop: target = Math.Clamp(-p.Y - viewport.Y * posratio, 0, over); break;
            case AttachDirDef.AttachBottom: target = Math.Clamp(viewport.Y * posratio - p.Y, -over, 0); break;
            case AttachDirDef.AttachRight: target = Math.Clamp(-p.X - viewport.X * posratio, 0, over); break;
            default: target = Math.Clamp(viewport.X * posratio - p.X, -over, 0); break;
        }
        return float.IsFinite(target);
    }

    /// <summary>Seconds a programmatic scroll over <paramref name="distance"/> units takes.</summary>
    public static float ScrollSeconds(float distance, float minScroll, float maxScroll, float timeratio)
    {
        float lo = Finite(minScroll), hi = Finite(maxScroll);
        if (hi < lo) hi = lo;
        float s = Math.Clamp(MathF.Abs(distance) * 0.001f, lo, hi) * timeratio;
        return float.IsFinite(s) && s > 0 ? s : 0;
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
