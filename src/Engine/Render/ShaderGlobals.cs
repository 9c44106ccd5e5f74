using System.Numerics;
using Engine.Assets;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// Values every shader that declares a uniform of the same name receives, under whatever material it draws:
/// integers, floats, vectors and colours, vector arrays of up to <see cref="MaxArrayLength"/> entries, and
/// textures. A material's or a property block's value of the same name wins. The lit shaders read the scene's
/// main light here ("_MainLightDirection", "_MainLightColor", "_AmbientColor"), set to a light from above at
/// reset. Global keywords are <see cref="ShaderKeywords"/>.
/// </summary>
public static class ShaderGlobals
{
    /// <summary>Entries a global vector array holds (the shaders declare <c>vec4 name[30]</c>).</summary>
    public const int MaxArrayLength = 30;

    public const string MainLightDirection = "_MainLightDirection";
    public const string MainLightColor = "_MainLightColor";
    public const string AmbientColor = "_AmbientColor";

    private static readonly Dictionary<string, float> s_floats = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, int> s_ints = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4> s_vectors = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Vector4[]> s_arrays = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Texture2D?> s_textures = new(StringComparer.Ordinal);
    private static readonly HashSet<string> s_warned = new(StringComparer.Ordinal);

    static ShaderGlobals() => SetDefaults();

    /// <summary>Bumped by every change (backends set the uniforms again when it moves).</summary>
    public static int Version { get; private set; }

    /// <summary>Bumped when a name is set for the first time (or goes): backends look up which names a shader has again.</summary>
    public static int NamesVersion { get; private set; }

    private static void Put<T>(Dictionary<string, T> into, string name, T value)
    {
        if (!into.ContainsKey(name)) NamesVersion++;
        into[name] = value;
        Version++;
    }

    public static void SetFloat(string name, float value) { if (s_ints.Remove(name)) NamesVersion++; Put(s_floats, name, value); }
    public static void SetInt(string name, int value) { if (s_floats.Remove(name)) NamesVersion++; Put(s_ints, name, value); }
    public static void SetVector(string name, Vector4 value) => Put(s_vectors, name, value);
    public static void SetColor(string name, Color value) => SetVector(name, value.ToVector4());
    public static void SetTexture(string name, Texture2D? value) => Put(s_textures, name, value);

    /// <summary>
    /// Sets a vector array: its first <see cref="MaxArrayLength"/> entries (more are left out, with a warning once
    /// per name); entries past the given ones are zero. The array is kept and overwritten in place, so setting
    /// it again every frame allocates nothing.
    /// </summary>
    public static void SetVectorArray(string name, ReadOnlySpan<Vector4> values)
    {
        if (values.Length > MaxArrayLength && s_warned.Add(name))
            Log.Warning($"global shader array '{name}': {values.Length} entries given, {MaxArrayLength} kept");
        if (!s_arrays.TryGetValue(name, out var kept))
        {
            s_arrays[name] = kept = new Vector4[MaxArrayLength];
            NamesVersion++;
        }
        int n = Math.Min(values.Length, MaxArrayLength);
        values[..n].CopyTo(kept);
        Array.Clear(kept, n, MaxArrayLength - n);
        Version++;
    }

    public static float GetFloat(string name) => s_floats.TryGetValue(name, out var v) ? v : s_ints.TryGetValue(name, out int i) ? i : 0f;
    public static int GetInt(string name) => s_ints.TryGetValue(name, out int v) ? v : (int)GetFloat(name);
    public static Vector4 GetVector(string name) => s_vectors.TryGetValue(name, out var v) ? v : default;
    public static Color GetColor(string name) { var v = GetVector(name); return new Color(v.X, v.Y, v.Z, v.W); }
    public static Texture2D? GetTexture(string name) => s_textures.TryGetValue(name, out var t) ? t : null;

    /// <summary>The kept array (always <see cref="MaxArrayLength"/> long), or empty when none was set.</summary>
    public static ReadOnlySpan<Vector4> GetVectorArray(string name) => s_arrays.TryGetValue(name, out var a) ? a : [];

    public static IReadOnlyDictionary<string, float> Floats => s_floats;
    public static IReadOnlyDictionary<string, int> Ints => s_ints;
    public static IReadOnlyDictionary<string, Vector4> Vectors => s_vectors;
    public static IReadOnlyDictionary<string, Vector4[]> Arrays => s_arrays;
    public static IReadOnlyDictionary<string, Texture2D?> Textures => s_textures;

    /// <summary>The main light's direction (where it shines to, world space), normalised.</summary>
    public static Vector3 LightDirection
    {
        get
        {
            var d = GetVector(MainLightDirection);
            var v = new Vector3(d.X, d.Y, d.Z);
            float len = v.Length();
            return len > 1e-6f ? v / len : -Vector3.UnitY;
        }
    }

    private static void SetDefaults()
    {
        s_vectors[MainLightDirection] = new Vector4(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f)), 0);
        s_vectors[MainLightColor] = new Vector4(1, 1, 1, 1);
        s_vectors[AmbientColor] = new Vector4(0.35f, 0.35f, 0.4f, 1);
    }

    /// <summary>Forgets every value but the default light (engine reset).</summary>
    internal static void Reset()
    {
        s_floats.Clear(); s_ints.Clear(); s_vectors.Clear(); s_arrays.Clear(); s_textures.Clear(); s_warned.Clear();
        SetDefaults();
        Version++;
        NamesVersion++;
    }
}
