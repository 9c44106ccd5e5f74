namespace Host;

/// <summary>
/// Placement of an arc view's items as they move away from the centre: how far they sink along the
/// circle, how much they shrink, how much they fade; and which item a released drag settles on.
/// </summary>
internal static class ArcMath
{
    /// <summary>How far an item <paramref name="d"/> units from the centre sinks on a circle of radius <paramref name="r"/>.</summary>
    public static float Sink(float d, float r)
    {
        float s = r - MathF.Sqrt(MathF.Abs(r * r - d * d));
        return float.IsFinite(s) ? s : 0;
    }

    /// <summary>
    /// Scale at <paramref name="d"/> units from the centre: <paramref name="scaleRotae"/> at half a screen
    /// width, 1 at the centre; never below 0 however far the item is.
    /// </summary>
    public static float Scale(float d, float scaleRotae, float screenWidth)
    {
        if (!(screenWidth > 0)) return 1;
        float k = MathF.Abs(d) * (scaleRotae - 1) * 2 / screenWidth + 1;
        return float.IsFinite(k) ? MathF.Max(0, k) : 1;
    }

    /// <summary>
    /// Opaque up to <paramref name="showdis"/> from the centre, then fading over one <paramref name="interval"/>;
    /// with no interval (an item of no size and no spacing) it is simply gone beyond that distance.
    /// </summary>
    public static float Alpha(float d, float showdis, float interval)
    {
        float ad = MathF.Abs(d);
        if (ad <= showdis) return 1;
        if (!(interval > 0)) return 0;
        return MathF.Max(0, 1 - (ad - showdis) / interval);
    }

    /// <summary>
    /// The item a drag settles on, from each item's offset from the centre and the drag's last movement
    /// <paramref name="m"/>: moving towards negative offsets picks the nearest item beyond the centre on
    /// the positive side, and the other way round; no movement (or no such item) picks the nearest one.
    /// -1 when there are no items. <paramref name="offset"/> is the chosen item's offset.
    /// </summary>
    public static int Choose(ReadOnlySpan<float> offsets, float m, out float offset)
    {
        offset = 0;
        if (offsets.Length == 0) return -1;
        float a = offsets[0];
        int choice = -1;
        for (int j = 0; j < offsets.Length; j++)
        {
            float b = offsets[j];
            bool take = m < 0 ? b > 0 && (a < 0 || b <= a)
                : m > 0 ? b < 0 && (a > 0 || b >= a)
                : MathF.Abs(b) < MathF.Abs(a);
            if (take) { choice = j; a = b; }
        }
        if (choice < 0)
        {
            choice = 0;
            for (int j = 0; j < offsets.Length; j++)
                if (MathF.Abs(offsets[j]) < MathF.Abs(a)) { choice = j; a = offsets[j]; }
        }
        offset = a;
        return choice;
    }

    /// <summary>The overshoot past a centring move of <paramref name="a"/>: a tenth of it, at most 20 units, same sign.</summary>
    public static float Overshoot(float a) => MathF.CopySign(MathF.Min(20, MathF.Abs(a) / 10), a);
}
