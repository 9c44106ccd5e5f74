using System.Numerics;
using Engine.Render;

namespace Host;

/// <summary>
/// The shading the scene effects ask of the game's shaders, in one place: the point lights, the depth fog,
/// the curved-world bend, the planar shadow and the glow where a surface meets the scene's depth. The GLSL shaders of the content compute the same; the CPU
/// renderer draws with these (<see cref="EffectShaders"/>).
/// </summary>
public static class SceneShading
{
    /// <summary>
    /// The light the gathered point lights add at a world point with a normal: each slot with an intensity
    /// above 0 adds its colour × intensity × facing / (a0 + a1 d + a2 d²).
    /// </summary>
    public static Vector3 PointLights(Vector3 world, Vector3 normal)
    {
        var lights = ShaderGlobals.GetVectorArray(PointLightManager.ArrayName);
        if (lights.Length == 0 || ShaderGlobals.GetInt(PointLightManager.CountName) <= 0) return Vector3.Zero;
        var colours = ShaderGlobals.GetVectorArray(PointLightManager.ColorName);
        float a0 = ShaderGlobals.GetFloat(PointLightManager.Attenuation0Name);
        float a1 = ShaderGlobals.GetFloat(PointLightManager.Attenuation1Name);
        float a2 = ShaderGlobals.GetFloat(PointLightManager.Attenuation2Name);
        var sum = Vector3.Zero;
        for (int i = 0; i < lights.Length; i++)
        {
            var l = lights[i];
            if (l.W <= 0) continue;
            var to = new Vector3(l.X, l.Y, l.Z) - world;
            float d = to.Length();
            float facing = d > 1e-5f ? MathF.Max(0, Vector3.Dot(normal, to / d)) : 1f;
            float att = a0 + a1 * d + a2 * d * d;
            if (!(att > 1e-5f)) att = 1e-5f;
            var c = colours.Length > i ? colours[i] : Vector4.One;
            sum += new Vector3(c.X, c.Y, c.Z) * (l.W * facing / att);
        }
        return sum;
    }

    /// <summary>The depth fog of <see cref="EnvControl"/> over a colour at a distance in front of the camera (nothing while "DEPTH_FOG_ON" is off).</summary>
    public static Vector4 DepthFog(Vector4 colour, float viewDepth)
    {
        if (!ShaderKeywords.IsEnabled(EnvControl.Keyword)) return colour;
        float start = ShaderGlobals.GetFloat(EnvControl.StartName), end = ShaderGlobals.GetFloat(EnvControl.EndName);
        var fog = ShaderGlobals.GetVector(EnvControl.ColorName);
        float span = end - start;
        float f = span > 1e-5f ? Math.Clamp((viewDepth - start) / span, 0, 1) : viewDepth >= end ? 1 : 0;
        f *= Math.Clamp(fog.W, 0, 1);
        return new Vector4(
            colour.X + (fog.X - colour.X) * f, colour.Y + (fog.Y - colour.Y) * f, colour.Z + (fog.Z - colour.Z) * f, colour.W);
    }

    /// <summary>The curved world of <see cref="CurlyScene"/>: a world point lowered by its squared distance from the player.</summary>
    public static Vector3 Bend(Vector3 world)
    {
        float strength = ShaderGlobals.GetFloat(CurlyScene.RollStrengthName);
        if (strength == 0 || !float.IsFinite(strength)) return world;
        var player = ShaderGlobals.GetVector(CurlyScene.PlayerPosName);
        float dx = world.X - player.X, dz = world.Z - player.Z;
        float d2 = ShaderKeywords.IsEnabled(CurlyScene.OnlyZKeyword) ? dz * dz : dx * dx + dz * dz;
        return world with { Y = world.Y - strength * d2 };
    }

    /// <summary>
    /// A world point thrown along <paramref name="direction"/> onto the plane (n, w) where n·p = w: the planar
    /// shadow of <see cref="PlayerShadow"/>. A direction along the plane, or one or a plane that throws it past any
    /// number, leaves the point where it is.
    /// </summary>
    public static Vector3 OntoPlane(Vector3 world, Vector4 direction, Vector4 plane)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        var l = new Vector3(direction.X, direction.Y, direction.Z);
        float along = Vector3.Dot(n, l);
        if (!(MathF.Abs(along) >= 1e-4f)) return world;
        var onto = world + l * ((plane.W - Vector3.Dot(n, world)) / along);
        return float.IsFinite(onto.X) && float.IsFinite(onto.Y) && float.IsFinite(onto.Z) ? onto : world;
    }

    /// <summary>
    /// The distance along the view to what the scene's depth texture holds at a pixel (x right, y up): the
    /// depth (0 near, 1 far) back through the camera's projection (row vectors). Without a texture, far away.
    /// </summary>
    public static float SceneDistance(Engine.Assets.Texture2D? depthTexture, int x, int y, in Matrix4x4 projection)
    {
        if (depthTexture is not { IsAlive: true }) return float.PositiveInfinity;
        float ndc = SoftwareRenderer.SampleDepth(depthTexture, x, y) * 2f - 1f;
        // a camera point (0, 0, z) goes to clip z = z m33 + m43, w = z m34 + m44
        float den = ndc * projection.M34 - projection.M33;
        return MathF.Abs(den) > 1e-6f ? MathF.Abs((projection.M43 - ndc * projection.M44) / den) : float.PositiveInfinity;
    }

    /// <summary>
    /// How strongly the depth glow shines (0 to 1) at a pixel of its surface <paramref name="viewDepth"/> in front
    /// of the camera: fully where the scene behind it is as near, fading out over <paramref name="width"/>, plus a
    /// faint rim where the surface turns away from the view.
    /// </summary>
    public static float DepthGlow(Engine.Assets.Texture2D? depthTexture, int x, int y, in Matrix4x4 projection, float viewDepth, float width,
        Vector3 toCamera, Vector3 normal)
    {
        float gap = SceneDistance(depthTexture, x, y, projection) - viewDepth;
        float w = MathF.Max(width, 1e-3f);
        float edge = gap >= 0 ? 1f - SmoothStep(0, w, gap) : 0f;
        float rim = 1f - MathF.Abs(Vector3.Dot(normal, toCamera));
        float k = edge + 0.35f * rim * rim * rim + 0.03f;
        return float.IsFinite(k) ? Math.Clamp(k, 0f, 1f) : 0f;
    }

    private static float SmoothStep(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
