using Engine.Render;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Canvases: sorting order and plane distance.</summary>
[LuaClass("zcanvas")]
public static class zcanvas
{
    [LuaHidden]
    public static Canvas? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Canvas>() is { IsAlive: true } c ? c : null;

    /// <summary>Sets how far in front of its camera a camera-space canvas is drawn.</summary>
    public static void setplanedistance(int temid, string? tempath, float temdis)
    {
        // NaN and infinite distances are dropped, so the canvas keeps its previous value.
        if (getcomponent(temid, tempath) is { } c && float.IsFinite(temdis)) c.PlaneDistance = temdis;
    }

    /// <summary>Sets the canvas's sorting order: higher draws on top.</summary>
    public static void setsortingorder(int temid, string? tempath, int torder)
    {
        if (getcomponent(temid, tempath) is { } c) c.SortingOrder = torder;
    }

    /// <summary>The canvas is drawn by the camera of object <paramref name="cameraid"/>; nothing unless both exist.</summary>
    public static void seteventcamera(int temid, string? tempath, int cameraid)
    {
        var c = getcomponent(temid, tempath);
        // Found by id alone, outside getcomponent, so its IsAlive needs its own check below.
        var cam = znode.ResolveId(cameraid)?.GetComponent<Camera>();
        if (c != null && cam != null && cam.IsAlive) c.WorldCamera = cam;
    }
}
