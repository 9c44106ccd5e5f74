using Engine.UI;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Toggles and toggle groups: state, switch event, check mark and group.</summary>
[LuaClass("ztoggle")]
public static class ztoggle
{
    [LuaHidden]
    public static Toggle? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Toggle>() is { IsAlive: true } t ? t : null;

    /// <summary>Binds the switch; the callback gets whether it is on.</summary>
    public static void dochangeclick(int temid, string? tempath, [LuaCallback("ison: boolean")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, tcallback, static (f, v) => f.Call(v));

    /// <summary>Removes every listener of the switch.</summary>
    public static void closechangeclick(int temid, string? tempath) => LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, null, static (_, _) => { });

    /// <summary>Whether the toggle takes input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } t) t.Interactable = binteractable;
    }

    /// <summary>Whether the toggle is on.</summary>
    public static bool getstate(int temid, string? tempath) => getcomponent(temid, tempath)?.IsOn ?? false;

    /// <summary>Switches the toggle on or off (its listeners are told).</summary>
    public static void setstate(int temid, string? tempath, bool bon)
    {
        if (getcomponent(temid, tempath) is { } t) t.IsOn = bon;
    }

    /// <summary>The image of the second object becomes the check mark (none when it has no image).</summary>
    public static void setgraphic(int temid, string? tempath, int childid, string? childpath)
    {
        // A null result is assigned, not skipped, so an id that resolves to no node also clears
        // the check mark.
        if (getcomponent(temid, tempath) is { } t) t.Graphic = znode.Resolve(childid, childpath)?.GetComponent<Image>();
    }

    /// <summary>Puts the toggle into the group of the second object (none takes it out of its group).</summary>
    public static void setgroup(int temid, string? tempath, int groupid, string? grouppath)
    {
        if (getcomponent(temid, tempath) is { } t) t.Group = znode.Resolve(groupid, grouppath)?.GetComponent<ToggleGroup>();
    }

    /// <summary>Whether the toggle group lets its last toggle be switched off.</summary>
    public static void setallowswitchoff(int groupid, string? grouppath, bool bon)
    {
        if (znode.Resolve(groupid, grouppath)?.GetComponent<ToggleGroup>() is { } g) g.AllowSwitchOff = bon;
    }
}
