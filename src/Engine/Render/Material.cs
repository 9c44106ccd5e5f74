using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// A shader by name with named float, colour and texture properties. Backends read the properties when
/// they draw a command that uses the material; <see cref="Version"/> tells them something changed.
/// </summary>
public sealed class Material : Asset
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public Material(string shaderName, string name = "")
    {
        ShaderName = shaderName;
        Name = name.Length > 0 ? name : shaderName;
    }

    /// <summary>Copy of another material (same shader, same property values).</summary>
    public Material(Material source)
    {
        ShaderName = source.ShaderName;
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
    }

    public string ShaderName { get; set; }

    /// <summary>Draw order hint for scene renderers (lower first).</summary>
    public int RenderQueue { get; set; } = 2000;

    /// <summary>Bumped by every property change.</summary>
    public int Version { get; private set; }

    /// <summary>The usual main texture ("_MainTex").</summary>
    public Texture2D? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>The usual tint ("_Color"), white when unset.</summary>
    public Color Color
    {
        get => _colors.TryGetValue("_Color", out var c) ? c : Color.White;
        set => SetColor("_Color", value);
    }

    public bool HasProperty(string name) => _floats.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : 0f;
    public void SetFloat(string name, float value)
    {
        _floats[name] = value;
        Version++;
    }

    public int GetInt(string name) => (int)GetFloat(name);
    public void SetInt(string name, int value) => SetFloat(name, value);

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetColor(string name, Color value)
    {
        _colors[name] = value;
        Version++;
    }

    /// <summary>A four-component vector property (kept with the colours: both reach shaders as vec4).</summary>
    public System.Numerics.Vector4 GetVector(string name) => _colors.TryGetValue(name, out var c) ? c.ToVector4() : default;
    public void SetVector(string name, System.Numerics.Vector4 value) => SetColor(name, new Color(value.X, value.Y, value.Z, value.W));

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value)
    {
        _textures[name] = value;
        Version++;
    }

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;
}
