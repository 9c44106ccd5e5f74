using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// A shader and the values it draws with: floats, integers, four-component vectors (colours among them),
/// textures, keywords, passes switched off, and the render queue (below <see cref="TransparentQueue"/> the
/// material is opaque: drawn front to back with depth writes; from it on, transparent: back to front, blended).
/// The shader is found by name (<see cref="Shader.Find"/>) until one is set. Backends read the values when
/// they draw a command with the material; <see cref="Version"/> tells them something changed.
/// </summary>
public sealed class Material : Asset
{
    /// <summary>The first transparent render queue.</summary>
    public const int TransparentQueue = 2500;

    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private readonly HashSet<string> _passesOff = new(StringComparer.Ordinal);
    private string _shaderName;
    private Shader? _shader;
    private int _renderQueue = -1;

    public Material(string shaderName, string name = "")
    {
        _shaderName = shaderName ?? "";
        Name = name.Length > 0 ? name : _shaderName;
    }

    public Material(Shader shader, string name = "") : this(shader.Name, name) => _shader = shader;

    /// <summary>Copy of another material (same shader, same values, same queue).</summary>
    public Material(Material source)
    {
        _shaderName = source._shaderName;
        _shader = source._shader;
        Name = source.Name;
        _renderQueue = source._renderQueue;
        foreach (var kv in source._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in source._ints) _ints[kv.Key] = kv.Value;
        foreach (var kv in source._colors) _colors[kv.Key] = kv.Value;
        foreach (var kv in source._textures) _textures[kv.Key] = kv.Value;
        _keywords.UnionWith(source._keywords);
        _passesOff.UnionWith(source._passesOff);
    }

    /// <summary>Name of the shader; setting it drops a shader object of another name.</summary>
    public string ShaderName
    {
        get => _shaderName;
        set
        {
            value ??= "";
            if (value == _shaderName) return;
            _shaderName = value;
            if (_shader != null && _shader.Name != value) _shader = null;
            LayoutChanged();
        }
    }

    /// <summary>The shader drawn with: the one set, else the one of <see cref="ShaderName"/>; null when there is none (the backend's default draws).</summary>
    public Shader? Shader
    {
        get
        {
            if (_shader is { IsAlive: true }) return _shader;
            _shader = Shader.Find(_shaderName);
            return _shader;
        }
        set
        {
            if (ReferenceEquals(_shader, value)) return;
            _shader = value;
            if (value != null) _shaderName = value.Name;
            LayoutChanged();
        }
    }

    /// <summary>Draw order: opaque queues (below 2500) first, then the transparent ones, each lower first. The shader's unless set.</summary>
    public int RenderQueue
    {
        get => _renderQueue >= 0 ? _renderQueue : Shader?.RenderQueue ?? 2000;
        set
        {
            int v = Math.Clamp(value, 0, 5000);
            if (v != _renderQueue) { _renderQueue = v; LayoutChanged(); }
        }
    }

    public bool IsTransparent => RenderQueue >= TransparentQueue;

    /// <summary>Bumped by every change.</summary>
    public int Version { get; private set; }

    /// <summary>Material slots of renderers that hold this material now (a renderer's own copy is freed only when none does).</summary>
    internal int RendererUses { get; set; }

    /// <summary>
    /// Bumped by the changes that decide where and how the material draws (shader, queue, keywords, passes),
    /// not by its values: a frame whose materials only changed values keeps its draw order.
    /// </summary>
    public int LayoutVersion { get; private set; }

    private void LayoutChanged()
    {
        Version++;
        LayoutVersion++;
    }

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

    public bool HasProperty(string name) =>
        _floats.ContainsKey(name) || _ints.ContainsKey(name) || _colors.ContainsKey(name) || _textures.ContainsKey(name);

    /// <summary>A float; an integer property of that name reads as its value; 0 when absent.</summary>
    public float GetFloat(string name) => _floats.TryGetValue(name, out var v) ? v : _ints.TryGetValue(name, out int i) ? i : 0f;

    /// <summary>Sets a float (an integer property of the same name becomes this float).</summary>
    public void SetFloat(string name, float value)
    {
        _ints.Remove(name);
        if (_floats.TryGetValue(name, out var old) && old.Equals(value)) return;
        _floats[name] = value;
        Version++;
    }

    /// <summary>An integer; a float property of that name reads truncated; 0 when absent.</summary>
    public int GetInt(string name) => _ints.TryGetValue(name, out int v) ? v : _floats.TryGetValue(name, out var f) && float.IsFinite(f) ? (int)Math.Clamp(f, int.MinValue, int.MaxValue) : 0;

    /// <summary>Sets an integer, which a shader declares as <c>int</c> (a float of the same name becomes this integer).</summary>
    public void SetInt(string name, int value)
    {
        _floats.Remove(name);
        if (_ints.TryGetValue(name, out var old) && old == value) return;
        _ints[name] = value;
        Version++;
    }

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.Clear;
    public void SetColor(string name, Color value)
    {
        if (_colors.TryGetValue(name, out var old) && old == value) return;
        _colors[name] = value;
        Version++;
    }

    /// <summary>A four-component vector property (kept with the colours: both reach shaders as vec4).</summary>
    public Vector4 GetVector(string name) => _colors.TryGetValue(name, out var c) ? c.ToVector4() : default;
    public void SetVector(string name, Vector4 value) => SetColor(name, new Color(value.X, value.Y, value.Z, value.W));

    public Texture2D? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;
    public void SetTexture(string name, Texture2D? value)
    {
        if (_textures.TryGetValue(name, out var old) && ReferenceEquals(old, value)) return;
        _textures[name] = value;
        Version++;
    }

    // ---- keywords and passes ----

    public void EnableKeyword(string keyword)
    {
        if (_keywords.Add(keyword)) LayoutChanged();
    }

    public void DisableKeyword(string keyword)
    {
        if (_keywords.Remove(keyword)) LayoutChanged();
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    public IReadOnlyCollection<string> Keywords => _keywords;

    /// <summary>Switches the shader pass of that name on or off for this material (all passes are on at first).</summary>
    public void SetShaderPassEnabled(string passName, bool enabled)
    {
        if (enabled ? _passesOff.Remove(passName) : _passesOff.Add(passName)) LayoutChanged();
    }

    public bool GetShaderPassEnabled(string passName) => !_passesOff.Contains(passName);

    public IReadOnlyDictionary<string, float> Floats => _floats;
    public IReadOnlyDictionary<string, int> Ints => _ints;
    public IReadOnlyDictionary<string, Color> Colors => _colors;
    public IReadOnlyDictionary<string, Texture2D?> Textures => _textures;

    /// <summary>Switches to a shader found by name; an unknown name changes nothing and says so once per material and name.</summary>
    public bool TrySetShader(string name)
    {
        var s = Shader.Find(name);
        if (s == null)
        {
            if ((_unknownShaders ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
                Log.Warning($"material '{Name}': no shader named '{name}'; it keeps '{ShaderName}'");
            return false;
        }
        Shader = s;
        return true;
    }

    private HashSet<string>? _unknownShaders;
}
