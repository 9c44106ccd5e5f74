using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Render;
using Engine.Runtime;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using Material = Engine.Render.Material;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// Shaders for materials, found by the material's shader name: first among the fragment shaders
/// registered in code (a few ship built in), then as a GLSL 330 fragment file
/// "shaders/NAME.fs" in the built-in resources. Each is compiled once, on first use; a name that cannot
/// be found or compiled draws with the default shader and is reported once.
/// A fragment shader receives <c>fragTexCoord</c>, <c>fragColor</c>, <c>texture0</c> (the command's
/// texture) and <c>colDiffuse</c>, and writes <c>finalColor</c>; the material's floats, colours and
/// extra textures arrive as uniforms of the same names.
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    /// <summary>Greys the picture out (disabled buttons and icons); keeps its alpha.</summary>
    public const string GreyFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private static readonly Dictionary<string, string> s_registered = new(StringComparer.Ordinal)
    {
        ["UI/Grey"] = GreyFragment,
        [TransitionShaders.SceneTransitionName] = TransitionShaders.SceneTransition,
    };

    /// <summary>Makes a fragment shader available under a name (replacing one of the same name).</summary>
    public static void Register(string name, string fragmentSource) => s_registered[name] = fragmentSource;

    internal sealed class Entry
    {
        public Shader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

        public Entry() => LocationOf = Location;

        /// <summary><see cref="Location"/> as a delegate made once.</summary>
        public Func<string, int> LocationOf { get; }

        public int Location(string name)
        {
            if (!Locations.TryGetValue(name, out int loc))
            {
                loc = Raylib_cs.Raylib.GetShaderLocation(Shader, name);
                Locations[name] = loc;
            }
            return loc;
        }
    }

    /// <summary>A material's values laid out for the shader, filled again when the material's version changes.</summary>
    internal sealed class Bound
    {
        public int Version = int.MinValue;
        public Entry? Entry;
        public string? ShaderName;
        public readonly MaterialValues Values = new();
        public (int Loc, float Value)[] Floats => Values.Floats;
        public (int Loc, Vector4 Value)[] Colours => Values.Colours;
        public (int Loc, Texture2D? Texture)[] Textures => Values.Textures;
    }

    private readonly Dictionary<string, Entry?> _shaders = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<Material, Bound> _bound = new();

    /// <summary>The compiled shader for a name, or null for the default one.</summary>
    internal Entry? Get(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_shaders.TryGetValue(name, out var cached)) return cached;
        var entry = Load(name);
        _shaders[name] = entry;
        return entry;
    }

    private static Entry? Load(string name)
    {
        string? source = null;
        if (!s_registered.TryGetValue(name, out source))
        {
            string root = Path.GetFullPath(Path.Combine(Paths.BuiltinPath, "shaders"));
            string file = Path.GetFullPath(Path.Combine(root, name + ".fs"));
            // Names come from content: they may not reach outside the shader folder.
            if (file.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(file))
            {
                try { source = File.ReadAllText(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"shader '{name}' unreadable: {e.Message}"); }
            }
        }
        if (source == null)
        {
            // Materials often name shaders this backend has no version of; they draw plainly.
            Log.Info($"shader '{name}' not available; drawing with the default shader");
            return null;
        }

        var shader = Raylib_cs.Raylib.LoadShaderFromMemory(null, source);
        if (!Raylib_cs.Raylib.IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning($"shader '{name}' did not compile; drawing with the default shader");
            return null;
        }
        return new Entry { Shader = shader };
    }

    /// <summary>The material's shader with its values, or null when it draws with the default shader.</summary>
    internal Bound? Bind(Material material)
    {
        var bound = _bound.GetOrCreateValue(material);
        if (bound.Version == material.Version && ReferenceEquals(bound.ShaderName, material.ShaderName)) return bound.Entry == null ? null : bound;

        bound.Version = material.Version;
        bound.ShaderName = material.ShaderName;
        bound.Entry = Get(material.ShaderName);
        if (bound.Entry is not { } e)
        {
            bound.Values.Clear();
            return null;
        }

        bound.Values.Refill(material, e.LocationOf);
        return bound;
    }

    /// <summary>Sets the bound values on the shader (the batch must be flushed before).</summary>
    internal static unsafe void Apply(Bound bound, Func<Texture2D, uint> upload)
    {
        var shader = bound.Entry!.Shader;
        foreach (var (loc, value) in bound.Floats)
        {
            float v = value;
            Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
        }
        foreach (var (loc, value) in bound.Colours)
        {
            var v = value;
            Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
        }
        foreach (var (loc, tex) in bound.Textures)
        {
            uint id = tex is { IsAlive: true } t ? upload(t) : Rlgl.GetTextureIdDefault();
            Raylib_cs.Raylib.SetShaderValueTexture(shader, loc, new RlTexture { Id = id });
        }
    }

    public void Dispose()
    {
        foreach (var entry in _shaders.Values)
            if (entry != null) Raylib_cs.Raylib.UnloadShader(entry.Shader);
        _shaders.Clear();
    }
}
