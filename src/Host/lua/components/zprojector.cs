using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Projectors for the scripts: their frustum and the layers they fall on.</summary>
[LuaClass("zprojector")]
public static class zprojector
{
    /// <summary>The 31 usable layers (bit 31 is not a layer a projector is told about).</summary>
    public const int AllLayers = 0x7FFFFFFF;

    [LuaHidden]
    public static Projector? getcomponent(int temid, string? tempath) => WidgetFaces.Get<Projector>(temid, tempath);

    /// <summary>Distance of the near clip plane.</summary>
    public static void setnearclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } p) p.NearClipPlane = value;
    }

    /// <summary>Distance of the far clip plane.</summary>
    public static void setfarclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } p) p.FarClipPlane = value;
    }

    /// <summary>Vertical field of view in degrees; 0 without a projector.</summary>
    public static float getfieldofview(int temid, string? tempath) => getcomponent(temid, tempath)?.FieldOfView ?? 0f;

    /// <summary>Sets the vertical field of view in degrees (between 0 and 180).</summary>
    public static void setfieldofview(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } p) p.FieldOfView = value;
    }

    /// <summary>Width over height of the frustum; 0 without a projector.</summary>
    public static float getaspect(int temid, string? tempath) => getcomponent(temid, tempath)?.AspectRatio ?? 0f;

    /// <summary>Sets the width over height of the frustum.</summary>
    public static void setaspect(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } p) p.AspectRatio = value;
    }

    /// <summary>Orthographic (true) or perspective (false) frustum.</summary>
    public static void setisorthographic(int temid, string? tempath, bool borthographic)
    {
        if (getcomponent(temid, tempath) is { } p) p.Orthographic = borthographic;
    }

    /// <summary>Half the height of an orthographic frustum; 0 without a projector.</summary>
    public static float getorthographicsize(int temid, string? tempath) => getcomponent(temid, tempath)?.OrthographicSize ?? 0f;

    /// <summary>Sets half the height of an orthographic frustum.</summary>
    public static void setorthographicsize(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } p) p.OrthographicSize = value;
    }

    /// <summary>The layers the projector does not fall on (a layer mask).</summary>
    public static void setignorelayers(int temid, string? tempath, int tignores)
    {
        if (getcomponent(temid, tempath) is { } p) p.IgnoreLayers = tignores;
    }

    /// <summary>
    /// The projector falls on the given layers only: every other of the 31 usable layers is ignored. (A mask
    /// with bit 31 set counts as the same mask without it, where a subtraction from 2147483647 would overflow.)
    /// </summary>
    public static void seteffectlayers(int temid, string? tempath, int tarlayers)
    {
        if (getcomponent(temid, tempath) is { } p) p.IgnoreLayers = EffectLayersToIgnored(tarlayers);
    }

    [LuaHidden]
    public static int EffectLayersToIgnored(int tarlayers) => AllLayers & ~tarlayers;
}
