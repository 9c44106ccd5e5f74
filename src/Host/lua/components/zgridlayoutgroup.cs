using System.Numerics;
using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Grid layouts: padding, spacing and cell size.</summary>
[LuaClass("zgridlayoutgroup")]
public static class zgridlayoutgroup
{
    /// <summary>
    /// The IsAlive pattern turns a destroyed component into null, so callers need one null test for
    /// a missing node, a missing component and a dead one.
    /// </summary>
    [LuaHidden]
    public static GridLayoutGroup? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<GridLayoutGroup>() is { IsAlive: true } g ? g : null;

    /// <summary>Sets the grid's padding in pixels (left, right, top, bottom).</summary>
    public static void setlayoutpadding(int temid, string? tempath, int left, int right, int top, int bottom)
    {
        if (getcomponent(temid, tempath) is { } g) g.Padding = new RectOffset(left, right, top, bottom);
    }

    /// <summary>Sets the gaps between cells (x, y).</summary>
    public static void setlayoutspacing(int temid, string? tempath, float spacex, float spacey)
    {
        if (getcomponent(temid, tempath) is { } g) g.Spacing = new Vector2(spacex, spacey);
    }

    /// <summary>Sets the size of every cell (width, height).</summary>
    public static void setlayoutcallsize(int temid, string? tempath, float spacex, float spacey)
    {
        if (getcomponent(temid, tempath) is { } g) g.CellSize = new Vector2(spacex, spacey);
    }

    /// <summary>Whether the grid layout is enabled.</summary>
    public static bool getlayoutenable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    /// <summary>Enables or disables the grid layout.</summary>
    public static void setlayoutenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } g) g.Enabled = bl;
    }
}
