using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// Cameras for the scripts: projection, clip planes, drawing order, conversions between screen points and the
/// world, ray casts from a screen point into the box colliders, and the first touch. Screen points are pixels
/// from the bottom-left, y up.
/// </summary>
[LuaClass("zcamera")]
public static class zcamera
{
    [LuaHidden]
    public static Camera? getcomponent(int temid, string? tempath) => WidgetFaces.Get<Camera>(temid, tempath);

    /// <summary>The cameras on the object and its descendants that are active in the hierarchy.</summary>
    [LuaHidden]
    public static List<Camera> getcomponentsinchildren(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        return o == null ? [] : o.GetComponentsInChildren<Camera>(includeInactive: false);
    }

    /// <summary>Node ids of the objects of the cameras in the children, keys 1 to n.</summary>
    public static LuaTable? getchildren(int temid, string? tempath) => RendererFaces.IdTable(getcomponentsinchildren(temid, tempath));

    /// <summary>Enables or disables every camera in the children.</summary>
    public static void setchildrenenable(int temid, string? tempath, bool benable)
    {
        foreach (var c in getcomponentsinchildren(temid, tempath)) c.Enabled = benable;
    }

    /// <summary>Orthographic (true) or perspective (false) projection.</summary>
    public static void setisorthographic(int temid, string? tempath, bool borthographic)
    {
        if (getcomponent(temid, tempath) is { } c) c.Orthographic = borthographic;
    }

    /// <summary>Drawing order among cameras: lower first.</summary>
    public static void setdepth(int temid, string? tempath, int tdepth)
    {
        if (getcomponent(temid, tempath) is { } c) c.Depth = tdepth;
    }

    // Values that would leave the camera without a picture (a field of view of 0 or 180, an aspect of 0, far
    // equal to near) are refused by the camera with a warning.
    /// <summary>Distance of the near clip plane (one equal to the far plane's is refused).</summary>
    public static void setnearclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } c) c.NearClipPlane = value;
    }

    /// <summary>Distance of the far clip plane, also how far the camera's ray casts reach (one equal to the near plane's is refused).</summary>
    public static void setfarclipplane(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } c) c.FarClipPlane = value;
    }

    /// <summary>Half the height of the orthographic view in world units; 0 when absent.</summary>
    public static float getorthographicsize(int temid, string? tempath) => getcomponent(temid, tempath)?.OrthographicSize ?? 0;

    /// <summary>Half the height of the orthographic view (0 is refused).</summary>
    public static void setorthographicsize(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } c) c.OrthographicSize = value;
    }

    /// <summary>Vertical field of view in degrees; 0 when absent.</summary>
    public static float getfieldofview(int temid, string? tempath) => getcomponent(temid, tempath)?.FieldOfView ?? 0;

    /// <summary>Vertical field of view in degrees, between 0 and 180 (both ends refused).</summary>
    public static void setfieldofview(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } c) c.FieldOfView = value;
    }

    /// <summary>Width over height of the view; 0 when absent.</summary>
    public static float getaspect(int temid, string? tempath) => getcomponent(temid, tempath)?.Aspect ?? 0;

    /// <summary>Width over height of the view (0 or less is refused).</summary>
    public static void setaspect(int temid, string? tempath, float value)
    {
        if (getcomponent(temid, tempath) is { } c) c.Aspect = value;
    }

    /// <summary>The world point at a screen point, <paramref name="temz"/> in front of the camera (a whole number: the bridge truncates a fraction).</summary>
    public static void screentoworldpos(int temid, string? tempath, float temx, float temy, int temz, ref float worldx, ref float worldy, ref float worldz)
    {
        if (getcomponent(temid, tempath) is not { } c) return;
        var w = c.ScreenToWorldPoint(new Vector3(temx, temy, temz));
        (worldx, worldy, worldz) = (w.X, w.Y, w.Z);
    }

    /// <summary>Screen pixels of a world point, and its distance in front of the camera.</summary>
    public static void worldtoscreenpoint(int temid, string? tempath, float worldx, float worldy, float worldz, ref float temx, ref float temy, ref float temz)
    {
        if (getcomponent(temid, tempath) is not { } c) return;
        var s = c.WorldToScreenPoint(new Vector3(worldx, worldy, worldz));
        (temx, temy, temz) = (s.X, s.Y, s.Z);
    }

    /// <summary>
    /// Casts a ray from the camera through the screen point, as far as its far clip plane, into the box colliders
    /// on the layers of <paramref name="tmask"/> (all 32: a mask with bit 31 comes as a negative or a large
    /// number). On a hit writes the point and returns the hit object's node id (registering it when new);
    /// -1, with the point left as passed, when there is no camera or nothing is hit.
    /// </summary>
    public static int shootray_check(int temid, string? tempath, long tmask, float screenx, float screeny, ref float x, ref float y, ref float z)
    {
        if (getcomponent(temid, tempath) is not { } c) return -1;
        var ray = c.ScreenPointToRay(new Vector2(screenx, screeny));
        if (!Engine.Physics.Physics.Raycast(ray, out var hit, c.FarClipPlane, LayerMask(tmask))) return -1;
        (x, y, z) = (hit.Point.X, hit.Point.Y, hit.Point.Z);
        return GameNode.CheckId(hit.SceneObject);
    }

    /// <summary><see cref="shootray_check"/> at the first touch ((0, 0) without one).</summary>
    public static int shoottouchray_check(int temid, string? tempath, long tmask, ref float x, ref float y, ref float z)
    {
        var p = touchPosition;
        return shootray_check(temid, tempath, tmask, p.X, p.Y, ref x, ref y, ref z);
    }

    /// <summary>Allows high dynamic range (carried for effects: the 8-bit window shows no difference).</summary>
    public static void setopenhdr(int temid, string? tempath, bool bopen)
    {
        if (getcomponent(temid, tempath) is { } c) c.AllowHdr = bopen;
    }

    /// <summary>Allows multi-sample antialiasing (carried for effects: the window has no multisampled targets).</summary>
    public static void setopenmsaa(int temid, string? tempath, bool bopen)
    {
        if (getcomponent(temid, tempath) is { } c) c.AllowMsaa = bopen;
    }

    /// <summary>The first touch in pixels, (0, 0) without one; scripts read { x = .., y = .. }.</summary>
    public static Vector2 touchPosition => Input.TouchCount > 0 ? Input.GetTouch(0).Position : Vector2.Zero;

    /// <summary>The first touch as two values.</summary>
    public static void GetTouchXY(ref float touchx, ref float touchy)
    {
        var p = touchPosition;
        (touchx, touchy) = (p.X, p.Y);
    }

    /// <summary>
    /// Moves the UI object <paramref name="temid"/> to where the screen point, seen through the camera of object
    /// <paramref name="objcamera"/>, meets the plane of its rectangle; nothing without both, or when the line of
    /// sight runs along the plane or meets it behind the camera.
    /// </summary>
    public static void AttachToTouch(int temid, int objcamera, float touchx, float touchy)
    {
        var rect = znode.ResolveId(temid)?.RectTransform;
        var cam = znode.ResolveId(objcamera)?.GetComponent<Camera>();
        if (rect == null || cam is not { IsAlive: true }) return;
        var ray = cam.ScreenPointToRay(new Vector2(touchx, touchy));
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        float facing = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return;
        float t = Vector3.Dot(rect.Position - ray.Origin, normal) / facing;
        if (!float.IsFinite(t) || t < 0) return;   // the plane lies behind the camera
        rect.Position = ray.GetPoint(t);
    }

    /// <summary>A script's layer mask as the 32 bits it means (its low 32 bits: 0x80000000 and -2147483648 both reach layer 31).</summary>
    [LuaHidden]
    public static int LayerMask(long mask) => unchecked((int)(uint)(ulong)mask);
}
