namespace Engine.Tweening;

/// <summary>The easing functions: map a linear progress in [0, 1] to an eased one.</summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Evaluates <paramref name="ease"/> at <paramref name="t"/> (clamped to [0, 1]). <paramref name="overshoot"/>
    /// is the back curves' overshoot, the elastic curves' amplitude and the flash curves' number of flashes;
    /// <paramref name="period"/> is the elastic period (0 picks the usual 0.3, 0.45 for in-out).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f)
    {
        if (!(t > 0f)) t = 0f; // NaN included
        else if (t > 1f) t = 1f;
        const float halfPi = MathF.PI / 2;
        switch (ease)
        {
            case Ease.InSine: return 1 - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - 2 * (1 - t) * (1 - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1 - t; return 1 - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - 4 * (1 - t) * (1 - t) * (1 - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1 - t; return 1 - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8 * t * t * t * t; float u = 1 - t; return 1 - 8 * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1 - t; return 1 - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16 * t * t * t * t * t; float u = 1 - t; return 1 - 16 * u * u * u * u * u; }
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1) return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: { float u = t - 1; return MathF.Sqrt(1 - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - (2 * t - 2) * (2 * t - 2)) + 1);
            case Ease.InElastic: return 1 - Elastic(1 - t, overshoot, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return Elastic(t, overshoot, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0 ? period : 0.45f;
                return t < 0.5f ? 0.5f * (1 - Elastic(1 - 2 * t, overshoot, p)) : 0.5f * (1 + Elastic(2 * t - 1, overshoot, p));
            }
            case Ease.InBack: return t * t * ((overshoot + 1) * t - overshoot);
            case Ease.OutBack: { float u = t - 1; return u * u * ((overshoot + 1) * u + overshoot) + 1; }
            case Ease.InOutBack:
            {
                float s = overshoot * 1.525f;
                if (t < 0.5f) { float u = 2 * t; return 0.5f * (u * u * ((s + 1) * u - s)); }
                float v = 2 * t - 2;
                return 0.5f * (v * v * ((s + 1) * v + s) + 2);
            }
            case Ease.InBounce: return 1 - Bounce(1 - t);
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1 - Bounce(1 - 2 * t)) : 0.5f * (1 + Bounce(2 * t - 1));
            case Ease.Flash: return Flash(t, overshoot, Ease.Linear);
            case Ease.InFlash: return Flash(t, overshoot, Ease.InQuad);
            case Ease.OutFlash: return Flash(t, overshoot, Ease.OutQuad);
            case Ease.InOutFlash: return Flash(t, overshoot, Ease.InOutQuad);
            default: return t; // Linear, Unset (resolved by the caller) and unknown codes
        }
    }

    /// <summary>The ease a tween falls back to when none (or <see cref="Ease.Unset"/>) was given.</summary>
    public static Ease Resolve(Ease ease, Ease fallback) => ease == Ease.Unset ? fallback : ease;

    private static float Elastic(float t, float amplitude, float period)
    {
        if (t == 0 || t == 1) return t;
        float a = amplitude < 1 ? 1 : amplitude;
        float s = period / (2 * MathF.PI) * MathF.Asin(1 / a);
        return a * MathF.Pow(2, -10 * t) * MathF.Sin((t - s) * (2 * MathF.PI) / period) + 1;
    }

    private static float Bounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// A value that flashes: it runs towards the end and back <paramref name="flashes"/> times (at least once),
    /// the peaks following <paramref name="shape"/>, and rests at the end when the count is odd, at the start
    /// when it is even.
    /// </summary>
    private static float Flash(float t, float flashes, Ease shape)
    {
        int n = flashes < 1 || float.IsNaN(flashes) ? 1 : (int)MathF.Min(flashes, 1000);
        float x = t * n;
        int k = (int)x;
        if (k >= n) return (n & 1) == 1 ? 1 : 0;
        float f = x - k;
        float peak = Evaluate(shape, (k + 1f) / n);
        return (k & 1) == 0 ? f * peak : (1 - f) * peak;
    }
}
