using Engine.Assets;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>
/// Mesh renderers for the scripts: their materials (from bundles, or a material a script holds), shader values,
/// a texture shown in white light, another shader, and the sorting order.
/// </summary>
[LuaClass("zmeshrenderer")]
public static class zmeshrenderer
{
    [LuaHidden]
    public static MeshRenderer? getcomponent(int temid, string? tempath) => RendererFaces.Get<MeshRenderer>(temid, tempath);

    [LuaHidden]
    public static List<MeshRenderer> getcomponentsinchildren(int temid, string? tempath) => RendererFaces.InChildren<MeshRenderer>(temid, tempath);

    /// <summary>Name of the shared material; nil when absent or without a material.</summary>
    public static string? getmatname(int temid, string? tempath) =>
        getcomponent(temid, tempath)?.SharedMaterial is { IsAlive: true } m ? m.Name : null;

    /// <summary>The bundle's material becomes the renderer's material; anything else leaves it without one.</summary>
    public static void setabmat(int temid, string? tempath, string? abname, string? assetname)
    {
        if (getcomponent(temid, tempath) is { } r) r.Material = LoadMaterial(abname, assetname);
    }

    /// <summary>The bundle's material becomes the renderer's shared material; anything else leaves it without one.</summary>
    public static void setabsharedmat(int temid, string? tempath, string? abname, string? assetname)
    {
        if (getcomponent(temid, tempath) is { } r) r.SharedMaterial = LoadMaterial(abname, assetname);
    }

    /// <summary>A material a script holds (<c>zskinnedmeshrenderer.getmat</c>) becomes the renderer's; nil, another value or a freed one changes nothing.</summary>
    public static void setmat(int temid, string? tempath, LuaHostValue temmat)
    {
        if (getcomponent(temid, tempath) is { } r && Held(temmat) is { } m) r.Material = m;
    }

    /// <summary>A material a script holds becomes the renderer's shared material; nil, another value or a freed one changes nothing.</summary>
    public static void setsharedmat(int temid, string? tempath, LuaHostValue temmat)
    {
        if (getcomponent(temid, tempath) is { } r && Held(temmat) is { } m) r.SharedMaterial = m;
    }

    /// <summary>Colour property <paramref name="param"/> (channels 0 to 255) of the renderer's own material.</summary>
    public static void setmatcolor(int temid, string? tempath, string? param, int r, int g, int b, int a) =>
        RendererFaces.SetColor(getcomponent(temid, tempath), param, UiColor.FromChannels(r, g, b, a));

    /// <summary>Colour property <paramref name="param"/> (channels 0 to 255) of every material of the renderer, each its own copy.</summary>
    public static void setmatscolor(int temid, string? tempath, string? param, int r, int g, int b, int a) =>
        RendererFaces.SetColorAll(getcomponent(temid, tempath), param, UiColor.FromChannels(r, g, b, a));

    /// <summary>"_LightColor" of the material to opaque white, then the bundle's picture as texture <paramref name="param"/>.</summary>
    public static void setmattexture(int temid, string? tempath, string? param, string? assetBundle, string? assetname)
    {
        var r = getcomponent(temid, tempath);
        if (r == null) return;
        RendererFaces.SetColor(r, RendererFaces.LightColor, Engine.Color.White);
        setmatasset(r, mwload.addsync(assetBundle, assetname, false), param);
    }

    /// <summary>The texture step of <see cref="setmattexture"/>: a sprite gives its whole texture, a texture itself, anything else nothing.</summary>
    [LuaHidden]
    public static void setmatasset(Renderer? ricom, Asset? tasset, string? param)
    {
        if (ricom == null || !ricom.IsAlive || param == null) return;
        var t = tasset switch
        {
            Sprite { IsAlive: true } s => s.Texture,
            Texture2D { IsAlive: true } tex => tex,
            _ => null,
        };
        if (t != null && ricom.Material is { } m) m.SetTexture(param, t);
    }

    /// <summary>The material's shader becomes the one of that name; an unknown name keeps the old one (said once per material and name).</summary>
    public static void setmatshader(int temid, string? tempath, string? param)
    {
        if (param != null && getcomponent(temid, tempath)?.Material is { } m) m.TrySetShader(param);
    }

    /// <summary>Sets the renderer's sorting order (the object's layer stays).</summary>
    public static void setlayer(int temid, string? tempath, int layer)
    {
        if (getcomponent(temid, tempath) is { } r) r.SortingOrder = layer;
    }

    /// <summary>The value on every material of this one renderer.</summary>
    public static void setshaderchildren_int(int temid, string? tempath, string? p_name, int value) =>
        RendererFaces.SetIntAll(getcomponent(temid, tempath), p_name, value);

    /// <summary>The float on every material of this one renderer, each its own copy.</summary>
    public static void setshaderchildren_float(int temid, string? tempath, string? p_name, float value) =>
        RendererFaces.SetFloatAll(getcomponent(temid, tempath), p_name, value);

    /// <summary>The float of the renderer's first material; -1 when absent.</summary>
    public static float getshaderchildren_float(int temid, string? tempath, string? p_name) =>
        RendererFaces.FirstFloat(getcomponent(temid, tempath), p_name);

    /// <summary>The value on the material of every mesh renderer in the children.</summary>
    public static void setallshaderchildren_int(int temid, string? tempath, string? p_name, int value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetInt(r, p_name, value);
    }

    /// <summary>The float on the own material of every mesh renderer in the children.</summary>
    public static void setallshaderchildren_float(int temid, string? tempath, string? p_name, float value)
    {
        foreach (var r in getcomponentsinchildren(temid, tempath)) RendererFaces.SetFloat(r, p_name, value);
    }

    private static Material? LoadMaterial(string? abname, string? assetname) =>
        mwload.addsync(abname, assetname, false) is Material { IsAlive: true } m ? m : null;

    internal static Material? Held(LuaHostValue value) => value.As<Material>() is { IsAlive: true } m ? m : null;
}
