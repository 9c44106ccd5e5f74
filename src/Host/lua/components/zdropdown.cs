using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>Drop-down lists for the scripts; option indexes are 1-based here, 0-based in the change callback.</summary>
[LuaClass("zdropdown")]
public static class zdropdown
{
    [LuaHidden]
    public static Dropdown? getcomponent(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<Dropdown>() is { IsAlive: true } d ? d : null;

    /// <summary>Whether the drop-down takes input.</summary>
    public static void setinteractable(int temid, string? tempath, bool binteractable)
    {
        if (getcomponent(temid, tempath) is { } d) d.Interactable = binteractable;
    }

    /// <summary>Binds the selection change; the callback gets the option's 0-based index.</summary>
    public static void dochangeclick(int temid, string? tempath, [LuaCallback("index: integer")] LuaFunction? tcallback) =>
        LuaEvents.Bind(getcomponent(temid, tempath)?.OnValueChanged, tcallback, static (f, v) => f.Call(v));

    /// <summary>Adds an option with this text at the end.</summary>
    public static void additem(int temid, string? tempath, string? stritem)
    {
        if (getcomponent(temid, tempath) is not { } d) return;
        d.Options.Add(new OptionData(stritem ?? ""));
        d.RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public static void clearitem(int temid, string? tempath) => getcomponent(temid, tempath)?.ClearOptions();

    /// <summary>The number of options.</summary>
    public static int getcount(int temid, string? tempath) => getcomponent(temid, tempath)?.Options.Count ?? 0;

    /// <summary>The text of the selected option; empty without one.</summary>
    public static string getselectstr(int temid, string? tempath)
    {
        var d = getcomponent(temid, tempath);
        return d != null && d.Value >= 0 && d.Value < d.Options.Count ? d.Options[d.Value].Text : "";
    }

    /// <summary>The text of the option at a 1-based index; empty outside the list.</summary>
    public static string getstrbyindex(int temid, string? tempath, int temidx)
    {
        var d = getcomponent(temid, tempath);
        return d != null && temidx >= 1 && temidx <= d.Options.Count ? d.Options[temidx - 1].Text : "";
    }

    /// <summary>True while the option list is open; false when absent.</summary>
    public static bool isexpanded(int temid, string? tempath) => getcomponent(temid, tempath)?.IsExpanded ?? false;

    /// <summary>Closes the option list without choosing (so Esc can close it before the panel holding it).</summary>
    public static void hide(int temid, string? tempath) => getcomponent(temid, tempath)?.Hide();

    /// <summary>The 1-based index of the selected option; 0 without a drop-down.</summary>
    public static int getselectindex(int temid, string? tempath) => getcomponent(temid, tempath) is { } d ? d.Value + 1 : 0;

    /// <summary>Chooses option <paramref name="temidx"/> (raising the change event when it changed); nothing out of range.</summary>
    public static void setselectindex(int temid, string? tempath, int temidx)
    {
        var d = getcomponent(temid, tempath);
        if (d == null || temidx < 1 || temidx > d.Options.Count) return;
        d.Value = temidx - 1;
    }
}
