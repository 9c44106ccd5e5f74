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
    /// <summary>Lit by the main light and the point lights, with the depth fog and the curved-world bend.</summary>
    public const string PointLitName = "Custom/PointLit";
    /// <summary>The characters' opaque shader (a "Forward" pass and a planar "Shadow" pass), bundle "customshader".</summary>
    public const string RoleName = "Brim Unlit Texture Role";
    /// <summary>The characters' transparent variant.</summary>
    public const string RoleAlphaName = "Brim Unlit Texture Role Alpha";
    /// <summary>What a shadow projector draws over the receivers: its shadow texture, darkening.</summary>
    public const string ProjectorShadowName = "Custom/ProjectorShadow";
    /// <summary>The name of the role shaders' shadow pass.</summary>
    public const string ShadowPass = "Shadow";

#pragma warning disable CA2255 // the stand-ins must be known before any headless frame draws
    [ModuleInitializer]
    internal static void Register()
    {
        CpuShaders.Register(PointLitName, new PointLit());
        CpuShaders.Register(RoleName, new Role());
        CpuShaders.Register(RoleAlphaName, new Role());
        CpuShaders.Register(ProjectorShadowName, new ProjectorShadow());
    }
#pragma warning restore CA2255

    private sealed class PointLit : CpuShader
    {
        public override bool MovesVertices => true;
        public override Vector3 Vertex(Vector3 world) => SceneShading.Bend(world);

        public override Vector4 Fragment(in CpuFragment f)
        {
            var lit = MainLight(in f);
            var points = SceneShading.PointLights(f.World, f.Normal);
            lit += new Vector4(f.Base.X * points.X, f.Base.Y * points.Y, f.Base.Z * points.Z, 0);
            return SceneShading.DepthFog(lit, f.ViewDepth);
        }
    }

    /// <summary>Both passes of the role shaders: the picture unlit, and its shadow thrown onto the ground plane.</summary>
    private sealed class Role : CpuShader
    {
        public override bool Draws(in MeshDraw draw, int firstPass) =>
            draw.Material.GetShaderPassEnabled(draw.Shader.Passes[draw.Pass].Name);

        public override CpuShader ForDraw(in MeshDraw draw) =>
            draw.Shader.Passes[draw.Pass].Name == ShadowPass
                ? new Shadow(GetVector(in draw, PlayerShadow.DirName), GetVector(in draw, PlayerShadow.PlaneName), GetFloat(in draw, PlayerShadow.AlphaName))
                : this;

        public override Vector4 Fragment(in CpuFragment f) => SceneShading.DepthFog(f.Base, f.ViewDepth);
    }

    private sealed class Shadow(Vector4 direction, Vector4 plane, float alpha) : CpuShader
    {
        public override bool MovesVertices => true;
        public override Vector3 Vertex(Vector3 world) => SceneShading.OntoPlane(world, direction, plane);
        public override Vector4 Fragment(in CpuFragment f) => new(0, 0, 0, Math.Clamp(alpha, 0, 1));
    }

    /// <summary>The projector's shadow texture, looked up through its matrix, darkening what it falls on.</summary>
    private sealed class ProjectorShadow : CpuShader
    {
        public override CpuShader ForDraw(in MeshDraw draw) => new Projected(
            draw.Block?.GetTexture(Projector.TextureName) ?? draw.Material.GetTexture(Projector.TextureName),
            Projector.ReadMatrix(draw.Block), GetFloat(in draw, "_Strength") is var s and > 0 ? s : 1f);
    }

    private sealed class Projected(Engine.Assets.Texture2D? shadow, Matrix4x4 worldToProjector, float strength) : CpuShader
    {
        public override Vector4 Fragment(in CpuFragment f)
        {
            if (shadow is not { IsAlive: true } t) return Vector4.Zero;
            var p = Vector4.Transform(new Vector4(f.World, 1), worldToProjector);
            if (p.W <= 0) return Vector4.Zero;
            float u = p.X / p.W * 0.5f + 0.5f, v = p.Y / p.W * 0.5f + 0.5f, z = p.Z / p.W;
            if (u < 0 || u > 1 || v < 0 || v > 1 || z < -1 || z > 1) return Vector4.Zero;
            int tx = Math.Clamp((int)(u * t.Width), 0, t.Width - 1);
            // pictures run top to bottom
            int ty = Math.Clamp((int)((1 - v) * t.Height), 0, t.Height - 1);
            float a = t.Pixels[(ty * t.Width + tx) * 4 + 3] / 255f;
            return new Vector4(0, 0, 0, a * Math.Clamp(strength, 0, 1));
        }
    }
}
