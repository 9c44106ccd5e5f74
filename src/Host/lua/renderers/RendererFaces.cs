using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.Tweening;
using Host.Lua;

namespace Host;

/// <summary>
/// Steps the renderer faces share. "Material" is a renderer's own copy (made on first touch, so a change shows
/// on that renderer alone); "shared material" is what every user of it draws with. A property without a name
/// changes nothing.
/// </summary>
internal static class RendererFaces
{
    /// <summary>Dissolve switch of the game's shaders: 1 switches the effect on.</summary>
    public const string OpenDissolve = "_OpenDissolve";

    /// <summary>How far the dissolve has gone, 0 to 1.</summary>
    public const string DisAmount = "_DisAmount";

    /// <summary>The colour a mesh's texture is shown in.</summary>
    public const string LightColor = "_LightColor";

    public static T? Get<T>(int temid, string? tempath) where T : Renderer =>
        znode.Resolve(temid, tempath)?.GetComponent<T>() is { IsAlive: true } r ? r : null;

    /// <summary>The renderers of the kind on the object and its descendants that are active in the hierarchy, in tree order.</summary>
    public static List<T> InChildren<T>(int temid, string? tempath) where T : Renderer
    {
        var o = znode.Resolve(temid, tempath);
        return o == null ? [] : o.GetComponentsInChildren<T>(includeInactive: false);
    }

    // ---- one renderer's own material ----

    public static void SetFloat(Renderer? r, string? name, float value)
    {
        if (name != null && r?.Material is { } m) m.SetFloat(name, value);
    }

    public static void SetInt(Renderer? r, string? name, int value)
    {
        if (name != null && r?.Material is { } m) m.SetInt(name, value);
    }

    public static void SetVector(Renderer? r, string? name, Vector4 value)
    {
        if (name != null && r?.Material is { } m) m.SetVector(name, value);
    }

    public static void SetColor(Renderer? r, string? name, Color value)
    {
        if (name != null && r?.Material is { } m) m.SetColor(name, value);
    }

    // ---- every material of one renderer, each its own copy ----

    public static void SetFloatAll(Renderer? r, string? name, float value)
    {
        if (name == null || r == null) return;
        for (int i = 0; i < r.MaterialCount; i++) r.GetMaterial(i)?.SetFloat(name, value);
    }

    public static void SetIntAll(Renderer? r, string? name, int value)
    {
        if (name == null || r == null) return;
        for (int i = 0; i < r.MaterialCount; i++) r.GetMaterial(i)?.SetInt(name, value);
    }

    public static void SetColorAll(Renderer? r, string? name, Color value)
    {
        if (name == null || r == null) return;
        for (int i = 0; i < r.MaterialCount; i++) r.GetMaterial(i)?.SetColor(name, value);
    }

    /// <summary>
    /// A float of the renderer's first material; -1 without a renderer or a material. Read from what it draws
    /// with: a read makes no copy (the copy would hold the same value).
    /// </summary>
    public static float FirstFloat(Renderer? r, string? name) =>
        name != null && r?.SharedMaterial is { IsAlive: true } m ? m.GetFloat(name) : -1f;

    /// <summary>A picture of any kind as a texture: a two-dimensional one itself, a render target its picture; null for anything else.</summary>
    public static Texture2D? TextureOf(Asset? asset) => asset switch
    {
        Texture2D { IsAlive: true } t => t,
        RenderTexture { IsAlive: true } rt => rt.Texture,
        _ => null,
    };

    /// <summary>
    /// The dissolve of the game's shaders on each renderer, in order: its material gets the effect switched on,
    /// and slot <paramref name="animIdx"/> of the tween slots on its object runs a counter from 0 to 100 over
    /// <paramref name="duration"/> seconds, whose every value x sets the amount to x / 100. Renderers on one
    /// object share the slot: it is started once and their counters run side by side (starting it again for the
    /// second would kill the first one's counter, and that renderer would never dissolve).
    /// </summary>
    public static void Dissolve<T>(List<T> renderers, float duration, int animIdx) where T : Renderer
    {
        var started = new HashSet<SceneObject>(ReferenceEqualityComparer.Instance);
        foreach (var r in renderers)
        {
            if (!r.IsAlive || r.Material is not { } m) continue;
            m.SetInt(OpenDissolve, 1);
            var counter = utween.Counter(0, 100, duration, x => { if (m.IsAlive) m.SetFloat(DisAmount, x * 0.01f); }).SetTarget(m);
            var o = r.SceneObject;
            if (!started.Add(o) && o.GetComponent<utween>() is { curSeq: { IsActive: true } s }) s.Join(counter);
            else ucstween.playgameobject(o, animIdx).Append(counter);
        }
    }

    /// <summary>Node ids (registered when new) of the objects of the renderers, keys 1 to n; nil without a Lua state.</summary>
    public static LuaTable? IdTable<T>(List<T> renderers) where T : Component
    {
        var state = LuaState.Current;
        if (state == null || state.IsClosed) return null;
        var table = state.NewTable(renderers.Count);
        if (table == null) return null;
        for (int i = 0; i < renderers.Count; i++) table.Set(i + 1, GameNode.CheckId(renderers[i].SceneObject));
        return table;
    }
}
