using Host.Lua;

namespace Host;

/// <summary>Vector helpers for the scripts.</summary>
[LuaClass("vectortool")]
public static partial class vectortool
{
    /// <summary>The angle in degrees (0 to 180) between the two vectors; 0 when either has no length.</summary>
    public static float calcangle(float temx1, float temy1, float temz1, float temx2, float temy2, float temz2)
    {
        // in doubles, so vectors far from unit length neither vanish nor overflow on the way
        double la = Math.Sqrt((double)temx1 * temx1 + (double)temy1 * temy1 + (double)temz1 * temz1);
        double lb = Math.Sqrt((double)temx2 * temx2 + (double)temy2 * temy2 + (double)temz2 * temz2);
        double lengths = la * lb;
        if (!(lengths > 0) || !double.IsFinite(lengths)) return 0f;
        double dot = (double)temx1 * temx2 + (double)temy1 * temy2 + (double)temz1 * temz2;
        return (float)(Math.Acos(Math.Clamp(dot / lengths, -1, 1)) * (180 / Math.PI));
    }
}
