using System.Numerics;

namespace Engine.Render;

/// <summary>How scene fog thickens with the distance from the camera.</summary>
public enum FogMode
{
    /// <summary>From none at <see cref="RenderSettings.FogStartDistance"/> to full at <see cref="RenderSettings.FogEndDistance"/>.</summary>
    Linear = 1,
    /// <summary>What shows falls as exp(-density × distance).</summary>
    Exponential = 2,
    /// <summary>What shows falls as exp(-(density × distance)²).</summary>
    ExponentialSquared = 3,
}

/// <summary>Where a scene's ambient light comes from.</summary>
public enum AmbientMode { Skybox = 0, Trilight = 1, Flat = 3, Custom = 4 }

/// <summary>
/// The scene's fog: on or off, its colour, how it thickens and how far. Every change reaches the shaders as
/// the global values "_SceneFogColor" and "_SceneFogParams" (x the mode, 0 when off; y the density; z and w
/// the linear start and end), which the built-in mesh shaders (and the CPU renderer) mix in by the distance
/// from the camera. One state for the whole game: the script switch and a scene's restored lighting both
/// set it here.
/// </summary>
public static class RenderSettings
{
    public const string FogColorName = "_SceneFogColor";
    public const string FogParamsName = "_SceneFogParams";

    private static bool s_fog;
    private static Color s_fogColor = DefaultFogColor;
    private static FogMode s_fogMode = FogMode.ExponentialSquared;
    private static float s_fogDensity = DefaultFogDensity;
    private static float s_fogStart;
    private static float s_fogEnd = DefaultFogEnd;

    public static readonly Color DefaultFogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public const float DefaultFogDensity = 0.01f;
    public const float DefaultFogEnd = 300f;

    public static bool Fog { get => s_fog; set { s_fog = value; Publish(); } }

    public static Color FogColor { get => s_fogColor; set { s_fogColor = value; Publish(); } }

    /// <summary>An unknown mode keeps the last one.</summary>
    public static FogMode FogMode { get => s_fogMode; set { if (Enum.IsDefined(value)) s_fogMode = value; Publish(); } }

    /// <summary>Thickness of the exponential modes; a negative or NaN value reads as 0 (no fog).</summary>
    public static float FogDensity { get => s_fogDensity; set { s_fogDensity = value >= 0 && float.IsFinite(value) ? value : 0; Publish(); } }

    public static float FogStartDistance { get => s_fogStart; set { s_fogStart = float.IsFinite(value) ? value : 0; Publish(); } }

    public static float FogEndDistance { get => s_fogEnd; set { s_fogEnd = float.IsFinite(value) ? value : DefaultFogEnd; Publish(); } }

    /// <summary>Where the ambient light comes from (kept for the game's shaders; the built-in ones use <see cref="AmbientLight"/>).</summary>
    public static AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>The flat ambient light: the lit shaders' "_AmbientColor".</summary>
    public static Color AmbientLight
    {
        get => ShaderGlobals.GetColor(ShaderGlobals.AmbientColor);
        set => ShaderGlobals.SetColor(ShaderGlobals.AmbientColor, value);
    }

    public static Color AmbientSkyColor { get; set; } = new(0.21f, 0.23f, 0.26f, 1);
    public static Color AmbientEquatorColor { get; set; } = new(0.11f, 0.12f, 0.13f, 1);
    public static Color AmbientGroundColor { get; set; } = new(0.05f, 0.04f, 0.04f, 1);

    /// <summary>The material the sky is drawn with (none: the cameras' background colour).</summary>
    public static Material? Skybox { get; set; }

    /// <summary>How much of a surface <paramref name="distance"/> in front of the camera shows through the fog: 1 all of it (no fog), 0 none.</summary>
    public static float Visibility(float distance) => Visibility(ShaderGlobals.GetVector(FogParamsName), distance);

    /// <summary>The same from the shader values (what both renderers read).</summary>
    public static float Visibility(Vector4 fog, float distance)
    {
        switch ((int)fog.X)
        {
            case (int)FogMode.Linear:
                float span = fog.W - fog.Z;
                return span > 1e-5f ? Math.Clamp((fog.W - distance) / span, 0f, 1f) : distance < fog.W ? 1f : 0f;
            case (int)FogMode.Exponential:
                return MathF.Exp(-fog.Y * distance);
            case (int)FogMode.ExponentialSquared:
                float f = fog.Y * distance;
                return MathF.Exp(-f * f);
            default:
                return 1f;
        }
    }

    private static void Publish()
    {
        ShaderGlobals.SetColor(FogColorName, s_fogColor);
        ShaderGlobals.SetVector(FogParamsName, new Vector4(s_fog ? (int)s_fogMode : 0, s_fogDensity, s_fogStart, s_fogEnd));
    }

    /// <summary>No fog and the default values (engine reset; the shader values went with <see cref="ShaderGlobals.Reset"/>).</summary>
    internal static void Reset()
    {
        AmbientMode = AmbientMode.Flat;
        AmbientSkyColor = new(0.21f, 0.23f, 0.26f, 1);
        AmbientEquatorColor = new(0.11f, 0.12f, 0.13f, 1);
        AmbientGroundColor = new(0.05f, 0.04f, 0.04f, 1);
        Skybox = null;
        LightmapSettings.Reset();
        s_fog = false;
        s_fogColor = DefaultFogColor;
        s_fogMode = FogMode.ExponentialSquared;
        s_fogDensity = DefaultFogDensity;
        s_fogStart = 0;
        s_fogEnd = DefaultFogEnd;
    }
}
