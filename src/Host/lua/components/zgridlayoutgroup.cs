/*
 * Lets Lua scripts adjust a grid layout found by node id and path. The functions look the
 * component up afresh through getcomponent, so no state is kept between calls; when no live grid
 * is found, setters do nothing and the enabled query answers false.
 */
using System.Numerics;
using Engine.UI;
using Host.Lua;

namespace Host;

[LuaClass("zgridlayoutgroup")]
public static class zgridlayoutgroup
{
    /// <summary>
    /// The IsAlive pattern turns a destroyed component into null, so callers need one null test for
    /// a missing node, a missing component and a dead one.
    /// </summary>
    [LuaHidden]
    public static GridLayoutGroup? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<GridLayoutGroup>() is { IsAlive: true } g ? g : null;

    public static void setlayoutpadding(int temid, string? tempath, int left, int right, int top, int bottom)
    {
        if (getcomponent(temid, tempath) is { } g) g.Padding = new RectOffset(left, right, top, bottom);
    }

    public static void setlayoutspacing(int temid, string? tempath, float spacex, float spacey)
    {
        if (getcomponent(temid, tempath) is { } g) g.Spacing = new Vector2(spacex, spacey);
    }

    public static void setlayoutcallsize(int temid, string? tempath, float spacex, float spacey)
    {
        if (getcomponent(temid, tempath) is { } g) g.CellSize = new Vector2(spacex, spacey);
    }

    public static bool getlayoutenable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    public static void setlayoutenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } g) g.Enabled = bl;
    }
}
