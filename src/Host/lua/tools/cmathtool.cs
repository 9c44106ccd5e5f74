using System.Numerics;
using Host.Lua;

namespace Host;

/// <summary>
/// Curves for the scripts: a Catmull-Rom spline through a list of points and quadratic and cubic Bézier
/// curves. Points are tables { x = .., y = .., z = .. } (or { x, y, z }); results come back as such a
/// table, or as separate coordinates after the call.
/// </summary>
[LuaClass("cmathtool")]
public static partial class cmathtool
{
    /// <summary>
    /// The point at <paramref name="t"/> (0 to 1) of the Catmull-Rom spline through <paramref name="pts"/>,
    /// which runs from the second point to the last but one. With fewer than four points, or a
    /// <paramref name="t"/> outside 0 to 1 (or NaN), it stays on the list: the nearest point of it, and the
    /// out-values unchanged when there is none.
    /// </summary>
    public static void Interp(Vector3[]? pts, float t, ref float x, ref float y, ref float z)
    {
        if (pts == null || pts.Length == 0) return;
        var p = Interp(pts, t);
        (x, y, z) = (p.X, p.Y, p.Z);
    }

    [LuaHidden]
    public static Vector3 Interp(ReadOnlySpan<Vector3> pts, float t)
    {
        int n = pts.Length;
        if (n == 0) return default;
        if (n < 4)
        {
            // no section: the point nearest to where t would be along the list
            if (float.IsNaN(t)) return pts[0];
            return pts[(int)MathF.Round(Math.Clamp(t, 0f, 1f) * (n - 1))];
        }
        if (float.IsNaN(t) || t <= 0f) t = 0f;
        else if (t > 1f) t = 1f;
        int sections = n - 3;
        int i = Math.Min((int)MathF.Floor(t * sections), n - 4);
        float u = t * sections - i;
        Vector3 a = pts[i], b = pts[i + 1], c = pts[i + 2], d = pts[i + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (-a + c) * u + 2f * b);
    }

    /// <summary>The point at <paramref name="t"/> of the quadratic Bézier curve from <paramref name="p0"/> to <paramref name="p2"/>.</summary>
    public static Vector3 Bezier_2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        float s = 1f - t;
        return s * (s * p0 + t * p1) + t * (s * p1 + t * p2);
    }

    /// <summary>The same point as <see cref="Bezier_2"/>, given back as the out-value.</summary>
    public static void Bezier_2ref(out Vector3 outValue, Vector3 p0, Vector3 p1, Vector3 p2, float t) => outValue = Bezier_2(p0, p1, p2, t);

    /// <summary>The same point as <see cref="Bezier_2"/> from separate coordinates, given back as three numbers.</summary>
    public static void Bezier_2refxyz(float p0x, float p0y, float p0z, float p1x, float p1y, float p1z, float p2x, float p2y, float p2z, float t,
        ref float outValuex, ref float outValuey, ref float outValuez)
    {
        var v = Bezier_2(new Vector3(p0x, p0y, p0z), new Vector3(p1x, p1y, p1z), new Vector3(p2x, p2y, p2z), t);
        (outValuex, outValuey, outValuez) = (v.X, v.Y, v.Z);
    }

    /// <summary>The point at <paramref name="t"/> of the cubic Bézier curve from <paramref name="p0"/> to <paramref name="p3"/>.</summary>
    public static Vector3 Bezier_3(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) =>
        (1f - t) * Bezier_2(p0, p1, p2, t) + t * Bezier_2(p1, p2, p3, t);

    /// <summary>The same point as <see cref="Bezier_3"/>, given back as the out-value.</summary>
    public static void Bezier_3ref(out Vector3 outValue, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float t) => outValue = Bezier_3(p0, p1, p2, p3, t);

    /// <summary>The same point as <see cref="Bezier_3"/> from separate coordinates, given back as three numbers.</summary>
    public static void Bezier_3refxyz(float p0x, float p0y, float p0z, float p1x, float p1y, float p1z, float p2x, float p2y, float p2z,
        float p3x, float p3y, float p3z, float t, ref float outValuex, ref float outValuey, ref float outValuez)
    {
        var v = Bezier_3(new Vector3(p0x, p0y, p0z), new Vector3(p1x, p1y, p1z), new Vector3(p2x, p2y, p2z), new Vector3(p3x, p3y, p3z), t);
        (outValuex, outValuey, outValuez) = (v.X, v.Y, v.Z);
    }
}
