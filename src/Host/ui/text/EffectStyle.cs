/*
 * Carries the settings TextEffect.Apply works from, in the order gradient, outline, shadow, so the
 * shadow also falls behind the outline copies. Being a struct, it is copied on assignment: a
 * changed copy must be assigned back through TextEffect.Effect, which also requests the rebuild.
 */
using System.Numerics;
using Engine;

namespace Host;

/// <summary>The look a <see cref="TextEffect"/> gives its text: a vertical gradient, an outline and a drop shadow.</summary>
public struct EffectStyle
{
    public bool gradient;
    public Color32 topColor;
    public Color32 bottomColor;
    public bool outline;
    public Color32 outlineColor;
    /// <summary>
    /// Used with both signs on each axis, so (1, -1) and (1, 1) reach the same four corners.
    /// </summary>
    public Vector2 outlineDistance;
    public bool outlineUseGraphicAlpha;
    public bool shadow;
    public Color32 shadowColor;
    public Vector2 shadowDistance;
    /// <summary>
    /// When set, the alphas multiply: text 128 and shadow 128 give 128 * 128 / 255 = 64.
    /// </summary>
    public bool shadowUseGraphicAlpha;

    public EffectStyle(bool gradient, Color32 topColor, Color32 bottomColor, bool outline, Color32 outlineColor, Vector2 outlineDistance,
        bool outlineUseGraphicAlpha, bool shadow, Color32 shadowColor, Vector2 shadowDistance, bool shadowUseGraphicAlpha)
    {
        this.gradient = gradient;
        this.topColor = topColor;
        this.bottomColor = bottomColor;
        this.outline = outline;
        this.outlineColor = outlineColor;
        this.outlineDistance = outlineDistance;
        this.outlineUseGraphicAlpha = outlineUseGraphicAlpha;
        this.shadow = shadow;
        this.shadowColor = shadowColor;
        this.shadowDistance = shadowDistance;
        this.shadowUseGraphicAlpha = shadowUseGraphicAlpha;
    }

    /// <summary>Nothing switched on.</summary>
    public static readonly EffectStyle none = new(false, Color32.White, new Color32(0, 0, 0, 255), false, Color32.White, new Vector2(1, -1), true,
        false, Color32.White, new Vector2(1.44f, -1.4f), true);
}
