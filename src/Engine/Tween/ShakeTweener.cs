using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Shakes a vector around the value it had when the shake started: it jumps between random offsets
/// (<c>vibrato</c> per second, each at most <c>randomness</c> degrees off the reverse of the last one),
/// optionally fading out, and ends back on the start value. The offsets are drawn when created.
/// </summary>
public sealed class ShakeTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3[] _points; // offsets; the last is zero
    private Vector3 _origin;

    private static int s_seed = 7919;

    internal ShakeTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato, float randomness, bool fadeOut)
    {
        _getter = getter;
        _setter = setter;
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
        int n = Math.Clamp((int)MathF.Round(Math.Clamp(vibrato, 1, 1000) * Math.Max(Duration, 0.01f)), 2, 10000);
        if (!float.IsFinite(randomness)) randomness = 0;
        randomness = Math.Clamp(randomness, 0, 180) * MathF.PI / 180f;
        var random = new Random(Interlocked.Increment(ref s_seed));
        _points = new Vector3[n];
        float angle = (float)(random.NextDouble() * Math.PI * 2);
        for (int i = 0; i < n - 1; i++)
        {
            float fade = fadeOut ? 1f - (float)i / (n - 1) : 1f;
            angle += MathF.PI + ((float)random.NextDouble() * 2 - 1) * randomness;
            float elevation = ((float)random.NextDouble() * 2 - 1) * randomness * 0.5f;
            var dir = new Vector3(MathF.Cos(angle) * MathF.Cos(elevation), MathF.Sin(angle) * MathF.Cos(elevation), MathF.Sin(elevation));
            _points[i] = dir * strength * fade;
        }
        _points[n - 1] = Vector3.Zero;
    }

    protected override Ease DefaultEase => Ease.Linear;

    protected override void Startup() => _origin = _getter();

    protected override void Apply(int loopIndex, float position, bool backwards)
    {
        float t = Duration > 0 ? EaseProgress(position / Duration) : 1;
        float x = t * _points.Length;
        int i = Math.Min((int)x, _points.Length - 1);
        var from = i == 0 ? Vector3.Zero : _points[i - 1];
        var offset = Vector3.Lerp(from, _points[i], Math.Clamp(x - i, 0, 1));
        var v = _origin + offset;
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _setter(v);
    }
}
