using System.Numerics;

namespace Engine.Render;

/// <summary>What the CPU renderer knows of one pixel of a mesh, for a <see cref="CpuShader"/> to colour.</summary>
public struct CpuFragment
{
    /// <summary>Texture × "_Color" × vertex colour, before any light.</summary>
    public Vector4 Base;
    /// <summary>Where the pixel is, in world space (after the shader's vertex step).</summary>
    public Vector3 World;
    /// <summary>The surface's normal in world space, unit length (up when the mesh has none).</summary>
    public Vector3 Normal;
    /// <summary>The distance in front of the camera.</summary>
    public float ViewDepth;
    /// <summary>Where the pixel lies in the target (pixels, y up).</summary>
    public int X, Y;
}

/// <summary>
/// The CPU renderer's stand-in for a content shader that the GPU runs as GLSL: it can move the vertices in
/// world space (a bend, a projection onto a plane), pick the passes it draws, and colour the pixels. A shader
/// without one draws its first pass switched on, lit by the main light. Register one per shader name
/// (<see cref="CpuShaders.Register"/>); the CPU renderer hands it every draw of that shader.
/// </summary>
public abstract class CpuShader
{
    /// <summary>Whether the CPU draws pass <c>draw.Pass</c>; <paramref name="firstPass"/> is the first pass switched on.</summary>
    public virtual bool Draws(in MeshDraw draw, int firstPass) => draw.Pass == firstPass;

    /// <summary>The routine that draws one draw: itself, or one that holds values read once for the draw.</summary>
    public virtual CpuShader ForDraw(in MeshDraw draw) => this;

    /// <summary>The same, knowing the camera view the draw is seen through (a shader that reads the scene's depth needs its projection).</summary>
    public virtual CpuShader ForDraw(in MeshDraw draw, in DrawView view) => ForDraw(in draw);

    /// <summary>Moves a vertex (world space) before it is projected; false when it keeps the vertices where they are.</summary>
    public virtual bool MovesVertices => false;

    public virtual Vector3 Vertex(Vector3 world) => world;

    /// <summary>The pixel's colour (before the scene fog); the default is the built-in lit shading.</summary>
    public virtual Vector4 Fragment(in CpuFragment f) => MainLight(in f);

    /// <summary>The base colour lit by the main light and the ambient colour of <see cref="ShaderGlobals"/>.</summary>
    public static Vector4 MainLight(in CpuFragment f)
    {
        var light = ShaderGlobals.GetVector(ShaderGlobals.MainLightColor);
        var ambient = ShaderGlobals.GetVector(ShaderGlobals.AmbientColor);
        float lambert = MathF.Max(0, Vector3.Dot(f.Normal, -ShaderGlobals.LightDirection));
        var l = new Vector3(ambient.X, ambient.Y, ambient.Z) + new Vector3(light.X, light.Y, light.Z) * lambert;
        return new Vector4(f.Base.X * l.X, f.Base.Y * l.Y, f.Base.Z * l.Z, f.Base.W);
    }

    /// <summary>A value as the GPU would see it: the draw's property block, else its material, else the global one.</summary>
    public static Vector4 GetVector(in MeshDraw d, string name)
    {
        if (d.Block != null && d.Block.TryGetVector(name, out var v)) return v;
        if (d.Material.Colors.TryGetValue(name, out var c)) return c.ToVector4();
        return ShaderGlobals.GetVector(name);
    }

    /// <inheritdoc cref="GetVector"/>
    public static float GetFloat(in MeshDraw d, string name)
    {
        if (d.Block != null && (d.Block.Floats.ContainsKey(name) || d.Block.Ints.ContainsKey(name))) return d.Block.GetFloat(name);
        if (d.Material.Floats.ContainsKey(name) || d.Material.Ints.ContainsKey(name)) return d.Material.GetFloat(name);
        return ShaderGlobals.GetFloat(name);
    }

    /// <summary>A keyword on for the draw: on its material or globally.</summary>
    public static bool KeywordOn(in MeshDraw d, string keyword) => d.Material.IsKeywordEnabled(keyword) || ShaderKeywords.IsEnabled(keyword);
}

/// <summary>The CPU stand-ins of content shaders, by shader name (kept across engine resets: the host registers them once).</summary>
public static class CpuShaders
{
    private static readonly Dictionary<string, CpuShader> s_byName = new(StringComparer.Ordinal)
    {
        [BuiltinShaders.ProjectorShadowName] = new ProjectorShadowCpu(),
    };
    private static readonly object s_gate = new();

    public static void Register(string shaderName, CpuShader shader)
    {
        lock (s_gate) s_byName[shaderName] = shader;
    }

    public static CpuShader? Find(string shaderName)
    {
        lock (s_gate) return s_byName.TryGetValue(shaderName, out var s) ? s : null;
    }
}

/// <summary>The built-in projector shadow on the CPU: the projector's texture through its matrix, its alpha darkening.</summary>
internal sealed class ProjectorShadowCpu : CpuShader
{
    public override CpuShader ForDraw(in MeshDraw draw) => new Projected(
        draw.Block?.GetTexture(Projector.TextureName) ?? draw.Material.GetTexture(Projector.TextureName),
        Projector.ReadMatrix(draw.Block), Math.Clamp(GetFloat(in draw, "_Strength"), 0, 1));

    private sealed class Projected(Engine.Assets.Texture2D? shadow, Matrix4x4 worldToProjector, float strength) : CpuShader
    {
        public override Vector4 Fragment(in CpuFragment f)
        {
            if (shadow is not { IsAlive: true } t) return Vector4.Zero;
            var p = Vector4.Transform(new Vector4(f.World, 1), worldToProjector);
            if (p.W <= 0) return Vector4.Zero;
            float x = p.X / p.W, y = p.Y / p.W, z = p.Z / p.W;
            if (MathF.Abs(x) > 1 || MathF.Abs(y) > 1 || MathF.Abs(z) > 1) return Vector4.Zero;
            int tx = Math.Clamp((int)((x * 0.5f + 0.5f) * t.Width), 0, t.Width - 1);
            // pictures run top to bottom
            int ty = Math.Clamp((int)((0.5f - y * 0.5f) * t.Height), 0, t.Height - 1);
            return new Vector4(0, 0, 0, t.Pixels[(ty * t.Width + tx) * 4 + 3] / 255f * strength);
        }
    }
}
