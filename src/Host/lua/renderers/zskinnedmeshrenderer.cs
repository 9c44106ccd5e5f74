using System.Numerics;
using Engine;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>
/// Skinned mesh renderers for the scripts: the material as a value a script can hold and hand to another
/// renderer, layers, the box the bent mesh stays inside, shader values and passes, and the dissolve.
/// </summary>
[LuaClass("zskinnedmeshrenderer")]
public static class zskinnedmeshrenderer
{
    [LuaHidden]
    public static SkinnedMeshRenderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<SkinnedMeshRenderer>(temid, tempath);

    [LuaHidden]
    public static List<SkinnedMeshRenderer> getcomponentsinchildren(int temid, string? tempath) => RendererFaces.InChildren<SkinnedMeshRenderer>(temid, tempath);

    /// <summary>The renderer's own material as a value for the script (released when the script lets it go); nil when absent.</summary>
    public static LuaHostValue getmat(int temid, string? tempath) => new(getcomponent(temid, tempath)?.Material);

    /// <summary>A material a script holds becomes the renderer's; nil, another value or a freed one changes nothing.</summary>
    public static void setmat(int temid, string? tempath, LuaHostValue temmat)
    {
        if (getcomponent(temid, tempath) is { } r && zmeshrenderer.Held(temmat) is { } m) r.Material = m;
    }

    /// <summary>Sets the layer of the object of every skinned renderer in the children (0 to 31; anything else is ignored).</summary>
    public static void setchildrenlayer(int temid, string? tempath, int temlayer)
    {
        if (temlayer is < 0 or > 31) return;
        foreach (var r in getcomponentsinchildren(temid, tempath)) r.SceneObject.Layer = temlayer;
    }

    /// <summary>For every skinned renderer in the children: its box keeps its centre and takes this size.</summary>
    public static void setboundssize(int temid, string? tempath, float temx, float temy, float temz)
    {
        var size = new Vector3(temx, temy, temz);
        foreach (var r in getcomponentsinchildren(temid, tempath)) r.SetLocalBounds(new Bounds(r.LocalBounds.Center, size));
    }

    /// <summary>The dissolve of <c>zrenderer.setdissolve</c>, on the skinned renderers in the children only.</summary>
    public static void setdissolve(int temid, string? tempath, float duration, int animIdx) =>
        RendererFaces.Dissolve(getcomponentsinchildren(temid, tempath), duration, animIdx);

    /// <summary>Float property of the own material of every skinned renderer in the children.</summary>
    public static void setshaderchildren_float(int temid, string? tempath, string? p_name, float value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetFloat(r, p_name, value);
    }

    /// <summary>Integer property of the own material of every skinned renderer in the children.</summary>
    public static void setshaderchildren_int(int temid, string? tempath, string? p_name, int value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetInt(r, p_name, value);
    }

    /// <summary>Float property of the renderer's own material.</summary>
    public static void setshader_float(int temid, string? tempath, string? p_name, float value) =>
        RendererFaces.SetFloat(getcomponent(temid, tempath), p_name, value);

    /// <summary>Integer property of the renderer's own material.</summary>
    public static void setshader_int(int temid, string? tempath, string? p_name, int value) =>
        RendererFaces.SetInt(getcomponent(temid, tempath), p_name, value);

    /// <summary>Switches the shader pass <paramref name="p_name"/> on or off in every material of every skinned renderer in the children.</summary>
    public static void setshader_passenabled(int temid, string? tempath, string? p_name, bool active)
    {
        if (p_name == null) return;
        foreach (var r in getcomponentsinchildren(temid, tempath))
            for (int i = 0; i < r.MaterialCount; i++) r.GetMaterial(i)?.SetShaderPassEnabled(p_name, active);
    }
}
