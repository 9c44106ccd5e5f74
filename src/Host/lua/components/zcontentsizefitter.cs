using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Content size fitters: switched on and off.</summary>
[LuaClass("zcontentsizefitter")]
public static class zcontentsizefitter
{
    [LuaHidden]
    public static ContentSizeFitter? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<ContentSizeFitter>() is { IsAlive: true } f ? f : null;

    /// <summary>Whether the object's content size fitter is enabled.</summary>
    public static bool getcomable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    /// <summary>Enables or disables the object's content size fitter.</summary>
    public static void setcomeable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } f) f.Enabled = bl;
    }
}
