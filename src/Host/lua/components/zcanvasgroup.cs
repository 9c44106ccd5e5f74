using Engine.UI;
using Host.Lua;

namespace Host;

/// <summary>Canvas groups: the alpha, touch and input of a whole subtree.</summary>
[LuaClass("zcanvasgroup")]
public static class zcanvasgroup
{
    [LuaHidden]
    public static CanvasGroup? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<CanvasGroup>() is { IsAlive: true } g ? g : null;

    /// <summary>Adds a canvas group to the object when it has none.</summary>
    public static void checkcomponent(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        // Adds only when none is found, so repeated calls do not stack groups.
        if (o != null && o.GetComponent<CanvasGroup>() == null) o.AddComponent<CanvasGroup>();
    }

    /// <summary>Sets the group's alpha from 0 to 255, which fades everything below it.</summary>
    public static void setalpha(int temid, string? tempath, int temalpha)
    {
        // Scripts pass alpha on the 0 to 255 scale: 128 becomes about 0.502.
        if (getcomponent(temid, tempath) is { } g) g.Alpha = temalpha * UiColor.Factor;
    }

    /// <summary>Whether the controls below the group take input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } g) g.Interactable = binteractable;
    }

    /// <summary>Whether the group and everything below it can be touched.</summary>
    public static void setblockraycast(int temid, string? tempath, bool bblockraycast)
    {
        if (getcomponent(temid, tempath) is { } g) g.BlocksRaycasts = bblockraycast;
    }
}
