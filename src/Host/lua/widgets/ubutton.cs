using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Extended buttons for the scripts.</summary>
[LuaClass("ubutton")]
public static class ubutton
{
    [LuaHidden]
    public static ButtonEx? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ButtonEx>(temid, tempath);

    /// <summary>Whether the button is enabled.</summary>
    public static bool getbtnnable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    /// <summary>Enables or disables the button (its component).</summary>
    public static void setbtnenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.Enabled = bl;
    }

    /// <summary>Whether the button takes input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } b) b.Interactable = binteractable;
    }

    /// <summary>Whether the button takes input.</summary>
    public static bool getinteractable(int temid, string? tempath) => getcomponent(temid, tempath)?.Interactable ?? false;

    /// <summary>Binds the click, replacing every earlier click listener (nil just clears).</summary>
    public static void doclick(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onExClick, tcallback);
    /// <summary>Binds the long press, replacing every earlier listener (nil just clears).</summary>
    public static void dolongpress(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onLongPress, tcallback);
    /// <summary>Binds the press (the finger going down), replacing every earlier listener.</summary>
    public static void dopress(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onPress, tcallback);
    /// <summary>Binds the release (the finger going up), replacing every earlier listener.</summary>
    public static void unpress(int temid, string? tempath, [LuaCallback("")] LuaFunction? tcallback) => LuaEvents.Bind(getcomponent(temid, tempath)?.onUp, tcallback);

    /// <summary>Removes every listener of the button's four events.</summary>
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

    /// <summary>Whether a click also reaches the buttons below this one.</summary>
    public static void setpassevent(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_bPassEvent = bl;
    }

    /// <summary>Whether the button takes clicks passed down from a button above.</summary>
    public static void setreceivepass(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_bReceivePass = bl;
    }

    /// <summary>Whether the button scales a little while pressed.</summary>
    public static void setbtnanim(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } b) b.m_btnAnim = bl;
    }
}
