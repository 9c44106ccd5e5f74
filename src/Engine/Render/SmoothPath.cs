using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>One point a <see cref="SmoothPath"/> passes through: a place in the path's own space and a roll in degrees.</summary>
public struct PathWaypoint
{
    public Vector3 position;
    public float roll;

    public PathWaypoint(Vector3 position, float roll = 0)
    {
        this.position = position;
        this.roll = roll;
    }
}

/// <summary>How a path position is counted: by waypoints (1 per segment) or by distance along the path.</summary>
public enum PathUnits { PathUnits, Distance, Normalized }

/// <summary>
/// A smooth curve through its waypoints (Catmull-Rom, through every one, in its object's space), open or
/// <see cref="Looped"/>, with a roll that blends between them. A path position counts waypoints: 0 at the
/// first, 1 at the second...; lengths along the curve are sampled once into a cache
/// (<see cref="InvalidateDistanceCache"/> after changing the waypoints), so distance and path units
/// convert cheaply. A path whose waypoints all coincide has length 0 and every distance maps to its start.
/// </summary>
public sealed class SmoothPath : Behaviour
{
    public PathWaypoint[] m_Waypoints = [];
    public bool Looped;
    /// <summary>Samples per segment of the length cache.</summary>
    public int m_Resolution = 20;

    // the length cache holds at most this many samples: a path of very many waypoints (a template's) is measured
    // with fewer samples per segment rather than sizing the cache by its count
    private const int MaxSamples = 1 << 20;

    private float[] _distances = []; // cumulative length at each sample
    private int _cachedFor = -1;

    public float MinPos => 0;

    public float MaxPos
    {
        get
        {
            int n = m_Waypoints.Length;
            if (n <= 1) return 0;
            return Looped ? n : n - 1;
        }
    }

    /// <summary>The path position kept within the path (wrapped round a loop).</summary>
    public float StandardizePos(float pos)
    {
        if (!float.IsFinite(pos)) return 0;
        float max = MaxPos;
        if (max <= 0) return 0;
        if (Looped)
        {
            pos %= max;
            return pos < 0 ? pos + max : pos;
        }
        return Math.Clamp(pos, 0, max);
    }

    private Vector3 Point(int i)
    {
        int n = m_Waypoints.Length;
        if (Looped) i = ((i % n) + n) % n;
        else i = Math.Clamp(i, 0, n - 1);
        return m_Waypoints[i].position;
    }

    private float Roll(int i)
    {
        int n = m_Waypoints.Length;
        if (Looped) i = ((i % n) + n) % n;
        else i = Math.Clamp(i, 0, n - 1);
        return m_Waypoints[i].roll;
    }

    /// <summary>The point at a path position, in the path's own space.</summary>
    public Vector3 EvaluateLocalPosition(float pos)
    {
        int n = m_Waypoints.Length;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return m_Waypoints[0].position;
        pos = StandardizePos(pos);
        int seg = Math.Min((int)MathF.Floor(pos), (int)MaxPos - 1);
        float t = pos - seg;
        var p0 = Point(seg - 1); var p1 = Point(seg); var p2 = Point(seg + 1); var p3 = Point(seg + 2);
        if (!Looped)
        {
            // the ends continue straight, so the curve starts and ends without a hook
            if (seg == 0) p0 = p1 + (p1 - p2);
            if (seg + 2 > n - 1) p3 = p2 + (p2 - p1);
        }
        float t2 = t * t, t3 = t2 * t;
        return 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t2 + (-p0 + 3 * p1 - 3 * p2 + p3) * t3);
    }

    public Vector3 EvaluatePosition(float pos) => Vector3.Transform(EvaluateLocalPosition(pos), Transform.LocalToWorld);

    /// <summary>The direction of travel at a path position (world space; forward when the path has no length there).</summary>
    public Vector3 EvaluateTangent(float pos)
    {
        const float h = 0.01f;
        var d = EvaluatePosition(StandardizePos(pos + h)) - EvaluatePosition(StandardizePos(pos - h));
        float len = d.Length();
        return len > 1e-6f ? d / len : Transform.Forward;
    }

    /// <summary>The roll at a path position, in degrees, blended between the waypoints.</summary>
    public float EvaluateRoll(float pos)
    {
        if (m_Waypoints.Length == 0) return 0;
        pos = StandardizePos(pos);
        int seg = (int)MathF.Floor(pos);
        float t = pos - seg;
        return Roll(seg) + (Roll(seg + 1) - Roll(seg)) * t;
    }

    /// <summary>Facing along the path, up turned by the roll.</summary>
    public Quaternion EvaluateOrientation(float pos)
    {
        var fwd = EvaluateTangent(pos);
        var look = LookRotation(fwd, Vector3.UnitY);
        return look * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, EvaluateRoll(pos) * (MathF.PI / 180f));
    }

    /// <summary>A rotation that turns +Z to <paramref name="forward"/> with +Y as near <paramref name="up"/> as it goes.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(Vector3.UnitZ, f);
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Samples per segment the length cache takes: <see cref="m_Resolution"/> within 1 to 1,000, fewer on a very long path.</summary>
    private int Resolution => Math.Clamp(m_Resolution, 1, (int)Math.Clamp(MaxSamples / Math.Max(1f, MaxPos), 1f, 1000f));

    /// <summary>Forgets the cached lengths (after the waypoints changed).</summary>
    public void InvalidateDistanceCache() => _cachedFor = -1;

    private void EnsureCache()
    {
        int res = Resolution;
        int stamp = HashCode.Combine(m_Waypoints.Length, Looped, res, Transform.Version);
        if (_cachedFor == stamp && _distances.Length > 0) return;
        int samples = (int)(MaxPos * res) + 1;
        if (_distances.Length != samples) _distances = new float[samples];
        float total = 0;
        var prev = EvaluatePosition(0);
        _distances[0] = 0;
        for (int i = 1; i < samples; i++)
        {
            var p = EvaluatePosition((float)i / res);
            total += Vector3.Distance(prev, p);
            _distances[i] = total;
            prev = p;
        }
        _cachedFor = stamp;
    }

    /// <summary>Length of the whole path (from the cache).</summary>
    public float PathLength
    {
        get
        {
            if (m_Waypoints.Length < 2) return 0;
            EnsureCache();
            return _distances[^1];
        }
    }

    /// <summary>The path position a distance along the path reaches (wrapped on a loop, clamped otherwise).</summary>
    public float FromDistance(float distance)
    {
        float length = PathLength;
        if (!(length > 1e-6f) || !float.IsFinite(distance)) return 0;
        if (Looped) { distance %= length; if (distance < 0) distance += length; }
        else distance = Math.Clamp(distance, 0, length);
        int res = Resolution;
        int i = Array.BinarySearch(_distances, distance);
        if (i >= 0) return (float)i / res;
        i = ~i;
        if (i <= 0) return 0;
        if (i >= _distances.Length) return MaxPos;
        float a = _distances[i - 1], b = _distances[i];
        float k = b > a ? (distance - a) / (b - a) : 0;
        return (i - 1 + k) / res;
    }

    /// <summary>The distance along the path to a path position.</summary>
    public float ToDistance(float pos)
    {
        if (PathLength <= 0) return 0;
        pos = StandardizePos(pos);
        int res = Resolution;
        float f = pos * res;
        int i = Math.Min((int)f, _distances.Length - 1);
        float k = f - i;
        return i + 1 < _distances.Length ? _distances[i] + (_distances[i + 1] - _distances[i]) * k : _distances[i];
    }

    /// <summary>
    /// Multiplies every waypoint's place by a factor per axis (−1 mirrors); the rolls stay; the lengths are measured
    /// again. Factors that would take a place past any number (1e30 twice) leave the path as it is.
    /// </summary>
    public void Scale(Vector3 factors)
    {
        for (int i = 0; i < m_Waypoints.Length; i++)
        {
            var p = m_Waypoints[i].position * factors;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z)) return;
        }
        for (int i = 0; i < m_Waypoints.Length; i++) m_Waypoints[i].position *= factors;
        InvalidateDistanceCache();
    }
}
