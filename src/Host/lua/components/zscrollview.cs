using System.Numerics;
using Engine.Scene;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Scroll views for the scripts.</summary>
[LuaClass("zscrollview")]
public static class zscrollview
{
    [LuaHidden]
    public static ScrollRect? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<ScrollRect>() is { IsAlive: true } s ? s : null;

    /// <summary>Enables or disables the scroll view.</summary>
    public static void setenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } s) s.Enabled = benable;
    }

    /// <summary>Binds the change event; the callback gets the normalised position as two numbers.</summary>
    public static void dochangeclick(int temid, string? tempath, [LuaCallback("x: number, y: number")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, tcallback, static (f, v) => f.Invoke((double)v.X, (double)v.Y));

    /// <summary>Binds the start of a drag of the object's extended scroll view.</summary>
    public static void onbegindrag(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind((getcomponent(temid, tempath) as ScrollRectEx)?.onDragStart, tcallback);

    /// <summary>Binds every move of a drag of the object's extended scroll view.</summary>
    public static void ondrag(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind((getcomponent(temid, tempath) as ScrollRectEx)?.onDragIn, tcallback);

    /// <summary>Binds the end of a drag of the object's extended scroll view.</summary>
    public static void onenddrag(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind((getcomponent(temid, tempath) as ScrollRectEx)?.onDragEnd, tcallback);

    /// <summary>The vertical scroll position, 0 (bottom) to 1 (top).</summary>
    public static float getscrollrectverticalvalue(int temid, string? tempath) => getcomponent(temid, tempath)?.VerticalNormalizedPosition ?? 0;

    /// <summary>The value of the object's scroll bar, 0 to 1.</summary>
    public static float getscrollbarvalue(int temid, string? tempath) =>
        znode.Resolve(temid, tempath)?.GetComponent<Scrollbar>() is { IsAlive: true } b ? b.Value : 0;

    /// <summary>Node id of the nearest scroll view on the object or above it; 0 when none.</summary>
    public static int getparentrect_check(int temid, string? tempath)
    {
        var s = znode.Resolve(temid, tempath)?.GetComponentInParent<ScrollRect>();
        return s == null ? 0 : GameNode.CheckId(s.SceneObject);
    }

    /// <summary>
    /// The normalised position that brings the target's centre to the viewport's centre (the view is not
    /// moved). An axis on which the content is no larger than the viewport keeps its current value.
    /// </summary>
    public static void movetocenter(int ttarid, int scrollid, int viewid, int contentid, ref float x, ref float y)
    {
        var target = znode.ResolveId(ttarid)?.RectTransform;
        var scrollObj = znode.ResolveId(scrollid);
        var view = znode.ResolveId(viewid)?.RectTransform;
        var content = znode.ResolveId(contentid)?.RectTransform;
        var scroll = scrollObj?.GetComponent<ScrollRect>();
        // Returning here leaves x and y as the caller passed them, so they should hold usable
        // values beforehand.
        if (target == null || view == null || content == null || scroll == null || !scroll.IsAlive) return;
        var local = scrollObj!.Transform;
        // Both centres are converted into the scroll view's local space, so the difference is in
        // the same units as the rectangle sizes below. It is the distance the content must travel.
        var d = local.InverseTransformPoint(WorldCentre(view)) - local.InverseTransformPoint(WorldCentre(target));
        var now = scroll.NormalizedPosition;
        float hiddenX = content.Rect.Width - view.Rect.Width, hiddenY = content.Rect.Height - view.Rect.Height;
        // Dividing by the hidden size turns distance into normalised units. With content 1000
        // wide, a viewport of 400 and a target 150 right of centre, d.X is -150 and 600 is hidden,
        // so 0.2 becomes 0.2 + 0.25 = 0.45.
        float nx = hiddenX > 0 ? now.X - d.X / hiddenX : now.X;
        float ny = hiddenY > 0 ? now.Y - d.Y / hiddenY : now.Y;
        // Math.Clamp lets NaN through, so non-finite results fall back to the current value first.
        // Clamping means a target near the content's edge may stay off centre.
        x = Math.Clamp(float.IsFinite(nx) ? nx : now.X, 0, 1);
        y = Math.Clamp(float.IsFinite(ny) ? ny : now.Y, 0, 1);
    }

    private static Vector3 WorldCentre(RectTransform rt)
    {
        var r = rt.Rect;
        // LocalPosition locates the pivot, so the offset to the middle is added: pivot X 0 and
        // width 200 give +100, pivot X 0.5 gives 0.
        var local = rt.LocalPosition + new Vector3((0.5f - rt.Pivot.X) * r.Width, (0.5f - rt.Pivot.Y) * r.Height, 0);
        // The sum is in the parent's space; without a parent it already is the world position.
        return rt.Parent == null ? local : rt.Parent.TransformPoint(local);
    }

    /// <summary>Scrolls to a position, each axis 0 to 1 (x from the left, the second from the bottom).</summary>
    public static void setnormalizedposition(int temid, string? tempath, float x, float z)
    {
        // The parameter z supplies the vertical component, Y.
        if (getcomponent(temid, tempath) is { } s) s.NormalizedPosition = new Vector2(x, z);
    }
}
