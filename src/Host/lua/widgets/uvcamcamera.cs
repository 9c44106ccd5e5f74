using System.Numerics;
using Engine.Render;
using Host.Lua;

namespace Host;

/// <summary>Virtual cameras on paths (<see cref="VirtualCamera"/>, <see cref="CameraBrain"/>, <see cref="SmoothPath"/>) for the scripts.</summary>
[LuaClass("uvcamcamera")]
public static class uvcamcamera
{
    [LuaHidden]
    public static VirtualCamera? getcomponent(int temid, string? tempath) => WidgetFaces.Get<VirtualCamera>(temid, tempath);

    /// <summary>Moves the virtual camera to this position along its path.</summary>
    public static void setposition(int temid, string? tempath, float tval) => getcomponent(temid, tempath)?.SetPathPosition(tval);

    /// <summary>The virtual camera's position along its path; 0 without one.</summary>
    public static float getpathposition(int temid, string? tempath) => getcomponent(temid, tempath)?.PathPosition ?? 0f;

    /// <summary>True holds the virtual camera where it is on its path.</summary>
    public static void setstopfromcamera(int temid, string? tempath, bool isstop)
    {
        if (getcomponent(temid, tempath) is { } v) v.StopFromCamera = isstop;
    }

    /// <summary>How fast the virtual camera rides its path (its units a second).</summary>
    public static void setvcamspeed(int temid, string? tempath, float tval)
    {
        if (getcomponent(temid, tempath) is { } v && float.IsFinite(tval)) v.Speed = tval;
    }

    /// <summary>The live virtual camera is the one of the highest priority.</summary>
    public static void setpriority(int temid, string? tempath, int tval)
    {
        if (getcomponent(temid, tempath) is { } v) v.Priority = tval;
    }

    /// <summary>The virtual camera looks at the object <paramref name="followid"/>.</summary>
    public static void setfollow(int temid, string? tempath, int followid)
    {
        if (getcomponent(temid, tempath) is { } v && GameNode.GetGameObject(followid) is { } f) v.Follow = f.Transform;
    }

    /// <summary>On the object's camera brain: the weight of the blend that runs (0 to 1); 0 when none runs.</summary>
    public static float getblendweight(int temid, string? tempath) => WidgetFaces.Get<CameraBrain>(temid, tempath)?.BlendWeight ?? 0f;

    /// <summary>On the object's path: multiplies every waypoint's x, y and z by these factors (−1 mirrors; 0 collapses), the rolls kept.</summary>
    public static void changerflipwaypoints(int temid, string? tempath, float temx, float temy, float temz)
    {
        if (!float.IsFinite(temx) || !float.IsFinite(temy) || !float.IsFinite(temz)) return;
        WidgetFaces.Get<SmoothPath>(temid, tempath)?.Scale(new Vector3(temx, temy, temz));
    }
}
