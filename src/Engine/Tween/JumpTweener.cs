using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Moves a position to an end value in <c>jumps</c> hops of height <c>power</c> (along y): the straight path
/// follows the ease, each hop is a parabola over its share of the time.
/// </summary>
public sealed class JumpTweener : Tween
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    private readonly float _power;
    private readonly int _jumps;
    private Vector3 _start;

    internal JumpTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float power, int jumps, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        _power = float.IsFinite(power) ? power : 0;
        _jumps = Math.Clamp(jumps, 1, 10000);
        Duration = float.IsFinite(duration) && duration > 0 ? duration : 0;
    }

    protected override Ease DefaultEase => Tweens.DefaultEase;

    protected override void Startup() => _start = _getter();

    protected override void Apply(int loopIndex, float position, bool backwards)
    {
        float t = Duration > 0 ? Math.Clamp(position / Duration, 0, 1) : 1;
        var end = Relative ? _start + _end : _end;
        var v = Vector3.Lerp(_start, end, EaseProgress(t));
        float hop = t * _jumps;
        float f = hop - MathF.Floor(hop);
        if (t < 1) v.Y += _power * 4 * f * (1 - f);
        if (Snapping) v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        _setter(v);
    }
}
