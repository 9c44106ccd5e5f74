using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Drag capture inside scroll views, and the scroll view's own switches, for the scripts.</summary>
[LuaClass("udragoperate")]
public static class udragoperate
{
    [LuaHidden]
    public static DragOperate? getcomponent(int temid, string? tempath) => WidgetFaces.Get<DragOperate>(temid, tempath);

    private static ScrollRect? Scroll(int scrollid, string? scrollpath) => WidgetFaces.Get<ScrollRect>(scrollid, scrollpath);

    /// <summary>Adds a drag capture to the object when it has none.</summary>
    public static void checkcomponent(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        // A second call finds the component added by the first and leaves it as it is, with its
        // callbacks and scroll link.
        if (o != null && o.GetComponent<DragOperate>() == null) o.AddComponent<DragOperate>();
    }

    /// <summary>Enables or disables the object's drag capture.</summary>
    public static void setdragcomenable(int temid, string? tempath, bool benable)
    {
        if (getcomponent(temid, tempath) is { } d) d.Enabled = benable;
    }

    /// <summary>Enables or disables the scroll view.</summary>
    public static void setscrollenable(int scrollid, string? scrollpath, bool benable)
    {
        if (Scroll(scrollid, scrollpath) is { } s) s.Enabled = benable;
    }

    /// <summary>Whether the scroll view scrolls horizontally.</summary>
    public static void setscrollhorizontal(int scrollid, string? scrollpath, bool flag)
    {
        if (Scroll(scrollid, scrollpath) is { } s) s.Horizontal = flag;
    }

    /// <summary>Whether the scroll view scrolls vertically.</summary>
    public static void setscrollvertical(int scrollid, string? scrollpath, bool flag)
    {
        if (Scroll(scrollid, scrollpath) is { } s) s.Vertical = flag;
    }

    /// <summary>The scroll view that gets the drags not captured, and the capture direction (0 left, 1 right, 2 up, 3 down).</summary>
    public static void setscrollvalue(int temid, string? tempath, int scrollid, string? scrollpath, int tdir)
    {
        var d = getcomponent(temid, tempath);
        var s = Scroll(scrollid, scrollpath);
        // Both sides must be found or neither field is written, so a wrong scroll path leaves the
        // earlier scroll view and direction in force together.
        if (d == null || s == null) return;
        d.rootScroll = s;
        d.dragdir = tdir;
    }

    /// <summary>The function called when a captured drag starts.</summary>
    public static void onstart(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => Set(temid, tempath, tcallback, static (d, a) => d.starttouch = a);
    /// <summary>The function called at every move of a captured drag.</summary>
    public static void onmove(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => Set(temid, tempath, tcallback, static (d, a) => d.movetouch = a);
    /// <summary>The function called when a captured drag ends.</summary>
    public static void onend(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => Set(temid, tempath, tcallback, static (d, a) => d.endtouch = a);

    private static void Set(int temid, string? tempath, LuaFunction? f, Action<DragOperate, Action?> assign)
    {
        var d = getcomponent(temid, tempath);
        // With no component to hold the function, it is released here, so a callback set before
        // checkcomponent is lost and not kept for later.
        if (d == null) { f?.Release(); return; }
        // Nil stores null, which clears the callback.
        assign(d, f == null ? null : () => f.Call());
    }

    /// <summary>The object's scroll view as an opaque value scripts can hold and compare; nil when it has none.</summary>
    public static LuaHostValue getscrollcomponent(int temid, string? tempath) => new(WidgetFaces.Get<ScrollRect>(temid, tempath));
}
