using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Trail renderers for the scripts: their points cleared, a float of their materials.</summary>
[LuaClass("ztrailrenderer")]
public static class ztrailrenderer
{
    [LuaHidden]
    public static TrailRenderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<TrailRenderer>(temid, tempath);

    [LuaHidden]
    public static List<TrailRenderer> getcomponentsinchildren(int temid, string? tempath) => RendererFaces.InChildren<TrailRenderer>(temid, tempath);

    /// <summary>Removes the points of every trail in the children: each starts again from where its object is.</summary>
    public static void clearchildren(int temid, string? tempath)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) r.Clear();
    }

    /// <summary>A float on every material of the object's trail.</summary>
    public static void setshaderchildren(int temid, string? tempath, string? p_name, float p_value) =>
        RendererFaces.SetFloatAll(getcomponent(temid, tempath), p_name, p_value);

    /// <summary>That float from the trail's first material; -1 when absent.</summary>
    public static float getshaderchildren(int temid, string? tempath, string? p_name) =>
        RendererFaces.FirstFloat(getcomponent(temid, tempath), p_name);
}
