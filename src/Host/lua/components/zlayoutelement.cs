using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Layout elements: switched on and off.</summary>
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

    /// <summary>Enables or disables the object's layout element.</summary>
    public static void setlayoutlementenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } e) e.Enabled = bl;
    }
}
