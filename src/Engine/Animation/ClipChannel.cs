using System.Numerics;

namespace Engine.Animations;

/// <summary>What a channel of a clip drives.</summary>
public enum ChannelTarget
{
    /// <summary>The local position (three values a key).</summary>
    Position,
    /// <summary>The local rotation, a quaternion x, y, z, w (four values a key).</summary>
    Rotation,
    /// <summary>The local scale (three values a key).</summary>
    Scale,
    /// <summary>A float of the renderer's materials, named by <see cref="ClipChannel.Property"/> (one value a key).</summary>
    MaterialFloat,
    /// <summary>A colour or vector of the renderer's materials, named by <see cref="ClipChannel.Property"/> (four values a key).</summary>
    MaterialColor,
}

/// <summary>How a channel's value goes from one key to the next.</summary>
public enum ChannelInterpolation
{
    Linear,
    /// <summary>Each key's value holds until the next key.</summary>
    Step,
    /// <summary>Hermite splines: every key holds an in-tangent, the value and an out-tangent, in that order.</summary>
    CubicSpline,
}

/// <summary>
/// One animated value of a clip: the object it drives, by its path of names below the animated root ("" for
/// the root itself), what of it, and its keys. Times rise strictly; before the first key the first value holds
/// and after the last the last. Rotations turn along the shorter way at an even speed and come out normalised.
/// </summary>
public sealed class ClipChannel
{
    public ClipChannel(string path, ChannelTarget target, float[] times, float[] values, ChannelInterpolation interpolation = ChannelInterpolation.Linear, string property = "")
    {
        Path = path;
        Target = target;
        Times = times;
        Values = values;
        Interpolation = interpolation;
        Property = property;
        int per = Stride * (interpolation == ChannelInterpolation.CubicSpline ? 3 : 1);
        if (times.Length == 0) throw new ArgumentException($"channel '{path}' {target} has no keys");
        if (values.Length != times.Length * per) throw new ArgumentException($"channel '{path}' {target}: {values.Length} values for {times.Length} keys of {per}");
        for (int i = 0; i < times.Length; i++)
        {
            if (!float.IsFinite(times[i]) || (i > 0 && times[i] <= times[i - 1])) throw new ArgumentException($"channel '{path}' {target}: key times must be finite and rise");
        }
        foreach (var v in values)
            if (!float.IsFinite(v)) throw new ArgumentException($"channel '{path}' {target}: a value that is not finite");
        if ((target is ChannelTarget.MaterialFloat or ChannelTarget.MaterialColor) && property.Length == 0)
            throw new ArgumentException($"channel '{path}' {target} names no material property");
    }

    public string Path { get; }
    public ChannelTarget Target { get; }
    public string Property { get; }
    public ChannelInterpolation Interpolation { get; }
    public float[] Times { get; }
    public float[] Values { get; }

    /// <summary>Values a key: 3 for positions and scales, 4 for rotations and colours, 1 for floats.</summary>
    public int Stride => StrideOf(Target);

    public static int StrideOf(ChannelTarget target) => target switch
    {
        ChannelTarget.Position or ChannelTarget.Scale => 3,
        ChannelTarget.MaterialFloat => 1,
        _ => 4,
    };

    /// <summary>Time of the last key.</summary>
    public float End => Times[^1];

    /// <summary>The value at <paramref name="time"/> (seconds into the clip), in x, y, z, w (unused parts 0).</summary>
    public Vector4 Sample(float time)
    {
        var times = Times;
        int n = times.Length;
        int stride = Stride;
        if (n == 1 || time <= times[0]) return Key(0);
        if (time >= times[n - 1]) return Key(n - 1);
        int hi = Array.BinarySearch(times, time);
        if (hi >= 0) return Key(hi);
        hi = ~hi;
        int lo = hi - 1;
        float t0 = times[lo], t1 = times[hi];
        float dt = t1 - t0;
        float u = (time - t0) / dt;
        switch (Interpolation)
        {
            case ChannelInterpolation.Step:
                return Key(lo);
            case ChannelInterpolation.CubicSpline:
            {
                // p(u) = (2u³ - 3u² + 1) p0 + (u³ - 2u² + u) dt m0 + (-2u³ + 3u²) p1 + (u³ - u²) dt m1
                float u2 = u * u, u3 = u2 * u;
                float h00 = 2 * u3 - 3 * u2 + 1, h10 = u3 - 2 * u2 + u, h01 = -2 * u3 + 3 * u2, h11 = u3 - u2;
                var p0 = Read(lo * stride * 3 + stride, stride);
                var m0 = Read(lo * stride * 3 + stride * 2, stride);
                var p1 = Read(hi * stride * 3 + stride, stride);
                var m1 = Read(hi * stride * 3, stride);
                var v = p0 * h00 + m0 * (h10 * dt) + p1 * h01 + m1 * (h11 * dt);
                return Target == ChannelTarget.Rotation ? Normalized(v) : v;
            }
            default:
            {
                var a = Key(lo);
                var b = Key(hi);
                if (Target != ChannelTarget.Rotation) return Vector4.Lerp(a, b, u);
                // keys of a rotation are joined at an even turning speed, as the source formats mean them
                var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
                return new Vector4(q.X, q.Y, q.Z, q.W);
            }
        }
    }

    private Vector4 Key(int i)
    {
        int stride = Stride;
        int at = Interpolation == ChannelInterpolation.CubicSpline ? i * stride * 3 + stride : i * stride;
        var v = Read(at, stride);
        return Target == ChannelTarget.Rotation ? Normalized(v) : v;
    }

    private Vector4 Read(int at, int stride)
    {
        var a = Values;
        return stride switch
        {
            1 => new Vector4(a[at], 0, 0, 0),
            3 => new Vector4(a[at], a[at + 1], a[at + 2], 0),
            _ => new Vector4(a[at], a[at + 1], a[at + 2], a[at + 3]),
        };
    }

    /// <summary>Rotation blend along the shorter way, normalised (close to a slerp at the key spacing clips use).</summary>
    public static Vector4 Nlerp(Vector4 a, Vector4 b, float t)
    {
        if (Vector4.Dot(a, b) < 0) b = -b;
        return Normalized(Vector4.Lerp(a, b, t));
    }

    internal static Vector4 Normalized(Vector4 q)
    {
        float len = q.Length();
        return len > 1e-12f ? q / len : new Vector4(0, 0, 0, 1);
    }
}
