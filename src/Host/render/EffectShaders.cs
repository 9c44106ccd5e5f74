using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Render;

namespace Host;

/// <summary>
/// The game's effect shaders by name (content of the sample's bundles, GLSL for the window) and what the CPU
/// renderer draws in their place, registered once when the host loads.
/// </summary>
public static class EffectShaders
{
    /// <summary>Lit by the main light and the point lights, with "_Emission", the depth fog and the curved-world bend.</summary>
    public const string PointLitName = "Custom/PointLit";
    /// <summary>The characters' opaque shader (a "Forward" pass and a planar "Shadow" pass), bundle "customshader".</summary>
    public const string RoleName = "Brim Unlit Texture Role";
    /// <summary>The characters' transparent variant.</summary>
    public const string RoleAlphaName = "Brim Unlit Texture Role Alpha";
    /// <summary>The weather's cloud layers: the picture in "_CloudsColor", unlit (bundle "weather").</summary>
    public const string CloudsName = "Custom/Clouds";
    /// <summary>The name of the role shaders' shadow pass.</summary>
    public const string ShadowPass = "Shadow";
    /// <summary>A glow where a surface cuts through the scene, read from "_CameraDepthTexture" (bundle "sceneeffects").</summary>
    public const string DepthGlowName = "Custom/DepthGlow";
    public const string GlowColorName = "_GlowColor";
    public const string GlowWidthName = "_GlowWidth";

#pragma warning disable CA2255 // the stand-ins must be known before any headless frame draws
    [ModuleInitializer]
    internal static void Register()
    {
        CpuShaders.Register(PointLitName, new PointLit());
        CpuShaders.Register(RoleName, new Role());
        CpuShaders.Register(RoleAlphaName, new Role());
        CpuShaders.Register(CloudsName, new Clouds());
        CpuShaders.Register(DepthGlowName, new DepthGlow());
    }
#pragma warning restore CA2255

    private sealed class PointLit : CpuShader
    {
        public override bool MovesVertices => true;
        public override Vector3 Vertex(Vector3 world) => SceneShading.Bend(world);
        public override CpuShader ForDraw(in MeshDraw draw) => new Lit(GetVector(in draw, "_Emission"), bends: true);
    }

    /// <summary>The main light, the point lights, "_Emission" and the depth fog.</summary>
    private sealed class Lit(Vector4 emission, bool bends) : CpuShader
    {
        public override bool MovesVertices => bends;
        public override Vector3 Vertex(Vector3 world) => SceneShading.Bend(world);

        public override Vector4 Fragment(in CpuFragment f)
        {
            var lit = MainLight(in f);
            var points = SceneShading.PointLights(f.World, f.Normal);
            lit += new Vector4(f.Base.X * points.X + emission.X, f.Base.Y * points.Y + emission.Y, f.Base.Z * points.Z + emission.Z, 0);
            return SceneShading.DepthFog(lit, f.ViewDepth);
        }
    }

    /// <summary>Both passes of the role shaders: the character lit, and its shadow thrown onto the ground plane.</summary>
    private sealed class Role : CpuShader
    {
        public override bool Draws(in MeshDraw draw, int firstPass) =>
            draw.Material.GetShaderPassEnabled(draw.Shader.Passes[draw.Pass].Name);

        public override CpuShader ForDraw(in MeshDraw draw) =>
            draw.Shader.Passes[draw.Pass].Name == ShadowPass
                ? new Shadow(GetVector(in draw, PlayerShadow.DirName), GetVector(in draw, PlayerShadow.PlaneName), GetFloat(in draw, PlayerShadow.AlphaName))
                : new Lit(GetVector(in draw, "_Emission"), bends: false);
    }

    private sealed class Shadow(Vector4 direction, Vector4 plane, float alpha) : CpuShader
    {
        public override bool MovesVertices => true;
        public override Vector3 Vertex(Vector3 world) => SceneShading.OntoPlane(world, direction, plane);
        public override Vector4 Fragment(in CpuFragment f) => new(0, 0, 0, Math.Clamp(alpha, 0, 1));
    }

    private sealed class DepthGlow : CpuShader
    {
        public override CpuShader ForDraw(in MeshDraw draw, in DrawView view) =>
            new Glowing(GetVector(in draw, GlowColorName), GetFloat(in draw, GlowWidthName), view);
    }

    private sealed class Glowing(Vector4 colour, float width, DrawView view) : CpuShader
    {
        private readonly Engine.Assets.Texture2D? _depth = ShaderGlobals.GetTexture(VODepth.DepthTextureName);

        public override Vector4 Fragment(in CpuFragment f)
        {
            float k = SceneShading.DepthGlow(_depth, f.X, f.Y, view.Projection, f.ViewDepth, width, Vector3.Normalize(view.Position - f.World), f.Normal);
            return new Vector4(colour.X, colour.Y, colour.Z, k * Math.Clamp(colour.W, 0, 1));
        }
    }

    private sealed class Clouds : CpuShader
    {
        public override CpuShader ForDraw(in MeshDraw draw) => new Tinted(GetVector(in draw, WeatherManager.CloudsColorName));
    }

    private sealed class Tinted(Vector4 tint) : CpuShader
    {
        public override Vector4 Fragment(in CpuFragment f) => f.Base * tint;
    }
}
