/*
 * Gives Lua scripts control of a canvas group's opacity and input flags. The setters do nothing
 * without a live group, so a script calls checkcomponent first where the object may lack one.
 */
using Engine.UI;
using Host.Lua;

namespace Host;

[LuaClass("zcanvasgroup")]
public static class zcanvasgroup
{
    [LuaHidden]
    public static CanvasGroup? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<CanvasGroup>() is { IsAlive: true } g ? g : null;

    public static void checkcomponent(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        // Adds only when none is found, so repeated calls do not stack groups.
        if (o != null && o.GetComponent<CanvasGroup>() == null) o.AddComponent<CanvasGroup>();
    }

    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // Scripts pass alpha on the 0 to 255 scale: 128 becomes about 0.502.
        if (getcomponent(temid, tempath) is { } g) g.Alpha = temalpha * UiColor.Factor;
    }

    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } g) g.Interactable = binteractable;
    }

    public static void setblockraycast(int temid, string? tempath, bool bblockraycast)
    {
        if (getcomponent(temid, tempath) is { } g) g.BlocksRaycasts = bblockraycast;
    }
}
