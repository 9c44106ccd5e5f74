using System.Numerics;
using Engine.Render;
using Texture2D = Engine.Assets.Texture2D;

namespace Engine.Raylib;

/// <summary>
/// A material's floats, integers, colours and extra textures as (uniform location, value) pairs for its shader,
/// leaving out names the shader does not have and the main texture (the command's own). Filled again when
/// the material changes. A material animated every frame (a transition's progress) keeps the same names,
/// so the arrays are rewritten in place and nothing is allocated.
/// </summary>
public sealed class MaterialValues
{
    private const string MainTexture = "_MainTex";

    public (int Loc, float Value)[] Floats { get; private set; } = [];
    public (int Loc, int Value)[] Ints { get; private set; } = [];
    public (int Loc, Vector4 Value)[] Colours { get; private set; } = [];
    public (int Loc, Texture2D? Texture)[] Textures { get; private set; } = [];

    /// <summary>Fills the pairs from <paramref name="material"/>; <paramref name="location"/> gives a name's location, below 0 when absent.</summary>
    public void Refill(Material material, Func<string, int> location)
    {
        // The material keeps its values in dictionaries: walk them as such, not through the
        // read-only interface, whose enumerator is an object of its own.
        var floats = material.Floats as Dictionary<string, float> ?? new Dictionary<string, float>(material.Floats);
        var colours = material.Colors as Dictionary<string, Color> ?? new Dictionary<string, Color>(material.Colors);
        var textures = material.Textures as Dictionary<string, Texture2D?> ?? new Dictionary<string, Texture2D?>(material.Textures);
        var ints = material.Ints as Dictionary<string, int> ?? new Dictionary<string, int>(material.Ints);

        int n = 0;
        foreach (var kv in floats) if (location(kv.Key) >= 0) n++;
        var f = Floats.Length == n ? Floats : new (int, float)[n];
        n = 0;
        foreach (var kv in floats)
        {
            int loc = location(kv.Key);
            if (loc >= 0) f[n++] = (loc, kv.Value);
        }
        Floats = f;

        n = 0;
        foreach (var kv in ints) if (location(kv.Key) >= 0) n++;
        var iv = Ints.Length == n ? Ints : new (int, int)[n];
        n = 0;
        foreach (var kv in ints)
        {
            int loc = location(kv.Key);
            if (loc >= 0) iv[n++] = (loc, kv.Value);
        }
        Ints = iv;

        n = 0;
        foreach (var kv in colours) if (location(kv.Key) >= 0) n++;
        var c = Colours.Length == n ? Colours : new (int, Vector4)[n];
        n = 0;
        foreach (var kv in colours)
        {
            int loc = location(kv.Key);
            if (loc >= 0) c[n++] = (loc, new Vector4(kv.Value.R, kv.Value.G, kv.Value.B, kv.Value.A));
        }
        Colours = c;

        n = 0;
        foreach (var kv in textures) if (kv.Key != MainTexture && location(kv.Key) >= 0) n++;
        var t = Textures.Length == n ? Textures : new (int, Texture2D?)[n];
        n = 0;
        foreach (var kv in textures)
        {
            if (kv.Key == MainTexture) continue;
            int loc = location(kv.Key);
            if (loc >= 0) t[n++] = (loc, kv.Value);
        }
        Textures = t;
    }

    /// <summary>No values (the material's shader is not available).</summary>
    public void Clear()
    {
        Floats = [];
        Ints = [];
        Colours = [];
        Textures = [];
    }
}
