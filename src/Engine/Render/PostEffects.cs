using System.Numerics;

namespace Engine.Render;

/// <summary>
/// The full-screen effects one camera's picture goes through, as resolved from the volumes for a frame and
/// carried by a draw command to the backend. The default value has no effect.
/// </summary>
public readonly record struct PostEffects
{
    public bool Bloom { get; init; }
    public float BloomIntensity { get; init; }
    public float BloomThreshold { get; init; }
    public float BloomSoftKnee { get; init; }
    /// <summary>How far the glow reaches, as a part of the picture's height.</summary>
    public float BloomRadius { get; init; }
    public Vector4 BloomColor { get; init; }

    public bool Vignette { get; init; }
    public float VignetteIntensity { get; init; }
    public float VignetteSmoothness { get; init; }
    public Vector4 VignetteColor { get; init; }

    public bool Any => Bloom || Vignette;

    /// <summary>How much of the colour a pixel of brightness <paramref name="brightest"/> (its largest channel) gives to the glow.</summary>
    public float BrightPart(float brightest)
    {
        float knee = BloomThreshold * BloomSoftKnee + 1e-5f;
        float soft = Math.Clamp(brightest - BloomThreshold + knee, 0, 2 * knee);
        soft = soft * soft / (4 * knee);
        return Math.Max(soft, brightest - BloomThreshold) / Math.Max(brightest, 1e-5f);
    }

    /// <summary>How far towards the vignette colour a pixel is mixed, at <paramref name="distance"/> from the middle (0) to the corners (1).</summary>
    public float VignetteAmount(float distance)
    {
        float start = 1f - Math.Clamp(VignetteSmoothness, 0f, 1f);
        if (distance <= start) return 0f;
        float t = start >= 1f ? 1f : Math.Clamp((distance - start) / (1f - start), 0f, 1f);
        return Math.Clamp(VignetteIntensity, 0f, 1f) * t * t * (3 - 2 * t);
    }
}
