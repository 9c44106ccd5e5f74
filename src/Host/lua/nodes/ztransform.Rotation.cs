using System.Numerics;
using Engine.Scene;

namespace Host;

public static partial class ztransform
{
    private const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Copies the world rotation of object <paramref name="camid"/> (billboarding).</summary>
    public static void faceuptoscreen(int temid, string? tempath, int camid)
    {
        var t = Resolve(temid, tempath);
        var cam = znode.ResolveId(camid)?.Transform;
        if (t != null && cam != null) t.Rotation = cam.Rotation;
    }

    /// <summary>Turns the forward axis towards the world point, world up as up.</summary>
    public static void lookatvector(int temid, string? tempath, float temx, float temy, float temz)
        => Resolve(temid, tempath)?.LookAt(new Vector3(temx, temy, temz), Vector3.UnitY);

    /// <summary>Turns towards looking at the world point by at most <paramref name="tspeed"/> degrees.</summary>
    public static void lookatslerp(int temid, string? tempath, float temx, float temy, float temz, float tspeed)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        var dir = new Vector3(temx, temy, temz) - t.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var target = EulerMath.LookRotation(dir, Vector3.UnitY);
        t.Rotation = RotateTowards(t.Rotation, target, tspeed);
    }

    /// <summary>Looks at the second object (resolved with its own path).</summary>
    public static void lookattarget(int temid, string? tempath, int targetid, string? targetpath)
    {
        var t = Resolve(temid, tempath);
        var target = Resolve(targetid, targetpath);
        if (t != null && target != null) t.LookAt(target.Position, Vector3.UnitY);
    }

    /// <summary>
    /// Adds (x, y, z) to the local Euler angles and clamps the new x into [min, max]. The angles read
    /// back in [0, 360); the sum is taken a turn lower or higher when that is what the range holds (see
    /// <see cref="LimitAngle"/>), so a lower bound below zero works: -10 stays -10 instead of reading as
    /// 350 and jumping to <paramref name="max"/>, while ranges such as [280, 360] work as read.
    /// </summary>
    public static void rotatearound(int temid, string? tempath, float x, float y, float z, float min, float max)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        var e = t.LocalEulerAngles;
        float nx = LimitAngle(e.X + x, min, max);
        t.LocalEulerAngles = new Vector3(nx, e.Y + y, e.Z + z);
    }

    /// <summary>Adds (x, y, z) to the local Euler angles and clamps each angle into its own range (as <see cref="LimitAngle"/>).</summary>
    public static void rotatearound2(int temid, string? tempath, float x, float y, float z,
        float minx, float maxx, float miny, float maxy, float minz, float maxz)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        var e = t.LocalEulerAngles;
        t.LocalEulerAngles = new Vector3(
            LimitAngle(e.X + x, minx, maxx),
            LimitAngle(e.Y + y, miny, maxy),
            LimitAngle(e.Z + z, minz, maxz));
    }

    /// <summary>
    /// Clamps an angle (a read-back angle in [0, 360) plus a step) into [min, max], taking it as it is,
    /// a turn lower or a turn higher: whichever of the three lies in the range, else the one nearest to
    /// it, clamped. As it is comes first, so a range in read-back terms behaves as read.
    /// </summary>
    internal static float LimitAngle(float angle, float min, float max)
    {
        float best = angle, bestOut = Outside(angle, min, max);
        if (bestOut > 0)
        {
            foreach (float c in (ReadOnlySpan<float>)[angle - 360f, angle + 360f])
            {
                float o = Outside(c, min, max);
                if (o < bestOut) (best, bestOut) = (c, o);
            }
        }
        return getlimit(best, min, max);
    }

    private static float Outside(float v, float min, float max) => v < min ? min - v : v > max ? v - max : 0f;

    /// <summary><paramref name="min"/> below it, <paramref name="max"/> above it, else the value.</summary>
    public static float getlimit(float target, float min, float max)
    {
        if (target < min) return min;
        if (target > max) return max;
        return target;
    }

    /// <summary>Rotates about the vertical world axis through the world point by <paramref name="speed"/> degrees.</summary>
    public static void rotatearound(int temid, string? tempath, float tagx, float tagy, float tagz, float speed)
        => Resolve(temid, tempath)?.RotateAround(new Vector3(tagx, tagy, tagz), Vector3.UnitY, speed);

    /// <summary>Rotates by these Euler angles about the object's own axes.</summary>
    public static void setrotate(int temid, string? tempath, float tagx, float tagy, float tagz)
        => Resolve(temid, tempath)?.Rotate(new Vector3(tagx, tagy, tagz), Engine.Scene.Space.Self);

    /// <summary>
    /// Turns the object about the z axis only, towards the world point: the look rotation from its
    /// position (its own up as up) with the quaternion's x and y parts dropped.
    /// </summary>
    public static void setuirotation(int temid, string? tempath, float tagx, float tagy, float tagz)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        var dir = new Vector3(tagx, tagy, tagz) - t.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        var look = EulerMath.LookRotation(dir, t.Up);
        var q = new Quaternion(0, 0, look.Z, look.W);
        if (q.LengthSquared() < 1e-12f) return;
        t.Rotation = Quaternion.Normalize(q);
    }

    /// <summary>Turns the object so that its right axis points towards the world point.</summary>
    public static void setuirotation1(int temid, string? tempath, float tagx, float tagy, float tagz)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        var dir = new Vector3(tagx, tagy, tagz) - t.Position;
        if (dir.LengthSquared() < 1e-12f) return;
        t.Rotation = FromToRotation(Vector3.UnitX, dir);
    }

    /// <summary>The shortest rotation taking direction <paramref name="from"/> to <paramref name="to"/>.</summary>
    internal static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        if (d <= -1f + 1e-6f)
        {
            // Opposite: half a turn about any axis at right angles to the direction.
            var axis = Vector3.Cross(MathF.Abs(from.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(from, to)), 1f);
        float angle = 2f * MathF.Acos(dot) * Rad2Deg;
        if (angle < 1e-4f) return to;
        if (!(maxDegrees > 0)) return from;
        if (maxDegrees >= angle) return to;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, maxDegrees / angle));
    }
}
