using Engine.Runtime;

namespace Engine.Render;

/// <summary>How a pass mixes its colour into the target.</summary>
public enum ShaderBlend { Off, Alpha, Additive }

/// <summary>Which faces a pass leaves out.</summary>
public enum ShaderCull { Back, Front, Off }

/// <summary>
/// One draw of a shader: GLSL 330 vertex and fragment stages and the fixed state around them. A pass without a
/// vertex stage takes the engine's own (positions, texture coordinates and colours straight through); one
/// without a fragment stage the engine's textured, coloured one.
/// </summary>
public sealed class ShaderPass
{
    public ShaderPass(string name, string? vertex, string? fragment)
    {
        Name = name;
        Vertex = vertex;
        Fragment = fragment;
    }

    public string Name { get; }
    public string? Vertex { get; }
    public string? Fragment { get; }

    /// <summary>Blending; null: the material's queue decides (transparent queues blend, opaque ones do not).</summary>
    public ShaderBlend? Blend { get; init; }

    /// <summary>Depth writes; null: the material's queue decides (opaque queues write depth).</summary>
    public bool? ZWrite { get; init; }

    /// <summary>Whether the pass is hidden by what is nearer (on unless switched off).</summary>
    public bool ZTest { get; init; } = true;

    public ShaderCull Cull { get; init; } = ShaderCull.Back;

    /// <summary>Line in the shader file where the pass starts (for compile messages); 0 for built-in shaders.</summary>
    public int Line { get; init; }

    /// <summary>
    /// Whether the vertex stage bends skinned meshes itself: it has a <c>SKINNING</c> part reading the bones as the
    /// built-in one does (<see cref="BuiltinShaders.MeshVertex"/>). Other passes draw skinned meshes bent on the CPU.
    /// </summary>
    public bool Skins => _skins ??= Vertex != null && Vertex.Contains("#ifdef SKINNING", StringComparison.Ordinal) && Vertex.Contains(BuiltinShaders.BoneUniform, StringComparison.Ordinal);

    private bool? _skins;
}

/// <summary>
/// A shader as content: a name by which materials find it, one or more passes, the keywords it reacts to and
/// the render queue its materials start with. Every stage is GLSL 330 and shares one set of names with the
/// window backend:
/// <list type="bullet">
/// <item>vertex inputs <c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexNormal</c>, <c>vertexColor</c>;</item>
/// <item>matrices <c>mvp</c>, <c>matModel</c>, <c>matView</c>, <c>matProjection</c>, <c>matNormal</c>;</item>
/// <item><c>texture0</c> (the main texture, "_MainTex"), <c>colDiffuse</c> (the material's "_Color");</item>
/// <item>for skinned meshes, with <c>SKINNING</c> defined: <c>vertexBoneIds</c> and <c>vertexBoneWeights</c> at
/// attribute places 6 and 7, the bones as <c>vec4 boneRows[192]</c> (three a bone: the first three columns of its
/// skin matrix) and <c>int skinWeights</c> (bones a vertex), as the built-in mesh vertex stage reads them;</item>
/// <item>every material property, property-block value and global value under its own name (floats, ints,
/// vec4 for vectors and colours, sampler2D for textures, <c>vec4 name[30]</c> for vector arrays);</item>
/// <item>the keywords it declares that are on (on the material or globally) as <c>#define</c> lines after
/// <c>#version</c>; each set of keywords is compiled once, when first drawn.</item>
/// </list>
/// A shader loaded from a bundle is found by name (<see cref="Find"/>) once loaded; the built-in ones always.
/// </summary>
public sealed class Shader : Engine.Assets.Asset
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, IReadOnlyList<ShaderPass> passes, IReadOnlyList<string>? keywords = null, int renderQueue = 2000)
    {
        if (passes.Count == 0) throw new ArgumentException($"shader '{name}' has no pass", nameof(passes));
        Name = name;
        Passes = passes;
        Keywords = keywords ?? [];
        RenderQueue = renderQueue;
    }

    public IReadOnlyList<ShaderPass> Passes { get; }

    /// <summary>The keywords the stages test with <c>#ifdef</c>.</summary>
    public IReadOnlyList<string> Keywords { get; }

    /// <summary>The render queue of a material made with this shader.</summary>
    public int RenderQueue { get; }

    /// <summary>The index of the pass of that name, or -1.</summary>
    public int PassIndex(string name)
    {
        for (int i = 0; i < Passes.Count; i++)
            if (Passes[i].Name == name) return i;
        return -1;
    }

    /// <summary>The shader of that name: a built-in one, or one loaded from content and still alive; null when none.</summary>
    public static Shader? Find(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (s_byName.TryGetValue(name, out var s))
        {
            if (s.IsAlive) return s;
            s_byName.Remove(name);
        }
        return BuiltinShaders.Find(name);
    }

    /// <summary>Makes a loaded shader findable by its name (a later one of the same name replaces it, with a warning).</summary>
    public static void Register(Shader shader)
    {
        if (BuiltinShaders.Find(shader.Name) != null)
        {
            Log.Warning($"shader '{shader.Name}' has the name of a built-in shader; the built-in one stays");
            return;
        }
        if (s_byName.TryGetValue(shader.Name, out var old) && old.IsAlive && !ReferenceEquals(old, shader))
            Log.Warning($"shader '{shader.Name}' loaded twice; the later one is used");
        s_byName[shader.Name] = shader;
    }

    protected override void OnUnload()
    {
        if (s_byName.TryGetValue(Name, out var s) && ReferenceEquals(s, this)) s_byName.Remove(Name);
    }

    /// <summary>Forgets the loaded shaders (engine reset).</summary>
    internal static void ResetAll() => s_byName.Clear();
}
