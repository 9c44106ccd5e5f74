using System.Numerics;
using Engine.Scene;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>
/// UI rectangles for the scripts. The object must carry a UI rectangle: without one, or when the id
/// resolves to nothing, getters leave their in-out values as passed and setters do nothing.
/// </summary>
[LuaClass("zrecttransform")]
public static partial class zrecttransform
{
    /// <summary>The UI rectangle itself, for host code.</summary>
    [LuaHidden]
    public static RectTransform? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.RectTransform;

    /// <summary>The position of the pivot relative to the anchors.</summary>
    public static void getanchoredpos2d(int temid, string? tempath, ref float temx, ref float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r == null) return;
        var p = r.AnchoredPosition;
        temx = p.X;
        temy = p.Y;
    }

    /// <summary>Moves the pivot relative to the anchors.</summary>
    public static void setanchoredpos2d(int temid, string? tempath, float temx, float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.AnchoredPosition = new Vector2(temx, temy);
    }

    /// <summary>Sets the anchored position and the z position.</summary>
    public static void setanchoredpos3d(int temid, string? tempath, float temx, float temy, float temz)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.AnchoredPosition3D = new Vector3(temx, temy, temz);
    }

    /// <summary>Sets the pivot, 0 to 1 on each axis from the bottom-left.</summary>
    public static void setpivot(int temid, string? tempath, float temx, float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.Pivot = new Vector2(temx, temy);
    }

    /// <summary>Sets the lower-left anchor.</summary>
    public static void setanchormin(int temid, string? tempath, float temx, float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.AnchorMin = new Vector2(temx, temy);
    }

    /// <summary>Sets the upper-right anchor.</summary>
    public static void setanchormax(int temid, string? tempath, float temx, float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.AnchorMax = new Vector2(temx, temy);
    }

    /// <summary>The size added to the anchors' span (the size itself when the anchors meet).</summary>
    public static void getsizedelta(int temid, string? tempath, ref float temx, ref float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r == null) return;
        var s = r.SizeDelta;
        temx = s.X;
        temy = s.Y;
    }

    /// <summary>Sets the size added to the anchors' span.</summary>
    public static void setsizedelta(int temid, string? tempath, float temx, float temy)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) r.SizeDelta = new Vector2(temx, temy);
    }

    /// <summary>The rectangle in its own local space: lower-left corner, width and height.</summary>
    public static void getrect(int temid, string? tempath, ref float temx, ref float temy, ref float twidth, ref float theight)
    {
        var r = getcomponent(temid, tempath);
        if (r == null) return;
        var rect = r.Rect;
        temx = rect.X;
        temy = rect.Y;
        twidth = rect.Width;
        theight = rect.Height;
    }

    /// <summary>Rebuilds the layout of this rectangle and everything below it now rather than at the end of the frame.</summary>
    public static void forcerebuildimmediate(int temid, string? tempath)
    {
        var r = getcomponent(temid, tempath);
        if (r != null) LayoutRebuilder.ForceRebuildImmediate(r);
    }
}
