using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Horizontal layouts: padding and spacing.</summary>
[LuaClass("zhorizontallayoutgroup")]
public static class zhorizontallayoutgroup
{
    [LuaHidden]
    public static HorizontalLayoutGroup? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<HorizontalLayoutGroup>() is { IsAlive: true } g ? g : null;

    /// <summary>Sets the group's padding in pixels (left, right, top, bottom).</summary>
    public static void setlayoutpadding(int temid, string? tempath, int left, int right, int top, int bottom)
    {
        if (getcomponent(temid, tempath) is { } g) g.Padding = new RectOffset(left, right, top, bottom);
    }

    /// <summary>0 upper left ... 8 lower right; other values are ignored.</summary>
    public static void setalignment(int temid, string? tempath, int temalignment)
    {
        // The range is tested before the cast because C# converts any integer to an enum: 9 would
        // become an undefined TextAnchor without an error.
        if (getcomponent(temid, tempath) is { } g && temalignment is >= 0 and <= 8) g.ChildAlignment = (TextAnchor)temalignment;
    }

    /// <summary>Sets the gap between children.</summary>
    public static void setlayoutspacing(int temid, string? tempath, int space)
    {
        if (getcomponent(temid, tempath) is { } g) g.Spacing = space;
    }

    /// <summary>Whether the horizontal layout is enabled.</summary>
    public static bool getlayoutenable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    /// <summary>Enables or disables the horizontal layout.</summary>
    public static void setlayoutenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } g) g.Enabled = bl;
    }
}
