/*
 * Lets Lua scripts set the preferred width and enabled state of a LayoutElement found by node id
 * and path, doing nothing without a live one.
 */
using Engine.UI;
using Host.Lua;

namespace Host;

[LuaClass("zlayoutelement")]
public static class zlayoutelement
{
    [LuaHidden]
    public static LayoutElement? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<LayoutElement>() is { IsAlive: true } e ? e : null;

    /// <summary>Sets the element's preferred width.</summary>
    public static void setlayoutlementmaxwidth(int temid, string? tempath, float num)
    {
        // NaN and infinities are ignored, so the previous width stays in place.
        if (getcomponent(temid, tempath) is { } e && float.IsFinite(num)) e.PreferredWidth = num;
    }

    public static void setlayoutlementenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } e) e.Enabled = bl;
    }
}
