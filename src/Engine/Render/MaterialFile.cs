using System.Numerics;
using System.Text.Json;
using Engine.Assets;

namespace Engine.Render;

/// <summary>A material file that does not read: the key (a JSON path such as "textures._MainTex.bundle") and what is wrong.</summary>
public sealed class MaterialFileException(string key, string message) : Exception($"\"{key}\": {message}")
{
    public string Key { get; } = key;
}

/// <summary>A material file as read, before its shader and textures are looked up.</summary>
public sealed class MaterialDefinition
{
    public string Shader { get; set; } = "";
    public int? Queue { get; set; }
    public Dictionary<string, float> Floats { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, int> Ints { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Vectors { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Vector4> Colors { get; } = new(StringComparer.Ordinal);
    /// <summary>Texture properties by bundle (as scripts name it, without ".dat") and asset name.</summary>
    public Dictionary<string, (string Bundle, string Asset)> Textures { get; } = new(StringComparer.Ordinal);
    public List<string> Keywords { get; } = new();
    public Dictionary<string, bool> Passes { get; } = new(StringComparer.Ordinal);
    /// <summary>Top-level keys the format does not know (the build warns of them).</summary>
    public List<string> UnknownKeys { get; } = new();
}

/// <summary>
/// The ".mat" file, a JSON object:
/// <code>
/// { "shader": "Custom/Dissolve",                     the shader's name (required)
///   "queue": 2000,                                   render queue (optional: the shader's)
///   "floats": { "_DisAmount": 0 }, "ints": { "_OpenDissolve": 0 },
///   "vectors": { "_ShadowPlane": [0, 1, 0, 0] }, "colors": { "_Color": [1, 1, 1, 1] },
///   "textures": { "_MainTex": { "bundle": "scene3d", "asset": "ground" } },
///   "keywords": ["DEPTH_FOG_ON"], "passes": { "Outline": false } }
/// </code>
/// Vectors and colours take 2 to 4 numbers (missing ones 0, a colour's alpha 1). Every number must be finite.
/// </summary>
public static class MaterialFile
{
    public static readonly string[] Keys = ["shader", "queue", "floats", "ints", "vectors", "colors", "textures", "keywords", "passes"];

    /// <summary>Reads the file; throws <see cref="MaterialFileException"/> naming the key of the first problem.</summary>
    public static MaterialDefinition Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new MaterialFileException("$", $"not JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new MaterialFileException("$", "must be one JSON object");
            var d = new MaterialDefinition();
            foreach (var p in root.EnumerateObject())
            {
                var v = p.Value;
                switch (p.Name)
                {
                    case "shader":
                        if (v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s) throw new MaterialFileException("shader", "must be the shader's name");
                        d.Shader = s;
                        break;
                    case "queue":
                        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int q) || q < 0 || q > 5000) throw new MaterialFileException("queue", "must be a whole number from 0 to 5000");
                        d.Queue = q;
                        break;
                    case "floats":
                        foreach (var (k, e) in Members(v, "floats")) d.Floats[k] = Number(e, $"floats.{k}");
                        break;
                    case "ints":
                        foreach (var (k, e) in Members(v, "ints"))
                        {
                            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int iv)) throw new MaterialFileException($"ints.{k}", "must be a whole number in the 32-bit range");
                            d.Ints[k] = iv;
                        }
                        break;
                    case "vectors":
                        foreach (var (k, e) in Members(v, "vectors")) d.Vectors[k] = Vector(e, $"vectors.{k}", 0);
                        break;
                    case "colors":
                        foreach (var (k, e) in Members(v, "colors")) d.Colors[k] = Vector(e, $"colors.{k}", 1);
                        break;
                    case "textures":
                        foreach (var (k, e) in Members(v, "textures"))
                        {
                            if (e.ValueKind != JsonValueKind.Object) throw new MaterialFileException($"textures.{k}", "must be { \"bundle\": ..., \"asset\": ... }");
                            string bundle = Text(e, "bundle", $"textures.{k}"), asset = Text(e, "asset", $"textures.{k}");
                            d.Textures[k] = (bundle, asset);
                        }
                        break;
                    case "keywords":
                        if (v.ValueKind != JsonValueKind.Array) throw new MaterialFileException("keywords", "must be a list of names");
                        int i = 0;
                        foreach (var e in v.EnumerateArray())
                        {
                            if (e.ValueKind != JsonValueKind.String || e.GetString() is not { Length: > 0 } kw) throw new MaterialFileException($"keywords[{i}]", "must be a name");
                            if (!d.Keywords.Contains(kw)) d.Keywords.Add(kw);
                            i++;
                        }
                        break;
                    case "passes":
                        foreach (var (k, e) in Members(v, "passes"))
                        {
                            if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new MaterialFileException($"passes.{k}", "must be true or false");
                            d.Passes[k] = e.GetBoolean();
                        }
                        break;
                    default:
                        d.UnknownKeys.Add(p.Name);
                        break;
                }
            }
            if (d.Shader.Length == 0) throw new MaterialFileException("shader", "missing: a material names its shader");
            return d;
        }
    }

    private static IEnumerable<(string, JsonElement)> Members(JsonElement v, string key)
    {
        if (v.ValueKind != JsonValueKind.Object) throw new MaterialFileException(key, "must be an object of property names");
        var list = new List<(string, JsonElement)>();
        foreach (var p in v.EnumerateObject())
        {
            if (p.Name.Length == 0) throw new MaterialFileException(key, "a property without a name");
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    private static float Number(JsonElement e, string key)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !float.IsFinite((float)d)) throw new MaterialFileException(key, "must be a number in the float range");
        return (float)d;
    }

    private static Vector4 Vector(JsonElement e, string key, float w)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() is < 2 or > 4) throw new MaterialFileException(key, "must be a list of 2 to 4 numbers");
        Span<float> c = [0, 0, 0, w];
        int i = 0;
        foreach (var n in e.EnumerateArray()) { c[i] = Number(n, $"{key}[{i}]"); i++; }
        return new Vector4(c[0], c[1], c[2], c[3]);
    }

    private static string Text(JsonElement e, string name, string key)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String || v.GetString() is not { Length: > 0 } s)
            throw new MaterialFileException($"{key}.{name}", "must be a name");
        return s;
    }

    /// <summary>
    /// Where a material's textures come from: the bundle (as named in the file) and the asset. By default the open
    /// bundles are searched, then the built-in resources; the host sets its own (its loads count the bundles' uses).
    /// </summary>
    public static Func<string, string, Texture2D?> TextureResolver { get; set; } = OpenBundleTexture;

    public static Texture2D? OpenBundleTexture(string bundle, string asset)
    {
        string wanted = Assets.Bundles.PackageLayout.WithBundleSuffix(bundle);
        foreach (var b in Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles())
            if (string.Equals(b.Name, wanted, StringComparison.OrdinalIgnoreCase) || string.Equals(b.Name, bundle, StringComparison.OrdinalIgnoreCase))
                return b.LoadAsset<Texture2D>(asset);
        return BuiltinResources.Load<Texture2D>(asset);
    }

    /// <summary>The material a definition describes: its shader found by name (a missing one is left to <see cref="Material.Shader"/>, drawn with the default), its textures through <paramref name="textures"/>.</summary>
    public static Material Create(MaterialDefinition d, string name, Func<string, string, Texture2D?>? textures = null)
    {
        var m = Shader.Find(d.Shader) is { } s ? new Material(s, name) : new Material(d.Shader, name);
        if (d.Queue is { } q) m.RenderQueue = q;
        foreach (var (k, v) in d.Floats) m.SetFloat(k, v);
        foreach (var (k, v) in d.Ints) m.SetInt(k, v);
        foreach (var (k, v) in d.Vectors) m.SetVector(k, v);
        foreach (var (k, v) in d.Colors) m.SetColor(k, new Color(v.X, v.Y, v.Z, v.W));
        textures ??= TextureResolver;
        foreach (var (k, (bundle, asset)) in d.Textures)
        {
            var t = textures(bundle, asset);
            if (t == null) Runtime.Log.Warning($"material '{name}': texture '{asset}' of bundle '{bundle}' for {k} not found");
            m.SetTexture(k, t);
        }
        foreach (var kw in d.Keywords) m.EnableKeyword(kw);
        foreach (var (pass, on) in d.Passes) m.SetShaderPassEnabled(pass, on);
        return m;
    }
}
