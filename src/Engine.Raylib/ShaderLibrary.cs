using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Engine.Render;
using Engine.Runtime;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;
using Material = Engine.Render.Material;
using Shader = Engine.Render.Shader;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// The compiled programs of shader assets (<see cref="Shader"/>, found through a material): one per pass, per
/// set of the shader's keywords that are on (as <c>#define</c> lines), with or without instancing and skinning, each
/// compiled the first time it is drawn. A stage a pass leaves out is the window library's default one. A pass
/// that does not compile in this GL is said once, as a warning naming the shader, and draws with the default
/// (built-in lit for meshes, plain for 2D).
/// </summary>
public sealed class ShaderLibrary : IDisposable
{
    internal sealed class Entry
    {
        public RlShader Shader;
        public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);
        public int Mvp, Model, View, Projection, NormalMatrix, ColDiffuse, Texture0, InstanceTransform, BoneRows, SkinWeights;

        // what this program's uniforms were last set from (GL keeps them per program)
        public int GlobalsVersion = int.MinValue;
        public object? Values;
        public int ValuesVersion;
        public (int Loc, string Name, int Kind)[] Globals = [];
        public int GlobalNames = -1;

        /// <summary>What the last material drawn with this program wrote (see <see cref="ResetLeftovers"/>).</summary>
        public readonly UniformTrail Trail = new();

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
        public int Keywords = int.MinValue;
        public Entry? Entry;
        public Shader? Shader;
        public readonly MaterialValues Values = new();
        public (int Loc, float Value)[] Floats => Values.Floats;
        public (int Loc, Vector4 Value)[] Colours => Values.Colours;
        public (int Loc, Texture2D? Texture)[] Textures => Values.Textures;
    }

    private readonly Dictionary<(Shader Shader, int Pass, ulong Keywords, bool Instanced, bool Skinned), Entry?> _entries = new();
    private readonly ConditionalWeakTable<Material, Bound> _bound = new();

    /// <summary>The keywords of the shader that are on for the material (or globally), one bit each in the shader's order.</summary>
    internal static ulong KeywordMask(Shader shader, Material material)
    {
        ulong mask = 0;
        var kw = shader.Keywords;
        for (int i = 0; i < kw.Count && i < 64; i++)
            if (material.IsKeywordEnabled(kw[i]) || ShaderKeywords.IsEnabled(kw[i])) mask |= 1UL << i;
        return mask;
    }

    /// <summary>The program of one pass and keyword set, compiled on first use; null when it does not compile.</summary>
    internal Entry? Get(Shader shader, int pass, ulong keywords, bool instanced, bool skinned = false)
    {
        var key = (shader, pass, keywords, instanced, skinned);
        if (_entries.TryGetValue(key, out var cached)) return cached;
        var entry = Compile(shader, pass, keywords, instanced, skinned);
        _entries[key] = entry;
        return entry;
    }

    private static Entry? Compile(Shader shader, int pass, ulong keywords, bool instanced, bool skinned)
    {
        var p = shader.Passes[pass];
        var defines = new StringBuilder();
        for (int i = 0; i < shader.Keywords.Count && i < 64; i++)
            if ((keywords & (1UL << i)) != 0) defines.Append("#define ").Append(shader.Keywords[i]).Append('\n');
        if (instanced) defines.Append("#define INSTANCING\n");
        if (skinned) defines.Append("#define SKINNING\n");
        string? vs = p.Vertex == null ? null : WithDefines(p.Vertex, defines.ToString());
        string? fs = p.Fragment == null ? null : WithDefines(p.Fragment, defines.ToString());
        var rl = Raylib_cs.Raylib.LoadShaderFromMemory(vs, fs);
        if (!Raylib_cs.Raylib.IsShaderValid(rl) || (rl.Id == Rlgl.GetShaderIdDefault() && (vs != null || fs != null)))
        {
            Log.Warning($"shader '{shader.Name}' pass '{p.Name}' did not compile in this GL{(p.Line > 0 ? $" (its pass starts on line {p.Line})" : "")}; drawing with the default shader");
            return null;
        }
        var e = new Entry { Shader = rl };
        e.Mvp = e.Location("mvp");
        e.Model = e.Location("matModel");
        e.View = e.Location("matView");
        e.Projection = e.Location("matProjection");
        e.NormalMatrix = e.Location("matNormal");
        e.ColDiffuse = e.Location("colDiffuse");
        e.Texture0 = e.Location("texture0");
        e.InstanceTransform = Raylib_cs.Raylib.GetShaderLocationAttrib(rl, "instanceTransform");
        e.BoneRows = e.Location(BuiltinShaders.BoneUniform);
        e.SkinWeights = e.Location("skinWeights");
        return e;
    }

    /// <summary>The stage with the defines put right after its <c>#version</c> line (or first, without one).</summary>
    private static string WithDefines(string source, string defines)
    {
        if (defines.Length == 0) return source;
        int v = source.IndexOf("#version", StringComparison.Ordinal);
        if (v < 0) return defines + source;
        int eol = source.IndexOf('\n', v);
        return eol < 0 ? source + "\n" + defines : source[..(eol + 1)] + defines + source[(eol + 1)..];
    }

    /// <summary>For a 2D command: the material's shader (its first pass switched on) with its values, or null for the default shader.</summary>
    internal Bound? Bind(Material material)
    {
        var bound = _bound.GetOrCreateValue(material);
        var shader = material.Shader;
        int keywords = ShaderKeywords.Version;
        if (bound.Version == material.Version && ReferenceEquals(bound.Shader, shader) && bound.Keywords == keywords) return bound.Entry == null ? null : bound;

        bound.Version = material.Version;
        bound.Shader = shader;
        bound.Keywords = keywords;
        bound.Entry = null;
        if (shader != null)
        {
            for (int p = 0; p < shader.Passes.Count; p++)
            {
                if (!material.GetShaderPassEnabled(shader.Passes[p].Name)) continue;
                bound.Entry = Get(shader, p, KeywordMask(shader, material), instanced: false);
                break;
            }
        }
        else if (_missing.Add(material.ShaderName))
            Log.Info($"shader '{material.ShaderName}' not available; drawing with the default shader");
        if (bound.Entry is not { } e)
        {
            bound.Values.Clear();
            return null;
        }
        bound.Values.Refill(material, e.LocationOf);
        return bound;
    }

    private readonly HashSet<string> _missing = new(StringComparer.Ordinal);

    /// <summary>Sets the bound values on the shader (the batch must be flushed before).</summary>
    internal static unsafe void Apply(Bound bound, Func<Texture2D, uint> upload)
    {
        var e = bound.Entry!;
        var shader = e.Shader;
        e.Trail.Begin();
        foreach (var (loc, value) in bound.Floats)
        {
            float v = value;
            Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Float);
            e.Trail.Note(loc, UniformKind.Float);
        }
        foreach (var (loc, value) in bound.Values.Ints)
        {
            int v = value;
            Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Int);
            e.Trail.Note(loc, UniformKind.Int);
        }
        foreach (var (loc, value) in bound.Colours)
        {
            var v = value;
            Raylib_cs.Raylib.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec4);
            e.Trail.Note(loc, UniformKind.Vector);
        }
        ResetLeftovers(e, e.Trail.End());
        foreach (var (loc, tex) in bound.Textures)
        {
            uint id = tex is { IsAlive: true } t ? upload(t) : Rlgl.GetTextureIdDefault();
            Raylib_cs.Raylib.SetShaderValueTexture(shader, loc, new RlTexture { Id = id });
        }
        ApplyGlobals(e);
    }

    /// <summary>
    /// Puts back the uniforms the program's last material wrote and the one now drawn does not: the global value
    /// of the same name where there is one, else zero (what a fresh program holds).
    /// </summary>
    internal static unsafe void ResetLeftovers(Entry e, ReadOnlySpan<(int Loc, UniformKind Kind)> left)
    {
        foreach (var (loc, kind) in left)
        {
            string? global = null;
            foreach (var g in e.Globals)
                if (g.Loc == loc) { global = g.Name; break; }
            switch (kind)
            {
                case UniformKind.Float:
                {
                    float v = global != null ? ShaderGlobals.GetFloat(global) : 0f;
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Float);
                    break;
                }
                case UniformKind.Int:
                {
                    int v = global != null ? ShaderGlobals.GetInt(global) : 0;
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Int);
                    break;
                }
                default:
                {
                    var v = global != null ? ShaderGlobals.GetVector(global) : Vector4.Zero;
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
                }
            }
        }
    }

    /// <summary>The global shader values this program declares, set again when any global changed since it last got them.</summary>
    internal static unsafe void ApplyGlobals(Entry e)
    {
        if (e.GlobalsVersion == ShaderGlobals.Version) return;
        e.GlobalsVersion = ShaderGlobals.Version;
        int names = ShaderGlobals.NamesVersion;
        if (names != e.GlobalNames)
        {
            // the names present moved: look up which of them this program has
            var list = new List<(int, string, int)>();
            foreach (var kv in ShaderGlobals.Floats) Add(kv.Key, 0);
            foreach (var kv in ShaderGlobals.Ints) Add(kv.Key, 1);
            foreach (var kv in ShaderGlobals.Vectors) Add(kv.Key, 2);
            foreach (var kv in ShaderGlobals.Arrays) Add(kv.Key, 3);
            e.Globals = list.ToArray();
            e.GlobalNames = names;
            void Add(string name, int kind)
            {
                int loc = e.Location(name);
                if (loc >= 0) list.Add((loc, name, kind));
            }
        }
        foreach (var (loc, name, kind) in e.Globals)
        {
            switch (kind)
            {
                case 0:
                {
                    float v = ShaderGlobals.GetFloat(name);
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Float);
                    break;
                }
                case 1:
                {
                    int v = ShaderGlobals.GetInt(name);
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Int);
                    break;
                }
                case 2:
                {
                    var v = ShaderGlobals.GetVector(name);
                    Raylib_cs.Raylib.SetShaderValue(e.Shader, loc, &v, ShaderUniformDataType.Vec4);
                    break;
                }
                default:
                {
                    var a = ShaderGlobals.GetVectorArray(name);
                    fixed (Vector4* p = a) Raylib_cs.Raylib.SetShaderValueV(e.Shader, loc, p, ShaderUniformDataType.Vec4, a.Length);
                    break;
                }
            }
        }
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values)
            if (entry != null) Raylib_cs.Raylib.UnloadShader(entry.Shader);
        _entries.Clear();
    }
}
