using System.Numerics;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>
/// Any renderer for the scripts (sprite, mesh, skinned mesh, line, trail): sorting orders, shader values of its
/// own material, and the dissolve. "Children" are the renderers on the object and its descendants that are
/// active in the hierarchy.
/// </summary>
[LuaClass("zrenderer")]
public static class zrenderer
{
    /// <summary>The first renderer of the object, of any kind.</summary>
    [LuaHidden]
    public static Renderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<Renderer>(temid, tempath);

    [LuaHidden]
    public static List<Renderer> getcomponentsinchildren(int temid, string? tempath) => RendererFaces.InChildren<Renderer>(temid, tempath);

    /// <summary>Sorting order of every renderer in the children.</summary>
    public static void setchildrensortingorder(int temid, string? tempath, int temorder)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) r.SortingOrder = temorder;
    }

    /// <summary>Colour property <paramref name="param"/> (channels 0 to 255) of the renderer's own material.</summary>
    public static void setmatcolor(int temid, string? tempath, string? param, int r, int g, int b, int a) =>
        RendererFaces.SetColor(getcomponent(temid, tempath), param, UiColor.FromChannels(r, g, b, a));

    /// <summary>Loads the asset; a picture of any kind becomes texture <paramref name="p_name"/> of the material, anything else changes nothing.</summary>
    public static void setsyncshader_sprite(int temid, string? tempath, string? p_name, string? abname, string? assetname)
    {
        var r = getcomponent(temid, tempath);
        if (r == null || p_name == null) return;
        if (RendererFaces.TextureOf(mwload.addsync(abname, assetname, false)) is { } t && r.Material is { } m) m.SetTexture(p_name, t);
    }

    /// <summary>Float property of the renderer's own material.</summary>
    public static void setshader_float(int temid, string? tempath, string? p_name, float value) =>
        RendererFaces.SetFloat(getcomponent(temid, tempath), p_name, value);

    /// <summary>Integer property of the renderer's own material.</summary>
    public static void setshader_int(int temid, string? tempath, string? p_name, int value) =>
        RendererFaces.SetInt(getcomponent(temid, tempath), p_name, value);

    /// <summary>A vector value whose fourth component is 0.</summary>
    public static void setshader_vector3(int temid, string? tempath, string? p_name, float temx, float temy, float temz) =>
        RendererFaces.SetVector(getcomponent(temid, tempath), p_name, new Vector4(temx, temy, temz, 0));

    /// <summary>Vector property of the renderer's own material.</summary>
    public static void setshader_vector4(int temid, string? tempath, string? p_name, float temx, float temy, float temz, float temw) =>
        RendererFaces.SetVector(getcomponent(temid, tempath), p_name, new Vector4(temx, temy, temz, temw));

    /// <summary>Float property of the own material of every renderer in the children (each gets its copy; the shared one stays).</summary>
    public static void setshaderchildren_float(int temid, string? tempath, string? p_name, float value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetFloat(r, p_name, value);
    }

    /// <summary>Integer property of the own material of every renderer in the children.</summary>
    public static void setshaderchildren_int(int temid, string? tempath, string? p_name, int value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetInt(r, p_name, value);
    }

    /// <summary>Vector property (fourth component 0) of the own material of every renderer in the children.</summary>
    public static void setshaderchildren_vector3(int temid, string? tempath, string? p_name, float temx, float temy, float temz)
    {
        var v = new Vector4(temx, temy, temz, 0);
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetVector(r, p_name, v);
    }

    /// <summary>Vector property of the own material of every renderer in the children.</summary>
    public static void setshaderchildren_vector4(int temid, string? tempath, string? p_name, float temx, float temy, float temz, float temw)
    {
        var v = new Vector4(temx, temy, temz, temw);
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetVector(r, p_name, v);
    }

    /// <summary>
    /// Dissolves every renderer in the children over <paramref name="duration"/> seconds ("_DisAmount" from 0 to
    /// 1, "_OpenDissolve" on), each on tween slot <paramref name="animIdx"/> of its object.
    /// </summary>
    public static void setdissolve(int temid, string? tempath, float duration, int animIdx) =>
        RendererFaces.Dissolve(getcomponentsinchildren(temid, tempath), duration, animIdx);

    /// <summary>Node ids of the objects of the renderers in the children, in order; an empty table when absent.</summary>
    public static LuaTable? getrenderlistchild(int temid, string? tempath) => RendererFaces.IdTable(getcomponentsinchildren(temid, tempath));
}
