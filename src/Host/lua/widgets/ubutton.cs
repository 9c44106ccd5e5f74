/*
 * Looks up a ButtonEx from an object id and path on each call and passes one setting, query or
 * listener change to it. No state is held here between calls. The lookup goes through
 * getcomponent, except in delchildrenlisteners, which resolves the object itself and walks the
 * buttons below it.
 */
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Extended buttons for the scripts.</summary>
[LuaClass("ubutton")]
public static class ubutton
{
    [LuaHidden]
    public static ButtonEx? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ButtonEx>(temid, tempath);

    /// <summary>
    /// False can mean a disabled button or no live button at all; a script that must tell them
    /// apart needs another check.
    /// </summary>
    public static bool getbtnnable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    public static void setbtnenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.Enabled = bl;
    }

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } b) b.Interactable = binteractable;
    }

    public static bool getinteractable(int temid, string? tempath) => getcomponent(temid, tempath)?.Interactable ?? false;

    /// <summary>
    /// Bind runs even when no button is found: it then gets a null event along with the callback,
    /// so what becomes of the function is decided there. The three methods after this one do the
    /// same with other events.
    /// </summary>
    public static void doclick(int temid, string? tempath, LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onExClick, tcallback);
    public static void dolongpress(int temid, string? tempath, LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onLongPress, tcallback);
    public static void dopress(int temid, string? tempath, LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onPress, tcallback);
    public static void unpress(int temid, string? tempath, LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onUp, tcallback);

    public static void dellisteners(int temid, string? tempath) => getcomponent(temid, tempath)?.RemoveAllListeners();

    /// <summary>Removes the listeners of every extended button on the object and its active descendants.</summary>
    public static void delchildrenlisteners(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        // A button under an inactive child is skipped and keeps its listeners, so clear them
        // before hiding the children.
        foreach (var b in o.GetComponentsInChildren<ButtonEx>(includeInactive: false)) b.RemoveAllListeners();
    }

    public static void setpassevent(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_bPassEvent = bl;
    }

    public static void setreceivepass(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_bReceivePass = bl;
    }

    public static void setbtnanim(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_btnAnim = bl;
    }
}
