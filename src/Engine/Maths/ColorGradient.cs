namespace Engine;

/// <summary>One colour of a <see cref="ColorGradient"/> at a time from 0 to 1.</summary>
public struct GradientKey
{
    public float time;
    public Color color;

    public GradientKey(float time, Color color)
    {
        this.time = time;
        this.color = color;
    }
}

/// <summary>Colours over a span from 0 to 1, blended linearly between its keys (held before the first and after the last).</summary>
public sealed class ColorGradient
{
    public GradientKey[] keys = [];

    public ColorGradient() { }

    public ColorGradient(params GradientKey[] keys) => this.keys = keys;

    /// <summary>The colour at <paramref name="t"/> (clamped to 0..1); white without keys.</summary>
    public Color Evaluate(float t)
    {
        var k = keys;
        if (k.Length == 0) return Color.White;
        if (!float.IsFinite(t)) t = 0;
        t = Math.Clamp(t, 0, 1);
        // keys may come in any order from content: find the two around t
        int below = -1, above = -1;
        for (int i = 0; i < k.Length; i++)
        {
            if (k[i].time <= t && (below < 0 || k[i].time > k[below].time)) below = i;
            if (k[i].time >= t && (above < 0 || k[i].time < k[above].time)) above = i;
        }
        if (below < 0) return k[above].color;
        if (above < 0 || above == below) return k[below].color;
        float span = k[above].time - k[below].time;
        return span > 0 ? Color.Lerp(k[below].color, k[above].color, (t - k[below].time) / span) : k[below].color;
    }
}
