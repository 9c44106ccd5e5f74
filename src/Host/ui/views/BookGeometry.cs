using System.Numerics;

namespace Host;

/// <summary>
/// The geometry of a book's page curl, in the book's local space (origin in the middle of the gutter):
/// the corner's path during a turn, the corner held within the page's reach, and the fold line that the
/// two clipping rectangles and the back of the turning page follow.
/// </summary>
internal readonly struct BookGeometry
{
    public readonly float W, H;
    public readonly Vector2 Sb, St, Ebr, Ebl;
    public readonly float Radius1, Radius2;

    /// <summary>From the book rectangle's size: each page is (width − 1) / 2 wide and as high as the book.</summary>
    public BookGeometry(float bookWidth, float bookHeight)
    {
        W = MathF.Max(0, (bookWidth - 1) * 0.5f);
        H = MathF.Max(0, bookHeight);
        Sb = new Vector2(0, -H / 2);
        St = new Vector2(0, H / 2);
        Ebr = new Vector2(W, -H / 2);
        Ebl = new Vector2(-W, -H / 2);
        Radius1 = Vector2.Distance(Sb, Ebr);
        Radius2 = MathF.Sqrt(W * W + H * H);
    }

    /// <summary>
    /// Where the turning corner is at progress <paramref name="a"/> (0 to 1): from one outer edge to the
    /// other along a parabola that rises a tenth of the page height at half time; flat when <paramref name="flat"/>.
    /// </summary>
    public Vector2 CornerAt(float a, bool forward, bool flat)
    {
        var e = forward ? Ebl : Ebr;
        float x = (2 * a - 1) * e.X;
        float y = flat ? e.Y : e.Y + (a - 1) * a * 0.8f * e.Y;
        return new Vector2(x, y);
    }

    /// <summary>The corner moved back within reach: no farther than a page width from the gutter bottom, nor than the diagonal from its top.</summary>
    public Vector2 Constrain(Vector2 f)
    {
        f = Clamp(f, Sb, Radius1);
        return Clamp(f, St, Radius2);
    }

    private static Vector2 Clamp(Vector2 f, Vector2 centre, float radius)
    {
        var d = f - centre;
        float len = d.Length();
        if (len <= radius || len <= 0) return f;
        return centre + d / len * radius;
    }

    /// <summary>One frame of the curl for a requested corner.</summary>
    public readonly record struct Curl(Vector2 Corner, Vector2 FoldBottom, float ClipAngle, float BackAngle);

    /// <summary>
    /// The curl for a requested corner: the held corner, where the fold line meets the bottom edge, the
    /// clipping rectangles' angle and the turned page's angle (degrees).
    /// </summary>
    public Curl CurlFor(Vector2 f, bool forward)
    {
        var c = Constrain(f);
        var edge = forward ? Ebr : Ebl;
        var t0 = (c + edge) / 2;
        float alpha = MathF.Atan2(edge.Y - t0.Y, edge.X - t0.X);
        float t1x = t0.X - (edge.Y - t0.Y) * MathF.Tan(alpha);
        if (!float.IsFinite(t1x) || (forward ? t1x < Sb.X : t1x > Sb.X)) t1x = Sb.X;
        var t1 = new Vector2(t1x, Sb.Y);
        float dy = t1.Y - t0.Y;
        if (dy == 0) dy = 0.000001f;
        float theta = Deg(MathF.Atan2(dy, t1.X - t0.X));
        float back = Deg(MathF.Atan2(t1.Y - c.Y, t1.X - c.X));
        if (forward)
        {
            if (theta >= -90) theta -= 180;
            theta += 90;
        }
        else
        {
            theta = (theta < 0 ? theta + 180 : theta) - 90;
            back -= 180;
        }
        return new Curl(c, t1, theta, back);
    }

    private static float Deg(float rad) => rad * (180f / MathF.PI);
}
