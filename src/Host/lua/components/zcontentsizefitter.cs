/*
 * Lets Lua scripts read and switch the enabled flag of a content size fitter, looked up on each
 * call.
 */
using Engine.UI;
using Host.Lua;

namespace Host;

[LuaClass("zcontentsizefitter")]
public static class zcontentsizefitter
{
    [LuaHidden]
    public static ContentSizeFitter? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<ContentSizeFitter>() is { IsAlive: true } f ? f : null;

    /// <summary>
    /// False means either disabled or no live fitter; scripts cannot tell which.
    /// </summary>
    public static bool getcomable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    public static void setcomeable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } f) f.Enabled = bl;
    }
}
